using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// The city's traffic: a pool of cars that follow the lane graph, each at its lane's speed behind whatever is
/// ahead (<see cref="CarFollowing"/>), stopping at red, giving way at junctions without lights, choosing
/// turns from one seeded generator so a run is reproducible. Each car is a kinematic body the player can
/// run into; one that is hit stands with its hazards on for a few seconds. Cars come and go only where the
/// camera cannot see it (behind it and beyond <see cref="UnseenDistance"/>) when the density changes.
/// </summary>
public sealed class TrafficSystem : Component, IFixedUpdate, IUpdate
{
    public const string CarTag = "Traffic";

    /// <summary>How far from the camera a car must be, out of its view, to appear or be taken away.</summary>
    public const float UnseenDistance = 150f;

    /// <summary>Seconds a car that was hit stands with its hazards on.</summary>
    public const float HazardSeconds = 5f;

    /// <summary>
    /// Within this distance (m) of the player's car a traffic car's body follows it each step; beyond, the body
    /// is parked out of the world, so far cars cost physics nothing.
    /// </summary>
    public const float PhysicsReach = 120f;

    /// <summary>With the player's siren on, cars this far ahead of it (m) move over and slow.</summary>
    public const float SirenReach = 60f;

    /// <summary>How far a car moves towards the kerb to let a siren by (m).</summary>
    public const float PullOver = 2.6f;

    // Seconds a car waits at a junction without lights for another to clear it before it goes anyway.
    private const float GiveWayPatience = 6f;

    // How far ahead (m) a car looks for a leader on the paths it will take.
    private const float Lookahead = 120f;
    private const float Dt = GameTime.FixedDeltaTime;

    private readonly CarFollowing _model = CarFollowing.Town;
    private readonly List<BoxCollider> _triggers = [];
    private LaneGraph _graph = null!;

    // PERF: the graph's paths as an array, indexed without an interface call.
    private LanePath[] _paths = [];
    [Copy(CopyRule.Fresh)]
    private Random _random = new(1);
    [Copy(CopyRule.Fresh)]
    private Random _lookPick = new(2);
    private TrafficModels? _models;
    private SceneObject? _root;
    private string? _density;
    private Car[] _cars = [];
    private SceneObject[] _objects = [];
    private SceneObject[] _solids = [];
    private bool[] _solidNear = [];
    private MeshRenderer[] _bodies = [];
    private MeshRenderer[] _brakes = [];
    private MeshRenderer[] _hazards = [];
    private TrafficCarLook[] _looks = [];
    private int[] _bucketStart = [];
    private int[] _bucketCount = [];
    private int[] _bucket = [];
    private int[] _occupants = [];

    // Per junction, the cars on its ways or at its stop lines: those that can meet someone on its zebras.
    private int[] _atJunctionStart = [];
    private int[] _atJunctionCount = [];
    private int[] _atJunction = [];
    private int[] _occupantFrom = [];
    private bool _placed;
    private SceneObject? _player;
    private VehicleController? _playerController;
    private PoliceSiren? _siren;
    private People? _people;
    private Vector3 _playerPos;
    private Vector3 _playerHeading;
    private float _playerSpeed;
    private bool _sirenOn;

    /// <summary>The cars wanted on the roads now (the density's count); at most the pool's size.</summary>
    public int Wanted { get; set; }

    /// <summary>The seed of this load's turns and placements.</summary>
    public int Seed { get; private set; }

    public TrafficSignals Signals { get; private set; } = new();

    public LaneGraph Graph => _graph;

    /// <summary>Cars on the roads now.</summary>
    public int ActiveCount { get; private set; }

    public int PoolSize => _cars.Length;

    /// <summary>What the last <see cref="SafeSpeed"/> kept a gap to: a car of the pool, -2 a red light, -1 nothing.</summary>
    public int HeldBy { get; private set; } = -1;

