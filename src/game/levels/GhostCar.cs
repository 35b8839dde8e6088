using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// A translucent copy of the player's car driving the best kept run of this level with this car, step for
/// step beside the player. Only meshes: no body, no collider, so it never touches anything and no trigger
/// sees it. Shown while the Ghost setting is on (the options' GHOST toggle).
/// </summary>
public sealed class GhostCar : Component, ILateUpdate
{
    private static readonly Lazy<Material> Look = new(() => new Material("Ghost", new Color(0.62f, 0.86f, 1f, 0.38f)) { Transparent = true, Unlit = true });

    private GhostRun? _run;
    private SceneObject? _visual;

    /// <summary>Steps the ghost keeps pace with; without it the ghost stands at its start.</summary>
    public GhostRecorder? Recorder;

    /// <summary>The look of garage car k (1 to 4), which the ghost copies.</summary>
    public Func<int, VehicleVisual?>? Visuals;

    public GhostRun? Run => _run;

    /// <summary>Whether the ghost is on the screen now.</summary>
    public bool Shown => _visual is { ActiveInHierarchy: true };

    /// <summary>The kept run of a level and car, or null; one that cannot be read is ignored with a log line.</summary>
    public static GhostRun? Read(Engine engine, int level, int car)
    {
        if (!GhostRecorder.Keeps(level, car))
        {
            return null;
        }

        string text = engine.Store.Read(ProfileKeys.Ghost(level, car));
        if (text.Length == 0)
        {
            return null;
        }

        var run = GhostRun.Decode(text, level, car, out string why);
        if (run is null)
        {
            engine.Log.Write($"ghost: the kept run of level {level} with car {car} is {why}; it is ignored");
        }

        return run;
    }

    protected override void Start()
    {
        int level = Engine.Store.Read(ProfileKeys.LoadLevel);
        int car = Engine.Store.Read(ProfileKeys.CarSel);
        _run = Read(Engine, level, car);
        var visual = _run is null ? null : Visuals?.Invoke(car);
        if (_run is null || visual is null)
        {
            _run = null;
            return;
        }

        // The parts hang under a child of their own, so the setting hides them while this keeps running.
        _visual = Scene.Create("GhostVisual", Object);
        Part("GhostBody", _visual, visual.BodyMesh);
        if (visual.WindowMesh is not null)
        {
            Part("GhostWindows", _visual, visual.WindowMesh);
        }

        var rest = visual.WheelPositions ?? [];
        for (int i = 0; i < Math.Min(rest.Length, WheelIndex.Count); i++)
        {
            var wheel = Scene.Create(WheelIndex.Names[i], _visual);
            wheel.LocalPosition = rest[i];
            var turn = WheelIndex.IsLeft(i) ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Part("GhostTyre", wheel, visual.TyreMesh).LocalRotation = turn;
        }

        Place();
    }

    public void LateUpdate()
    {
        if (_run is null || _visual is null)
        {
            return;
        }

        bool shown = Engine.Settings.Graphics.Ghost;
        if (_visual.ActiveSelf != shown)
        {
            _visual.SetActive(shown);
        }

        Place();
    }

    private void Place()
    {
        // Between the last two steps by the frame's share of the next, as the player's car is shown.
        float step = Recorder is null ? 0f : Recorder.Steps + Engine.Time.StepBlend;
        var pose = _run!.PoseAt(step - 1f);
        Object.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private SceneObject Part(string name, SceneObject parent, Mesh mesh)
    {
        var o = Scene.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Look.Value;
        r.CastShadows = false;
        return o;
    }
}
