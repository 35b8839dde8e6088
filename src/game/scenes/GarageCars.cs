using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes;

/// <summary>The garage's cars and showroom.</summary>
public static class GarageCars
{
    private static Texture? _padlock;

    public static Texture PadlockTexture => _padlock ??= MakePadlock();

    public static Texture? LoadingPicture(GameAssets assets) => null;

    /// <summary>A hidden, frozen template of garage car k (1 to 4): its controller off, its body kinematic.</summary>
    public static SceneObject Template(Scene scene, GameAssets assets, int k, SceneObject parent)
    {
        var spec = new VehicleSpec("Car" + k, 1200f, 100f, 1f, 180f);
        var color = k switch { 1 => new Color(0.8f, 0.1f, 0.1f), 2 => new Color(0.5f, 0.6f, 0.75f), 3 => new Color(0.15f, 0.4f, 0.2f), _ => new Color(0.95f, 0.8f, 0.1f) };
        var box = Box(new Vector3(1.8f, 1.2f, 4.2f));
        var visual = new VehicleVisual
        {
            BodyMesh = box,
            BodyMaterial = new Material("Car" + k + "Body", color),
            RimMesh = box,
            RimMaterial = new Material("Car" + k + "Rims", Color.White),
            TyreMesh = box,
            TyreMaterial = new Material("Tyre", Color.Black),
            WheelPositions = [new(0.8f, 0f, 1.3f), new(-0.8f, 0f, 1.3f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)],
            BodySize = new Vector3(1.8f, 1.2f, 4.2f),
        };
        var car = VehicleFactory.Build(scene, "Vehicle" + k, spec, visual, parent);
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

        return car;
    }

    public static void Showroom(Scene scene, GameAssets assets)
    {
        var floor = scene.Create("ShowroomFloor");
        floor.Position = new Vector3(0f, -0.55f, 0f);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Box(new Vector3(30f, 0.2f, 30f));
        r.Material = new Material("Floor", new Color(0.3f, 0.3f, 0.33f));
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.2f, 30f);
    }

    internal static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var uu = u * h;
            var vv = v * h;
            ushort b = (ushort)verts.Count;
            verts.AddRange([c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh("Box", [.. verts], [.. normals], [.. uvs], null, [.. idx]);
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
