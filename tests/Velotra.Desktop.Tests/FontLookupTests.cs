/*
 * Tests the choice of interface font as a pure lookup: each case lists the files that exist, the
 * Windows folder and the desktop's suggestion, and names the path expected back, or null when
 * nothing fits.
 */
namespace Velotra.Desktop.Tests;

public class FontLookupTests
{
    private const string Program = "/opt/velotra";
    private const string Shipped = "/opt/velotra/fonts/DejaVuSans.ttf";
    private const string Debian = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Windows = "C:\\Windows";

    [Theory]
    [InlineData(new[] { Shipped, Debian }, null, null, Shipped)]
    [InlineData(new[] { Debian }, null, "/elsewhere/Other.ttf", Debian)]
    [InlineData(new[] { "/usr/share/fonts/google-noto/NotoSans-Regular.ttf" }, null, "/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Regular.ttf")]
    [InlineData(new[] { "/usr/share/fonts/cantarell/Cantarell.otf" }, null, "/usr/share/fonts/cantarell/Cantarell.otf", null)]
    [InlineData(new string[0], null, "/gone/Face.ttf", null)]
    [InlineData(new[] { "C:\\Windows/Fonts/segoeui.ttf" }, Windows, null, "C:\\Windows/Fonts/segoeui.ttf")]
    public void The_interface_face_is_the_shipped_one_then_a_known_place_then_the_desktops_own(string[] files, string? windowsFolder, string? fontConfig, string? expected)
    {
        // The array's Contains stands in for the disk check. A suggested font counts only if it
        // exists, so /gone/Face.ttf gives null, and the existing Cantarell .otf is refused too.
        Assert.Equal(expected, FontCache.MainFacePath(Program, files.Contains, windowsFolder, () => fontConfig));
    }
}
