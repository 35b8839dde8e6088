using Velotra.Game.Levels;
using Velotra.Game.Scenes.City;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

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
    private HashSet<(int Col, int Row)>? _avoid;
    private Stage _stage;
    private float _legTime;
    private float _waited;
    private float _stuckTime;
    private System.Numerics.Vector3 _stuckFrom;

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

    /// <summary>Makes every gameplay scene loaded from now on by this engine drive jobs.</summary>
    public static void DriveFromNowOn(Engine engine) => engine.Services.Register(new DrivesFromNowOn());

    private sealed class DrivesFromNowOn;

    private sealed record DrivesToPlace(string Place);

    /// <summary>The places the car can be driven to at the start (velotra --drive-to PLACE).</summary>
    public static readonly IReadOnlyList<string> Places = ["hospital", "carwash", "dirt", "fuel", "camera80", "camera140", "camera200", "park", "windmill"];

    /// <summary>Makes the next gameplay scenes drive the car to a place, then give the controls back.</summary>
    public static void DriveToFromNowOn(Engine engine, string place) => engine.Services.Register(new DrivesToPlace(place));

    /// <summary>The place this autopilot drives to once before it gives the controls back; null drives jobs.</summary>
    public string? Place { get; set; }

    /// <summary>True once the car has reached <see cref="Place"/> and the player drives again.</summary>
    public bool HandedBack { get; private set; }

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
        if (Engine.Services.TryGet<DrivesToPlace>(out var to))
        {
            Place = to.Place;
        }
        else if (!Engine.Services.TryGet<DrivesFromNowOn>(out _))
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

        pilot.Enabled = true;
        float dt = Engine.Time.DeltaTime;
        _legTime += dt;
        if (Place is not null)
        {
            DriveToPlace(pilot, car, jobs, Place);
            return;
        }

        Recover(car, dt);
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
                    DriveTo(pilot, car, point.Position);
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
                    DriveTo(pilot, car, pick.Object.Position);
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
                    DriveTo(pilot, car, drop.Position);
                }

                break;
            case Stage.Delivered:
                // A player cannot press OK while a rewarded video plays over the panel; wait for its end.
                if (Engine.Services.TryGet<AdService>(out var ads) && ads.Showing is not null)
                {
                    _waited = 0f;
                    break;
                }

                _waited += dt;
                if (_waited > 1.5f)
                {
                    Click("MissionRewardOk");
                    _stage = Stage.ToJobPoint;
                    _legTime = float.MaxValue;
                }

                break;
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
        if (System.Numerics.Vector3.Distance(car.Position, _stuckFrom) > StuckDistance)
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
    /// dirt and the pumps, or to the road's end before the wash; short of a speed camera, so that the player passes it at a speed of their own.
    /// </summary>
    private void DriveToPlace(Autopilot pilot, SceneObject car, Pickjob jobs, string place)
    {
        var target = place switch
        {
            "hospital" => jobs.HospitalPick,
            "carwash" => Named("CarWashBay"),
            "dirt" => Named("DirtZone"),
            "fuel" => Named("FuelStation1"),
            "camera80" => Named("SpeedCam80_1"),
            "camera140" => Named("SpeedCam140_1"),
            "camera200" => Named("SpeedCam200_1"),
            "park" => Named("Ball"),
            "windmill" => Named("Windmill"),
            _ => null,
        };
        float handBackWithin = place.StartsWith("camera", StringComparison.Ordinal) ? 70f : place is "park" or "windmill" ? 25f : 3f;
        bool there = target is null || System.Numerics.Vector3.Distance(Flat(car.Position), Flat(target.Position)) < handBackWithin;
        // Where the roads end short of the place (the wash's entrance, the park's edge) the end of the route is as far as it goes.
        if (!there && !(pilot.Arrived && _legTime > 3f))
        {
            DriveTo(pilot, car, target!.Position);
            return;
        }

        pilot.Enabled = false;
        HandedBack = true;
        Enabled = false;
    }

    private static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => v with { Y = 0f };

    /// <summary>Plans a route to a point when the leg starts, and again when it has taken too long or ended short.</summary>
    private void DriveTo(Autopilot pilot, SceneObject car, System.Numerics.Vector3 goal)
    {
        if (_legTime < LegTimeout && !(pilot.Arrived && _legTime > 3f))
        {
            return;
        }

        if (_avoid is null)
        {
            // The level's finish would end the drive: ways go round it.
            _avoid = [];
            var finishes = new List<TriggerLevelFinish>();
            Scene.FindAll(finishes);
            foreach (var f in finishes)
            {
                _avoid.Add(CityMap.TileOf(f.Object.Position));
            }

            // So would the level's barriers across the side streets.
            var colliders = new List<BoxCollider>();
            Scene.FindAll(colliders);
            foreach (var c in colliders)
            {
                if (!c.IsTrigger && c.Object.Name.StartsWith("Barrier_", StringComparison.Ordinal))
                {
                    _avoid.Add(CityMap.TileOf(c.Object.Position));
                }
            }
        }

        var route = RoadPlanner.Plan(CityMap.City, car.Position, goal, _avoid);
        if (route is not null)
        {
            pilot.Follow(route);
        }

        _legTime = 0f;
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
