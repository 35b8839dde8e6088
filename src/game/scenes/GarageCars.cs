using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Garage;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes;

/// <summary>The garage's cars and showroom.</summary>
public static class GarageCars
{
    private static readonly string[] FrontWheels = ["Wheel_FL", "Wheel_FR"];
    private static Texture? _padlock;

    public static Texture PadlockTexture => _padlock ??= MakePadlock();

    /// <summary>A hidden, frozen template of garage car k (1 to 4): its controller off, its body kinematic.</summary>
    public static SceneObject Template(Scene scene, GameAssets assets, int k, SceneObject parent)
    {
        var car = GameCars.Build(scene, assets, k, "Vehicle" + k, parent);
        var controller = car.GetComponent<VehicleController>();
        if (controller is not null)
        {
            controller.Enabled = false;
        }

        var body = car.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }

        // The display cars show their front wheels turned a little, as cars in a showroom stand.
        foreach (var name in FrontWheels)
        {
            var wheel = car.FindChild(name);
            if (wheel is not null)
            {
                wheel.AddComponent<MenuWheels>().leftwheel = true;
            }
        }

        return car;
    }

    /// <summary>Height of the display platform's top; the display spot stands a wheel radius above it.</summary>
    public const float PlatformTop = 0.13f;

    /// <summary>The showroom's merged meshes, kept by the engine so each garage load reuses them.</summary>
    private sealed record ShowroomMeshes(IReadOnlyList<(Mesh Mesh, Material Material)> Meshes);

    private static IReadOnlyList<(Mesh Mesh, Material Material)> MergeShowroom(GameAssets a)
    {
        var merge = new StaticMerge();
        Scenery.AddShowroomFloor(merge.For(a.Scenery.ShowroomFloor), Matrix4x4.Identity, 16f, 12f);
        // The open side faces the camera, which looks at the car from its front.
        Scenery.AddShowroomWalls(merge.For(a.Scenery.Painted), merge.For(a.Scenery.Glow), Matrix4x4.CreateRotationY(MathF.PI), 16f, 12f, 5f, World.GarageView.DoorwayInWallPiece);
        AddFrontWall(merge.For(a.Scenery.Painted), Room.Min, Room.Max);
        World.GarageView.AddOutside(merge, a.Scenery);
        return merge.Build("Showroom");
    }

    /// <summary>The showroom's inside, floor to ceiling, which the garage camera never leaves.</summary>
    public static readonly (Vector3 Min, Vector3 Max) Room = (new Vector3(-8f, 0f, -6f), new Vector3(8f, 5f, 6f));

    /// <summary>The showroom: floor, walls with light panels and the display platform, merged once per program.</summary>
    public static void Showroom(Scene scene, GameAssets assets)
    {
        var meshes = scene.Engine.Cache.GetOrAdd(() => new ShowroomMeshes(MergeShowroom(assets))).Meshes;
        var root = scene.Create("Showroom");
        foreach (var (mesh, material) in meshes)
        {
            var o = scene.Create(mesh.Name, root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Static = true;
        }

        var floor = scene.Create("ShowroomFloorCollider", root);
        floor.Position = new Vector3(0f, PlatformTop - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 12f);

        var lamp = scene.Create("ShowroomLamp", root);
        lamp.Position = new Vector3(0f, 4.2f, -1f);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 0.6f;
        light.Range = 10f;
    }

    /// <summary>
    /// Closes the showroom's open side, facing in: the camera stays inside the room, so when the player turns
    /// it round it sees a wall there and not the dark beyond.
    /// </summary>
    private static void AddFrontWall(MeshBuilder b, Vector3 min, Vector3 max)
    {
        float z = max.Z;
        b.AddQuad(new Vector3(max.X, min.Y, z), new Vector3(min.X, min.Y, z), new Vector3(min.X, max.Y, z), new Vector3(max.X, max.Y, z), Palette.ShowroomWall.Scaled(0.9f));
        float width = max.X - min.X;
        b.AddBox(new Vector3(0f, 1.1f, z - 0.02f), new Vector3(width, 0.5f, 0.04f), null, Palette.ShowroomAccent, BoxFaces.Back | BoxFaces.Top | BoxFaces.Bottom);
        b.AddBox(new Vector3(0f, 0.08f, z - 0.02f), new Vector3(width, 0.16f, 0.04f), null, Palette.Black, BoxFaces.Back | BoxFaces.Top);
    }

    private static Texture MakePadlock()
    {
        const int w = 48;
        const int h = 56;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool body = y >= 24 && x >= 4 && x < w - 4;
                float dx = x - (w / 2f);
                float dy = y - 24f;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                bool shackle = y < 26 && d >= 11f && d <= 17f;
                bool keyhole = y >= 34 && y < 46 && MathF.Abs(dx) < 3f;
                bool on = (body || shackle) && !keyhole;
                int i = ((y * w) + x) * 4;
                byte v = body ? (byte)235 : (byte)200;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = on ? (byte)255 : (byte)0;
            }
        }

        return new Texture("Padlock", w, h, px) { Repeat = false };
    }
}
