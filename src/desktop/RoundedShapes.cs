using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velotra.Desktop;

/// <summary>
/// Rounded rectangles and their outlines, the very pixels raylib's own shapes of <see cref="Segments"/>
/// segments a corner cover, in a few quads: straight parts as plain quads, each corner as one quad over a
/// mask of the pixels raylib's fan of triangles covers there, made once for that corner's size and place
/// within a pixel and kept in one small texture with a white block for the straight parts, so a panel is
/// one texture. A software renderer sets up every triangle and shades each 4x4 block a triangle touches, so
/// a corner's eight slivers cost far more than its few pixels.
/// A corner not seen before is drawn by raylib in that frame; its mask is made and uploaded at the start of
/// the next, before anything drawn uses the texture.
/// </summary>
internal sealed unsafe class RoundedShapes : IDisposable
{
    public const int Segments = 8;

    private const int Size = 1024;
    private const int WhiteBlock = 4;
    private const float Step = 90f / Segments;
    private const float Deg2Rad = MathF.PI / 180f;
    private static readonly float[] StartAngles = [180f, 270f, 0f, 90f];

    // Grey and alpha per texel, white throughout: the alpha is the mask.
    private readonly byte[] _pixels = new byte[Size * Size * 2];
    private readonly Dictionary<Corner, Slot> _slots = [];
    private readonly List<Corner> _wanted = [];
    private readonly Vector2[] _inner = new Vector2[Segments + 1];
    private readonly Vector2[] _outer = new Vector2[Segments + 1];
    private readonly Slot[] _four = new Slot[4];
    private Texture2D _texture;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _full;

    /// <summary>
    /// Whether the masks may stand in for raylib's shapes: only where each pixel is drawn once. With
    /// multisampling raylib's edges are smoothed, which a mask of whole pixels is not.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Shapes drawn from the masks since the last <see cref="BeginFrame"/> (the rest raylib drew).</summary>
    public int FromMasks { get; private set; }

    /// <summary>
    /// Makes and uploads the masks the last frame asked for; call before anything of this frame is drawn with
    /// them, so no draw still waiting in the renderer sees the texture change.
    /// </summary>
    public void BeginFrame()
    {
        FromMasks = 0;
        if (_texture.Id == 0)
        {
            Clear();
            fixed (byte* p = _pixels)
            {
                _texture = Raylib.LoadTextureFromImage(new Image { Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha, Data = p });
            }

            Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        }

        if (_full)
        {
            // Widgets that keep moving fill the texture with masks of every place they passed: start afresh.
            Clear();
            Upload(0, Size);
            return;
        }

        if (_wanted.Count == 0)
        {
            return;
        }

        int top = Size, bottom = 0;
        foreach (var key in _wanted)
        {
            if (!Make(key, out var slot))
            {
                _full = true;
                break;
            }

            _slots[key] = slot;
            top = Math.Min(top, slot.Y);
            bottom = Math.Max(bottom, slot.Y + slot.Height);
        }

        _wanted.Clear();
        if (bottom > top)
        {
            Upload(top, bottom);
        }
    }

    /// <summary>As <see cref="Raylib.DrawRectangleRec"/>, from the white block, so it joins the panels' batch.</summary>
    public void Rect(Rectangle rec, RColor color)
    {
        if (_texture.Id == 0)
        {
            Raylib.DrawRectangleRec(rec, color);
            return;
        }

        Begin(color);
        Quad(rec.X, rec.Y, rec.X + rec.Width, rec.Y + rec.Height);
        End();
    }

    /// <summary>As <see cref="Raylib.DrawRectangleRounded"/> with <see cref="Segments"/> segments.</summary>
    public void Fill(Rectangle rec, float roundness, RColor color)
    {
        if (roundness <= 0f || rec.Width < 1f || rec.Height < 1f)
        {
            Raylib.DrawRectangleRec(rec, color);
            return;
        }

        roundness = MathF.Min(roundness, 1f);
        float radius = Radius(rec, roundness);
        if (radius <= 0f)
        {
            return;
        }

        if (!Ready(rec, radius, 0f))
        {
            Raylib.DrawRectangleRounded(rec, roundness, Segments, color);
            return;
        }

        float right = rec.X + rec.Width, bottom = rec.Y + rec.Height;
        FromMasks++;
        Begin(color);
        Quad(rec.X + radius, rec.Y, right - radius, bottom);
        Quad(rec.X, rec.Y + radius, rec.X + radius, bottom - radius);
        Quad(right - radius, rec.Y + radius, right, bottom - radius);
        Corners(rec, radius, radius);
        End();
    }

