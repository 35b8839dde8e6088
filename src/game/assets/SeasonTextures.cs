using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Canvas = Velotra.Game.Assets.Canvas;

namespace Velotra.Game.Assets;

/// <summary>
/// The summer and winter textures of the five materials that carry the world's season: road, grass, the
/// conifers, the broadleaf trees and the bushes. Foliage is drawn white and takes its colour from these.
/// </summary>
public sealed class SeasonTextures
{
    private const int Size = 128;

    private static readonly Color Snow = new(0.93f, 0.95f, 0.98f);

    /// <param name="cache">Where painted textures are kept between starts, or null.</param>
    public SeasonTextures(Texture roadSummer, Texture grassSummer, TextureCache? cache = null)
    {
        RoadSummer = roadSummer;
        GrassSummer = grassSummer;
        Func<Texture>[] paint = [ConiferSummer, ConiferWinter, BroadleafSummer, BroadleafWinter, BushSummer, BushWinter, GrassWinter, () => RoadWinter(roadSummer)];
        string[] keys = ["conifer-summer", "conifer-winter", "broadleaf-summer", "broadleaf-winter", "bush-summer", "bush-winter", "grass-winter", "road-winter"];
        var t = new Texture[paint.Length];
        Parallel.For(0, paint.Length, i => t[i] = cache is null ? paint[i]() : cache.Get(keys[i], paint[i]));
        (Tree1Summer, Tree1Winter, Tree2Summer, Tree2Winter, BushSummerTexture, BushWinterTexture, GrassWinterTexture, RoadWinterTexture) =
            (t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7]);
    }

    public Texture RoadSummer { get; }

    public Texture RoadWinterTexture { get; }

    public Texture GrassSummer { get; }

    public Texture GrassWinterTexture { get; }

    public Texture Tree1Summer { get; }

    public Texture Tree1Winter { get; }

    public Texture Tree2Summer { get; }

    public Texture Tree2Winter { get; }

    public Texture BushSummerTexture { get; }

    public Texture BushWinterTexture { get; }

    /// <summary>Needles: dark green with lighter tips.</summary>
    private static Texture ConiferSummer() => Foliage("ConiferSummer", new Color(0.11f, 0.3f, 0.15f), 31, 0f);

    /// <summary>Needles under snow lying in clumps.</summary>
    private static Texture ConiferWinter() => Foliage("ConiferWinter", new Color(0.08f, 0.22f, 0.12f), 31, 0.55f);

    private static Texture BroadleafSummer() => Foliage("BroadleafSummer", new Color(0.2f, 0.45f, 0.16f), 37, 0f);

    /// <summary>Bare twigs, grey brown, with snow caught in the crown.</summary>
    private static Texture BroadleafWinter() => Foliage("BroadleafWinter", new Color(0.33f, 0.28f, 0.24f), 37, 0.5f);

    private static Texture BushSummer() => Foliage("BushSummer", new Color(0.18f, 0.42f, 0.15f), 41, 0f);

    private static Texture BushWinter() => Foliage("BushWinter", new Color(0.14f, 0.3f, 0.13f), 41, 0.7f);

    /// <summary>Leaves of a colour with light and dark clumps; <paramref name="snow"/> is the share under snow.</summary>
    private static Texture Foliage(string name, Color leaf, int seed, float snow)
    {
        var c = new Canvas(Size, Size, Color.White);
        c.Shade((uv, _) =>
        {
            float clumps = Noise.Fbm(uv, 4, 3, seed);
            float fine = Noise.Value(uv.X * 32f, uv.Y * 32f, 32, seed + 7);
            float k = 0.7f + (0.5f * clumps) + (fine > 0.75f ? 0.15f : 0f);
            var colour = leaf.Scaled(k) with { A = 1f };
            if (snow <= 0f)
            {
                return colour;
            }

            // Snow where the clump noise is high, with a soft edge and a little blue in its shade.
            float cover = Math.Clamp(((clumps + (fine * 0.3f)) - (1f - snow)) * 6f, 0f, 1f);
            return Color.Lerp(colour, Snow.Scaled(0.9f + (0.1f * fine)) with { A = 1f }, cover);
        });
        return c.ToTexture(name);
    }

    /// <summary>Grass under snow, a few tufts and bare patches showing through.</summary>
    private static Texture GrassWinter()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade((uv, _) =>
        {
            float n = Noise.Fbm(uv, 8, 4, 21);
            float tufts = Noise.Value(uv.X * 96f, uv.Y * 96f, 96, 29);
            var grass = new Color(0.28f, 0.36f, 0.2f);
            float bare = Math.Clamp((0.32f - n) * 8f, 0f, 1f) + (tufts > 0.88f ? 0.6f : 0f);
            var snow = Snow.Scaled(0.92f + (0.08f * n));
            return Color.Lerp(snow, grass, Math.Clamp(bare, 0f, 1f)) with { A = 1f };
        });
        return c.ToTexture("GrassWinter");
    }

    /// <summary>
    /// The summer road after snowfall: snow banked along its edges and loose between the wheel tracks, the
    /// tracks themselves dark and wet, the markings showing through where the snow is thin.
    /// </summary>
    private static Texture RoadWinter(Texture summer)
    {
        int w = summer.Width, h = summer.Height;
        var src = summer.Pixels;
        var px = new byte[src.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                float u = uv.X;
                float edge = MathF.Max(0f, 1f - (MathF.Min(u, 1f - u) / 0.16f));
                float track = MathF.Min(MathF.Abs(u - 0.3f), MathF.Abs(u - 0.7f));
                float loose = track > 0.09f ? 0.35f : 0f;
                float n = Noise.Fbm(uv, 8, 3, 47);
                float cover = Math.Clamp((edge * 1.4f) + loose + ((n - 0.5f) * 0.8f), 0f, 1f);

                // Wet asphalt: darker and a touch blue.
                float r = src[i] / 255f * 0.72f, g = src[i + 1] / 255f * 0.74f, b = src[i + 2] / 255f * 0.82f;
                float s = 0.9f + (0.08f * n);
                px[i] = ToByte(r + ((Snow.R * s) - r) * cover);
                px[i + 1] = ToByte(g + ((Snow.G * s) - g) * cover);
                px[i + 2] = ToByte(b + ((Snow.B * s) - b) * cover);
                px[i + 3] = 255;
            }
        }

        return new Texture("RoadWinter", w, h, px) { Repeat = summer.Repeat };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
