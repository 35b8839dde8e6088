using Velotra.Game.Jobs;
using Velotra.Game.Levels;
using Velotra.Game.Profile;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Game.Traffic;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Autodrive.OpenGround;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Velotra.Game.Autodrive;

/// <summary>
/// Drives patient jobs by itself (velotra --autodrive-jobs): to the hospital's job point, takes the first
/// job offered, drives to the patient, picks them up, brings them to the drop-off, closes the reward and
/// starts again. It steers with the level autopilot over routes planned along the roads.
/// </summary>
public sealed class JobAutopilot : Component, IUpdate
{

    /// <summary>Seconds a leg may take before it is planned again from where the car is.</summary>
    public float LegTimeout = 150f;

    /// <summary>A car that has not got this far (m) in <see cref="StuckSeconds"/> is put back on the road.</summary>
    public const float StuckDistance = 4f;

    public const float StuckSeconds = 10f;

    /// <summary>Damage (percent) at which the car is repaired, as a player would before it is wrecked.</summary>
    public const float RepairAt = 50f;

    private readonly Dictionary<string, SceneObject?> _named = [];
    private Autopilot? _pilot;
    private List<CityBuilder.Solid>? _solids;
    private Stage _stage;
    private float _legTime;
    private int _replans;
    private bool _stopping;
    private bool _waitingForJob;
    private bool _waitingForPickUp;
    private string? _leg;
    [Copy(CopyRule.Fresh)]
    private Queue<string> _then = [];
    private float _waited;
    private float _stuckTime;
    private Vector3 _stuckFrom;

    public enum Stage
    {
        ToJobPoint,
        Choosing,
        ToPatient,
        PickingUp,
        ToDropOff,
        Delivered,
    }

    public Stage Current => _stage;

    /// <summary>Jobs delivered since the scene started.</summary>
    public int Delivered { get; private set; }

    /// <summary>The places the car can be driven to at the start (velotra --drive-to PLACE).</summary>
    public static readonly IReadOnlyList<string> Places = ["hospital", "patient", "carwash", "dirt", "fuel", "camera80", "camera140", "camera200", "park", "windmill"];

    /// <summary>The place this autopilot drives to once before it gives the controls back; null drives jobs.</summary>
    public string? Place { get; set; }

    /// <summary>True once the car has reached <see cref="Place"/> and the player drives again.</summary>
    public bool HandedBack { get; private set; }

    /// <summary>True when the level closes every way to where this autopilot was to drive; it has stopped and said so.</summary>
    public bool Unreachable { get; private set; }

    /// <summary>Turns on the job autopilot of a loaded gameplay scene; false when it has none.</summary>
    public static bool Enable(Scene scene)
    {
        var pilot = scene.FindFirst<JobAutopilot>();
        if (pilot is null)
        {
            return false;
        }

        pilot.Enabled = true;
        return true;
    }

