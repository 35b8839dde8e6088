using System.Numerics;
using Velotra.Game.Jobs;
using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Navigation;

/// <summary>What the player is led to now.</summary>
public enum GoalKind
{
    None,
    Finish,
    Patient,
    DropOff,
}

/// <summary>
/// Leads the player to the current goal: the level's finish, or with a job taken the patient and then the
/// drop-off pad. It keeps the shortest open way there along the roads (planned again when the goal changes
/// or the car leaves the way), draws it on the GPS map with the goal pinned to the map's edge while it lies
/// beyond it, turns the screen arrow towards the goal with the metres left along the way, and lights the
/// goal's beam. It lives on the driving screen, so whatever hides that screen (photo mode) hides the beams,
/// the line and the pin with it.
/// </summary>
public sealed class RouteGuide : Component, ILateUpdate
{
    /// <summary>Farther than this from the way, the car has left it.</summary>
    public const float OffRouteMetres = 15f;

    /// <summary>How soon after leaving the way (or finding none) it is planned again.</summary>
    public const float ReplanSeconds = 0.5f;

    /// <summary>Heights above the ground, under the GPS camera and above the chase camera: the line, then the pin.</summary>
    public const float LineHeight = 12f;

    public const float PinHeight = 16f;

    /// <summary>The GPS camera's object; the line and the pin show only while it does.</summary>
    public SceneObject? GpsCamera;

    /// <summary>Holds the line's pieces (legs and joints), shown while there is a way and the map shows.</summary>
    public SceneObject? Line;

    public List<SceneObject> Legs { get; } = [];

    public List<SceneObject> Joints { get; } = [];

    /// <summary>The goal's icon on the map's edge, and its icon per kind of goal.</summary>
    public SceneObject? Pin;

    public SceneObject? PinFinish;
    public SceneObject? PinPatient;
    public SceneObject? PinDropOff;

    /// <summary>The car's own arrow on the map, over the line that starts under it.</summary>
    public SceneObject? CarMarker;

    /// <summary>The arrow at the top of the screen and its distance text.</summary>
    public SceneObject? ArrowPanel;

    public Image? Arrow;

    public Text? DistanceText;

    /// <summary>Each finish's beam (shown while it is the goal), and the drop-off pad's.</summary>
    public List<MeshRenderer> FinishBeams { get; } = [];

    public MeshRenderer? DropOffBeam;

    // A copy plans its own way.
    [Copy(CopyRule.Fresh)]
    private readonly RoutePath _path = new();

    private NavigationModels? _models;

    // Closures are worked out again from the copy's own scene when it plans.
    [Copy(CopyRule.Clear)]
    private RoadClosures? _levelClosed;

    [Copy(CopyRule.Clear)]
    private RoadClosures? _courseClosed;

    [Copy(CopyRule.Clear)]
    private RoadClosures? _jobClosed;
    private SceneObject? _goalObject;
    private Vector3 _goalAt;
    private MeshRenderer? _beam;
    private float _sincePlan = float.MaxValue;
    private int _drawnSegment = -1;
    private int _drawnVersion = -1;
    private int _version;

    public GoalKind Goal { get; private set; }

    /// <summary>Where the goal is, on the ground.</summary>
    public Vector3 GoalPosition => _goalAt;

    /// <summary>The way as now planned; empty when there is no goal or no open way to it.</summary>
    public RoutePath Path => _path;

    /// <summary>How many times a way has been planned: a test's window on when it was.</summary>
    public int Plans { get; private set; }

    /// <summary>Metres to the goal along the way, or straight there when no way is open.</summary>
    public float DistanceLeft { get; private set; }

    /// <summary>Whether the goal's icon stands pinned at the map's edge.</summary>
    public bool Pinned { get; private set; }

    protected override void Awake() => _models = NavigationModels.For(Engine);

    protected override void OnDisable()
    {
        // Put out, and found again as a new goal when the screen comes back.
        if (_beam is { } beam && !beam.Object.IsDestroyed)
        {
            beam.Enabled = false;
        }

        _goalObject = null;
        Line?.SetActive(false);
        Pin?.SetActive(false);
        HideMarker();
    }

