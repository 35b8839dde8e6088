using System.Numerics;
using System.Text;
using Raylib_cs;
using Velotra.Platform;
using PCamera = Velotra.Platform.Camera;

namespace Velotra.Desktop;

/// <summary>
/// Draws the scene's <see cref="Text3D"/> lines. Each distinct string is rasterised once, white on clear,
/// into a texture of its own with mipmaps; every frame draws it as a quad tinted by the text's colour, lit
/// like any surface. Textures no text used for a while are freed.
/// </summary>
internal sealed unsafe class TextRenderer3D : IDisposable
{
    /// <summary>Pixel size the texts are rasterised at: crisp on a plate filling a fair part of the screen.</summary>
    private const int RasterSize = 64;
    private const int MaxTextureWidth = 4096;
    private const int Padding = 2;
    private const int EvictAfterFrames = 120;

    // GL blend factors: colour blends as usual, coverage adds up, so edges keep their alpha on a clear target.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly FontCache _fonts;
    private readonly List<Text3D> _found = [];
    private readonly List<Item> _items = [];
    private readonly Dictionary<string, Raster> _rasters = new(StringComparer.Ordinal);
    private readonly List<string> _stale = [];
    private byte[] _utf8 = new byte[128];
    private int _frame;

    public TextRenderer3D(FontCache fonts) => _fonts = fonts;

    /// <summary>Texts drawn by the last camera pass.</summary>
    public int Drawn { get; private set; }

    /// <summary>Distinct strings held as textures.</summary>
    public int Cached => _rasters.Count;

    /// <summary>
    /// Collects the scene's visible texts and rasterises the strings not seen before. Call outside any 3D
    /// or texture mode, before the camera passes.
    /// </summary>
    public void Prepare(Scene scene)
    {
        _frame++;
        _items.Clear();
        _found.Clear();
        scene.FindAll(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            var t = _found[i];
            if (!t.Enabled || !t.Object.ActiveInHierarchy || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0f || t.Height <= 0f)
            {
                continue;
            }

            if (!_rasters.TryGetValue(t.Text, out var raster))
            {
                _fonts.Require(t.Text);
                raster = Rasterise(TextShaper.Visual(t.Text));
                _rasters.Add(t.Text, raster);
            }

            raster.LastUsed = _frame;
            if (raster.Valid)
            {
                _items.Add(new Item(t, raster));
            }
        }

        _found.Clear();
        if (_frame % 60 == 0)
        {
            Evict();
        }
    }

    /// <summary>Adds every prepared text to the 3D batch; the lit shader must be active, inside 3D mode.</summary>
    public void Draw(PCamera cam)
    {
        Drawn = 0;
        var eye = cam.Object.Position;
        float far = cam.FarClip;
        for (int i = 0; i < _items.Count; i++)
        {
            var (t, raster) = _items[i];
            var world = t.Object.LocalToWorld;
            var centre = Vector3.Transform(Vector3.Zero, world);
            float distance = Vector3.Distance(eye, centre);
            var normal = Vector3.TransformNormal(Vector3.UnitZ, world);
            if (distance > far || normal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // Seen from behind the text is not readable; the plate hides it anyway.
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(eye - centre, normal) <= 0f)
            {
                continue;
            }

            float height = t.Height;
            float width = raster.Aspect * height;
            float u0 = 0f, u1 = 1f;
            if (t.MaxWidth > 0f && width > t.MaxWidth)
            {
                height = MathF.Max(MathF.Min(t.MinHeight, t.Height), t.Height * t.MaxWidth / width);
                width = raster.Aspect * height;
                if (width > t.MaxWidth)
                {
                    // Still too wide at the smallest size: keep the middle, cut both ends.
                    float cut = (1f - (t.MaxWidth / width)) * 0.5f;
                    u0 = cut;
                    u1 = 1f - cut;
                    width = t.MaxWidth;
                }
            }

            // Letter height is the capitals' height; the quad covers the whole line, centred on the capitals.
            float perPixel = height / raster.CapPixels;
            float halfW = width * 0.5f;
            float top = raster.CapCentre * perPixel;
            float bottom = top - (raster.Height * perPixel);

            // Lift the text off its surface, more with distance as the depth buffer grows coarser.
            float lift = 0.001f + (distance * 0.0004f);
            // Seen from +z in this right-handed world the viewer's right is the object's +x: the line starts at -x.
            var a = Vector3.Transform(new Vector3(-halfW, bottom, 0f), world) + (normal * lift);
            var b = Vector3.Transform(new Vector3(halfW, bottom, 0f), world) + (normal * lift);
            var c = Vector3.Transform(new Vector3(halfW, top, 0f), world) + (normal * lift);
            var d = Vector3.Transform(new Vector3(-halfW, top, 0f), world) + (normal * lift);

            var colour = Convert.ToRaylib(t.Color);
            Rlgl.SetTexture(raster.Texture.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.Normal3f(normal.X, normal.Y, normal.Z);

            // Counter-clockwise seen from +z; the texture's rows run bottom up, as render textures do.
            Rlgl.TexCoord2f(u0, 0f);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(u1, 0f);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(u1, 1f);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.TexCoord2f(u0, 1f);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Drawn++;
        }
    }

    public bool HasItems => _items.Count > 0;

    /// <summary>The least depth along <paramref name="forward"/> that any prepared text can reach.</summary>
    public float NearestDepth(Vector3 eye, Vector3 forward)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < _items.Count; i++)
        {
            var (t, raster) = _items[i];
            var world = t.Object.LocalToWorld;
            var centre = Vector3.Transform(Vector3.Zero, world);
            float scale = MathF.Max(Vector3.TransformNormal(Vector3.UnitX, world).Length(), Vector3.TransformNormal(Vector3.UnitY, world).Length());
            float reach = t.Height * (raster.Aspect + 1f) * scale;
            nearest = MathF.Min(nearest, Vector3.Dot(centre - eye, forward) - reach);
        }

