/*
 * Feeds addresses to LinkOpener and checks which ones it opens: a refusal returns false, opens
 * nothing and logs one line, while an accepted address is recorded unchanged.
 */
namespace Velotra.Platform.Tests.Services;

public class LinkOpenerTests
{
    /// <summary>
    /// Covers other schemes, relative forms, spaces, control characters and a missing host. The
    /// last entry is 20 + 2100 = 2120 characters long, to test a length limit.
    /// </summary>
    public static TheoryData<string?> Hostile => new()
    {
        null,
        "",
        "file:///etc/passwd",
        "javascript:alert(document.cookie)",
        "ftp://example.com/file",
        "mailto:someone@example.com",
        "//example.com/no-scheme",
        "www.example.com/relative",
        "/usr/bin/xterm",
        "https://example.com/a b",
        " https://example.com/",
        "https://example.com/\nrm -rf ~",
        "https://example.com/\u0000",
        "https://example.com/\u001b[31m",
        "http:example.com",
        "https://",
        "--help",
        "https://example.com/" + new string('a', 2100),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Anything_but_a_plain_absolute_web_address_is_refused_with_a_log_line(string? address)
    {
        var log = new MemoryLog();
        var opener = new LinkOpener(log);

        Assert.False(opener.Open(address));

        Assert.Empty(opener.Opened);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("links: refused", line, StringComparison.Ordinal);
        // The address may contain newlines or run to thousands of characters, yet the log entry
        // must stay one short line.
        Assert.DoesNotContain('\n', line);
        Assert.True(line.Length < 300);
    }

    [Theory]
    [InlineData("https://www.example.com/velotra/privacy")]
    [InlineData("http://example.org/path?q=$(id)&x=`id`;|")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    public void A_plain_web_address_is_opened_as_it_stands(string address)
    {
        var opener = new LinkOpener(new MemoryLog());
        Assert.True(opener.Open(address));
        // Shell characters and upper case must come through untouched, with no escaping or
        // normalising.
        Assert.Equal([address], opener.Opened);
    }
}
