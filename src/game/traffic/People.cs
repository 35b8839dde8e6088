using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// People on the pavements: each walks the pavement beside a street and, at a corner, goes round it or, at
/// a junction with lights, crosses on the zebra when the cars of that road stand at red. They start on the
/// pavements that lead to the lights (three in four; the rest anywhere), so most stay on the blocks round them. Someone a car comes
/// at steps aside; someone a car touches falls over and gets back up a few seconds later, unharmed.
/// </summary>
public sealed class People : Component, IFixedUpdate, IUpdate
{
    /// <summary>How far from the road's centre line people walk.</summary>
    public const float Pavement = 10.8f;

    /// <summary>Seconds someone knocked over lies before getting up.</summary>
    public const float DownSeconds = 3f;

    private const float Dt = GameTime.FixedDeltaTime;

    private readonly List<int> _streets = [];

    // The pavements that lead to a zebra: people are placed there, near the lights, where they cross.
    private readonly List<int> _toZebras = [];

    // Those on a zebra this step: the only ones a traffic car can meet.
    private readonly List<int> _crossing = [];
    private LaneGraph _graph = null!;
    [Copy(CopyRule.Fresh)]
    private Random _random = new(1);
    [Copy(CopyRule.Fresh)]
    private Random _lookPick = new(2);
    private Walker[] _walkers = [];
    private SceneObject[] _objects = [];
    private MeshRenderer[] _renderers = [];
    private Mesh[] _meshes = [];
    private TrafficSystem? _traffic;
    private SceneObject? _player;
    private VehicleController? _playerController;
    private EnterExitCharacter? _character;
    private Vector3 _onFootAt;
    private bool _placed;

    public enum Stage
    {
        Walking,
        Waiting,
        Crossing,
        Down,
    }

    /// <summary>People wanted on the pavements now; at most the pool's size.</summary>
    public int Wanted { get; set; }

    public int ActiveCount { get; private set; }

    public int PoolSize => _walkers.Length;

    public Stage StageOf(int i) => _walkers[i].Stage;

    public bool IsActive(int i) => _walkers[i].Edge >= 0;

    /// <summary>Where person <paramref name="i"/> stands on the ground and which way they face.</summary>
    public (Vector3 Position, Vector3 Heading) PoseOf(int i) => (_walkers[i].Position, _walkers[i].Heading);

    /// <summary>The signal group of the road person <paramref name="i"/> is on the way over, or -1.</summary>
    public int CrossingGroupOf(int i) => _walkers[i].CrossGroup;

    /// <summary>Times person <paramref name="i"/> has been knocked over.</summary>
    public int FallsOf(int i) => _walkers[i].Falls;

    public SceneObject PersonObject(int i) => _objects[i];

    public static People Build(Scene scene, LaneGraph graph, SceneObject root, int seed)
    {
        var o = scene.Create("People", root);
        var people = o.AddComponent<People>();
        people.Setup(graph, seed);
        return people;
    }

    public void Setup(LaneGraph graph, int seed)
    {
        _graph = graph;
        _random = new Random(seed ^ 0x2545f491);
        _lookPick = new Random(seed ^ 0x5bd1e995);
        _streets.Clear();
        _toZebras.Clear();
        foreach (var p in graph.Paths)
        {
            if (p.Junction < 0 && !p.Highway && p.StartJunction >= 0 && p.Length > 10f)
            {
                _streets.Add(p.Id);
                if (graph.Junctions[p.EndJunction].Lit)
                {
                    _toZebras.Add(p.Id);
                }
            }
        }
    }