    /// <summary>Hands the system its lanes, its seed, the cars' looks and the object the pooled cars go under.</summary>
    public void Setup(LaneGraph graph, int seed, TrafficModels models, SceneObject root)
    {
        _graph = graph;
        _paths = [.. graph.Paths];
        foreach (var p in graph.Paths)
        {
            // The graph is the program's; what the last level closed is not this one's.
            p.Closed = false;
        }

        Seed = seed;
        _random = new Random(seed);
        _lookPick = new Random(seed ^ 0x68e31da4);
        _models = models;
        _root = root;
        Signals = new TrafficSignals((float)(_random.NextDouble() * TrafficSignals.Cycle));
        int paths = graph.Paths.Count;
        _bucketStart = new int[paths + 1];
        _bucketCount = new int[paths];
        _occupants = new int[graph.Junctions.Count];
        _atJunctionStart = new int[graph.Junctions.Count + 1];
        _atJunctionCount = new int[graph.Junctions.Count];
        _occupantFrom = new int[graph.Junctions.Count];
    }

    /// <summary>Makes the pool hold at least <paramref name="size"/> cars (hidden until they take to the road).</summary>
    public void EnsurePool(int size)
    {
        int old = _cars.Length;
        if (size <= old || _models is null || _root is null)
        {
            return;
        }

        Array.Resize(ref _cars, size);
        Array.Resize(ref _objects, size);
        Array.Resize(ref _solids, size);
        Array.Resize(ref _solidNear, size);
        Array.Resize(ref _bodies, size);
        Array.Resize(ref _brakes, size);
        Array.Resize(ref _hazards, size);
        Array.Resize(ref _looks, size);
        _bucket = new int[size];
        _atJunction = new int[size];
        for (int i = old; i < size; i++)
        {
            var look = _models.Variants[_lookPick.Next(_models.Variants.Count)];
            _looks[i] = look;
            (_objects[i], _solids[i]) = TrafficBuilder.Car(Scene, _models, look, i);
            _bodies[i] = _objects[i].GetComponent<MeshRenderer>()!;
            _brakes[i] = _objects[i].FindChild("BrakeLamps")!.GetComponent<MeshRenderer>()!;
            _hazards[i] = _objects[i].FindChild("HazardLamps")!.GetComponent<MeshRenderer>()!;
            _cars[i].Path = -1;
            _cars[i].Mood = 0.9f + (0.2f * (float)_lookPick.NextDouble());
        }
    }

    /// <summary>Where car <paramref name="i"/> of the pool is: its path, distance along it and speed (m/s); path -1 when it is not on the roads.</summary>
    public (int Path, float Distance, float Speed) StateOf(int i) => (_cars[i].Path, _cars[i].S, _cars[i].V);

    public bool IsActive(int i) => _cars[i].Path >= 0;

    /// <summary>How far car <paramref name="i"/> has moved over towards the kerb from its lane's middle (m).</summary>
    public float LateralOf(int i) => _cars[i].Lateral;

    /// <summary>Whether car <paramref name="i"/> stands with its hazards on after a knock.</summary>
    public bool HasHazards(int i) => _cars[i].Hazard > 0f;

    public SceneObject CarObject(int i) => _objects[i];

    /// <summary>The object that holds car <paramref name="i"/>'s kinematic body and collider.</summary>
    public SceneObject BodyObject(int i) => _solids[i];

    /// <summary>Where car <paramref name="i"/> stands on the ground, its heading, speed (m/s) and size.</summary>
    public (Vector3 Position, Vector3 Heading, float Speed, float Length, float Width) Body(int i) =>
        (_cars[i].Position, _cars[i].Heading, _cars[i].V, _looks[i].Length, _looks[i].Width);

    /// <summary>
    /// The speed (km/h) that a car at <paramref name="position"/> heading along <paramref name="heading"/> at
    /// <paramref name="speedKmh"/> may drive at now to keep a safe gap to the traffic ahead of it within
    /// <paramref name="corridor"/> metres of its way and to stop at a red light ahead; <paramref name="cruise"/> when nothing is in the way.
    /// </summary>
    public float SafeSpeed(Vector3 position, Vector3 heading, float speedKmh, float cruise, float corridor = 2.2f)
    {
        heading = Flat(heading);
        if (heading.LengthSquared() < 1e-4f)
        {
            return cruise;
        }

        heading = Vector3.Normalize(heading);
        var right = LaneGraph.RightOf(heading);
        float v = speedKmh / 3.6f;
        float look = 25f + (v * 3f);
        float nearest = float.MaxValue, leaderV = 0f;
        HeldBy = -1;
        for (int i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];

            // A car that stands waiting for the player's car is no obstacle to it: one of the two must go first.
            if (c.Path < 0 || (c.YieldsToPlayer && c.V < 1f))
            {
                continue;
            }

            var rel = c.Position - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look)
            {
                continue;
            }

