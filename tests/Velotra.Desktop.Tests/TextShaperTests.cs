namespace Velotra.Desktop.Tests;

public sealed class TextShaperTests
{
    // Escaped so each case reads as codepoints: reading order in, drawing order (left to right) out.
    [Theory]
    [InlineData("VELO 7", "VELO 7")]
    [InlineData(@"\u05E9\u05DC\u05D5\u05DD", @"\u05DD\u05D5\u05DC\u05E9")]
    [InlineData(@"abc \u05E9\u05DC\u05D5\u05DD", @"abc \u05DD\u05D5\u05DC\u05E9")]
    [InlineData(@"\u05E9\u05DC\u05D5\u05DD abc", @"abc \u05DD\u05D5\u05DC\u05E9")]
    [InlineData(@"123 \u05E9\u05DC\u05D5\u05DD", @"\u05DD\u05D5\u05DC\u05E9 123")]
    [InlineData(@"(\u05E9\u05DC\u05D5\u05DD)", @"(\u05DD\u05D5\u05DC\u05E9)")]
    [InlineData(@"\u05D0 \uD83D\uDE97 \u05D1", @"\u05D1 \uD83D\uDE97 \u05D0")]
    // Joined Arabic letters: initial, final, initial, medial, final (meem reh hah beh alef).
    [InlineData(@"\u0645\u0631\u062D\u0628\u0627", @"\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // Lam and alef make one ligature, joined to the seen before it; the meem after an alef stands alone.
    [InlineData(@"\u0633\u0644\u0627\u0645", @"\uFEE1\uFEFC\uFEB3")]
    [InlineData(@"\u0644\u0627", @"\uFEFB")]
    [InlineData(@"\u05E9\u05DC\n\u05D5\u05DD", @"\u05DC\u05E9\n\u05DD\u05D5")]
    public void Lays_text_out_in_drawing_order_with_joined_letters(string logical, string visual)
    {
        var text = System.Text.RegularExpressions.Regex.Unescape(logical);
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(visual), TextShaper.Visual(text));
    }

    [Fact]
    public void Leaves_left_to_right_text_as_the_same_string()
    {
        var text = "Plate \u4E2D\u6587 \uD83D\uDE00 \u00E9";
        Assert.Same(text, TextShaper.Visual(text));
    }
}
