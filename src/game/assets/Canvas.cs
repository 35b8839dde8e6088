using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// A float RGBA image to paint procedural textures on. Row 0 is v = 0. Noise is periodic over the image so
/// repeating textures tile without seams.
/// </summary>
internal sealed class Canvas
{
    private readonly Color[] _pixels;

    public Canvas(int width, int height, Color fill)
    {
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, fill);
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Calls <paramref name="shade"/> for every pixel with its centre in UV space (0..1).</summary>
    /// <summary>
    /// Sets every pixel from its centre's uv and its colour. Rows are shaded in parallel (the textures are made
    /// while the game starts), so the function must read nothing but its arguments and pure functions of them.
    /// </summary>
    public void Shade(Func<Vector2, Color, Color> shade) => Parallel.For(0, Height, y =>
    {
        for (int x = 0; x < Width; x++)
        {
            var uv = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Height);
            this[x, y] = shade(uv, this[x, y]);
        }
    });

    public void FillRect(int x0, int y0, int x1, int y1, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                this[x, y] = Blend(this[x, y], c);
            }
        }
    }

    public static Color Blend(Color under, Color over)
    {
        float a = over.A;
        return new Color(
            under.R + ((over.R - under.R) * a),
            under.G + ((over.G - under.G) * a),
            under.B + ((over.B - under.B) * a),
            MathF.Max(under.A, a));
    }

    public Texture ToTexture(string name, bool repeat = true)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i];
            bytes[(i * 4) + 0] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = ToByte(c.A);
        }

        return new Texture(name, Width, Height, bytes) { Repeat = repeat };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Deterministic value noise, periodic with the given period so textures tile.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise at (x, y) in lattice cells, wrapping every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed);
        float b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed);
        float d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>Fractal noise over UV (0..1 wraps), starting at <paramref name="cells"/> cells across.</summary>
    public static float Fbm(Vector2 uv, int cells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(uv.X * cells, uv.Y * cells, cells, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }

        return sum / norm;
    }
}