    protected override void Awake()
    {
        var launch = GameLaunch.Of(Engine);
        if (launch.DriveTo is { } to)
        {
            var stops = to.Split(',');
            Place = stops[0];
            _then = new Queue<string>(stops[1..]);
        }
        else if (!launch.AutodriveJobs)
        {
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        _stage = Stage.ToJobPoint;
        _legTime = float.MaxValue;
    }

    public void Update()
    {
        var pilot = _pilot ??= Scene.Find("LevelFlow")?.GetComponent<Autopilot>();
        var jobs = Scene.FindFirst<Pickjob>();
        var car = Scene.FindWithTag(CityTags.Player);
        if (pilot is null || jobs is null || car is null)
        {
            return;
        }

        float dt = Engine.Time.DeltaTime;
        _legTime += dt;
        if (Place is not null)
        {
            DriveToPlace(pilot, car, jobs, Place);
            return;
        }

        Recover(car, dt);
        DriveJobs(pilot, car, jobs, dt);
    }

    /// <summary>One job after another, a stage at a time, as a player takes them.</summary>
    private void DriveJobs(Autopilot pilot, SceneObject car, Pickjob jobs, float dt)
    {
        switch (_stage)
        {
            case Stage.ToJobPoint:
                if (Opened(out _))
                {
                    _stage = Stage.Choosing;
                    _waited = 0f;
                }
                else if (jobs.HospitalPick is { } point)
                {
                    Drive(pilot, car, point.Position, "the hospital's job point");
                }

                break;
            case Stage.Choosing:
                // Look at the panel a moment, as a player would, then take its first job.
                _waited += dt;
                if (_waited > 0.8f && Opened(out int first))
                {
                    Click($"Mission{first}But");
                    _stage = Stage.ToPatient;
                    _legTime = float.MaxValue;
                }
                else if (!Opened(out _))
                {
                    _stage = Stage.ToJobPoint;
                }

                break;
            case Stage.ToPatient:
                if (IsShown("PickPatientBut"))
                {
                    _stage = Stage.PickingUp;
                    _waited = 0f;
                }
                else if (jobs.Current?.GetComponentInChildren<PickPatient>() is { } pick)
                {
                    Drive(pilot, car, pick.Object.Position, "the patient");
                }

                break;
            case Stage.PickingUp:
                _waited += dt;
                if (_waited > 0.5f)
                {
                    Click("PickPatientBut");
                    _stage = Stage.ToDropOff;
                    _legTime = float.MaxValue;
                }

                break;
            case Stage.ToDropOff:
                if (IsShown("MissionRewardPanel"))
                {
                    Delivered++;
                    _stage = Stage.Delivered;
                    _waited = 0f;
                }
                else if (jobs.DropPatient is { ActiveSelf: true } drop)
                {
                    Drive(pilot, car, drop.Position, "the drop-off");
                }

                break;
            case Stage.Delivered:
                CloseReward(dt);
                break;
        }
    }

    private void CloseReward(float dt)
    {
        // A player cannot press OK while a rewarded video plays over the panel; wait for its end.
        if (Engine.Services.TryGet<AdService>(out var ads) && ads.Showing is not null)
        {
            _waited = 0f;
            return;
        }

        _waited += dt;
        if (_waited > 1.5f)
        {
            Click("MissionRewardOk");
            _stage = Stage.ToJobPoint;
            _legTime = float.MaxValue;
        }
    }

    /// <summary>
    /// What a player does with a car in trouble: the repair button before the damage wrecks it, the paid
    /// refill of a dry tank, and the reset onto the road (R) when it has been stuck against something, after which the leg is planned anew.
    /// </summary>
    private void Recover(SceneObject car, float dt)
    {
        if (car.GetComponent<VehicleController>() is { damage: >= RepairAt })
        {
            Click("RepairBut");
        }

        if (IsShown("NoFuelPanel"))
        {
            Click("NoFuelRefillBut");
        }

        if (_stage is not (Stage.ToJobPoint or Stage.ToPatient or Stage.ToDropOff))
        {
            _stuckTime = 0f;
            return;
        }

        _stuckTime += dt;
        if (Vector3.Distance(car.Position, _stuckFrom) > StuckDistance || _pilot is { HeldByTraffic: true })
        {
            _stuckFrom = car.Position;
            _stuckTime = 0f;
        }
        else if (_stuckTime > StuckSeconds)
        {
            Scene.FindFirst<PlayerDriveInput>()?.ResetVehicle();
            _stuckTime = 0f;
            _legTime = float.MaxValue;
        }
    }

    /// <summary>
    /// Drives to a named place and gives the controls back there: into the trigger for the hospital, the
    /// dirt and the pumps, up to the wash's door, across the lawn to the ball, over the fields to
    /// a view of the windmill; short of a speed camera, so that the player passes it at a speed of their own.
    /// </summary>
    private void DriveToPlace(Autopilot pilot, SceneObject car, Pickjob jobs, string place)
    {
        if (WaitingForPickUp(jobs))
        {
            return;
        }

        if (LegPlace(place, jobs, out bool toJobPoint) is not { } leg)
        {
            return;
        }

        place = leg;
        StartLegIfNew(place);

        var target = Target(place, jobs);
        bool camera = place.StartsWith("camera", StringComparison.Ordinal);
        float handBackWithin = HandBackWithin(place);
        bool washing = target?.GetComponent<CarWash>() is { Washing: true };
        float away = target is null ? 0f : Vector3.Distance(Flat(car.Position), Flat(target.Position));
        // The ball counts as reached once the car has touched it and it rolls.
        bool pushed = place == "park" && target?.GetComponent<RigidBody>() is { IsKinematic: false };
        bool there = _stopping || washing || pushed || target is null || away < handBackWithin || (place == "patient" && IsShown("PickPatientBut"));

        // Short of a camera only on the last straight of the way to it, so the player's run-up is the road ahead.
        if (camera && target is not null)
        {
            there = pilot.Enabled && LinedUpShortOfIt(pilot, car, away, handBackWithin);
        }

        // The player gets the car standing (the wash holds it still), except short of a camera, where they take it over at speed.
        if (there && !camera && !washing && !Unreachable && car.GetComponent<VehicleController>() is { speed: > 1f })
        {
            StopForHandBack(pilot, car);
            return;
        }

        if (!there && DriveOnTowards(pilot, car, place, target!))
        {
            return;
        }

        EndLeg(pilot, toJobPoint, place, jobs);
    }

    /// <summary>At the patient with more places to go, the car stands until the player has picked them up.</summary>
    private bool WaitingForPickUp(Pickjob jobs)
    {
        if (!_waitingForPickUp)
        {
            return false;
        }

        if (jobs.DropPatient is { ActiveSelf: true })
        {
            _waitingForPickUp = false;
            Place = _then.Dequeue();
            _leg = null;
        }

        return true;
    }

    /// <summary>
    /// The place this leg drives to, or null while the car waits. "patient": to the hospital, where the car
    /// waits, standing, for the player to take a job; then on to that job's patient.
    /// </summary>
    private string? LegPlace(string place, Pickjob jobs, out bool toJobPoint)
    {
        toJobPoint = false;
        if (place == "patient" && jobs.Current?.GetComponentInChildren<PickPatient>() is null)
        {
            if (_waitingForJob)
            {
                return null;
            }

            toJobPoint = true;
            return "hospital";
        }

        return place;
    }

    /// <summary>A new leg (on from the hospital to the patient) starts afresh.</summary>
    private void StartLegIfNew(string place)
    {
        if (place != _leg)
        {
            _leg = place;
            _waitingForJob = false;
            _stopping = false;
            _replans = 0;
            _legTime = float.MaxValue;
        }
    }

    /// <summary>Brings the car to a stand half a metre on, once, before the controls go back.</summary>
    private void StopForHandBack(Autopilot pilot, SceneObject car)
    {
        if (!_stopping)
        {
            _stopping = true;
            var forward = Flat(car.Forward);
            var at = Flat(car.Position);
            pilot.Follow([at, at + (forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) * 0.5f : Vector3.UnitZ * 0.5f)]);
            pilot.Enabled = true;
        }
    }