    public void LateUpdate()
    {
        var car = Scene.FindWithTag(CityTags.Player);
        var (kind, goal) = FindGoal();
        if (car is null || kind == GoalKind.None || goal is null)
        {
            Goal = GoalKind.None;
            _goalObject = null;
            _path.Clear();
            ShowNothing();
            return;
        }

        var at = goal.Position;
        bool changed = kind != Goal || goal != _goalObject || Vector3.DistanceSquared(at, _goalAt) > 4f;
        if (changed)
        {
            Goal = kind;
            _goalObject = goal;
            _goalAt = at;
            SetBeam(BeamOf(kind, goal));
        }

        _sincePlan += Engine.Time.UnscaledDeltaTime;
        _path.Track(car.Position);
        bool lost = _path.IsEmpty || _path.OffBy > OffRouteMetres;
        if (changed || (lost && _sincePlan >= ReplanSeconds))
        {
            Plan(car.Position, kind);
        }

        DistanceLeft = _path.IsEmpty ? Flat(_goalAt - car.Position).Length() : _path.Left;
        ShowArrow(car);
        bool map = GpsCamera is { ActiveInHierarchy: true } && GpsCamera.GetComponent<Camera>() is { Enabled: true };
        DrawLine(map && !_path.IsEmpty);
        PlacePin(map);
        MarkCar(map, car);
    }

    private void MarkCar(bool map, SceneObject car)
    {
        if (CarMarker is null)
        {
            return;
        }

        CarMarker.SetActive(map);

        // The marker hides the car under it on the map: the map need not draw the car's many meshes.
        if (GpsCamera?.GetComponent<Camera>() is { } camera)
        {
            camera.LeftOut = map ? car : null;
        }

        var forward = Flat(car.Forward);
        if (map && forward.LengthSquared() > 1e-6f)
        {
            CarMarker.Position = Lifted(car.Position, PinHeight + 0.5f);
            CarMarker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }
    }

    /// <summary>The goal of the moment and the object that stands for it.</summary>
    private (GoalKind, SceneObject?) FindGoal()
    {
        if (Scene.FindFirst<PatientDropOff>() is { } drop)
        {
            return (GoalKind.DropOff, drop.Object);
        }

        if (Scene.FindFirst<PickPatient>() is { } pick)
        {
            return (GoalKind.Patient, pick.Object);
        }

        if (Scene.FindFirst<LevelClock>() is { Finished: true })
        {
            return (GoalKind.None, null);
        }

        return Scene.FindFirst<TriggerLevelFinish>() is { } finish ? (GoalKind.Finish, finish.Object) : (GoalKind.None, null);
    }

    private void Plan(Vector3 from, GoalKind kind)
    {
        _sincePlan = 0f;
        Plans++;
        _version++;

        // The finish ends the level: a way to anything else keeps out of it. The way to the finish keeps to
        // the level's course, unless the car is off the course where no way back onto it is open.
        Vector3[]? points;
        if (kind == GoalKind.Finish)
        {
            points = RoadPlanner.Plan(CityMap.City, from, _goalAt, _courseClosed ??= CourseClosures());
            points ??= RoadPlanner.Plan(CityMap.City, from, _goalAt, _levelClosed ??= LevelClosures.Of(Scene, CityMap.City, closeFinish: false));
        }
        else
        {
            points = RoadPlanner.Plan(CityMap.City, from, _goalAt, _jobClosed ??= LevelClosures.Of(Scene, CityMap.City, closeFinish: true));
        }

        if (points is null)
        {
            _path.Clear();
            return;
        }

        _path.Set(points);
        _path.Track(from);
    }

    private RoadClosures CourseClosures()
    {
        var closed = LevelClosures.Of(Scene, CityMap.City, closeFinish: false);
        if (Scene.FindFirst<LevelClock>() is { } clock && LevelRoute.Of(Scene, clock.Level) is { } course)
        {
            LevelClosures.CloseCourseEnds(closed, course.Points);
        }

        return closed;
    }

    private void ShowArrow(SceneObject car)
    {
        ArrowPanel?.SetActive(true);
        var forward = Flat(car.Forward);
        var toGoal = Flat(_goalAt - car.Position);
        if (Arrow is not null && _models is not null && forward.LengthSquared() > 1e-6f && toGoal.LengthSquared() > 1e-6f)
        {
            // In this world x points left, so the car's right is forward x up.
            var right = Vector3.Cross(forward, Vector3.UnitY);
            float angle = MathF.Atan2(Vector3.Dot(toGoal, right), Vector3.Dot(toGoal, forward));
            Arrow.Texture = _models.ArrowFor(angle);
        }

        if (DistanceText is not null)
        {
            DistanceText.Value = NavigationModels.Distance(DistanceLeft);
        }
    }

