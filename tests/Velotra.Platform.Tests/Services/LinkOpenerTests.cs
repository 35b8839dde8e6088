namespace Velotra.Platform.Tests.Services;

public class LinkOpenerTests
{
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
        "https://www.example.com@evil.example/",
        "https://user:pass@example.com/",
        "https://example.com\uFF0Fevil.example/",
        "https://\uFF45xample.com/",
        "https://example.com/\u202Egpj.exe",
        "https://exa\u200Bmple.com/",
        "https://example.com/\u2066x",
        "https://example.com/\uFEFF",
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

    [Fact]
    public void An_address_with_a_lone_surrogate_is_refused()
    {
        // Built here: a theory's data would carry it through UTF-8, which turns it into U+FFFD.
        var log = new MemoryLog();
        Assert.False(new LinkOpener(log).Open("https://example.com/" + '\uD800' + "x"));
        Assert.Contains("broken character", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://www.example.com/velotra/privacy", "https://www.example.com/velotra/privacy")]
    [InlineData("HTTPS://EXAMPLE.COM", "https://example.com/")]
    [InlineData("http://example.org/path?q=$(id)&x=`id`;|", "http://example.org/path?q=%24%28id%29&x=%60id%60;%7C")]
    [InlineData("https://example.com/a;$(touch%20x)'`|<>\"", "https://example.com/a%3B%24%28touch%20x%29%27%60%7C%3C%3E%22")]
    [InlineData("https://\u0440\u0430ypal.example/login", "https://xn--ypal-43d9g.example/login")]
    [InlineData("https://m\u00FCnchen.example:8443/stra\u00DFe#top", "https://xn--mnchen-3ya.example:8443/stra%C3%9Fe#top")]
    [InlineData("https://example.com/./a/../b%2Fc?x=1#f", "https://example.com/b%2Fc?x=1#f")]
    public void A_web_address_is_handed_over_in_its_normal_form(string address, string handed)
    {
        var opener = new LinkOpener(new MemoryLog());
        Assert.True(opener.Open(address));
        Assert.Equal([handed], opener.Opened);
        // The normal form is its own normal form.
        Assert.Equal(handed, WebAddress.Normalize(handed, out _));
    }

    [Theory]
    [InlineData("https://www.example.com@evil.example/")]
    [InlineData("https://example.com/\u202Eabc")]
    [InlineData("https://example.com\uFF0Fevil.example/")]
    public void A_refused_address_in_the_settings_file_falls_back_to_its_default_with_a_log_line(string address)
    {
        var settings = new GameSettings();
        var log = new MemoryLog();
        settings.Parse($"[Links]\nFacebook = {address}\n", log);
        Assert.Equal(new GameSettings().Links.Facebook, settings.Links.Facebook);
        Assert.Contains(log.Lines, l => l.StartsWith("settings: Links.Facebook", StringComparison.Ordinal));
    }
}
