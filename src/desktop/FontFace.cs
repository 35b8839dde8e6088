using System.Buffers.Binary;

namespace Velotra.Desktop;

/// <summary>
/// What a TrueType or OpenType file can draw: the codepoints its character map gives a glyph, and its
/// ascent and descent, read from the file's own tables.
/// </summary>
internal sealed class FontFace
{
    // Sorted, disjoint, inclusive ranges of covered codepoints.
    private readonly (int First, int Last)[] _ranges;

    private FontFace(string path, (int, int)[] ranges, int ascent, int descent)
    {
        Path = path;
        _ranges = ranges;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }

    /// <summary>Font units above the baseline (hhea), as raylib's loader places glyphs by it.</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline, negative.</summary>
    public int Descent { get; }

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (first, last) = _ranges[mid];
            if (codepoint < first)
            {
                hi = mid - 1;
            }
            else if (codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the baseline lies below the top, in pixels, when raylib loads the face at a pixel size.</summary>
    public float BaselinePixels(int pixelSize) => Ascent * (pixelSize / (float)(Ascent - Descent));

    /// <summary>The face in the file, or null when it is missing or not a font raylib's loader can read.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(path, File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    internal static FontFace? Parse(string path, ReadOnlySpan<byte> data)
    {
        // A collection (ttcf) is not read by raylib's loader, which takes the file's first font at offset 0.
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            return null;
        }

        int cmap = -1, hhea = -1;
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (16 * i);
            uint tag = U32(data, record);
            int offset = (int)U32(data, record + 8);
            if (tag == 0x636D6170)
            {
                cmap = offset;
            }
            else if (tag == 0x68686561)
            {
                hhea = offset;
            }
        }

        if (cmap < 0 || hhea < 0)
        {
            return null;
        }

        int ascent = (short)U16(data, hhea + 4);
        int descent = (short)U16(data, hhea + 6);
        if (ascent - descent <= 0)
        {
            return null;
        }

        int subtable = BestSubtable(data, cmap);
        if (subtable < 0)
        {
            return null;
        }

        var ranges = U16(data, subtable) == 12 ? Format12(data, subtable) : Format4(data, subtable);
        return new FontFace(path, Merge(ranges), ascent, descent);
    }

    // The Unicode subtable with the widest reach: full repertoire (format 12) before the basic plane (format 4).
    private static int BestSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        int best = -1, bestRank = 0;
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (8 * i);
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            int at = cmap + (int)U32(data, record + 4);
            int format = U16(data, at);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }

        return best;
    }

    private static List<(int, int)> Format4(ReadOnlySpan<byte> data, int at)
    {
        var ranges = new List<(int, int)>();
        int segments = U16(data, at + 6) / 2;
        int ends = at + 14;
        int starts = ends + (2 * segments) + 2;
        int deltas = starts + (2 * segments);
        int rangeOffsets = deltas + (2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + (2 * s));
            int start = U16(data, starts + (2 * s));
            int delta = U16(data, deltas + (2 * s));
            int rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = U16(data, rangeOffsetAt);
            int runStart = -1;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = rangeOffset == 0
                    ? (c + delta) & 0xFFFF
                    : GlyphFromArray(data, rangeOffsetAt + rangeOffset + (2 * (c - start)), delta);
                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                }
                else if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }

            if (runStart >= 0)
            {
                ranges.Add((runStart, end == 0xFFFF ? 0xFFFE : end));
            }
        }

        return ranges;
    }

    private static int GlyphFromArray(ReadOnlySpan<byte> data, int at, int delta)
    {
        int glyph = U16(data, at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static List<(int, int)> Format12(ReadOnlySpan<byte> data, int at)
    {
        var ranges = new List<(int, int)>();
        int groups = (int)U32(data, at + 12);
        for (int g = 0; g < groups; g++)
        {
            int group = at + 16 + (12 * g);
            int first = (int)U32(data, group);
            int last = (int)U32(data, group + 4);
            // A group mapped from glyph 0 (the missing-glyph box) starts one later.
            if (U32(data, group + 8) == 0)
            {
                first++;
            }

            if (first <= last)
            {
                ranges.Add((first, last));
            }
        }

        return ranges;
    }

    private static (int, int)[] Merge(List<(int First, int Last)> ranges)
    {
        ranges.Sort((a, b) => a.First.CompareTo(b.First));
        var merged = new List<(int First, int Last)>(ranges.Count);
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
            {
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            }
            else
            {
                merged.Add(r);
            }
        }

        return [.. merged];
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}
