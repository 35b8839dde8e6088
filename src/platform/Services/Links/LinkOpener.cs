using System.Text;

namespace Velotra.Platform;

/// <summary>
/// Opens web addresses in the desktop's browser. Only an absolute http or https address without spaces,
/// control or formatting characters or a user name part is opened, and in its normal form
/// (<see cref="WebAddress.Normalize"/>); anything else is refused with a log line.
/// This base only records what it would open (headless runs and tests); the window registers one that
/// starts the browser.
/// </summary>
public class LinkOpener(Log log)
{
    private readonly List<string> _opened = [];

    /// <summary>Addresses accepted so far, in order, in the form handed over.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>
    /// Raised on the main thread when an accepted address could not be shown: no opener to start, or one
    /// that found no browser. The address is the one asked for.
    /// </summary>
    public event Action<string>? NotOpened;

    /// <summary>Opens <paramref name="address"/> if it is a plain web address; false when refused or it could not start.</summary>
    public bool Open(string? address)
    {
        if (WebAddress.Normalize(address, out var why) is not string normal)
        {
            log.Write($"links: refused to open '{Printable(address ?? "")}': {why}");
            return false;
        }

        _opened.Add(normal);
        if (Launch(normal))
        {
            return true;
        }

        ReportNotOpened(address!);
        return false;
    }

    /// <summary>Hands a checked address to the browser; the base starts nothing.</summary>
    protected virtual bool Launch(string address) => true;

    /// <summary>Tells the game that an address was not shown; call on the main thread.</summary>
    protected void ReportNotOpened(string address) => NotOpened?.Invoke(address);

    protected Log Log => log;

    /// <summary>The address as a log line may show it: control characters replaced, cut at 120 characters.</summary>
    public static string Printable(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, 121));
        foreach (char c in text.Length > 120 ? text[..120] : text)
        {
            // Nor a formatting character that would turn the rest of the line around.
            b.Append(char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format || char.IsSurrogate(c) ? '?' : c);
        }

        if (text.Length > 120)
        {
            b.Append('…');
        }

        return b.ToString();
    }
}
