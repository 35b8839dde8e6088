using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Jobs;

/// <summary>The real city, headless, with the player's car and a player's pointer and keys.</summary>
internal sealed class CityStage : IDisposable
{
    private CityStage(GameHost host) => Host = host;

    public GameHost Host { get; }

    public Scene Scene => Host.Scene;

    public ProfileStore Store => Host.Engine.Store;

    public SceneObject Car => Assert.Single(Host.PlayerCars());

    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    public VehicleController Controller => Car.GetComponent<VehicleController>()!;

    public static CityStage Start(int car = 1, int level = 4, int cash = 0)
    {
        var stage = new CityStage(GameplayHost.Start(car, level, cash));
        stage.Host.Step(0.5f);
        return stage;
    }

    public SceneObject Object(string name) => Host.Object(name);

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Puts the car at a point on the ground, facing a direction, rolling at a speed in km/h.</summary>
    public void Place(Vector3 ground, Vector3 facing, float kmh = 0f)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        Body.IsKinematic = false;
        Body.Teleport(new Vector3(ground.X, -39.35f, ground.Z), rotation);
        Body.Velocity = Vector3.Normalize(facing) * (kmh / 3.6f);
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Moves the car out of the way, somewhere on an empty stretch of road.</summary>
    public void Away() => Place(new Vector3(-20f * 3f, -40f, -20f * 21f), Vector3.UnitX);

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>Clicks a widget with the pointer: down on its centre for a frame, then up.</summary>
    public void Click(string name)
    {
        var widget = Object(name).GetComponent<Widget>() ?? throw new ArgumentException($"'{name}' is no widget.");
        var input = Host.Engine.Input;
        input.PointerPosition = widget.Rect.Center * Host.Engine.Ui.Scale;
        input.PointerHeld = true;
        Host.StepFrames(1);
        input.PointerHeld = false;
        Host.StepFrames(1);
    }

    /// <summary>Taps a key: held for a frame, then let go.</summary>
    public void Tap(Key key)
    {
        Host.Engine.Input.SetKey(key, true);
        Host.StepFrames(1);
        Host.Engine.Input.SetKey(key, false);
        Host.StepFrames(1);
    }

    public void Dispose() => Host.Dispose();
}
