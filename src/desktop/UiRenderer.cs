using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Velotra.Platform;
using Image = Velotra.Platform.Image;
using PColor = Velotra.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Velotra.Desktop;

/// <summary>Draws the UI's draw list in order, canvas units scaled to window pixels.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const float LineHeight = 1.2f;

    private readonly FontCache _fonts;
    private readonly GpuCache _gpu;
    private readonly Dictionary<Widget, Utf8Label> _labels = [];
    private readonly Utf8Label _note = new();
    private readonly RoundedShapes _shapes = new();
    private float[] _lineWidths = new float[8];
    private readonly List<PendingText> _pending = [];
    private readonly List<Vector2> _pendingLines = [];
    private bool[] _drawnEarly = new bool[16];
    private Scene? _scene;
    private bool? _singleSampled;

    public UiRenderer(FontCache fonts, GpuCache gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Rounded shapes drawn from their corners' masks in the last frame.</summary>
    public int ShapesFromMasks => _shapes.FromMasks;

    public bool Multisampled => _singleSampled == false;

    /// <summary>
    /// One small rectangle in place of the interface (VELOTRA_UI_FLOOR=1): the floor of the interface's pass
    /// in the pass times, the cost of making the GPU finish anything at all.
    /// </summary>
    private static readonly bool FloorOnly = Environment.GetEnvironmentVariable("VELOTRA_UI_FLOOR") == "1";

    public void Draw(Engine engine)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // The old scene's widgets are gone; so are their labels.
            _labels.Clear();
            _scene = scene;
        }

        // A window with samples smooths raylib's edges even with multisampling switched off.
        _singleSampled ??= Gl.Samples() <= 1;
        _shapes.Enabled = _singleSampled.Value;
        _shapes.BeginFrame();
        if (FloorOnly)
        {
            Raylib.DrawRectangle(0, 0, 10, 10, RColor.Red);
            return;
        }

        var ui = engine.Ui;
        float scale = ui.Scale;
        var list = ui.DrawList;
        Drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.IsActiveAndEnabled)
            {
                continue;
            }

            var r = ToPixels(w.Rect, scale);
            // A panel shrunk to fit the window at a large interface scale draws its texts and corners smaller too.
            float ws = scale * w.LayoutScale;
            switch (w)
            {
                case Button b:
                    DrawImage(b, r, ws, !b.Interactable ? b.DisabledTint : b.IsPressed ? b.PressedTint : PColor.White);
                    break;
                case Slider s:
                    DrawSlider(s, r, ws);
                    break;
                case TextInput t:
                    DrawTextInput(t, r, ws);
                    break;
                case Image img:
                    DrawImage(img, r, ws, PColor.White);
                    break;
                case Text text:
                    DrawText(Label(text, text.Value), r, text.FontSize * ws, text.Align, text.ShrinkToFit, Convert.ToRaylib(CaptionColor(text)), defer: true);
                    break;
                default:
                    continue;
            }

            Drawn++;
        }

        DrawPendingTexts();
    }

    /// <summary>
    /// A short line on a plate low in the middle of the window, over everything else (the window's own notes,
    /// such as a saved picture); <paramref name="opacity"/> fades it out.
    /// </summary>
    public void DrawNote(string text, float scale, int width, int height, float opacity)
    {
        if (_note.Set(text))
        {
            _fonts.Require(text);
        }

        float px = 32f * scale;
        float textWidth = MeasureLines(_note, px);
        float plateWidth = MathF.Min(textWidth + (56f * scale), width);
        float plateHeight = px * 2f;
        var plate = new Rectangle((width - plateWidth) * 0.5f, (height * 0.72f) - plateHeight, plateWidth, plateHeight);
        byte a = (byte)(Math.Clamp(opacity, 0f, 1f) * 255f);
        _shapes.Fill(plate, 0.5f, new RColor((byte)15, (byte)18, (byte)23, (byte)(a * 0.9f)));
        DrawText(_note, plate, px, TextAlign.Center, true, new RColor((byte)255, (byte)255, (byte)255, a));
    }

    /// <summary>
    /// A button's caption (on the button or on a label inside it) fades with it while the button cannot be
    /// pressed, so it looks out of reach.
    /// </summary>
    private static PColor CaptionColor(Text text)
    {
        // Looks on the text's own object first, then on its direct parent and no higher, so a
        // caption nested two levels down keeps its full colour.
        var button = text.Object.GetComponent<Button>() ?? text.Object.Parent?.GetComponent<Button>();
        return button is { Interactable: false } ? text.Color.WithAlpha(text.Color.A * 0.35f) : text.Color;
    }

    private static Rectangle ToPixels(UiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private Utf8Label Label(Widget w, string text)
    {
        if (!_labels.TryGetValue(w, out var label))
        {
            label = new Utf8Label();
            _labels.Add(w, label);
        }

        // Set reports a change on first use and whenever the string differs, so the font cache is
        // asked for characters only then and not at every draw.
        if (label.Set(text))
        {
            _fonts.Require(text);
        }

        return label;
    }

    private void DrawImage(Image img, Rectangle r, float scale, PColor tint)
    {
        var c = Convert.Tinted(img.Color, tint);
        float thick = MathF.Max(1f, 2f * scale);
        BeforeShape(r, img.Outline.A > 0f ? thick + 1f : 0f);
        float roundness = img.Rounding > 0f ? MathF.Min(1f, 2f * img.Rounding * scale / MathF.Max(1f, MathF.Min(r.Width, r.Height))) : 0f;
        if (img.Texture is { } tex)
        {
            var t = _gpu.Texture(tex, mipmaps: true);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0f, c);
        }
        else if (c.A > 0)
        {
            if (roundness > 0f)
            {
                _shapes.Fill(r, roundness, c);
            }
            else
            {
                _shapes.Rect(r, c);
            }
        }

        if (img.Outline.A > 0f)
        {
            var oc = Convert.Tinted(img.Outline, tint);
            if (roundness > 0f)
            {
                _shapes.Outline(r, roundness, thick, oc);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(r, thick, oc);
            }
        }
    }

    private void DrawSlider(Slider s, Rectangle r, float scale)
    {
        var tint = s.Interactable ? PColor.White : new PColor(1f, 1f, 1f, 0.5f);
        float h = r.Height;

        // The knob stands out of the track by up to its radius.
        BeforeShape(r, h);
        float trackH = MathF.Max(2f, h * 0.35f);
        var track = new Rectangle(r.X, r.Y + ((h - trackH) * 0.5f), r.Width, trackH);
        if (s.Texture is not null || s.Outline.A > 0f)
        {
            DrawImage(s, r, scale, tint);
        }
        else
        {
            _shapes.Fill(track, 1f, Convert.Tinted(s.Color, tint));
        }

        float t = Math.Clamp(s.Normalized, 0f, 1f);
        if (t > 0f)
        {
            _shapes.Fill(track with { Width = r.Width * t }, 1f, Convert.Tinted(s.FillColor, tint));
        }

        var knob = new Vector2(r.X + (r.Width * t), r.Y + (h * 0.5f));
        float radius = MathF.Max(3f, h * 0.45f);
        Raylib.DrawCircleV(knob + new Vector2(0f, radius * 0.1f), radius, new RColor(0, 0, 0, 60));
        Raylib.DrawCircleV(knob, radius, Convert.Tinted(PColor.White, tint));
        Raylib.DrawCircleV(knob, radius * 0.45f, Convert.Tinted(s.FillColor, tint));
    }

    private void DrawTextInput(TextInput t, Rectangle r, float scale)
    {
        DrawPendingTexts();
        DrawImage(t, r, scale, PColor.White);
        float px = t.FontSize * scale;
        float pad = MathF.Max(2f, px * 0.35f);
        var inner = new Rectangle(r.X + pad, r.Y, MathF.Max(0f, r.Width - (2f * pad)), r.Height);
        bool empty = t.Value.Length == 0;
        var label = Label(t, empty ? t.Placeholder : t.Value);
        var color = empty ? Convert.ToRaylib(t.TextColor.WithAlpha(t.TextColor.A * 0.45f)) : Convert.ToRaylib(t.TextColor);

        // A long text never spills out of its box: clip it and keep its end (where typing happens) in view.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        float width = empty ? 0f : Measure(label, 0, px);
        float x = width > inner.Width ? inner.X + inner.Width - width : inner.X;
        if (!label.IsEmpty)
        {
            DrawText(label, inner with { X = x, Width = MathF.Max(width, inner.Width) }, px, TextAlign.Left, false, color);
        }

        if (t.Focused && (Raylib.GetTime() % 1.0) < 0.55)
        {
            float cx = MathF.Round(MathF.Min(x + width + 1f, inner.X + inner.Width));
            float ch = px * 1.05f;
            Raylib.DrawRectangleRec(new Rectangle(cx, r.Y + ((r.Height - ch) * 0.5f), MathF.Max(1f, px * 0.07f), ch), Convert.ToRaylib(t.TextColor));
        }

        Raylib.EndScissorMode();
    }

    private float Measure(Utf8Label label, int line, float px)
    {
        var font = _fonts.Get(px);
        // The array is pinned only for this call, which reads up to the line's terminating zero.
        fixed (byte* p = &label.Line(line))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, px, _fonts.Spacing(px)).X;
        }
    }

    /// <summary>
    /// Lays a label out in its rectangle and draws it, or with <paramref name="defer"/> keeps it for <see
    /// cref="DrawPendingTexts"/>, which draws the texts of one font size together.
    /// </summary>
    private void DrawText(Utf8Label label, Rectangle r, float px, TextAlign align, bool shrink, RColor color, bool defer = false)
    {
        if (label.IsEmpty || px < 1f || color.A == 0)
        {
            return;
        }

        int lines = label.LineCount;
        if (lines > _lineWidths.Length)
        {
            _lineWidths = new float[Math.Max(lines, _lineWidths.Length * 2)];
        }

        float widest = MeasureLines(label, px);
        if (shrink && widest > r.Width && r.Width > 0f)
        {
            px *= r.Width / widest;
            widest = MeasureLines(label, px);
        }

        float total = (px * LineHeight * (lines - 1)) + px;
        if (shrink && total > r.Height && r.Height > 0f && lines > 1)
        {
            px *= r.Height / total;
            MeasureLines(label, px);
            total = (px * LineHeight * (lines - 1)) + px;
        }

        float top = r.Y + ((r.Height - total) * 0.5f);
        float y = top, left = float.MaxValue, right = float.MinValue;
        int first = _pendingLines.Count;
        for (int i = 0; i < lines; i++)
        {
            float w = _lineWidths[i];
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + ((r.Width - w) * 0.5f),
            };

            _pendingLines.Add(new Vector2(MathF.Round(x), MathF.Round(y)));
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + w);
            y += px * LineHeight;
        }

        // Glyphs reach past their advance and the line's box by their padding, accents and descenders.
        float reach = (px * 0.5f) + 4f;
        var bounds = new Rectangle(left - reach, top - reach, right - left + (2f * reach), total + (2f * reach));
        _pending.Add(new PendingText(label, px, color, first, bounds));
        if (!defer)
        {
            DrawPendingTexts();
        }
    }

    /// <summary>
    /// Draws the kept texts in order, except that a text of the font size just drawn comes forward with it when
    /// no text still waiting before it overlaps it: one batch per size instead of one per label.
    /// </summary>
    private void DrawPendingTexts()
    {
        int n = _pending.Count;
        if (n == 0)
        {
            return;
        }

        if (_drawnEarly.Length < n)
        {
            _drawnEarly = new bool[Math.Max(n, _drawnEarly.Length * 2)];
        }

        Array.Clear(_drawnEarly, 0, n);
        for (int i = 0; i < n; i++)
        {
            if (_drawnEarly[i])
            {
                continue;
            }

            var font = _fonts.Get(_pending[i].Px);
            Emit(_pending[i], font);
            for (int j = i + 1; j < n; j++)
            {
                if (!_drawnEarly[j] && _fonts.Get(_pending[j].Px).Texture.Id == font.Texture.Id && !WaitingOver(i, j))
                {
                    Emit(_pending[j], font);
                    _drawnEarly[j] = true;
                }
            }
        }

        _pending.Clear();
        _pendingLines.Clear();
    }

    /// <summary>Whether a text kept between <paramref name="from"/> and <paramref name="j"/>, not drawn yet, overlaps text j.</summary>
    private bool WaitingOver(int from, int j)
    {
        for (int k = from + 1; k < j; k++)
        {
            if (!_drawnEarly[k] && Overlap(_pending[k].Bounds, _pending[j].Bounds))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Draws a kept text glyph by glyph where raylib's DrawTextEx puts them, but each quad reaches only a texel
    /// past its glyph instead of the atlas's whole padding: the padding is empty, and under a software
    /// renderer every blended pixel costs, seen or not.
    /// </summary>
    private void Emit(in PendingText text, Font font)
    {
        float spacing = _fonts.Spacing(text.Px);
        float k = text.Px / font.BaseSize;
        float pad = MathF.Min(1f, font.GlyphPadding);
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(text.Color.R, text.Color.G, text.Color.B, text.Color.A);
        for (int line = 0; line < text.Label.LineCount; line++)
        {
            var at = _pendingLines[text.FirstLine + line];
            float advance = 0f;
            ref byte b = ref text.Label.Line(line);
            for (int i = 0; Unsafe.Add(ref b, i) != 0;)
            {
                int codepoint = NextCodepoint(ref Unsafe.Add(ref b, i), out int length);
                i += length;
                int g = _fonts.GlyphIndex(font, codepoint);
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                if (codepoint is not ' ' and not '\t')
                {
                    float x = at.X + advance + (glyph.OffsetX * k) - (pad * k), y = at.Y + (glyph.OffsetY * k) - (pad * k);
                    float w = (rec.Width + (2f * pad)) * k, h = (rec.Height + (2f * pad)) * k;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.TexCoord2f(u0, v0);
                    Rlgl.Vertex2f(x, y);
                    Rlgl.TexCoord2f(u0, v1);
                    Rlgl.Vertex2f(x, y + h);
                    Rlgl.TexCoord2f(u1, v1);
                    Rlgl.Vertex2f(x + w, y + h);
                    Rlgl.TexCoord2f(u1, v0);
                    Rlgl.Vertex2f(x + w, y);
                }

                advance += (glyph.AdvanceX == 0 ? rec.Width * k : glyph.AdvanceX * k) + spacing;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The UTF-8 codepoint starting at <paramref name="b"/> as raylib reads it ('?' for a broken one).</summary>
    private static int NextCodepoint(ref byte b, out int length)
    {
        int c = b;
        (length, int min, int value) = c switch
        {
            < 0x80 => (1, 0, c),
            >= 0xC0 and < 0xE0 => (2, 0x80, c & 0x1F),
            >= 0xE0 and < 0xF0 => (3, 0x800, c & 0x0F),
            >= 0xF0 and < 0xF8 => (4, 0x10000, c & 0x07),
            _ => (1, -1, '?'),
        };

        for (int i = 1; i < length; i++)
        {
            int next = Unsafe.Add(ref b, i);
            if ((next & 0xC0) != 0x80)
            {
                length = 1;
                return '?';
            }

            value = (value << 6) | (next & 0x3F);
        }

        return min >= 0 && value < min ? '?' : value;
    }

    /// <summary>
    /// A shape about to be drawn over <paramref name="r"/> (reaching <paramref name="reach"/> beyond it) goes over
    /// the kept texts it overlaps, so those are drawn first.
    /// </summary>
    private void BeforeShape(Rectangle r, float reach)
    {
        var area = new Rectangle(r.X - reach, r.Y - reach, r.Width + (2f * reach), r.Height + (2f * reach));
        foreach (var text in _pending)
        {
            if (Overlap(area, text.Bounds))
            {
                DrawPendingTexts();
                return;
            }
        }
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A label laid out and kept to be drawn: its size, colour, first line's place among the kept lines and bounds.</summary>
    private readonly record struct PendingText(Utf8Label Label, float Px, RColor Color, int FirstLine, Rectangle Bounds);

    /// <summary>
    /// Fills _lineWidths for DrawText as well as returning the widest line; the array must already
    /// have room for LineCount entries.
    /// </summary>
    private float MeasureLines(Utf8Label label, float px)
    {
        float widest = 0f;
        for (int i = 0; i < label.LineCount; i++)
        {
            _lineWidths[i] = Measure(label, i, px);
            widest = MathF.Max(widest, _lineWidths[i]);
        }

        return widest;
    }

    public void Dispose() => _shapes.Dispose();
}
