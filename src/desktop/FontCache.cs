using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// The UI font, rasterised at the pixel sizes the UI asks for (rounded up to 4 px steps), so text stays crisp
/// at any window size. Covers Latin-1, Latin Extended-A, Greek, Cyrillic and the euro sign.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int Step = 4;
    public const int MinSize = 8;
    public const int MaxSize = 256;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private readonly Font?[] _bySize = new Font?[(MaxSize / Step) + 1];
    private readonly string? _path;
    private readonly int[] _codepoints = Codepoints();

    public FontCache(Log log)
    {
        foreach (var p in Candidates)
        {
            if (File.Exists(p))
            {
                _path = p;
                break;
            }
        }

        if (_path is null)
        {
            log.Write("ui: no TrueType font found (install fonts-dejavu-core); text uses raylib's built-in font, without the euro sign.");
        }
    }

    public bool HasTrueType => _path is not null;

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

        var font = Raylib.LoadFontEx(_path, slot * Step, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _bySize[slot] = font;
        return font;
    }

    /// <summary>Spacing between glyphs in pixels: TrueType glyphs carry their own advance.</summary>
    public float Spacing(float pixelSize) => _path is null ? MathF.Max(1f, pixelSize / 10f) : 0f;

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

        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x4FF);
        Range(0x2013, 0x2014);
        Range(0x2018, 0x201E);
        list.AddRange([0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return [.. list];
    }

    public void Dispose()
    {
        for (int i = 0; i < _bySize.Length; i++)
        {
            if (_bySize[i] is Font f)
            {
                Raylib.UnloadFont(f);
                _bySize[i] = null;
            }
        }
    }
}