        return nearest;
    }

    private Raster Rasterise(string text)
    {
        int px = RasterSize;
        var font = _fonts.Get(px);
        int n = Encode(text);
        float spacing = _fonts.Spacing(px);
        Vector2 size;
        fixed (byte* p = _utf8)
        {
            size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
        }

        // A very long text is rasterised smaller so it fits a texture.
        if (size.X + (2 * Padding) > MaxTextureWidth)
        {
            px = Math.Max(FontCache.MinSize, (int)(px * (MaxTextureWidth - (2 * Padding)) / size.X));
            font = _fonts.Get(px);
            spacing = _fonts.Spacing(px);
            fixed (byte* p = _utf8)
            {
                size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            }
        }

        if (n == 0 || size.X <= 0f)
        {
            return new Raster();
        }

        int w = Math.Min(MaxTextureWidth, (int)MathF.Ceiling(size.X) + (2 * Padding));
        int h = Math.Max(1, (int)MathF.Ceiling(size.Y));
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            return new Raster();
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        fixed (byte* p = _utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(Padding, 0f), px, spacing, Raylib_cs.Color.White);
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.GenTextureMipmaps(ref target.Texture);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);

        // The capitals' height and middle, measured on "H" (from the top of the line, in pixels).
        float scale = px / (float)font.BaseSize;
        int glyph = Raylib.GetGlyphIndex(font, 'H');
        float capTop = font.Glyphs[glyph].OffsetY * scale;
        float capPixels = font.Recs[glyph].Height * scale;
        if (capPixels < 1f)
        {
            capPixels = px * 0.7f;
            capTop = px * 0.2f;
        }

        return new Raster
        {
            Texture = target,
            Valid = true,
            Height = h,
            CapPixels = capPixels,
            CapCentre = capTop + (capPixels * 0.5f),
            Aspect = w / capPixels,
        };
    }

    /// <summary>The text as zero-terminated UTF-8 in one line: control characters become spaces.</summary>
    private int Encode(string text)
    {
        int needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (needed > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _utf8);
        for (int i = 0; i < n; i++)
        {
            if (_utf8[i] < 0x20)
            {
                _utf8[i] = (byte)' ';
            }
        }

        _utf8[n] = 0;
        return n;
    }

    private void Evict()
    {
        foreach (var (text, raster) in _rasters)
        {
            if (_frame - raster.LastUsed > EvictAfterFrames)
            {
                _stale.Add(text);
            }
        }

        for (int i = 0; i < _stale.Count; i++)
        {
            if (_rasters.Remove(_stale[i], out var raster) && raster.Valid)
            {
                Raylib.UnloadRenderTexture(raster.Texture);
            }
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var raster in _rasters.Values)
        {
            if (raster.Valid)
            {
                Raylib.UnloadRenderTexture(raster.Texture);
            }
        }

        _rasters.Clear();
        _items.Clear();
    }

    private readonly record struct Item(Text3D Text, Raster Raster);

    /// <summary>One string's texture and its measures in texture pixels.</summary>
    private sealed class Raster
    {
        public RenderTexture2D Texture;
        public bool Valid;
        public int LastUsed;
        public int Height;
        public float CapPixels;

        /// <summary>From the capitals' middle up to the texture's top edge.</summary>
        public float CapCentre;

        /// <summary>Texture width over the capitals' height.</summary>
        public float Aspect;
    }
}
