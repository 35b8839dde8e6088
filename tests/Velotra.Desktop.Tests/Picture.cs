/*
 * Decodes PNG files into RGBA bytes, top row first, and measures pictures for the rendering tests.
 * ReadPng walks the chunks, joins and inflates the image data, and passes it to Unfilter, which
 * undoes the row filters and widens RGB to RGBA. A picture can also be built straight from bytes
 * read off a window. The measures compare either luminance or the summed channel differences, and
 * most callers turn their results into pixel-count thresholds.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velotra.Desktop.Tests;

/// <summary>An RGBA picture read from an 8-bit PNG (RGB or RGBA), with the measures the tests use.</summary>
internal sealed class Picture
{
    /// <summary>
    /// Keeps the array without copying it, and expects width * height * 4 bytes.
    /// </summary>
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In a picture 960 wide, pixel (2, 1) starts at (960 + 2) * 4 = 3848. Callers keep x
            // below Width, since a larger x lands in the next row. Alpha is not returned.
            int i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Picture ReadPng(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at < data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                }

                // Colour types 2 and 6 are RGB without and with alpha; the channel count decides
                // the row length when unfiltering.
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"PNG colour type {body[9]} is not read here."),
                };
            }
            else if (type == "IDAT")
            {
                // PNG may split one zlib stream across several IDAT chunks at any byte, so the
                // bodies are joined before inflating.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 bytes are the length, type and checksum around the body. The header chunk at
            // 8 has a 13-byte body, so the next chunk starts at 33.
            at += 12 + length;
        }

        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        compressed.Position = 0;
        using var z = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Picture(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter number, so rows lie stride + 1 apart. With two RGB
            // pixels the stride is 6, and row 1 has its filter at 7 and its samples at 8 to 13.
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, already restored in this row, which
                // is why the samples must be handled left to right. The first pixel has no left
                // neighbour and uses 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = up[i];
                int c = i >= channels ? up[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                };
                // The cast wraps modulo 256 as PNG filters require: 200 + 100 is stored as 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        if (channels == 4)
        {
            return pixels;
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[(p * 4) + 0] = pixels[(p * 3) + 0];
            rgba[(p * 4) + 1] = pixels[(p * 3) + 1];
            rgba[(p * 4) + 2] = pixels[(p * 3) + 2];
            rgba[(p * 4) + 3] = 255;
        }

        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Colours told apart at 5 bits a channel.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            // Packs the top five bits of each channel into one 15-bit key, so 200 and 207 count as
            // the same shade and 208 as another. Alpha is ignored.
            seen.Add(((Rgba[i] >> 3) << 10) | ((Rgba[i + 1] >> 3) << 5) | (Rgba[i + 2] >> 3));
        }

        return seen.Count;
    }

    /// <summary>
    /// Weights the stored channel values without undoing gamma; the weights add up to 1, so the
    /// result runs from 0 to 255.
    /// </summary>
    public static double Luminance((byte R, byte G, byte B) c) => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);

    public double LuminanceSpread()
    {
        double sum = 0, sq = 0;
        int n = Width * Height;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double l = Luminance(this[x, y]);
                sum += l;
                sq += l * l;
            }
        }

        double mean = sum / n;
        // Standard deviation as the root of the mean square less the squared mean. Rounding can
        // push that difference just below zero on a flat picture, and the clamp keeps the root
        // from becoming NaN.
        return Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean)));
    }

    /// <summary>The share of pixels in a rectangle that differ from a colour by more than a margin (sum of channels).</summary>
    public double ShareDiffering(int x0, int y0, int w, int h, (byte R, byte G, byte B) colour, int margin)
    {
        // The rectangle must lie inside the picture and hold at least one pixel.
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var c = this[x, y];
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) > margin)
                {
                    count++;
                }
            }
        }

        return count / (double)(w * h);
    }

    /// <summary>Pixels that are darker (negative) or brighter (positive) here than in the other picture by more than a margin.</summary>
    public int CountChanged(Picture other, int margin, bool brighter)
    {
        // Walks this picture's size, so the other picture must have the same one.
        int count = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double d = Luminance(this[x, y]) - Luminance(other[x, y]);
                if (brighter ? d > margin : d < -margin)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The share of pixels in a rectangle that differ from the other picture's by more than a margin (sum of channels).</summary>
    public double ShareChanged(Picture other, int x0, int y0, int w, int h, int margin)
    {
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var a = this[x, y];
                var b = other[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > margin)
                {
                    count++;
                }
            }
        }

        // An empty rectangle gives 0, because the divisor is at least 1.
        return count / (double)Math.Max(w * h, 1);
    }
}
