using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Platform;
using Canvas = Velotra.Game.Assets.Canvas;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// The city's materials: the shared scenery materials, plus the ground pieces only the city has (the
/// four-lane highway, bare junction asphalt, pavement slabs). Made once per program (per
/// <see cref="GameAssets"/>) and shared by every load of the gameplay scene.
/// </summary>
public sealed class CityLook
{
    private CityLook(SceneryMaterials scenery)
    {
        Scenery = scenery;
        Highway = Textured("Highway", HighwayTexture());
        Junction = Textured("Junction", JunctionTexture());
        Pavement = Textured("Pavement", Slabs());
    }

    /// <summary>Props (Painted, Glow, FinishBanner), roads, grass and dirt.</summary>
    public SceneryMaterials Scenery { get; }

    public Material Highway { get; }

    public Material Junction { get; }

    public Material Pavement { get; }

    /// <summary>The city's materials over the engine's assets, made on first use and kept by the engine.</summary>
    public static CityLook For(Engine engine, GameAssets assets) => engine.Cache.GetOrAdd(() => new CityLook(assets.Scenery));

    /// <summary>Flat ground materials, whose meshes cast no shadow.</summary>
    public bool IsGround(Material material) =>
        material == Scenery.Grass || material == Scenery.Road || material == Scenery.DirtRoad
        || material == Highway || material == Junction || material == Pavement;

    private static Material Textured(string name, Texture texture)
    {
        var m = new Material(name, Color.White) { MainTexture = texture };
        m.SetFloat(Material.Glossiness, 0.1f);
        return m;
    }

    private static Color Asphalt(Vector2 uv)
    {
        float k = 0.2f + (0.07f * Noise.Fbm(uv, 8, 4, 9));
        return new Color(k, k, k * 1.04f);
    }

    private static Texture JunctionTexture()
    {
        var c = new Canvas(128, 128, Color.White);
        c.Shade((uv, _) => Asphalt(uv));
        return c.ToTexture("JunctionAsphalt");
    }

    /// <summary>
    /// One highway tile (20 m): solid edge lines, a yellow centre line and dashed lane lines, running along
    /// the texture's v axis.
    /// </summary>
    private static Texture HighwayTexture()
    {
        const float Metres = CityMap.Tile;
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.95f, 0.78f, 0.15f);
        var c = new Canvas(256, 256, Color.White);
        c.Shade((uv, _) =>
        {
            float u = uv.X * Metres;
            bool dash = (uv.Y * Metres % 10f) < 4f;
            float fromEdge = MathF.Min(u, Metres - u);
            float fromCentre = MathF.Abs(u - (Metres / 2f));
            return (fromEdge > 1.2f && fromEdge < 1.45f) || (MathF.Abs(fromCentre - 4.6f) < 0.12f && dash) ? white
                : fromCentre > 0.1f && fromCentre < 0.3f ? yellow
                : Asphalt(uv);
        });
        return c.ToTexture("HighwayMarkings");
    }

    /// <summary>Pavement slabs, two by two per repeat, with darker joints.</summary>
    private static Texture Slabs()
    {
        const int Size = 64;
        var c = new Canvas(Size, Size, Color.White);
        c.Shade((uv, _) =>
        {
            int x = (int)(uv.X * Size), y = (int)(uv.Y * Size);
            if (x % 32 == 0 || y % 32 == 0)
            {
                return new Color(0.5f, 0.5f, 0.5f);
            }

            float n = Noise.Hash(x, y, 11) * 0.25f;
            return new Color(0.66f + n, 0.65f + n, 0.62f + n);
        });
        return c.ToTexture("PavementSlabs");
    }
}
