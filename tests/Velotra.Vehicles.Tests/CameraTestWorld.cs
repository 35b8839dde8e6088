/*
 * Builds a small in-memory game for tests that need the camera, dashboard and player input wired
 * to one car. Create makes a host over an in-memory store and log, registers Build as the scene's
 * builder, starts the scene and steps two frames, so callers get a world that has already run.
 * Build fills in Car, Camera, Dashboard and Driver, which are null before it runs. Tests then set
 * pointer or key state on Input, advance time with Frames and read the results from those objects.
 * Disposing the world disposes the host.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Vehicles.Tests;

/// <summary>
/// A headless scene with flat ground, the player's car at the origin facing +z, a driving camera, the
/// dashboard and the player's input, for the camera, dashboard and input tests.
/// </summary>
internal sealed class CameraTestWorld : IDisposable
{
    private CameraTestWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public InputState Input => Host.Engine.Input;

    public Scene Scene => Host.Scene;

    public VehicleController Car { get; private set; } = null!;

    public DrivingCamera Camera { get; private set; } = null!;

    public DrivingDashboard Dashboard { get; private set; } = null!;

    public PlayerDriveInput Driver { get; private set; } = null!;

    public VehicleSettings Settings => VehicleSettings.Of(Engine);

    /// <param name="menuMode">The camera orbits the display car, as in the garage.</param>
    /// <param name="extra">More scenery, built with the scene.</param>
    public static CameraTestWorld Create(bool menuMode = false, Action<Scene>? extra = null, Vector2? window = null)
    {
        // The in-memory store gives each world its own profile, so a value one test saves, such as
        // "cam", cannot reach another.
        var host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        var world = new CameraTestWorld(host);
        host.Engine.Scenes.Register("Test", scene => world.Build(scene, menuMode, extra));
        // Set before the start, so the dashboard is built and laid out for this window size from
        // the first frame.
        host.Engine.Input.WindowSize = window ?? new Vector2(1920, 1080);
        host.Start(0);
        host.StepFrames(2);
        return world;
    }

    public void Frames(int n) => Host.StepFrames(n);

    /// <summary>Puts the pointer on the centre of a widget, in window pixels, and holds it down.</summary>
    public void Hold(Widget widget)
    {
        Input.PointerPosition = widget.Rect.Center * Engine.Ui.Scale;
        Input.PointerHeld = true;
    }

    public void PointAt(Vector2 canvas) => Input.PointerPosition = canvas * Engine.Ui.Scale;

    public void Release() => Input.PointerHeld = false;

    /// <summary>
    /// Throws both when no object has the name and when the object lacks a T, so a renamed widget
    /// fails here with its name and not later as a null.
    /// </summary>
    public T Widget<T>(string name)
        where T : Widget => Scene.Find(name)?.GetComponent<T>() ?? throw new ArgumentException($"No {typeof(T).Name} '{name}'.");

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene, bool menuMode, Action<Scene>? extra)
    {
        var ground = scene.Create("Ground");
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
        ground.LocalPosition = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        var manager = scene.Create("Vehicles").AddComponent<VehicleSceneManager>();
        var car = VehicleFactory.Build(scene, "PlayerCar", VehiclePresets.Hatchback, TestVisual());
        // Kinematic, so pedal and steering tests can read Car.Input while the car stays where the
        // test put it.
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        Car = car.GetComponent<VehicleController>()!;
        manager.RegisterPlayerVehicle(Car);

        var cameraObject = scene.Create("MainCamera");
        cameraObject.AddComponent<Camera>();
        Camera = cameraObject.AddComponent<DrivingCamera>();
        Camera.MenuMode = menuMode;
        manager.activePlayerCamera = Camera;

        Dashboard = DashboardBuilder.Build(scene);
        Driver = scene.Create("PlayerInput").AddComponent<PlayerDriveInput>();
        extra?.Invoke(scene);
    }

    private static VehicleVisual TestVisual()
    {
        var mesh = Quad();
        var paint = new Material("TestPaint", Color.White);
        // Body and wheels share one quad, as the tests look at positions and input, not at the
        // picture. The wheels come front pair first (z = 1.3), then rear, with +x before -x.
        return new VehicleVisual
        {
            BodyMesh = mesh,
            BodyMaterial = paint,
            RimMesh = mesh,
            RimMaterial = paint,
            TyreMesh = mesh,
            TyreMaterial = paint,
            WheelPositions = [new(0.75f, 0.33f, 1.3f), new(-0.75f, 0.33f, 1.3f), new(0.75f, 0.33f, -1.3f), new(-0.75f, 0.33f, -1.3f)],
            BodySize = new Vector3(1.8f, 1.2f, 4.2f),
            BodyCenter = new Vector3(0f, 0.8f, 0f),
        };
    }

    /// <summary>
    /// A flat unit square facing up. The index order 0, 2, 1 gives a cross product along +y, in
    /// agreement with the normals.
    /// </summary>
    private static Mesh Quad() => new(
        "TestQuad",
        [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
        null,
        [0, 2, 1, 0, 3, 2]);
}