    /// <summary>Makes the pool hold at least <paramref name="size"/> people (hidden until they walk).</summary>
    public void EnsurePool(int size)
    {
        int old = _walkers.Length;
        if (size <= old)
        {
            return;
        }

        var meshes = Looks(Engine);
        var material = Material(Engine);
        Array.Resize(ref _walkers, size);
        Array.Resize(ref _objects, size);
        Array.Resize(ref _renderers, size);

        // Room for everyone on a zebra at once, so the list never grows mid-walk.
        _crossing.EnsureCapacity(size);
        Array.Resize(ref _meshes, size);
        for (int i = old; i < size; i++)
        {
            // PERF: a root, so its pose is written without a parent's inverse.
            var p = Scene.Create($"Person_{i}");
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = meshes[_lookPick.Next(meshes.Length)];
            _meshes[i] = r.Mesh;
            r.Material = material;
            r.CastShadows = false;
            r.DetailDistance = 120f;
            p.Hide();
            _objects[i] = p;
            _renderers[i] = r;
            _walkers[i].Edge = -1;
            _walkers[i].Route = new Vector3[4];
            _walkers[i].Pace = 1.2f + (0.4f * (float)_lookPick.NextDouble());
        }
    }

    /// <summary>Whether the player has got out of the car and walks: traffic anywhere must mind them.</summary>
    public bool PlayerOnFoot { get; private set; }

    /// <summary>
    /// The gap (m) a car must stop within for the nearest person in its way: to the near edge of the zebra
    /// someone crosses on (at a junction's stop line, the line), or short of the player on foot; MaxValue when none.
    /// </summary>
    public float CrossingAhead(Vector3 position, Vector3 heading, float halfLength, float halfWidth, float look)
    {
        float best = float.MaxValue;
        var right = LaneGraph.RightOf(heading);
        if (PlayerOnFoot)
        {
            var rel = _onFootAt - position;
            float along = Vector3.Dot(rel, heading);
            if (along > 0f && along <= look && MathF.Abs(Vector3.Dot(rel, right)) <= halfWidth + 1.5f)
            {
                best = along - halfLength - 1.5f;
            }
        }

        for (int k = 0; k < _crossing.Count; k++)
        {
            ref var w = ref _walkers[_crossing[k]];
            if (w.Stage != Stage.Crossing)
            {
                continue;
            }

            var rel = w.Position - position;
            float along = Vector3.Dot(rel, heading);
            if (along <= 0f || along > look || MathF.Abs(Vector3.Dot(rel, right)) > halfWidth + 1.5f)
            {
                continue;
            }

            // Short of the zebra, not of the person on it: a car standing on the stripes blocks the way over.
            best = MathF.Min(best, along - halfLength - (LaneGraph.CrossingWidth / 2f) - 0.5f);
        }

        return best;
    }

    public void FixedUpdate()
    {
        if (_walkers.Length == 0)
        {
            return;
        }

        _traffic ??= Scene.FindFirst<TrafficSystem>();
        _character ??= Scene.FindFirst<EnterExitCharacter>();
        PlayerOnFoot = _character is { OnFoot: true };
        if (PlayerOnFoot)
        {
            _onFootAt = _character!.Object.Position with { Y = CityMap.GroundY };
        }

        var car = Scene.FindWithTag(VehicleSceneManager.PlayerTag);
        if (car != _player)
        {
            _player = car;
            _playerController = car?.GetComponent<VehicleController>();
        }

        if (!_placed)
        {
            if (_player is null)
            {
                return;
            }

            _placed = true;
            for (int tries = 0; tries < Wanted * 10 && ActiveCount < Math.Min(Wanted, _walkers.Length); tries++)
            {
                Spawn(false);
            }
        }

        if (ActiveCount < Math.Min(Wanted, _walkers.Length))
        {
            Spawn(true);
        }
        else if (ActiveCount > Wanted)
        {
            for (int i = _walkers.Length - 1; i >= 0; i--)
            {
                if (_walkers[i].Edge >= 0 && Far(_walkers[i].Position))
                {
                    _walkers[i].Edge = -1;
                    _objects[i].Hide();
                    ActiveCount--;
                    break;
                }
            }
        }

        var signals = _traffic?.Signals;
        _crossing.Clear();
        for (int i = 0; i < _walkers.Length; i++)
        {
            if (_walkers[i].Edge >= 0)
            {
                Walk(ref _walkers[i], signals);
                if (_walkers[i].Edge < 0)
                {
                    _objects[i].Hide();
                }
                else if (_walkers[i].Stage == Stage.Crossing)
                {
                    _crossing.Add(i);
                }
            }
        }
    }

