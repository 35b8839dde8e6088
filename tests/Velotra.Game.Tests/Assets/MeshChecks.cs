/*
 * Checks one mesh for whole triangles, vertex count, index range, unit normals and winding, and
 * fails at the first broken rule. The index checks come first because the winding loop reads
 * vertices and normals through those indices.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Tests.Assets;

/// <summary>Invariants every mesh the game makes must hold, whatever made it.</summary>
internal static class MeshChecks
{
    public static void Valid(Mesh mesh)
    {
        Assert.True(mesh.Indices.Length % 3 == 0, $"{mesh.Name}: index count is not a multiple of 3");
        // Keeps each index within 16 bits.
        Assert.True(mesh.Vertices.Length <= 65535, $"{mesh.Name}: {mesh.Vertices.Length} vertices");
        foreach (var i in mesh.Indices)
        {
            Assert.True(i < mesh.Vertices.Length, $"{mesh.Name}: index {i} out of {mesh.Vertices.Length}");
        }

        foreach (var n in mesh.Normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }

        // Winding must agree with the normals, or back-face culling hides the face.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area in length. Near zero its direction is
            // only rounding noise, so slivers are skipped.
            if (face.LengthSquared() < 1e-14f)
            {
                continue;
            }

            // Corners of a smooth surface have different normals; their sum gives the general
            // direction to compare with.
            var n = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{mesh.Name}: triangle {t / 3} is wound against its normals");
        }
    }
}
