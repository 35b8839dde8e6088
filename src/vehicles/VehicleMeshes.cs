using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>The package's own simple meshes (light bar, on-foot figure), made once for the program.</summary>
internal static class VehicleMeshes
{
    private static readonly Lazy<Mesh> UnitCube = new(() => Box(Vector3.One, "VehicleUnitCube"));

    /// <summary>A 1 m cube centred on its origin; scale its object to size it.</summary>
    public static Mesh Cube => UnitCube.Value;

    public static Mesh Box(Vector3 size, string name)
    {
        var h = size * 0.5f;
        var verts = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var idx = new ushort[36];
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var nn = n[f];
            var u = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(nn, u);
            int b = f * 4;
            var c = nn * h;
            var uu = u * h;
            var vv = v * h;
            verts[b] = c - uu - vv;
            verts[b + 1] = c + uu - vv;
            verts[b + 2] = c + uu + vv;
            verts[b + 3] = c - uu + vv;
            uvs[b] = new(0, 0);
            uvs[b + 1] = new(1, 0);
            uvs[b + 2] = new(1, 1);
            uvs[b + 3] = new(0, 1);
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = nn;
            }

            // With v = n x u the corners run counter-clockwise seen from outside.
            int t = f * 6;
            idx[t] = (ushort)b;
            idx[t + 1] = (ushort)(b + 1);
            idx[t + 2] = (ushort)(b + 2);
            idx[t + 3] = (ushort)b;
            idx[t + 4] = (ushort)(b + 2);
            idx[t + 5] = (ushort)(b + 3);
        }

        return new Mesh(name, verts, normals, uvs, null, idx);
    }
}