    public void Update()
    {
        var eye = Scene.MainCamera?.Object.Position ?? Vector3.Zero;
        for (int i = 0; i < _walkers.Length; i++)
        {
            ref var w = ref _walkers[i];
            if (w.Edge < 0)
            {
                continue;
            }

            bool near = Vector3.DistanceSquared(w.Position, eye) < 180f * 180f;
            // PERF: out of sight by losing the mesh, not by leaving the scene's renderer list.
            var mesh = near ? _meshes[i] : null;
            if (_renderers[i].Mesh != mesh)
            {
                _renderers[i].Mesh = mesh;
            }

            if (!near)
            {
                continue;
            }

            var yaw = TrafficFleet.Yaw(w.Heading);
            var rotation = yaw;
            if (w.Stage == Stage.Down)
            {
                // Down flat, then up again over the last half second.
                float lean = MathF.Min(1f, w.Timer / 0.5f) * (MathF.PI / 2f);
                rotation = Quaternion.CreateFromAxisAngle(LaneGraph.RightOf(w.Heading), -lean) * yaw;
            }

            _objects[i].SetPositionAndRotation(w.Position + (Vector3.UnitY * 0.06f), rotation);
        }
    }

    private bool Far(Vector3 at)
    {
        var eye = Scene.MainCamera?.Object.Position ?? (_player?.Position ?? Vector3.Zero);
        return Vector3.DistanceSquared(at, eye) > TrafficSystem.UnseenDistance * TrafficSystem.UnseenDistance;
    }

    private void Spawn(bool unseenOnly)
    {
        if (_streets.Count == 0)
        {
            return;
        }

        int free = -1;
        for (int i = 0; i < _walkers.Length; i++)
        {
            if (_walkers[i].Edge < 0)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            return;
        }

        // Three in four start near the lights, where they cross; the rest keep every block's pavements walked.
        var from = _toZebras.Count > 0 && _random.Next(4) != 0 ? _toZebras : _streets;
        int edge = from[_random.Next(from.Count)];
        ref var w = ref _walkers[free];
        StartEdge(ref w, edge);
        float t = (float)_random.NextDouble();
        w.Position = Vector3.Lerp(w.Route[0], w.Route[1], t);
        if (unseenOnly && !Far(w.Position))
        {
            w.Edge = -1;
            return;
        }

        w.Heading = Vector3.Normalize(w.Route[1] - w.Route[0]);
        w.Stage = Stage.Walking;
        w.Aside = 0f;
        _objects[free].SetPositionAndRotation(w.Position, Quaternion.Identity);
        _objects[free].Show();
        ActiveCount++;
    }

    /// <summary>Puts a walker at the start of the pavement along a street lane.</summary>
    private void StartEdge(ref Walker w, int edge)
    {
        var lane = _graph.Paths[edge];
        var a = _graph.Junctions[lane.StartJunction].Center;
        var b = _graph.Junctions[lane.EndJunction].Center;
        var d = Vector3.Normalize(b - a);
        var right = LaneGraph.RightOf(d);
        w.Edge = edge;
        w.Route[0] = a + (d * Pavement) + (right * Pavement);
        w.Route[1] = b - (d * Pavement) + (right * Pavement);
        w.Count = 2;
        w.Index = 1;
        w.CrossGroup = -1;
    }

