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
    public const float PhysicsReach = 65f;

    /// <summary>Within this distance (m) of the player's car a traffic car becomes a full car.</summary>
    public const float FullCarReach = 45f;

    /// <summary>Beyond this distance (m) a full car goes back to its lane (out of sight, unless it is on its lane's line).</summary>
    public const float FullCarLeave = 60f;

    /// <summary>At most this many full cars at once; the nearest are taken first.</summary>
    public const int MostFullCars = 8;

    /// <summary>Beyond this distance (m) of the player's car a car moves every other step, two steps at once.</summary>
    public const float HalfRateDistance = 150f;

    /// <summary>With the player's siren on, cars this far ahead of it (m) move over and slow.</summary>
    public const float SirenReach = 60f;

    /// <summary>How far a car moves towards the kerb to let a siren by (m).</summary>
    public const float PullOver = 2.6f;

    /// <summary>Seconds a car waits at a junction without lights for another to clear it before it goes anyway.</summary>
    public const float GiveWayPatience = 6f;

    /// <summary>How far ahead (m) a car looks for a leader on the paths it will take.</summary>
    public const float Lookahead = 120f;

    // PERF: the cars' state in one place, walked by plain loops in the steps below.
    [Copy(CopyRule.Fresh)]
    private TrafficFleet _fleet = new();
    [Copy(CopyRule.Fresh)]
    private Random _lookPick = new(2);
    private TrafficModels? _models;
    private SceneObject? _root;
    private string? _density;
    private bool _placed;
    private int _warmSteps;
    private int _steps;
    private VehicleController? _playerController;
    private PoliceSiren? _siren;
    private People? _people;
    private EnterExitCharacter? _seated;

    /// <summary>The cars wanted on the roads now (the density's count); at most the pool's size.</summary>
    public int Wanted
    {
        get => _fleet.Wanted;
        set => _fleet.Wanted = value;
    }

    /// <summary>The seed of this load's turns and placements.</summary>
    public int Seed { get; private set; }

    public TrafficSignals Signals => _fleet.Signals;

    public LaneGraph Graph => _fleet.Graph;

    /// <summary>Cars on the roads now.</summary>
    public int ActiveCount => _fleet.ActiveCount;

    public int PoolSize => _fleet.Cars.Length;

    /// <summary>
    /// What the last <see cref="SafeSpeed"/> kept a gap to: a car of the pool, -2 a red light, -3 someone on a
    /// zebra, -4 a car coming across the junction ahead, -1 nothing.
    /// </summary>
    public int HeldBy { get; private set; } = -1;

    /// <summary>Hands the system its lanes, its seed, the cars' looks and the object the pooled cars go under.</summary>
    public void Setup(LaneGraph graph, int seed, TrafficModels models, SceneObject root)
    {
        var f = _fleet;
        f.Use(graph);
        foreach (var p in graph.Paths)
        {
            // The graph is the program's; what the last level closed is not this one's.
            p.Closed = false;
        }

        Seed = seed;
        f.Random = new Random(seed);
        _lookPick = new Random(seed ^ 0x68e31da4);
        _models = models;
        _root = root;
        f.Signals = new TrafficSignals((float)(f.Random.NextDouble() * TrafficSignals.Cycle));
    }

    /// <summary>Makes the pool hold at least <paramref name="size"/> cars (hidden until they take to the road).</summary>
    public void EnsurePool(int size)
    {
        var f = _fleet;
        int old = f.Cars.Length;
        if (size <= old || _models is null || _root is null)
        {
            return;
        }

        f.Resize(size);
        for (int i = old; i < size; i++)
        {
            var look = _models.Variants[_lookPick.Next(_models.Variants.Count)];
            f.Looks[i] = look;
            if (_seated is null)
            {
                // The traffic's drivers, never shown: what keeps a player on foot out of a traffic car.
                var o = Scene.Create("TrafficDrivers", _root);
                o.Hide();
                _seated = o.AddComponent<EnterExitCharacter>();
            }

            (f.Objects[i], f.Solids[i]) = TrafficBuilder.Car(Scene, _models, look, i, _seated);
            f.Bodies[i] = f.Objects[i].GetComponent<MeshRenderer>()!;
            f.Rigids[i] = f.Solids[i].GetComponent<RigidBody>()!;
            f.Drivers[i] = f.Solids[i].GetComponent<VehicleController>()!;
            f.Brakes[i] = f.Objects[i].FindChild("BrakeLamps")!.GetComponent<MeshRenderer>()!;
            f.Hazards[i] = f.Objects[i].FindChild("HazardLamps")!.GetComponent<MeshRenderer>()!;
            f.Cars[i].Path = -1;
            f.Cars[i].Mood = 0.9f + (0.2f * (float)_lookPick.NextDouble());
        }
    }

    /// <summary>Where car <paramref name="i"/> of the pool is: its path, distance along it and speed (m/s); path -1 when it is not on the roads.</summary>
    public (int Path, float Distance, float Speed) StateOf(int i) => (_fleet.Cars[i].Path, _fleet.Cars[i].S, _fleet.Cars[i].V);

    public bool IsActive(int i) => _fleet.Cars[i].Path >= 0;

    /// <summary>How far car <paramref name="i"/> has moved over towards the kerb from its lane's middle (m).</summary>
    public float LateralOf(int i) => _fleet.Cars[i].Lateral;

    /// <summary>Whether car <paramref name="i"/> is a full car now: a dynamic body driven by its controller.</summary>
    public bool IsFullCar(int i) => _fleet.Cars[i].Driven;

    /// <summary>How many cars are full cars now.</summary>
    public int FullCarCount => _fleet.DrivenCount;

    /// <summary>Where car <paramref name="i"/>'s model is drawn at this frame's blend of the last two steps, and its turn.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawnPose(int i)
    {
        TrafficDrivers.DrawnPose(_fleet, i, Engine.Time.StepBlend, out var p, out var r);
        return (p, r);
    }

    /// <summary>Whether car <paramref name="i"/> stands with its hazards on after a knock.</summary>
    public bool HasHazards(int i) => _fleet.Cars[i].Hazard > 0f;

    public SceneObject CarObject(int i) => _fleet.Objects[i];

    /// <summary>The object that holds car <paramref name="i"/>'s kinematic body and collider.</summary>
    public SceneObject BodyObject(int i) => _fleet.Solids[i];

    /// <summary>Where car <paramref name="i"/> stands on the ground, its heading, speed (m/s) and size.</summary>
    public (Vector3 Position, Vector3 Heading, float Speed, float Length, float Width) Body(int i) =>
        (_fleet.Cars[i].Position, _fleet.Cars[i].Heading, _fleet.Cars[i].V, _fleet.Looks[i].Length, _fleet.Looks[i].Width);

    /// <summary>How many cars are on junction <paramref name="junction"/>'s ways or at its stop lines this step.</summary>
    public int CarsAtJunction(int junction) => _fleet.AtJunctionCount[junction];

    /// <summary>The <paramref name="k"/>-th of them, a car of the pool.</summary>
    public int CarAtJunction(int junction, int k) => _fleet.AtJunction[_fleet.AtJunctionStart[junction] + k];

    /// <summary>
    /// The speed (km/h) that a car at <paramref name="position"/> heading along <paramref name="heading"/> at
    /// <paramref name="speedKmh"/> may drive at now to keep a safe gap to the traffic ahead of it within
    /// <paramref name="corridor"/> metres of its way and to stop at a red light ahead; <paramref name="cruise"/> when nothing is in the way.
    /// </summary>
    /// <param name="turningLeft">The car turns left at the junction ahead, across the oncoming lanes: it gives way to those too.</param>
    public float SafeSpeed(Vector3 position, Vector3 heading, float speedKmh, float cruise, float corridor = 2.2f, bool turningLeft = false)
    {
        int held = HeldBy;
        _people ??= Scene.FindFirst<People>();
        float speed = TrafficAhead.SafeSpeed(_fleet, _people, position, heading, speedKmh, cruise, corridor, turningLeft, ref held);
        HeldBy = held;
        return speed;
    }

    public void FixedUpdate()
    {
        FollowDensity();
        var f = _fleet;
        if (f.Cars.Length == 0)
        {
            // With no traffic the lights still change, for the autopilots that wait at them.
            f.Signals.Advance(TrafficFleet.Dt);
            return;
        }

        FindPlayer();
        f.View = Scene.MainCamera;
        if (!_placed)
        {
            if (f.Player is null)
            {
                return;
            }

            _placed = true;
            TrafficSpawning.ReadClosures(f, Scene);
            TrafficSpawning.PlaceAtLoad(f);
            TrafficDrivers.Warm(f, true);
            _warmSteps = 2;
        }
        else if (_warmSteps > 0 && --_warmSteps == 0)
        {
            TrafficDrivers.Warm(f, false);
        }

        f.Signals.Advance(TrafficFleet.Dt);
        TrafficSpawning.Balance(f);
        TrafficDrivers.Choose(f, Scene.Physics);
        f.Sort();
        _people ??= Scene.FindFirst<People>();
        for (int i = 0; i < f.Cars.Length; i++)
        {
            if (f.Cars[i].Path < 0)
            {
                continue;
            }

            ref var c = ref f.Cars[i];
            if (c.Driven)
            {
                TrafficDrivers.Drive(f, i, _people);
            }
            else if (c.Halved && !c.Paired)
            {
                // The second step of a far car's pair: it moved already.
                c.Paired = true;
            }
            else
            {
                // PERF: a far car (out of the player's reach, nothing to show close up) moves every other step, two steps at once.
                c.Halved = ((i + _steps) & 1) == 0 && c.Hazard <= 0f && c.Blend <= 0f && Vector3.DistanceSquared(c.Position, f.PlayerPos) > HalfRateDistance * HalfRateDistance;
                c.Paired = false;
                CarDriving.Drive(f, i, _people, c.Halved ? 2f * TrafficFleet.Dt : TrafficFleet.Dt);
            }
        }

        _steps++;

        for (int i = 0; i < f.Cars.Length; i++)
        {
            if (f.Cars[i].Path >= 0)
            {
                ref var c = ref f.Cars[i];
                if (c.Halved && c.Paired)
                {
                    continue;
                }

                if (!c.Driven)
                {
                    c.LastPosition = c.Position;
                    c.LastHeading = c.Heading;
                    f.Pose(ref c);
                    // The model is placed once a frame, between the last two steps; the body at the step's pose.
                    bool moved = c.Position != c.LastPosition || c.Heading != c.LastHeading;
                    TrafficBodies.PlaceSolid(f, i, c.Position + (Vector3.UnitY * (f.Looks[i].WheelRadius + 0.03f)), c.Heading, moved);
                    c.Blend = MathF.Max(0f, c.Blend - TrafficFleet.Dt);

                    // A full car feels a knock in its body's motion (TrafficDrivers).
                    TrafficBodies.Knocks(f, i);
                }
            }
        }
    }

    public void Update()
    {
        var eye = Scene.MainCamera?.Object.Position ?? _fleet.PlayerPos;
        bool blink = ((int)(Engine.Time.Time * 2.5) & 1) == 0;
        TrafficDrawing.Place(_fleet, Engine.Time.StepBlend, eye, blink);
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

    private void FindPlayer()
    {
        var car = Scene.FindWithTag(VehicleSceneManager.PlayerTag);
        if (car != _fleet.Player)
        {
            _fleet.Player = car;
            _playerController = car?.GetComponent<VehicleController>();
            _siren = car?.GetComponentInChildren<PoliceSiren>();
        }

        if (_fleet.Player is null)
        {
            _fleet.SirenOn = false;
            return;
        }

        _fleet.PlayerPos = _fleet.Player.Position with { Y = CityMap.GroundY };
        var f = TrafficFleet.Flat(_fleet.Player.Forward);
        _fleet.PlayerHeading = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        _fleet.PlayerSpeed = _playerController?.ForwardSpeed / 3.6f ?? 0f;
        _fleet.SirenOn = _siren is { IsOn: true };
    }
}
