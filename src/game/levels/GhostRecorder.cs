using Velotra.Game.Profile;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// Records the player's run of the level: the input of each of the car's physics steps and its pose every
/// few steps, from the car's first step to the finish. At the finish the run is kept in the profile when it
/// is the first or the fastest of this level with this car. Taking another car ends the recording.
/// </summary>
// Before the cars: it takes note of the player's car ahead of the car's first step.
[UpdatesBefore(typeof(VehicleController))]
public sealed class GhostRecorder : Component, IFixedUpdate, IStepInputLog
{
    // PERF: room for the longest run kept (about 1 MB), made once per engine and reused by every drive: a
    // list that grew mid-drive would copy itself (about 100 KB at two minutes) in the middle of a frame.
    private List<DriveInput> _inputs = [];
    private List<GhostPose> _poses = [];
    private PlayerCar _player;
    private VehicleController? _car;
    private bool _ended;

    public int Level { get; private set; }

    public int Car { get; private set; }

    /// <summary>Physics steps the player's car has taken since the level started (what the ghost keeps pace with).</summary>
    public int Steps => _inputs.Count;

    /// <summary>The run kept at the finish of this drive, if it was kept.</summary>
    public GhostRun? Kept { get; private set; }

    /// <summary>Whether this level and car keep ghosts: the eleven levels with the four garage cars.</summary>
    public static bool Keeps(int level, int car) => level is >= 1 and <= LoadCarSelected.LastLevel && car is >= 1 and <= 4;

    protected override void Start()
    {
        Level = Engine.Store.Read(ProfileKeys.LoadLevel);
        Car = Engine.Store.Read(ProfileKeys.CarSel);
        _ended = !Keeps(Level, Car);
        if (!_ended)
        {
            var tape = Engine.Cache.GetOrAdd(() => new GhostTape());
            (_inputs, _poses) = (tape.Inputs, tape.Poses);
            _inputs.Clear();
            _poses.Clear();
        }
    }

    public void FixedUpdate()
    {
        if (_ended)
        {
            return;
        }

        var car = _player.Find(Scene, out bool changed);
        if (changed && _car is not null)
        {
            // Another car: this is no longer a run with the level's car.
            Stop();
            return;
        }

        if (_car is null && _player.Controller is { } controller)
        {
            // Attached before the car's first step, as this runs before the cars.
            _car = controller;
            _car.InputLog = this;
        }

        if (car is not null && Scene.FindFirst<LevelClock>() is { Finished: true })
        {
            Finish();
        }
    }

    public void Add(in DriveInput input)
    {
        if (_car is null || _ended)
        {
            return;
        }

        if (_inputs.Count >= GhostRun.MaxSteps)
        {
            Engine.Log.Write($"ghost: the run of level {Level} is longer than {GhostRun.MaxSteps / 3000} minutes and is not kept");
            Stop();
            return;
        }

        if (_inputs.Count % GhostRun.PoseEvery == 0)
        {
            _poses.Add(new GhostPose(_car.Object.Position, _car.Object.Rotation));
        }

        _inputs.Add(input);
    }

    protected override void OnDisable() => Stop();

    private void Finish()
    {
        var car = _car;
        Stop();
        if (car is null || _inputs.Count == 0)
        {
            return;
        }

        _poses.Add(new GhostPose(car.Object.Position, car.Object.Rotation));
        var run = new GhostRun(Level, Car, [.. _inputs], [.. _poses]);
        var key = ProfileKeys.Ghost(Level, Car);
        var best = GhostCar.Read(Engine, Level, Car);
        if (best is null || run.Steps < best.Steps)
        {
            Engine.Store.Write(key, run.Encode());
            Kept = run;
        }
    }

    private void Stop()
    {
        _ended = true;
        if (_car is not null && _car.InputLog == this)
        {
            _car.InputLog = null;
        }
    }
}

/// <summary>Room for the longest run kept; one drive at a time records into it.</summary>
internal sealed class GhostTape
{
    public List<DriveInput> Inputs { get; } = new(GhostRun.MaxSteps);

    public List<GhostPose> Poses { get; } = new(GhostRun.PoseCount(GhostRun.MaxSteps));
}