    private void Walk(ref Walker w, TrafficSignals? signals)
    {
        if (w.Stage == Stage.Down)
        {
            w.Timer -= Dt;
            if (w.Timer <= 0f)
            {
                w.Stage = w.CrossGroup >= 0 && w.Index == 2 ? Stage.Crossing : Stage.Walking;
            }

            return;
        }

        if (WalkerSafety.Touched(ref w, _traffic, _player, _playerController))
        {
            return;
        }

        var target = w.Route[w.Index];
        if (w.Stage == Stage.Waiting)
        {
            if (signals is null || signals.Walk(w.CrossGroup))
            {
                w.Stage = Stage.Crossing;
            }

            WalkerSafety.StepAside(ref w, _traffic, _player, _playerController);
            return;
        }

        var to = target - w.Position;
        to.Y = 0f;
        float dist = to.Length();
        float pace = w.Stage == Stage.Crossing ? 1.8f : w.Pace;
        if (dist > 1e-3f)
        {
            w.Heading = to / dist;
        }

        if (dist <= pace * Dt)
        {
            w.Position = target;
            Arrive(ref w, signals);
        }
        else
        {
            w.Position += w.Heading * (pace * Dt);
        }

        WalkerSafety.StepAside(ref w, _traffic, _player, _playerController);
    }

    /// <summary>At the end of a stretch: on to the next point, or at a corner, the next street's pavement.</summary>
    private void Arrive(ref Walker w, TrafficSignals? signals)
    {
        if (w.Index + 1 < w.Count)
        {
            w.Index++;

            // At the kerb of a crossing: wait for the walk signal.
            if (w.CrossGroup >= 0 && w.Index == 2)
            {
                w.Stage = signals is null || signals.Walk(w.CrossGroup) ? Stage.Crossing : Stage.Waiting;
            }
            else
            {
                w.Stage = Stage.Walking;
            }

            return;
        }

        if (w.CrossGroup >= 0)
        {
            // Over the road: on along the street ahead.
            StartEdge(ref w, w.NextEdge);
            w.Route[0] = w.Position;
            return;
        }

        var lane = _graph.Paths[w.Edge];
        var junction = _graph.Junctions[lane.EndJunction];
        var d = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
        var right = LaneGraph.RightOf(d);
        int turnRight = Leaving(junction.Id, right);
        int ahead = Leaving(junction.Id, d);
        // Everyone at a zebra uses it: people off the streets with lights would only ever circle their block.
        bool cross = junction.Lit && ahead >= 0;
        if (cross)
        {
            // Along the kerb to the zebra, over it, and back to the pavement line beyond.
            var c = junction.Center;
            w.Route[0] = w.Position;
            w.Route[1] = c - (d * Pavement) + (right * LaneGraph.CrossingAt);
            w.Route[2] = c + (d * Pavement) + (right * LaneGraph.CrossingAt);
            w.Route[3] = c + (d * Pavement) + (right * Pavement);
            w.Count = 4;
            w.Index = 1;
            w.NextEdge = ahead;

            // The road crossed runs along the right-hand way, so its cars are that group's.
            w.CrossGroup = MathF.Abs(right.Z) > MathF.Abs(right.X) ? 0 : 1;
            w.CrossJunction = junction.Id;
            w.Stage = Stage.Walking;
            return;
        }

        int next = turnRight >= 0 ? turnRight : ahead >= 0 ? ahead : Leaving(junction.Id, -right);
        if (next < 0)
        {
            next = Leaving(junction.Id, -d);
        }

        if (next < 0)
        {
            // No street on from here at all (there is always the way back on a street of the map): gone.
            w.Edge = -1;
            ActiveCount--;
            return;
        }

        StartEdge(ref w, next);
        w.Route[0] = w.Position;
    }

    /// <summary>The street lane leaving a junction along a direction, or -1.</summary>
    private int Leaving(int junction, Vector3 direction)
    {
        foreach (int id in _streets)
        {
            var p = _graph.Paths[id];
            if (p.StartJunction == junction && Vector3.Dot(Vector3.Normalize(p.Points[^1] - p.Points[0]), direction) > 0.9f)
            {
                return id;
            }
        }

        return -1;
    }

    private static Material Material(Engine engine) => engine.Cache.GetOrAdd(() => new PersonMaterial()).Material;

    /// <summary>The meshes people are drawn with, one a look.</summary>
    public static Mesh[] Looks(Engine engine) => engine.Cache.GetOrAdd(() => new PersonLooks()).Meshes;

}