    /// <summary>
    /// Keeps driving to the place; false when the car can get no nearer and the leg ends. A route that ended
    /// away from the place (pushed off it, or a camera past the level's finish) is planned again from where
    /// the car is, twice; then the car stops as near as it got.
    /// </summary>
    private bool DriveOnTowards(Autopilot pilot, SceneObject car, string place, SceneObject target)
    {
        bool endedShort = pilot.Arrived && _legTime > 3f;
        if (!endedShort || ++_replans <= 2)
        {
            var (road, after, cap) = OpenGround.WayIn(place, target, Solids);
            if (DriveTo(pilot, car, road, after, cap))
            {
                return true;
            }

            Engine.Log.Write($"drive-to {place}: no way there on level {Engine.Store.Read(ProfileKeys.LoadLevel)} that keeps clear of its barriers and finish; the controls are the player's");
            Unreachable = true;
        }
        else
        {
            Engine.Log.Write($"drive-to {place}: stopped {Vector3.Distance(Flat(car.Position), Flat(target.Position)):F0} m short of it, as near as the level's roads go; the controls are the player's");
        }

        return false;
    }

    /// <summary>The object a place of --drive-to stands for, or null.</summary>
    private SceneObject? Target(string place, Pickjob jobs) => place switch
    {
        "patient" => jobs.Current?.GetComponentInChildren<PickPatient>()?.Object,
        // With a patient on board, the hospital is its drop-off.
        "hospital" => jobs.DropPatient is { ActiveSelf: true } drop ? drop : jobs.HospitalPick,
        "carwash" => Named("CarWashBay"),
        "dirt" => Named("DirtZone"),
        "fuel" => Named("FuelStation1"),
        "camera80" => Named("SpeedCam80_1"),
        "camera140" => Named("SpeedCam140_1"),
        // The second 200 camera has the long run-up along the highway that the top speeds need.
        "camera200" => Named("SpeedCam200_2"),
        "park" => Named("Ball"),
        "windmill" => Named("Windmill"),
        _ => null,
    };

