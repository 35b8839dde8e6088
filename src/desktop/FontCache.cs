using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// The UI font, rasterised at the pixel sizes the UI asks for (rounded up to 4 px steps), so text stays crisp
/// at any window size. Starts with Latin-1, the euro sign and the punctuation the game's texts use; any other
/// character a text needs (<see cref="Require"/>: Latin Extended-A, Greek, Cyrillic, Arabic, Hebrew, Chinese,
/// Japanese, Korean, emoji) is added from the first installed face that has it, so one font draws every script.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int Step = 4;
    public const int MinSize = 8;
    public const int MaxSize = 256;

    private const int GlyphPadding = 4;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>Faces asked in turn for a character the main face lacks (Debian packages in brackets).</summary>
    private static readonly string[] Fallbacks =
    [
        // Arabic and Hebrew (fonts-dejavu-core, or fonts-noto-core).
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf",
        // Chinese, Japanese and some Korean (fonts-droid-fallback); all of Korean (fonts-nanum).
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        // Emoji and symbols, drawn in one colour (fonts-symbola).
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
    ];

    private const string InstallHint = "install fonts-dejavu-core, fonts-droid-fallback, fonts-nanum and fonts-symbola";

    private readonly Font?[] _bySize = new Font?[(MaxSize / Step) + 1];
    private readonly Log _log;
    private readonly string? _path;
    private readonly FontFace? _main;
    private readonly HashSet<int> _codepoints = [.. Codepoints()];
    private readonly HashSet<int> _missing = [];
    private readonly Dictionary<uint, (Dictionary<int, int> Index, int Fallback)> _glyphs = [];
    private List<FontFace>? _fallbacks;
    private int[]? _sorted;

    public FontCache(Log log)
    {
        _log = log;
        _path = MainFacePath(AppContext.BaseDirectory, File.Exists, OperatingSystem.IsWindows() ? Environment.GetEnvironmentVariable("WINDIR") : null, FontConfigMatch);

        if (_path is null)
        {
            log.Write("ui: no TrueType font found (install fonts-dejavu-core); text uses raylib's built-in font, without the euro sign.");
        }
        else
        {
            _main = FontFace.Load(_path);
        }
    }

    public bool HasTrueType => _path is not null;

    /// <summary>
    /// The interface's face: the one the package ships (fonts/ beside the program), else a known place of
    /// DejaVu Sans or a like face, else Windows' own sans face, else what fontconfig names for sans-serif (any
    /// distribution's own place). Null when none is found.
    /// </summary>
    internal static string? MainFacePath(string programFolder, Func<string, bool> exists, string? windowsFolder, Func<string?> fontConfig)
    {
        var shipped = Path.Combine(programFolder, "fonts", "DejaVuSans.ttf");
        if (exists(shipped))
        {
            return shipped;
        }

        foreach (var p in Candidates)
        {
            if (exists(p))
            {
                return p;
            }
        }

        if (!string.IsNullOrEmpty(windowsFolder))
        {
            foreach (var face in (string[])["segoeui.ttf", "arial.ttf"])
            {
                var p = Path.Combine(windowsFolder, "Fonts", face);
                if (exists(p))
                {
                    return p;
                }
            }
        }

        // Only TrueType outlines: the rasteriser reads no other kind.
        return fontConfig() is { } matched && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && exists(matched) ? matched : null;
    }

    /// <summary>The file fontconfig picks for a regular sans-serif face, or null without fontconfig.</summary>
    private static string? FontConfigMatch()
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["-f", "%{file}", "sans-serif:style=Regular"])
            {
                info.ArgumentList.Add(a);
            }

            using var p = System.Diagnostics.Process.Start(info);
            if (p is null)
            {
                return null;
            }

            string file = p.StandardOutput.ReadToEnd().Trim();
            return p.WaitForExit(2000) && p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes sure every character of <paramref name="text"/> (as drawn: see <see cref="TextShaper"/>) is in the
    /// font, adding those an installed face has. Cheap when nothing is new; call when a text changes.
    /// </summary>
    public void Require(string text)
    {
        if (_main is null)
        {
            return;
        }

        bool added = Add(text);
        var visual = TextShaper.Visual(text);
        if (!ReferenceEquals(visual, text))
        {
            added |= Add(visual);
        }

        if (added)
        {
            // The fonts are built again with the new characters; what is batched still uses the old textures.
            Rlgl.DrawRenderBatchActive();
            UnloadAll();
            _sorted = null;
        }
    }

    /// <summary>The font loaded at or just above the pixel size.</summary>
    public Font Get(float pixelSize)
    {
        if (_path is null)
        {
            return Raylib.GetFontDefault();
        }

        int slot = Math.Clamp((int)MathF.Ceiling(pixelSize / Step), MinSize / Step, MaxSize / Step);
        if (_bySize[slot] is Font f)
        {
            return f;
        }

        var font = _main is null || _codepoints.All(_main.Covers)
            ? LoadMainOnly(slot * Step)
            : Build(slot * Step);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _bySize[slot] = font;
        return font;
    }

    /// <summary>
    /// The glyph raylib draws for a codepoint (its '?' for one the font lacks), without its search through
    /// every glyph for every character.
    /// </summary>
    public int GlyphIndex(Font font, int codepoint)
    {
        if (!_glyphs.TryGetValue(font.Texture.Id, out var map))
        {
            var index = new Dictionary<int, int>(font.GlyphCount);
            int fallback = 0;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                index.TryAdd(font.Glyphs[i].Value, i);
                fallback = font.Glyphs[i].Value == '?' ? i : fallback;
            }

            _glyphs[font.Texture.Id] = map = (index, fallback);
        }

        return map.Index.TryGetValue(codepoint, out int found) ? found : map.Fallback;
    }

    /// <summary>Spacing between glyphs in pixels: TrueType glyphs carry their own advance.</summary>
    public float Spacing(float pixelSize) => _path is null ? MathF.Max(1f, pixelSize / 10f) : 0f;

    private bool Add(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            // Cyrillic's combining signs 0x483-0x489 have no advance of their own.
            if (c < 0x20 || c is >= 0x483 and <= 0x489 || _codepoints.Contains(c) || _missing.Contains(c))
            {
                continue;
            }

            if (_main!.Covers(c) || FallbackFor(c) is not null)
            {
                _codepoints.Add(c);
                added = true;
            }
            else
            {
                if (_missing.Count == 0)
                {
                    _log.Write($"ui: no installed font draws U+{c:X4}, so it shows as '?' ({InstallHint} for every script)");
                }

                _missing.Add(c);
            }
        }

        return added;
    }

    private FontFace? FallbackFor(int codepoint)
    {
        if (_fallbacks is null)
        {
            _fallbacks = [];
            foreach (var p in Fallbacks)
            {
                if (p != _path && FontFace.Load(p) is { } face)
                {
                    _fallbacks.Add(face);
                }
            }
        }

        foreach (var face in _fallbacks)
        {
            if (face.Covers(codepoint))
            {
                return face;
            }
        }

        return null;
    }

    private Font LoadMainOnly(int size)
    {
        var codepoints = Sorted();
        return Raylib.LoadFontEx(_path!, size, codepoints, codepoints.Length);
    }

    /// <summary>One font from several faces: each face's glyphs at the size, on the main face's baseline, in one atlas.</summary>
    private Font Build(int size)
    {
        var groups = new Dictionary<FontFace, List<int>>();
        foreach (int c in Sorted())
        {
            var face = _main!.Covers(c) ? _main : FallbackFor(c) ?? _main;
            if (!groups.TryGetValue(face, out var list))
            {
                groups[face] = list = [];
            }

            list.Add(c);
        }

        int total = groups.Values.Sum(g => g.Count);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int count = 0;
        float baseline = _main!.BaselinePixels(size);
        foreach (var (face, list) in groups)
        {
            var data = File.ReadAllBytes(face.Path);
            var codepoints = list.ToArray();
            GlyphInfo* loaded;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                loaded = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            }

            if (loaded is null)
            {
                continue;
            }

            int shift = (int)MathF.Round(baseline - face.BaselinePixels(size));
            for (int i = 0; i < codepoints.Length; i++)
            {
                glyphs[count] = loaded[i];
                glyphs[count].OffsetY += shift;
                count++;
            }

            // The glyph images now belong to the combined array.
            Raylib.MemFree(loaded);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    private int[] Sorted()
    {
        if (_sorted is null)
        {
            _sorted = [.. _codepoints];
            Array.Sort(_sorted);
        }

        return _sorted;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        // The game's own texts need no more; Latin Extended-A, Greek and Cyrillic come in through Require
        // when a text has them. Every character costs each size's atlas its rasterising, and the sizes of
        // the first screen are made right before its first frame.
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x2013, 0x2014);
        Range(0x2018, 0x201E);
        list.AddRange([0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return [.. list];
    }

    private void UnloadAll()
    {
        _glyphs.Clear();
        for (int i = 0; i < _bySize.Length; i++)
        {
            if (_bySize[i] is Font f)
            {
                Raylib.UnloadFont(f);
                _bySize[i] = null;
            }
        }
    }

    public void Dispose() => UnloadAll();
}