            float half = (_looks[i].Length / 2f) + 2.3f;
            if (MathF.Abs(Vector3.Dot(rel, right)) > corridor + (_looks[i].Width / 2f))
            {
                continue;
            }

            float gap = along - half;
            if (gap < nearest)
            {
                nearest = gap;
                HeldBy = i;
                leaderV = MathF.Max(0f, c.V * Vector3.Dot(c.Heading, heading));
            }
        }

        // A red or amber light ahead on the street this car drives along.
        float stop = RedLightAhead(position, heading, look, v);
        if (stop < nearest)
        {
            nearest = stop;
            leaderV = 0f;
            HeldBy = -2;
        }

        if (nearest == float.MaxValue)
        {
            return cruise;
        }

        // The speed at which the car-following model would no longer brake, as a cap on the wanted speed.
        float a = _model.Follow(v, cruise / 3.6f, nearest, leaderV);
        float capped = MathF.Min(cruise, MathF.Max(leaderV, _model.StoppingSpeed(nearest - _model.MinimumGap)) * 3.6f);
        return a < -0.5f ? MathF.Min(capped, speedKmh * 0.8f) : capped;
    }

    public void FixedUpdate()
    {
        FollowDensity();
        if (_cars.Length == 0)
        {
            return;
        }

        FindPlayer();
        if (!_placed)
        {
            if (_player is null)
            {
                return;
            }

            _placed = true;
            ReadClosures();
            PlaceAtLoad();
        }

        Signals.Advance(Dt);
        Balance();
        Bucket();
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0)
            {
                Drive(i);
            }
        }

        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0)
            {
                ref var c = ref _cars[i];
                c.LastPosition = c.Position;
                c.LastHeading = c.Heading;
                Pose(ref c, _looks[i]);
                // The model is placed once a frame, between the last two steps; the body at the step's pose.
                PlaceSolid(i, c.Position + (Vector3.UnitY * (_looks[i].WheelRadius + 0.03f)), c.Heading);
                Knocks(i);
            }
        }
    }

    public void Update()
    {
        float blend = Engine.Time.StepBlend;
        var camera = Scene.MainCamera;
        var eye = camera?.Object.Position ?? _playerPos;
        bool blink = ((int)(Engine.Time.Time * 2.5) & 1) == 0;
        for (int i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            if (c.Path < 0)
            {
                continue;
            }

            var p = Vector3.Lerp(c.LastPosition, c.Position, blend);
            var h = Vector3.Lerp(c.LastHeading, c.Heading, blend);
            _objects[i].SetPositionAndRotation(p + (Vector3.UnitY * (_looks[i].WheelRadius + 0.03f)), Yaw(h));

            // PERF: the merged model near, a box model far, swapped with a little slack so a car at the edge does not flicker.
            float d2 = Vector3.DistanceSquared(p, eye);
            var body = _bodies[i];
            const float In = TrafficModels.FarModelDistance - 5f, Out = TrafficModels.FarModelDistance + 5f;
            if (body.Mesh == _looks[i].Near && d2 > Out * Out)
            {
                body.Mesh = _looks[i].Far;
            }
            else if (body.Mesh == _looks[i].Far && d2 < In * In)
            {
                body.Mesh = _looks[i].Near;
            }

            bool near = d2 < Out * Out;
            bool brakes = near && (c.Braking || (c.V < 0.3f && c.Hazard <= 0f));
            // PERF: a lamp goes out by losing its mesh; switching its renderer off would take it out of the
            // scene's renderer list and put it back, a walk of the list each time.
            var brakeMesh = brakes ? _looks[i].BrakeLamps : null;
            if (_brakes[i].Mesh != brakeMesh)
            {
                _brakes[i].Mesh = brakeMesh;
            }

            bool hazards = c.Hazard > 0f && blink;
            var hazardMesh = hazards ? _looks[i].HazardLamps : null;
            if (_hazards[i].Mesh != hazardMesh)
            {
                _hazards[i].Mesh = hazardMesh;
            }
        }
    }

    /// <summary>The density of the settings, as the options change it: the number of cars wanted, and of people.</summary>
    private void FollowDensity()
    {
        var settings = Engine.Settings.Traffic;
        if (ReferenceEquals(settings.Density, _density))
        {
            return;
        }

        _density = settings.Density;
        int level = settings.DensityLevel;
        Wanted = TrafficBuilder.CarsAt[level];
        EnsurePool(Wanted);
        var people = Scene.FindFirst<People>();
        if (people is not null)
        {
            people.Wanted = TrafficBuilder.PeopleAt[level];
            people.EnsurePool(people.Wanted);
        }
    }

    // Where the bodies of far cars wait: deep under the city, where nothing comes, each on a spot of its own
    // (bodies stacked on one spot would each find all the others in the broad phase whenever one moves).
    private static Vector3 Parking(int i) => new((i % 32) * 10f, CityMap.GroundY - 500f, (i / 32) * 10f);

    /// <summary>A near car's body goes where the car is; a far car's is parked once, then left alone.</summary>
    private void PlaceSolid(int i, Vector3 pose, Vector3 heading)
    {
        bool near = _player is not null && Vector3.DistanceSquared(pose with { Y = CityMap.GroundY }, _playerPos) < PhysicsReach * PhysicsReach;
        if (near)
        {
            _solids[i].SetPositionAndRotation(pose, Yaw(heading));
        }
        else if (_solidNear[i])
        {
            _solids[i].SetPositionAndRotation(Parking(i), Quaternion.Identity);
        }

        _solidNear[i] = near;
    }

    private static Quaternion Yaw(Vector3 heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void FindPlayer()
    {
        var car = Scene.FindWithTag(VehicleSceneManager.PlayerTag);
        if (car != _player)
        {
            _player = car;
            _playerController = car?.GetComponent<VehicleController>();
            _siren = car?.GetComponentInChildren<PoliceSiren>();
        }

        if (_player is null)
        {
            _sirenOn = false;
            return;
        }

        _playerPos = _player.Position with { Y = CityMap.GroundY };
        var f = Flat(_player.Forward);
        _playerHeading = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        _playerSpeed = _playerController?.ForwardSpeed / 3.6f ?? 0f;
        _sirenOn = _siren is { IsOn: true };
    }

    /// <summary>Lanes that the level's barriers stand across take no traffic; nor do the ways into them.</summary>
    private void ReadClosures()
    {
        var colliders = new List<BoxCollider>();
        Scene.FindAll(colliders);
        _triggers.Clear();
        foreach (var c in colliders)
        {
            if (c.IsTrigger)
            {
                _triggers.Add(c);
                continue;
            }

            if (!c.Object.Name.StartsWith("Barrier_", StringComparison.Ordinal))
            {
                continue;
            }

            var at = c.Object.Position with { Y = CityMap.GroundY };
            foreach (var p in _graph.Paths)
            {
                if (p.Junction >= 0)
                {
                    continue;
                }

                float s = LaneGraph.Project(p, at);
                var on = p.PointAt(s, out _);
                if (Vector3.DistanceSquared(on, at) < 10f * 10f)
                {
                    p.Closed = true;
                }
            }
        }
    }

    /// <summary>The first cars, spread over the open lanes, clear of the player's start and of every trigger volume.</summary>
    private void PlaceAtLoad()
    {
        int wanted = Math.Min(Wanted, _cars.Length);
        for (int tries = 0; tries < wanted * 20 && ActiveCount < wanted; tries++)
        {
            TrySpawn(nearPlayerOk: false, unseenOnly: false);
        }
    }

    /// <summary>Brings the number of cars towards <see cref="Wanted"/>, one at a time, where nobody sees it.</summary>
    private void Balance()
    {
        int wanted = Math.Min(Wanted, _cars.Length);
        if (ActiveCount < wanted)
        {
            // A few tries a step: most of the roads lie in view ahead of the camera.
            for (int tries = 0; tries < 6 && !TrySpawn(nearPlayerOk: false, unseenOnly: true); tries++)
            {
            }
        }
        else if (ActiveCount > wanted)
        {
            for (int i = _cars.Length - 1; i >= 0; i--)
            {
                if (_cars[i].Path >= 0 && Unseen(_cars[i].Position))
                {
                    Remove(i);
                    break;
                }
            }
        }
    }

    private bool TrySpawn(bool nearPlayerOk, bool unseenOnly)
    {
        int free = -1;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path < 0)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            return false;
        }

        var path = _paths[_random.Next(_graph.Paths.Count)];
        if (path.Junction >= 0 || path.Closed || path.Length < 12f)
        {
            return false;
        }

        float s = 4f + ((float)_random.NextDouble() * (path.Length - 8f));
        var at = path.PointAt(s, out _);
        if ((!nearPlayerOk && Vector3.DistanceSquared(at, _playerPos) < 40f * 40f) || (unseenOnly && !Unseen(at)) || InTrigger(at))
        {
            return false;
        }

        // Room on the lane: no car within a few lengths.
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0 && Vector3.DistanceSquared(_cars[i].Position, at) < 14f * 14f)
            {
                return false;
            }
        }

        ref var c = ref _cars[free];
        c.Path = path.Id;
        c.S = s;
        c.V = path.Speed * 0.6f;
        c.Hazard = 0f;
        c.Touching = false;
        c.Lateral = 0f;
        c.Waited = 0f;
        c.Next = Choose(path);
        Pose(ref c, _looks[free]);
        c.LastPosition = c.Position;
        c.LastHeading = c.Heading;
        _objects[free].SetPositionAndRotation(c.Position + (Vector3.UnitY * (_looks[free].WheelRadius + 0.03f)), Yaw(c.Heading));
        _objects[free].Show();
        _solidNear[free] = false;
        _solids[free].SetPositionAndRotation(Parking(free), Quaternion.Identity);
        _solids[free].Show();
        _brakes[free].Mesh = null;
        _hazards[free].Mesh = null;
        ActiveCount++;
        return true;
    }

    private void Remove(int i)
    {
        ref var c = ref _cars[i];
        var path = _paths[c.Path];
        if (path.Junction >= 0)
        {
            _occupants[path.Junction]--;
        }

        c.Path = -1;
        _objects[i].Hide();
        _solids[i].Hide();
        ActiveCount--;
    }

    private bool InTrigger(Vector3 at)
    {
        foreach (var t in _triggers)
        {
            if (!t.IsActiveAndEnabled)
            {
                continue;
            }

            var local = t.Object.InverseTransformPoint(at with { Y = t.Object.Position.Y }) - t.Center;
            var half = (t.Size / 2f) + new Vector3(4f);
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Out of the camera's sight: beyond <see cref="UnseenDistance"/> and outside its view, or very far.</summary>
    private bool Unseen(Vector3 at)
    {
        var camera = Scene.MainCamera;
        if (camera is null)
        {
            return Vector3.DistanceSquared(at, _playerPos) > UnseenDistance * UnseenDistance;
        }

        var eye = camera.Object.Position;
        var rel = at - eye;
        float d = rel.Length();
        if (d < UnseenDistance)
        {
            return false;
        }

        if (d > camera.FarClip)
        {
            return true;
        }

        // The wider half-angle of the view, with a margin for a car's size and the camera turning.
        float half = MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * MathF.Max(camera.Aspect, 1f)) + 0.35f;
        return Vector3.Dot(rel / d, camera.Object.Forward) < MathF.Cos(MathF.Min(half, MathF.PI));
    }

    private int Choose(LanePath path)
    {
        var next = path.Next;
        if (next.Length == 0)
        {
            return -1;
        }

        if (next.Length == 1)
        {
            return next[0];
        }

        // Straight on is likelier than a turn; a closed lane is never chosen while another is open.
        float total = 0f;
        for (int k = 0; k < next.Length; k++)
        {
            total += Weight(_paths[next[k]]);
        }

        float pick = (float)_random.NextDouble() * total;
        for (int k = 0; k < next.Length; k++)
        {
            float w = Weight(_paths[next[k]]);
            if (pick < w)
            {
                return next[k];
            }

            pick -= w;
        }

        return next[^1];
    }

    private float Weight(LanePath through)
    {
        bool closed = through.Next.Length > 0 && _paths[through.Next[0]].Closed;
        float w = through.Turn switch
        {
            Turn.Straight => 2f,
            Turn.Back => 0.01f,
            _ => 1f,
        };
        return closed ? w * 0.0001f : w;
    }

    /// <summary>How many cars are on junction <paramref name="junction"/>'s ways or at its stop lines this step.</summary>
    public int CarsAtJunction(int junction) => _atJunctionCount[junction];

    /// <summary>The <paramref name="k"/>-th of them, a car of the pool.</summary>
    public int CarAtJunction(int junction, int k) => _atJunction[_atJunctionStart[junction] + k];

    private int JunctionOf(in Car c)
    {
        var p = _paths[c.Path];
        return p.Junction >= 0 ? p.Junction : p.Length - c.S < 8f ? p.EndJunction : -1;
    }

    /// <summary>Sorts the cars into per-path lists ordered by distance along the path, for the leader search, and by junction.</summary>
    private void Bucket()
    {
        Array.Clear(_atJunctionCount);
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0 && JunctionOf(_cars[i]) is var j and >= 0)
            {
                _atJunctionCount[j]++;
            }
        }

        int total = 0;
        for (int j = 0; j < _atJunctionCount.Length; j++)
        {
            _atJunctionStart[j] = total;
            total += _atJunctionCount[j];
            _atJunctionCount[j] = 0;
        }

        _atJunctionStart[^1] = total;
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0 && JunctionOf(_cars[i]) is var j and >= 0)
            {
                _atJunction[_atJunctionStart[j] + _atJunctionCount[j]++] = i;
            }
        }

        Array.Clear(_bucketCount);
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Path >= 0)
            {
                _bucketCount[_cars[i].Path]++;
            }
        }

        int sum = 0;
        for (int p = 0; p < _bucketCount.Length; p++)
        {
            _bucketStart[p] = sum;
            sum += _bucketCount[p];
            _bucketCount[p] = 0;
        }

        _bucketStart[^1] = sum;
        for (int i = 0; i < _cars.Length; i++)
        {
            int p = _cars[i].Path;
            if (p < 0)
            {
                continue;
            }

            // Insertion by distance: a path holds a handful of cars.
            int start = _bucketStart[p];
            int k = start + _bucketCount[p]++;
            while (k > start && _cars[_bucket[k - 1]].S > _cars[i].S)
            {
                _bucket[k] = _bucket[k - 1];
                k--;
            }

            _bucket[k] = i;
        }
    }

    /// <summary>The nearest car ahead on a path beyond distance <paramref name="after"/>, or -1.</summary>
    private int FirstOn(int path, float after, int self)
    {
        int start = _bucketStart[path], end = _bucketStart[path + 1];
        for (int k = start; k < end; k++)
        {
            int j = _bucket[k];
            if (j != self && _cars[j].S > after)
            {
                return j;
            }
        }

        return -1;
    }

    private void Drive(int i)
    {
        ref var c = ref _cars[i];
        var look = _looks[i];
        var path = _paths[c.Path];
        float desired = path.Speed * c.Mood;
        float remaining = path.Length - c.S;
        if (c.Next >= 0)
        {
            // Slow in time for a slower way on (a turn).
            var next = _paths[c.Next];
            float reach = MathF.Sqrt((next.Speed * next.Speed) + (1.2f * _model.ComfortableBraking * MathF.Max(remaining - 2f, 0f)));
            desired = MathF.Min(desired, MathF.Max(reach, next.Speed));
        }

        // The nearest thing ahead: a car on this path or the next ones, the player, a stop line.
        float gap = float.MaxValue, leaderV = 0f;
        int lead = FirstOn(c.Path, c.S, i);
        if (lead >= 0)
        {
            gap = _cars[lead].S - c.S - ((_looks[lead].Length + look.Length) / 2f);
            leaderV = _cars[lead].V;
        }
        else
        {
            float ahead = remaining;
            int p = c.Next;
            for (int depth = 0; depth < 3 && p >= 0 && ahead < Lookahead; depth++)
            {
                lead = FirstOn(p, -1f, i);
                if (lead >= 0)
                {
                    gap = ahead + _cars[lead].S - ((_looks[lead].Length + look.Length) / 2f);
                    leaderV = _cars[lead].V;
                    break;
                }

                var q = _paths[p];
                ahead += q.Length;
                p = q.Next.Length == 1 ? q.Next[0] : -1;
            }
        }

        if (path.Junction < 0 && path.EndJunction >= 0)
        {
            float stopGap = remaining - (look.Length / 2f) - 0.5f;
            if (MustStop(ref c, path, stopGap) && stopGap < gap)
            {
                gap = stopGap;
                leaderV = 0f;
            }
        }

        float before = gap;
        PlayerAhead(ref c, look, ref gap, ref leaderV);
        c.YieldsToPlayer = gap < before;
        _people ??= Scene.FindFirst<People>();
        bool nearZebras = (path.Junction >= 0 && _graph.Junctions[path.Junction].Lit) || (path.SignalGroup >= 0 && remaining < 30f);
        if (_people is not null && nearZebras)
        {
            float g = _people.CrossingAhead(c.Position, c.Heading, look.Length / 2f, look.Width / 2f, 25f);
            if (g < gap)
            {
                gap = g;
                leaderV = 0f;
            }
        }

        float lateralTarget = 0f;
        if (_sirenOn && SirenBehind(c))
        {
            lateralTarget = PullOver;
            desired = MathF.Min(desired, 15f / 3.6f);
        }

        // Over to the kerb and back as a driver steers it: quicker the faster the car goes.
        float sideways = MathF.Min(0.4f + (0.15f * c.V), 1.5f) * Dt;
        c.Lateral += Math.Clamp(lateralTarget - c.Lateral, -sideways, sideways);

        float a;
        if (c.Hazard > 0f)
        {
            c.Hazard -= Dt;
            a = -CarFollowing.MaxBraking;
        }
        else
        {
            a = gap == float.MaxValue ? _model.Free(c.V, desired) : _model.Follow(c.V, desired, gap, leaderV);

            // Over the speed wanted (a slower way ahead): the model eases off only gently, so brake to it.
            if (c.V > desired)
            {
                a = MathF.Max(MathF.Min(a, -2f * (c.V - desired)), -CarFollowing.MaxBraking);
            }
        }

        // On at a firm brake, off once the car eases off, so the lamps do not flicker with the model's small swings.
        c.Braking = c.Braking ? a < -0.2f || (c.V < 0.5f && gap < 8f) : a < -1f || (c.V < 0.5f && gap < 8f);
        c.V = MathF.Max(0f, c.V + (a * Dt));
        c.S += c.V * Dt;
        while (c.S > path.Length)
        {
            c.S -= path.Length;
            if (path.Junction >= 0)
            {
                _occupants[path.Junction]--;
            }

            int nextId = c.Next >= 0 ? c.Next : (path.Next.Length > 0 ? path.Next[0] : -1);
            if (nextId < 0)
            {
                c.S = path.Length;
                c.V = 0f;
                break;
            }

            path = _paths[nextId];
            c.Path = nextId;
            c.Waited = 0f;
            if (path.Junction >= 0)
            {
                if (_occupants[path.Junction]++ == 0)
                {
                    _occupantFrom[path.Junction] = path.From;
                }
            }

            c.Next = Choose(path);
        }
    }

    /// <summary>Whether a car on a lane must stop at its stop line: a red light, an amber it can stop for, or a junction another car holds.</summary>
    private bool MustStop(ref Car c, LanePath lane, float stopGap)
    {
        if (lane.SignalGroup >= 0)
        {
            var state = Signals.State(lane.SignalGroup);
            return state == SignalState.Red
                || (state == SignalState.Amber && stopGap > (c.V * c.V / (2f * CarFollowing.MaxBraking * 0.6f)));
        }

        int j = lane.EndJunction;
        if (stopGap > 25f || _occupants[j] == 0 || _occupantFrom[j] == lane.Id)
        {
            c.Waited = 0f;
            return false;
        }

        c.Waited += Dt;
        return c.Waited < GiveWayPatience;
    }

    private void PlayerAhead(ref Car c, TrafficCarLook look, ref float gap, ref float leaderV)
    {
        if (_player is null)
        {
            return;
        }

        var rel = _playerPos - c.Position;
        float along = Vector3.Dot(rel, c.Heading);
        if (along <= 0f || along > 60f)
        {
            return;
        }

        float side = Vector3.Dot(rel, LaneGraph.RightOf(c.Heading));
        if (MathF.Abs(side) > (look.Width / 2f) + 1.4f)
        {
            return;
        }

        float g = along - (look.Length / 2f) - 2.4f;
        if (g < gap)
        {
            gap = g;
            leaderV = MathF.Max(0f, _playerSpeed * Vector3.Dot(_playerHeading, c.Heading));
        }
    }

    /// <summary>The player's siren is on behind this car, near and coming its way.</summary>
    private bool SirenBehind(in Car c)
    {
        var rel = c.Position - _playerPos;
        float d2 = rel.LengthSquared();
        if (d2 > SirenReach * SirenReach || d2 < 1f)
        {
            return false;
        }

        // Ahead of the player (it has not passed yet) on much the same heading, or coming head on towards it.
        return Vector3.Dot(rel, _playerHeading) > 0f && Vector3.Dot(c.Heading, _playerHeading) > 0.5f;
    }

    /// <summary>The player's car touching this one: it stops with its hazards on.</summary>
    private void Knocks(int i)
    {
        ref var c = ref _cars[i];
        if (_player is null)
        {
            c.Touching = false;
            return;
        }

        var rel = _playerPos - c.Position;
        if (rel.LengthSquared() > 8f * 8f)
        {
            c.Touching = false;
            return;
        }

        var look = _looks[i];
        float along = MathF.Abs(Vector3.Dot(rel, c.Heading));
        float side = MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(c.Heading)));

        // The player's car as a box of about 2 by 4.6 m, turned any way: its half-diagonal reaches 1.4 to 2.5 m.
        float reachAlong = (look.Length / 2f) + Reach(_playerHeading, c.Heading, 2.3f, 1f);
        float reachSide = (look.Width / 2f) + Reach(_playerHeading, LaneGraph.RightOf(c.Heading), 2.3f, 1f);
        // A knock starts the hazards; staying against the car does not hold them on for ever.
        bool touching = along < reachAlong + 0.15f && side < reachSide + 0.15f;
        if (touching && !c.Touching)
        {
            c.Hazard = HazardSeconds;
        }

        c.Touching = touching;
    }

    private static float Reach(Vector3 heading, Vector3 axis, float halfLength, float halfWidth)
    {
        float cos = MathF.Abs(Vector3.Dot(heading, axis));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        return (halfLength * cos) + (halfWidth * sin);
    }

    private void Pose(ref Car c, TrafficCarLook look)
    {
        var path = _paths[c.Path];
        var p = path.PointAt(c.S, out var d);
        c.Heading = d;
        c.Position = p + (LaneGraph.RightOf(d) * c.Lateral);
    }

    /// <summary>
    /// The distance to the stop line of a red light ahead of a car at a point, heading its way (or of an amber
    /// it can stop for at <paramref name="speed"/> m/s); MaxValue when none is near.
    /// </summary>
    private float RedLightAhead(Vector3 position, Vector3 heading, float look, float speed)
    {
        float best = float.MaxValue;
        // PERF: by index; a foreach over the read-only list would box its enumerator on every call.
        var junctions = _graph.Junctions;
        for (int k = 0; k < junctions.Count; k++)
        {
            var j = junctions[k];
            if (!j.Lit)
            {
                continue;
            }

            var rel = j.Center - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look + LaneGraph.LitStopLine)
            {
                continue;
            }

            if (MathF.Abs(Vector3.Dot(rel, LaneGraph.RightOf(heading))) > 7f)
            {
                continue;
            }

            // Inside the junction already: go on across.
            float toLine = along - LaneGraph.LitStopLine - 2.5f;
            if (toLine < 0f)
            {
                continue;
            }

            // Amber stops a car only where it can still stop short of the line.
            int group = MathF.Abs(heading.Z) > MathF.Abs(heading.X) ? 0 : 1;
            var state = Signals.State(group);
            bool stop = state == SignalState.Red || (state == SignalState.Amber && toLine > speed * speed / (2f * 5f));
            if (stop && toLine < best)
            {
                best = toLine;
            }
        }

        return best;
    }

    private struct Car
    {
        public int Path;
        public int Next;
        public float S;
        public float V;
        public float Lateral;
        public float Hazard;
        public float Waited;
        public float Mood;
        public bool Braking;
        public bool YieldsToPlayer;
        public bool Touching;
        public Vector3 Position;
        public Vector3 Heading;
        public Vector3 LastPosition;
        public Vector3 LastHeading;
    }
}