    /// <summary>Lays the legs from where the car is on the way to the goal, with a round joint at each corner.</summary>
    private void DrawLine(bool show)
    {
        Line?.SetActive(show);
        if (!show)
        {
            return;
        }

        var points = _path.Points;
        int from = _path.Segment;
        bool all = from != _drawnSegment || _version != _drawnVersion;
        _drawnSegment = from;
        _drawnVersion = _version;
        int legs = Math.Min(points.Length - 1 - from, Legs.Count);
        for (int i = 0; i < Legs.Count; i++)
        {
            if (i >= legs)
            {
                if (all)
                {
                    Legs[i].SetActive(false);
                    Joints[i].SetActive(false);
                }

                continue;
            }

            if (i > 0 && !all)
            {
                break;
            }

            var a = i == 0 ? _path.OnWay : points[from + i];
            var b = points[from + i + 1];
            Lay(Legs[i], Joints[i], a, b);
        }

        // The last joint rounds off the goal's end.
        if (all && Joints.Count > legs && legs > 0)
        {
            Joints[legs].SetActive(true);
            Joints[legs].Position = Lifted(points[from + legs], LineHeight);
        }
    }

    private void Lay(SceneObject leg, SceneObject joint, Vector3 a, Vector3 b)
    {
        var along = Flat(b - a);
        float length = along.Length();
        leg.SetActive(length > 0.01f);
        joint.SetActive(true);
        joint.Position = Lifted(a, LineHeight);
        if (length <= 0.01f)
        {
            return;
        }

        leg.Position = Lifted(a, LineHeight);
        leg.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        var scale = leg.LocalScale;
        leg.LocalScale = new Vector3(scale.X, 1f, length);
    }

    private void PlacePin(bool map)
    {
        var camera = GpsCamera?.GetComponent<Camera>();
        Pinned = false;
        if (!map || camera is null || Pin is null)
        {
            Pin?.SetActive(false);
            return;
        }

        float aspect = camera.Aspect;
        var canvas = Engine.Ui.CanvasSize;
        var v = camera.Viewport;
        if (canvas.X > 0f && canvas.Y > 0f && v.W > 0f)
        {
            aspect = v.Z * canvas.X / (v.W * canvas.Y);
        }

        float planeY = CityMap.GroundY + PinHeight;
        Pinned = MapEdge.Pin(camera.WorldToCameraMatrix, camera.Object.Position, camera.FieldOfView, aspect, planeY, _goalAt, margin: 9f, topBand: 0.16f, out var pin, out var towards);
        Pin.SetActive(Pinned);
        if (!Pinned)
        {
            return;
        }

        Pin.Position = pin;
        Pin.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(towards.X, towards.Z));
        PinFinish?.SetActive(Goal == GoalKind.Finish);
        PinPatient?.SetActive(Goal == GoalKind.Patient);
        PinDropOff?.SetActive(Goal == GoalKind.DropOff);
    }

    private void ShowNothing()
    {
        SetBeam(null);
        ArrowPanel?.SetActive(false);
        Line?.SetActive(false);
        Pin?.SetActive(false);
        HideMarker();
        Pinned = false;
        DistanceLeft = 0f;
    }

    /// <summary>Without its marker the map draws the car itself.</summary>
    private void HideMarker()
    {
        CarMarker?.SetActive(false);
        if (GpsCamera?.GetComponent<Camera>() is { } camera)
        {
            camera.LeftOut = null;
        }
    }

    /// <summary>The beam that marks a goal: each finish and the drop-off pad have one; the patient brings its own.</summary>
    private MeshRenderer? BeamOf(GoalKind kind, SceneObject goal) => kind switch
    {
        GoalKind.Finish => goal.FindChild(NavigationBuilder.FinishBeamName)?.GetComponent<MeshRenderer>(),
        GoalKind.DropOff => DropOffBeam,
        GoalKind.Patient => goal.Parent?.FindChild("PatientBeam")?.GetComponent<MeshRenderer>(),
        _ => null,
    };

    private void SetBeam(MeshRenderer? beam)
    {
        if (_beam is not null && _beam != beam && !_beam.Object.IsDestroyed)
        {
            _beam.Enabled = false;
        }

        _beam = beam;
        if (beam is not null)
        {
            beam.Enabled = true;
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private static Vector3 Lifted(Vector3 p, float height) => p with { Y = CityMap.GroundY + height };
}
