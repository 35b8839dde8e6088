using System.Globalization;
using System.Text;

namespace Velotra.Platform;

/// <summary>Which texts may be handed to the desktop's browser, and the form in which they are.</summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    // Characters a shell would act on, percent-encoded in the path and (but for the query's own separators)
    // in the query and fragment; a server reads them the same either way.
    private const string PathExtra = "!$&'()*;";
    private const string QueryExtra = "!$'()*";

    /// <summary>Null when <paramref name="address"/> may be opened (see <see cref="Normalize"/>); otherwise why not.</summary>
    public static string? Check(string? address)
    {
        Normalize(address, out var why);
        return why;
    }

    /// <summary>
    /// The address in the form it is handed over: parsed, its host in punycode (so a look-alike of another
    /// script shows as what it is), its path, query and fragment percent-encoded. Null, with why, for
    /// anything but an absolute http or https address; for spaces, control characters and invisible
    /// formatting characters (a right-to-left override, a zero-width space) anywhere; for a user name part
    /// ("https://trusted.example@other.example/" goes to other.example); and for a host written with
    /// punctuation or compatibility letters (a fullwidth solidus) that a browser would fold into another host.
    /// </summary>
    public static string? Normalize(string? address, out string? why)
    {
        why = Refusal(address, out var uri);
        if (why is not null)
        {
            return null;
        }

        var host = uri!.HostNameType == UriHostNameType.Dns ? uri.IdnHost : uri.Host;
        var port = uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        var path = Encode(uri.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped), PathExtra);
        var query = Encode(uri.GetComponents(UriComponents.Query | UriComponents.KeepDelimiter, UriFormat.UriEscaped), QueryExtra);
        var fragment = Encode(uri.GetComponents(UriComponents.Fragment | UriComponents.KeepDelimiter, UriFormat.UriEscaped), QueryExtra);
        var normal = $"{uri.Scheme}://{host}{port}{(path.Length == 0 ? "/" : path)}{query}{fragment}";
        if (normal.Length > MaxLength)
        {
            why = $"longer than {MaxLength} characters once encoded";
            return null;
        }

        return normal;
    }

    private static string? Refusal(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address))
        {
            return "empty";
        }

        if (address.Length > MaxLength)
        {
            return $"longer than {MaxLength} characters";
        }

        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "written with a space or a control character";
            }

            if (char.IsHighSurrogate(c) && i + 1 < address.Length && char.IsLowSurrogate(address[i + 1]))
            {
                i++;
                continue;
            }

            if (char.IsSurrogate(c))
            {
                return "written with a broken character (a lone surrogate)";
            }

            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                return string.Create(CultureInfo.InvariantCulture, $"written with an invisible formatting character (U+{(int)c:X4})");
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(uri.Host))
        {
            return "not an absolute http or https address";
        }

        if (uri.UserInfo.Length > 0 || uri.Authority.Contains('@', StringComparison.Ordinal))
        {
            return "written with a user name part before '@', which hides the host it really goes to";
        }

        if (uri.HostNameType == UriHostNameType.Dns && HostProblem(uri.Host) is string host)
        {
            return host;
        }

        try
        {
            _ = uri.IdnHost;
        }
        catch (UriFormatException)
        {
            return "a host that has no international form";
        }

        return null;
    }

    private static string? HostProblem(string host)
    {
        foreach (var rune in host.EnumerateRunes())
        {
            if (rune.IsAscii)
            {
                if (!Rune.IsLetterOrDigit(rune) && rune.Value is not '-' and not '.' and not '_')
                {
                    return "a host written with punctuation";
                }

                continue;
            }

            // Fullwidth, halfwidth and mathematical letters are other spellings of ASCII ones: a browser folds
            // them into a different host than the one shown. Other scripts' letters are fine (punycode shows them).
            bool compatibility = rune.Value is >= 0xFF00 and <= 0xFFEF or >= 0x1D400 and <= 0x1D7FF or >= 0x2100 and <= 0x214F or >= 0x3000 and <= 0x303F;
            var category = Rune.GetUnicodeCategory(rune);
            bool word = Rune.IsLetterOrDigit(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (compatibility || !word)
            {
                return string.Create(CultureInfo.InvariantCulture, $"a host written with U+{rune.Value:X4}, which a browser would read as another character");
            }
        }

        return null;
    }

    private static string Encode(string part, string extra)
    {
        if (part.AsSpan().IndexOfAny(extra) < 0)
        {
            return part;
        }

        var b = new StringBuilder(part.Length + 16);
        foreach (char c in part)
        {
            if (extra.Contains(c, StringComparison.Ordinal))
            {
                b.Append('%').Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }
}
