/*
 * Assembles a car's visual from two box meshes, one for the body and one shared by rims and tyres,
 * each built from its full size as eight corner points.
 */
using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Bench;

/// <summary>A saloon-sized car of boxes for headless benches; drawing is not measured.</summary>
internal static class BenchCar
{
    public static VehicleVisual Visual()
    {
        var box = Box(new Vector3(1.8f, 1.3f, 4.3f));
        var wheel = Box(new Vector3(0.22f, 0.66f, 0.66f));
        // BodySize repeats the size given to the body's box, so change both together.
        return new VehicleVisual
        {
            BodyMesh = box,
            BodyMaterial = new Material("BenchBody", Color.White),
            RimMesh = wheel,
            RimMaterial = new Material("BenchRim", Color.White),
            TyreMesh = wheel,
            TyreMaterial = new Material("BenchTyre", Color.Black),
            WheelPositions = [new(0.8f, 0f, 1.35f), new(-0.8f, 0f, 1.35f), new(0.8f, 0f, -1.35f), new(-0.8f, 0f, -1.35f)],
            BodySize = new Vector3(1.8f, 1.3f, 4.3f),
            BodyCenter = new Vector3(0f, 0.45f, 0f),
        };
    }

    private static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        // Bits 0, 1 and 2 of the index pick the sign of x, y and z: the body's corner 5 (binary
        // 101) is (0.9, -0.65, 2.15).
        Vector3[] v = [.. Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z))];
        return new Mesh("BenchBox", v, new Vector3[8], new Vector2[8], null, []);
    }
}
