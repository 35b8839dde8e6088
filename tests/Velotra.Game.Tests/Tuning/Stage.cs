using Velotra.Game.Profile;
using Velotra.Game.Tuning;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tests.Tuning;

/// <summary>One car's materials as the program makes them at start-up: the authored look.</summary>
internal sealed class CarMaterials
{
    public static readonly Color AuthoredBody = new(0.5f, 0.5f, 0.5f);
    public static readonly Color AuthoredRims = new(0.6f, 0.6f, 0.6f);
    public static readonly Color AuthoredGlass = new(0.1f, 0.1f, 0.1f, 0.5f);
    public static readonly Texture AuthoredTexture = new("Authored", 1, 1, new byte[4]);

    public CarMaterials()
    {
        Body.MainTexture = AuthoredTexture;
        Body.SetFloat(Material.Glossiness, 0.7f);
    }

    public Material Body { get; } = new("Body", AuthoredBody);

    public Material Rims { get; } = new("Rims", AuthoredRims);

    public Material Windows { get; } = new("Windows", AuthoredGlass);
}

/// <summary>
/// A headless scene of its own, built by the test, on an in-memory profile. <see cref="Restart"/> stands for
/// a new run of the program: fresh materials in their authored look, the same profile, the scene built again.
/// </summary>
internal class Stage : IDisposable
{
    public static readonly IReadOnlyList<Texture> PaintJobs = [.. Enumerable.Range(1, 5).Select(i => new Texture("PaintJob" + i, 1, 1, new byte[4]))];
    public static readonly IReadOnlyList<SoundClip> Horns = [.. Enumerable.Range(1, 5).Select(i => new SoundClip("Horn" + i, new float[22050]))];

    public Stage(Action<Stage, Scene> build, params (string Key, int Value)[] profile)
    {
        Host = new GameHost(new Engine(ProfileStore.InMemory(), new MemoryLog()));
        Host.Engine.Scenes.Register("Stage", scene => build(this, scene));
        foreach (var (key, value) in profile)
        {
            Store.WriteInt(key, value);
        }

        Store.Written += Writes.Add;
        Host.Start(0);
        Frame();
    }

    public GameHost Host { get; }

    /// <summary>Every key written since the stage was set up, in order.</summary>
    public List<string> Writes { get; } = [];

    public CarMaterials Car { get; private set; } = new();

    public CarMaterials OtherCar { get; private set; } = new();

    public ProfileStore Store => Host.Engine.Store;

    public Scene Scene => Host.Scene;

    public Cash? Wallet => Scene.FindFirst<Cash>();

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new ArgumentException($"No object named '{name}'.");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public void Frame(int frames = 1) => Host.StepFrames(frames);

    public void Press(string name)
    {
        Host.Press(name);
        Frame();
    }

    public void Restart()
    {
        Car = new CarMaterials();
        OtherCar = new CarMaterials();
        Host.Engine.Scenes.LoadNow(0);
        Frame();
    }

    /// <summary>A canvas and, unless left out, a wallet: what a shop's scene has around it.</summary>
    public static SceneObject Screen(Scene scene, bool wallet = true)
    {
        var canvas = Canvas(scene, "TestCanvas");
        if (wallet)
        {
            scene.Create("Wallet").AddComponent<Cash>();
        }

        return canvas;
    }

    /// <summary>Holds the pointer down on a widget's centre for a frame, or lets it go.</summary>
    public void Pointer(string name, bool held)
    {
        var widget = Object(name).GetComponent<Widget>()!;
        Host.Engine.Input.PointerPosition = widget.Rect.Center;
        Host.Engine.Input.PointerHeld = held;
        Frame();
    }

    /// <summary>A mouse click on a widget, laid out first in case it was shown only this frame.</summary>
    public void Tap(string name)
    {
        Frame();
        Pointer(name, true);
        Pointer(name, false);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Plain box cars for accessory tests, built by the vehicle package's factory.</summary>
internal static class TestCars
{
    private static readonly Mesh Box = MakeBox();

    /// <summary>A car drawn with its own body material, dressed with its accessories.</summary>
    public static SceneObject Build(Scene scene, string name, Material body, SceneObject? parent = null, bool accessories = true)
    {
        var visual = new Velotra.Vehicles.VehicleVisual
        {
            BodyMesh = Box,
            BodyMaterial = body,
            RimMesh = Box,
            RimMaterial = new Material(name + "Rims", Color.White),
            TyreMesh = Box,
            TyreMaterial = new Material(name + "Tyre", Color.Black),
            WheelPositions = [new(0.8f, 0f, 1.3f), new(-0.8f, 0f, 1.3f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)],
            BodySize = new System.Numerics.Vector3(1.8f, 1.2f, 4.2f),
        };
        var car = Velotra.Vehicles.VehicleFactory.Build(scene, name, Velotra.Vehicles.VehiclePresets.Hatchback, visual, parent);
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        if (accessories)
        {
            AccessoryBuilder.AddTo(car);
        }

        return car;
    }

    private static Mesh MakeBox()
    {
        var b = new Velotra.Game.Assets.MeshBuilder();
        b.AddBox(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
        return b.Build("TestBox");
    }
}