    /// <summary>As <see cref="Raylib.DrawRectangleRoundedLinesEx"/> with <see cref="Segments"/> segments: a ring round the outside.</summary>
    public void Outline(Rectangle rec, float roundness, float thick, RColor color)
    {
        // Lines of a pixel or less raylib draws as lines, square corners as four bars.
        if (thick <= 1f || roundness <= 0f)
        {
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, Segments, thick, color);
            return;
        }

        roundness = MathF.Min(roundness, 1f);
        float radius = Radius(rec, roundness);
        if (radius <= 0f)
        {
            return;
        }

        if (!Ready(rec, radius, thick))
        {
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, Segments, thick, color);
            return;
        }

        float right = rec.X + rec.Width, bottom = rec.Y + rec.Height;
        FromMasks++;
        Begin(color);
        Quad(rec.X + radius, rec.Y - thick, right - radius, rec.Y);
        Quad(right, rec.Y + radius, right + thick, bottom - radius);
        Quad(rec.X + radius, bottom, right - radius, bottom + thick);
        Quad(rec.X - thick, rec.Y + radius, rec.X, bottom - radius);
        Corners(rec, radius, radius + thick);
        End();
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }

    private static float Radius(Rectangle rec, float roundness) =>
        rec.Width > rec.Height ? rec.Height * roundness / 2f : rec.Width * roundness / 2f;

    // The corners' centres in raylib's order: top left, top right, bottom right, bottom left.
    private static Vector2 Centre(Rectangle rec, float radius, int k) => k switch
    {
        0 => new(rec.X + radius, rec.Y + radius),
        1 => new(rec.X + rec.Width - radius, rec.Y + radius),
        2 => new(rec.X + rec.Width - radius, rec.Y + rec.Height - radius),
        _ => new(rec.X + radius, rec.Y + rec.Height - radius),
    };

    private static Corner KeyOf(Vector2 c, int k, float radius, float thick) =>
        new(k, radius, thick, c.X - MathF.Floor(c.X), c.Y - MathF.Floor(c.Y));

    /// <summary>Whether all four corners' masks are in the texture; asks for those that are not.</summary>
    private bool Ready(Rectangle rec, float radius, float thick)
    {
        if (_texture.Id == 0 || !Enabled)
        {
            return false;
        }

        bool ready = true;
        for (int k = 0; k < 4; k++)
        {
            var key = KeyOf(Centre(rec, radius, k), k, radius, thick);
            if (_slots.TryGetValue(key, out var slot))
            {
                ready &= slot.Width > 0;
                _four[k] = slot;
            }
            else if (!_full)
            {
                _slots.Add(key, default);
                _wanted.Add(key);
                ready = false;
            }
            else
            {
                ready = false;
            }
        }

        return ready;
    }

    private void Begin(RColor color)
    {
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A straight part, from the white block; nothing when it has no area.</summary>
    private static void Quad(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        const float white = (WhiteBlock / 2f) / Size;
        Vertex(x0, y0, white, white);
        Vertex(x0, y1, white, white);
        Vertex(x1, y1, white, white);
        Vertex(x1, y0, white, white);
    }

    private void Corners(Rectangle rec, float radius, float reach)
    {
        for (int k = 0; k < 4; k++)
        {
            var c = Centre(rec, radius, k);
            var slot = _four[k];
            var (x0, x1, y0, y1) = Square(c, k, reach);

            // Texel centres fall on pixel centres: the mask's first column is the pixel column slot.Left
            // counted from the one holding the corner's centre.
            float ox = slot.X - slot.Left - MathF.Floor(c.X), oy = slot.Y - slot.Top - MathF.Floor(c.Y);
            float u0 = (ox + x0) / Size, u1 = (ox + x1) / Size, v0 = (oy + y0) / Size, v1 = (oy + y1) / Size;
            Vertex(x0, y0, u0, v0);
            Vertex(x0, y1, u0, v1);
            Vertex(x1, y1, u1, v1);
            Vertex(x1, y0, u1, v0);
        }
    }

    private static void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>The square a corner's fan or ring fills, from its centre out to <paramref name="reach"/>.</summary>
    private static (float X0, float X1, float Y0, float Y1) Square(Vector2 c, int k, float reach)
    {
        bool left = k is 0 or 3, top = k is 0 or 1;
        return (left ? c.X - reach : c.X, left ? c.X : c.X + reach, top ? c.Y - reach : c.Y, top ? c.Y : c.Y + reach);
    }

    /// <summary>Rasterises a corner's mask into a free place of the texture; false when none is left.</summary>
    private bool Make(Corner key, out Slot slot)
    {
        slot = default;
        bool ring = key.Thick > 0f;
        float outerRadius = key.Radius + key.Thick;
        var c = new Vector2(key.FracX, key.FracY);
        var (x0, x1, y0, y1) = Square(c, key.K, ring ? outerRadius : key.Radius);
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        int w = (int)MathF.Ceiling(x1) - left, h = (int)MathF.Ceiling(y1) - top;
        if (!Place(w, h, out int ax, out int ay))
        {
            return false;
        }

        // The arc's points as raylib works them out, from the corner's start angle on.
        for (int m = 0; m <= Segments; m++)
        {
            float a = Deg2Rad * (StartAngles[key.K] + (m * Step));
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _inner[m] = c + (dir * key.Radius);
            _outer[m] = c + (dir * outerRadius);
        }

        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                var p = new Vector2(left + i + 0.5f, top + j + 0.5f);
                bool inSquare = p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
                _pixels[((((ay + j) * Size) + ax + i) * 2) + 1] = inSquare && Covered(p, c, ring) ? (byte)255 : (byte)0;
            }
        }

        slot = new Slot((short)ax, (short)ay, (short)w, (short)h, (short)left, (short)top);
        return true;
    }

    /// <summary>Whether one of the corner's triangles, as raylib splits its quads, holds the point.</summary>
    private bool Covered(Vector2 p, Vector2 c, bool ring)
    {
        for (int m = 0; m < Segments; m++)
        {
            bool hit = ring
                ? InTriangle(p, _inner[m], _inner[m + 1], _outer[m + 1]) || InTriangle(p, _inner[m], _outer[m + 1], _outer[m])
                : InTriangle(p, c, _inner[m + 1], _inner[m]);
            if (hit)
            {
                return true;
            }
        }

        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Cross(b - a, p - a), e1 = Cross(c - b, p - b), e2 = Cross(a - c, p - c);
        return (e0 >= 0f && e1 >= 0f && e2 >= 0f) || (e0 <= 0f && e1 <= 0f && e2 <= 0f);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>A free place of w by h texels, in rows of shelves, a texel apart.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 1 > Size || h + 1 > Size)
        {
            return false;
        }

        if (_shelfX + w + 1 > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        if (_shelfY + h + 1 > Size)
        {
            return false;
        }

        x = _shelfX;
        y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        return true;
    }

    private void Clear()
    {
        _slots.Clear();
        _wanted.Clear();
        _full = false;
        Array.Fill(_pixels, (byte)255);
        for (int i = 1; i < _pixels.Length; i += 2)
        {
            _pixels[i] = 0;
        }

        for (int y = 0; y < WhiteBlock; y++)
        {
            for (int x = 0; x < WhiteBlock; x++)
            {
                _pixels[(((y * Size) + x) * 2) + 1] = 255;
            }
        }

        _shelfX = WhiteBlock + 1;
        _shelfY = 0;
        _shelfHeight = WhiteBlock + 1;
    }

    private void Upload(int top, int bottom)
    {
        fixed (byte* p = &_pixels[top * Size * 2])
        {
            Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, Size, bottom - top), p);
        }
    }

    private readonly record struct Corner(int K, float Radius, float Thick, float FracX, float FracY);

    /// <summary>Where a mask sits in the texture, its size, and its first pixel counted from the centre's.</summary>
    private readonly record struct Slot(short X, short Y, short Width, short Height, short Left, short Top);
}
