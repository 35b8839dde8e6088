using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

/// <summary>Plain box meshes for test cars and scenery.</summary>
internal static class TestMeshes
{
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<ushort>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var b = (ushort)verts.Count;
            verts.AddRange([(n - u - v) * h, (n + u - v) * h, (n + u + v) * h, (n - u + v) * h]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }

        return new Mesh("TestBox", [.. verts], [.. normals], [.. uvs], null, [.. idx]);
    }

    /// <summary>A saloon-sized car of boxes: wheel centres at y = 0, the ground 0.33 m below them at rest.</summary>
    public static VehicleVisual Car(string name) => new()
    {
        BodyMesh = Box(new Vector3(1.8f, 1.3f, 4.3f)),
        BodyMaterial = new Material(name + "Body", new Color(0.8f, 0.2f, 0.2f)),
        WindowMesh = Box(new Vector3(1.6f, 0.5f, 2f)),
        WindowMaterial = new Material(name + "Windows", new Color(0.2f, 0.3f, 0.4f, 0.5f)),
        RimMesh = Box(new Vector3(0.2f, 0.45f, 0.45f)),
        RimMaterial = new Material(name + "Rims", Color.White),
        TyreMesh = Box(new Vector3(0.22f, 0.66f, 0.66f)),
        TyreMaterial = new Material("Tyre", Color.Black),
        WheelPositions = [new(0.8f, 0f, 1.35f), new(-0.8f, 0f, 1.35f), new(0.8f, 0f, -1.35f), new(-0.8f, 0f, -1.35f)],
        WheelRadius = 0.33f,
        BodySize = new Vector3(1.8f, 1.3f, 4.3f),
        BodyCenter = new Vector3(0f, 0.45f, 0f),
    };
}

/// <summary>
/// A headless world: a large flat static ground (its top at y = 0), a vehicle scene manager, and one car
/// built by the factory standing at the origin facing +z, registered as the player's.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private TestWorld(GameHost host, VehicleController car)
    {
        Host = host;
        Car = car;
    }

    public GameHost Host { get; }

    public Scene Scene => Host.Scene;

    public VehicleController Car { get; }

    public RigidBody Body => Car.Rigid!;

    public VehicleSceneManager Manager => Scene.FindFirst<VehicleSceneManager>()!;

    public VehicleSettings Settings => VehicleSettings.Of(Host.Engine);

    /// <summary>Seconds to settle on the suspension before a test drives.</summary>
    public const float Settle = 1.5f;

    public static TestWorld Create(VehicleStats? stats = null, Action<Scene>? extras = null, int behavior = 0)
    {
        var host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        VehicleSettings.Of(host.Engine).behaviorSelectedIndex = behavior;
        host.Engine.Scenes.Register("Test", s =>
        {
            var ground = s.Create("Ground");
            ground.Position = new Vector3(0f, -0.5f, 5000f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 12000f);
            s.Create("VehicleManager").AddComponent<VehicleSceneManager>();
            var car = VehicleFactory.Build(s, "PlayerCar", stats ?? VehiclePresets.Saloon, TestMeshes.Car("Test"));
            car.Tag = "Player";
            car.Position = new Vector3(0f, 0.4f, 0f);
            extras?.Invoke(s);
        });
        host.Start(0);
        var controller = host.Scene.Find("PlayerCar")!.GetComponent<VehicleController>()!;
        return new TestWorld(host, controller);
    }

    public void Drive(float throttle = 0f, float brake = 0f, float steer = 0f, bool handbrake = false) =>
        Car.Input = new DriveInput { Throttle = throttle, Brake = brake, Steer = steer, Handbrake = handbrake };

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>Drives with the given input until the speed reaches kmh or the time runs out; returns the seconds taken.</summary>
    public float DriveUntil(float kmh, float maxSeconds, float throttle = 1f)
    {
        Drive(throttle);
        float t = 0f;
        while (t < maxSeconds && Car.speed < kmh)
        {
            Host.Step(0.1f);
            t += 0.1f;
        }

        return t;
    }

    public void Dispose() => Host.Dispose();
}