    /// <summary>How near (m) the car comes to a place before the controls are handed back.</summary>
    private static float HandBackWithin(string place) => place switch
    {
        "camera200" => 320f,
        "camera140" => 150f,
        "camera80" => 120f,
        "windmill" => 60f,
        "park" => 2f,
        "dirt" => 15f,
        "hospital" => 8f,
        "fuel" => 6f,
        // Outside the door, with the bay ahead: the player drives in.
        "carwash" => 10f,
        _ => 3f,
    };

    /// <summary>
    /// On the last straight of the way to a camera, settled on the line and heading along it closely enough
    /// that, held straight, the car is still on the road at the camera (6 m of drift); in any case 40 m short of it.
    /// </summary>
    private static bool LinedUpShortOfIt(Autopilot pilot, SceneObject car, float away, float handBackWithin)
    {
        var way = pilot.Route;
        float left = way is { Points.Length: >= 2 } ? way.Length - pilot.Progress : float.MaxValue;
        var along = way is { Points.Length: >= 2 } ? Flat(way.Points[^1] - way.Points[^2]) : Vector3.Zero;
        var heading = Flat(car.Forward);
        float drift = MathF.Cos(MathF.Atan2(6f, MathF.Max(left, 1f)));
        bool lined = left < 40f || (along.LengthSquared() > 1e-2f && heading.LengthSquared() > 1e-4f
            && Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(heading)) > drift
            && Offset(Flat(car.Position), Flat(way!.Points[^2]), Flat(way.Points[^1])) < 2f);
        return left < handBackWithin && left - away < 3f && lined;
    }

    /// <summary>The car is at a place (or can get no nearer): on to the next one, to a job's patient, or the controls go back.</summary>
    private void EndLeg(Autopilot pilot, bool toJobPoint, string place, Pickjob jobs)
    {
        pilot.Enabled = false;
        if (toJobPoint && !Unreachable)
        {
            _waitingForJob = true;
            _stopping = false;
            return;
        }

        if (place == "patient" && !Unreachable && _then.Count > 0 && jobs.DropPatient is not { ActiveSelf: true })
        {
            _waitingForPickUp = true;
            _stopping = false;
            return;
        }

        // Several places are driven to one after another; the controls come back at the last.
        if (!Unreachable && _then.Count > 0)
        {
            Place = _then.Dequeue();
            _leg = null;
            return;
        }

        HandedBack = !Unreachable;
        Enabled = false;
    }

    private List<CityBuilder.Solid> Solids => _solids ??= CityBuilder.Solids(CityMap.City);

    /// <summary>One leg of a job; where the level leaves no way there the autopilot stops and says so.</summary>
    private void Drive(Autopilot pilot, SceneObject car, Vector3 goal, string what)
    {
        if (DriveTo(pilot, car, goal))
        {
            return;
        }

        Engine.Log.Write($"job autopilot: no way to {what} on level {Engine.Store.Read(ProfileKeys.LoadLevel)} that keeps clear of its barriers and finish; stopped");
        Unreachable = true;
        pilot.Enabled = false;
        Enabled = false;
    }

    /// <summary>
    /// Plans a route to a point when the leg starts, and again when it has taken too long or ended short;
    /// false when the level's barriers and finish leave no way there.
    /// </summary>
    private bool DriveTo(Autopilot pilot, SceneObject car, Vector3 goal, Vector3[]? after = null, float cap = 0f)
    {
        if (_legTime < LegTimeout && !(pilot.Arrived && _legTime > 3f))
        {
            return true;
        }

        _legTime = 0f;
        var route = RoadPlanner.Plan(CityMap.City, car.Position, goal, LevelClosures.Of(Scene));
        if (route is null)
        {
            return false;
        }

        int roadEnd = route.Length - 1;
        KeepRight(route, roadEnd);
        if (after is { Length: > 0 })
        {
            route = [.. route, .. after];
        }

        float[]? caps = null;
        if (cap > 0f)
        {
            caps = new float[route.Length];
            caps.AsSpan(roadEnd).Fill(cap);
        }

        // The level autopilot is turned on only with a route of ours: on its own it would drive the level's.
        pilot.Follow(route, caps);
        pilot.Enabled = true;
        return true;
    }

    /// <summary>
    /// Moves the highway's stretches of a way planned along the roads' middles over to its inner right-hand
    /// lane: there the oncoming inner lane lies close enough to the middle line that the two would meet
    /// mirror to mirror, and the cars of its own lane find the car ahead of them. A street's oncoming lane
    /// lies clear of its middle, and its forecourts and kerbs are planned from it, so streets stay as planned.
    /// The start and the place itself stay where they are.
    /// </summary>
    internal static void KeepRight(Vector3[] route, int roadEnd)
    {
        if (roadEnd < 2)
        {
            return;
        }

        var corners = route[..(roadEnd + 1)];
        for (int i = 1; i < roadEnd; i++)
        {
            var before = corners[i] - corners[i - 1];
            var after = corners[i + 1] - corners[i];
            if (before.LengthSquared() < 1f || after.LengthSquared() < 1f)
            {
                continue;
            }

            route[i] = corners[i] + (LaneGraph.RightOf(Vector3.Normalize(before)) * Lane(corners[i - 1], corners[i]))
                + (LaneGraph.RightOf(Vector3.Normalize(after)) * Lane(corners[i], corners[i + 1]));
        }
    }

    /// <summary>How far right of the road's middle the car keeps between two corners.</summary>
    private static float Lane(Vector3 a, Vector3 b)
    {
        var (col, row) = CityMap.TileOf((a + b) / 2f);
        return CityMap.IsHighway(CityMap.City.At(col, row)) ? LaneGraph.HighwayLanes[0] : 0f;
    }

    private bool Opened(out int firstJob)
    {
        firstJob = IsShown("MissionsPanel1") ? 1 : IsShown("MissionsPanel2") ? 6 : 0;
        return firstJob > 0;
    }

    private bool IsShown(string name) => Named(name) is { ActiveInHierarchy: true };

    private void Click(string name) => Named(name)?.GetComponent<Button>()?.Click();

    private SceneObject? Named(string name)
    {
        if (!_named.TryGetValue(name, out var o))
        {
            o = Scene.Find(name);
            _named[name] = o;
        }

        return o;
    }
}
