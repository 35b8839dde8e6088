/*
 * Checks that the font cache gives text in other scripts real glyphs, and that a character it
 * cannot supply becomes a question mark with one log line. Each test opens a display, a hidden
 * window and then the cache, because raylib needs an open window to load a font's texture; the
 * using declarations close them in reverse. Text is announced with Require before Get returns the
 * font, and the glyph table is then read directly instead of from a drawn picture.
 */
using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>The UI and plate font in a real (hidden) window: characters of other scripts get real glyphs.</summary>
[Collection("Window")]
public sealed unsafe class FontFallbackTests
{
    [Theory]
    [InlineData("\u4E2D\u6587 \uD55C\uAD6D\uC5B4 \u65E5\u672C\u8A9E")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD")]
    [InlineData("\u0645\u0631\u062D\u0628\u0627")]
    [InlineData("\uD83D\uDE00 \uD83D\uDE97")]
    public void Every_character_of_another_script_gets_a_glyph_of_its_own_with_ink(string text)
    {
        var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        using var _ = screen;
        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, 320, 200, hidden: true);
        var log = new MemoryLog();
        using var fonts = new FontCache(log);

        fonts.Require(text);
        var font = fonts.Get(64);

        // Walks the runes that Visual returns, not the input string; a surrogate pair, as in the
        // emoji row, comes out as one code point.
        foreach (var rune in TextShaper.Visual(text).EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                continue;
            }

            // For a missing character raylib returns the index of its fallback glyph, not an
            // error, so the glyph's own code point has to be compared.
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            Assert.True(font.Glyphs[index].Value == rune.Value, $"U+{rune.Value:X4} is drawn as U+{font.Glyphs[index].Value:X4}");
            Assert.True(Ink(font.Glyphs[index].Image) > 20, $"U+{rune.Value:X4} has an empty glyph");
        }

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_character_no_installed_face_has_is_named_once_in_the_log_and_drawn_as_a_question_mark()
    {
        var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        using var _ = screen;
        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, 320, 200, hidden: true);
        var log = new MemoryLog();
        using var fonts = new FontCache(log);

        fonts.Require("A\U0010FFFD");
        fonts.Require("\U0010FFFD B");
        var font = fonts.Get(40);

        // Both Require calls contain U+10FFFD, so a single line shows that the repeat is not
        // logged.
        Assert.Contains("U+10FFFD", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal('?', font.Glyphs[Raylib.GetGlyphIndex(font, 0x10FFFD)].Value);
        Assert.Equal('A', font.Glyphs[Raylib.GetGlyphIndex(font, 'A')].Value);
    }

    // Pixels of the glyph's image with some coverage (raylib keeps glyph images as grey and alpha).
    private static int Ink(Raylib_cs.Image image)
    {
        int count = 0;
        int bytes = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        var data = (byte*)image.Data;
        for (int i = 0; i < image.Width * image.Height; i++)
        {
            // Reads the last byte of each pixel: pixel 3 is at offset 7 with two bytes a pixel,
            // and at offset 3 with one.
            if (data[(i * bytes) + (bytes - 1)] > 64)
            {
                count++;
            }
        }

        return count;
    }
}
