using System.Text;

namespace Velotra.Desktop;

/// <summary>
/// A label's text as null-terminated UTF-8, one run per line, encoded again only when the string changes.
/// raylib's string overloads would copy the text to native memory at every call.
/// </summary>
internal sealed class Utf8Label
{
    private string? _source;
    private byte[] _bytes = new byte[64];
    private int[] _lineStarts = new int[4];

    public int LineCount { get; private set; }

    public bool IsEmpty => LineCount == 0 || (LineCount == 1 && _bytes[0] == 0);

    /// <summary>Takes the text, laid out as drawn (<see cref="TextShaper"/>); returns whether it changed.</summary>
    public bool Set(string text)
    {
        if (ReferenceEquals(text, _source) || text == _source)
        {
            _source = text;
            return false;
        }

        _source = text;
        text = TextShaper.Visual(text);
        int needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        LineCount = 1;
        _lineStarts[0] = 0;
        for (int i = 0; i < n; i++)
        {
            byte b = _bytes[i];
            if (b == (byte)'\r')
            {
                _bytes[i] = (byte)' ';
            }
            else if (b == (byte)'\n')
            {
                _bytes[i] = 0;
                if (LineCount == _lineStarts.Length)
                {
                    Array.Resize(ref _lineStarts, _lineStarts.Length * 2);
                }

                _lineStarts[LineCount++] = i + 1;
            }
        }
        return true;
    }

    /// <summary>The bytes of a line, up to and including its terminating zero.</summary>
    public ref byte Line(int index) => ref _bytes[_lineStarts[index]];
}
