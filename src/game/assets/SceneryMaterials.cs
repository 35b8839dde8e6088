using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// The scenery's shared materials, one instance each for the whole program. Most props are
/// <see cref="Painted"/>: white, coloured by their vertex colours, so a whole street of props merges into
/// one mesh. Ground materials carry tiling textures.
/// </summary>
public sealed class SceneryMaterials
{
    /// <param name="cache">Where painted textures are kept between starts, or null.</param>
    public SceneryMaterials(TextureCache? cache = null)
    {
        // The textures are painted side by side: each is a pure function of its own pixels.
        Func<Texture>[] paint = [ProceduralTextures.Facade, ProceduralTextures.Asphalt, ProceduralTextures.Crossing, ProceduralTextures.DirtRoad,
            ProceduralTextures.Grass, ProceduralTextures.ShowroomTiles, () => ProceduralTextures.Checker()];
        string[] keys = ["facade", "asphalt", "crossing", "dirtroad", "grass", "showroomtiles", "checker"];
        var textures = new Texture[paint.Length];
        Parallel.For(0, paint.Length, i => textures[i] = cache is null ? paint[i]() : cache.Get(keys[i], paint[i]));

        Painted = Make("ScenePainted", null, 0.15f);
        Glow = new Material("SceneGlow", new Color(1f, 0.96f, 0.85f)) { Emission = new Color(0.9f, 0.85f, 0.7f) };
        Facade = Make("SceneFacade", textures[0], 0.3f);
        Road = Make("SceneRoad", textures[1], 0.1f);
        Crossing = Make("SceneCrossing", textures[2], 0.1f);
        DirtRoad = Make("SceneDirtRoad", textures[3], 0.05f);
        Grass = Make("SceneGrass", textures[4], 0.05f);
        ShowroomFloor = Make("ShowroomFloor", textures[5], 0.85f);
        FinishBanner = Make("SceneFinishBanner", textures[6], 0.2f);
        Seasons = new SeasonTextures(textures[1], textures[4], cache);
        Tree1 = Make("SceneConifer", Seasons.Tree1Summer, 0.05f);
        Tree2 = Make("SceneBroadleaf", Seasons.Tree2Summer, 0.05f);
        Bush = Make("SceneBush", Seasons.BushSummerTexture, 0.05f);
    }

    /// <summary>Conifer foliage, white geometry coloured by its (summer or winter) texture.</summary>
    public Material Tree1 { get; }

    /// <summary>Broadleaf and poplar foliage.</summary>
    public Material Tree2 { get; }

    public Material Bush { get; }

    /// <summary>The summer and winter textures of road, grass, both trees and bushes.</summary>
    public SeasonTextures Seasons { get; }

    /// <summary>White, coloured by vertex colours: buildings' roofs, kerbs, trees, signs, every prop.</summary>
    public Material Painted { get; }

    /// <summary>Lamp lenses, canopy and showroom light panels.</summary>
    public Material Glow { get; }

    /// <summary>Building walls: one window bay per texture repeat, tinted by the wall's vertex colour.</summary>
    public Material Facade { get; }

    /// <summary>Asphalt with edge lines and a dashed centre line.</summary>
    public Material Road { get; }

    public Material Crossing { get; }

    public Material DirtRoad { get; }

    public Material Grass { get; }

    public Material ShowroomFloor { get; }

    /// <summary>The checkered banner of the finish arch.</summary>
    public Material FinishBanner { get; }

    private static Material Make(string name, Texture? texture, float gloss)
    {
        var m = new Material(name, Color.White) { MainTexture = texture };
        m.SetFloat(Material.Glossiness, gloss);
        return m;
    }
}

/// <summary>Named colours of the scenery, for vertex colours on <see cref="SceneryMaterials.Painted"/>.</summary>
public static class Palette
{
    public static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    public static readonly Color Kerb = new(0.78f, 0.78f, 0.76f);
    public static readonly Color Pavement = new(0.55f, 0.55f, 0.54f);
    public static readonly Color Roof = new(0.36f, 0.36f, 0.38f);
    public static readonly Color Metal = new(0.5f, 0.52f, 0.55f);
    public static readonly Color DarkMetal = new(0.18f, 0.19f, 0.2f);
    public static readonly Color Bark = new(0.35f, 0.24f, 0.15f);
    public static readonly Color Leaf = new(0.2f, 0.45f, 0.16f);
    public static readonly Color Pine = new(0.11f, 0.3f, 0.15f);
    public static readonly Color Orange = new(0.95f, 0.42f, 0.06f);
    public static readonly Color SignYellow = new(0.98f, 0.78f, 0.1f);
    public static readonly Color SignRed = new(0.85f, 0.08f, 0.08f);
    public static readonly Color SignWhite = new(0.95f, 0.95f, 0.95f);
    public static readonly Color SignBlue = new(0.1f, 0.35f, 0.75f);
    public static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    public static readonly Color Wood = new(0.55f, 0.4f, 0.25f);
    public static readonly Color ShowroomWall = new(0.86f, 0.87f, 0.9f);
    public static readonly Color ShowroomAccent = new(0.16f, 0.2f, 0.3f);

    /// <summary>Wall colours for buildings; pick by index.</summary>
    public static readonly Color[] Walls =
    [
        new(0.85f, 0.8f, 0.7f), new(0.72f, 0.55f, 0.45f), new(0.65f, 0.7f, 0.78f), new(0.9f, 0.88f, 0.84f),
        new(0.6f, 0.62f, 0.58f), new(0.78f, 0.66f, 0.5f), new(0.55f, 0.6f, 0.68f), new(0.82f, 0.74f, 0.68f),
    ];
}
