/*
 * Builds a small set of standing figures in the constructor, one mesh per shirt colour, with the
 * colours baked into the geometry so that one shared material can paint them all.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>The one paint every figure shares; the clothes are vertex colours.</summary>
internal sealed class PersonMaterial
{
    public Material Material { get; } = new("PersonPaint", Color.White);
}

/// <summary>A few figures in different clothes, feet at the origin, facing +z: one mesh each.</summary>
internal sealed class PersonLooks
{
    public PersonLooks()
    {
        Color[] shirts = [new(0.75f, 0.2f, 0.18f), new(0.2f, 0.35f, 0.7f), new(0.9f, 0.85f, 0.7f), new(0.25f, 0.55f, 0.3f), new(0.15f, 0.15f, 0.17f), new(0.85f, 0.55f, 0.15f)];
        Color[] skins = [new(0.87f, 0.7f, 0.57f), new(0.6f, 0.42f, 0.3f), new(0.38f, 0.26f, 0.18f)];
        var legs = new Color(0.18f, 0.2f, 0.28f);
        Meshes = new Mesh[shirts.Length];
        for (int i = 0; i < shirts.Length; i++)
        {
            var b = new MeshBuilder();
            // Skins repeat every three figures, so 0 and 3 share one; a shirt added above makes
            // another figure without needing a new skin.
            var skin = skins[i % skins.Length];
            // Sizes are full extents about the centre: 0.42 ± 0.42 puts the soles at y = 0 and the
            // hips at 0.84, where the torso begins (1.16 - 0.32).
            b.AddBox(new Vector3(0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.18f), color: legs);
            b.AddBox(new Vector3(-0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.18f), color: legs);
            b.AddBox(new Vector3(0f, 1.16f, 0f), new Vector3(0.44f, 0.64f, 0.24f), color: shirts[i]);
            b.AddBox(new Vector3(0.28f, 1.12f, 0f), new Vector3(0.1f, 0.58f, 0.12f), color: shirts[i]);
            b.AddBox(new Vector3(-0.28f, 1.12f, 0f), new Vector3(0.1f, 0.58f, 0.12f), color: shirts[i]);
            b.AddSphere(new Vector3(0f, 1.62f, 0f), 0.13f, 8, 5, skin);
            Meshes[i] = b.Build($"Person_{i}");
        }
    }

    public Mesh[] Meshes { get; }
}
