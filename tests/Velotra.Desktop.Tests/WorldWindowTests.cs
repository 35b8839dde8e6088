/*
 * Drives the gameplay scene in a hidden window and judges it by comparing rendered pictures. One
 * long test runs in stages on the same host: the mirror shown against hidden, the mirror flipped
 * against unflipped, day against night, and night with its lights against night without them. Each
 * stage changes the scene and renders again, and the day and night pictures are kept for later
 * comparisons, so the order of the stages matters.
 */
using Velotra.Game;
using Velotra.Game.Screen;
using Velotra.Game.World;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>The city in a real window: the rear-view mirror's inset, and the night with its lamps and headlights.</summary>
[Collection("Window")]
public sealed class WorldWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// The profile lives in memory, and its values are written before Start so that they are in
    /// place when the gameplay scene loads.
    /// </summary>
    private static GameHost City()
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        var store = host.Engine.Store;
        store.WriteInt("carsel", 1);
        store.WriteInt("loadlevel", 1);
        store.WriteInt("Tutorial_int", 1);
        host.Start(VelotraGame.Gameplay);
        host.Step(0.5f);
        return host;
    }

    private static Picture Render(DesktopWindow window, string name)
    {
        var keep = Environment.GetEnvironmentVariable("VELOTRA_TEST_PICTURES");
        // A null path draws the frame without saving it; pictures go to disk only when the
        // variable names a folder.
        window.Frame(string.IsNullOrEmpty(keep) ? null : Path.Combine(keep, name + ".png"));
        var pixels = window.FramePicture(out int w, out int h);
        return new Picture(w, h, pixels);
    }

    /// <summary>
    /// The rectangle must lie inside the picture and have an area, since a zero width or height
    /// would divide zero by zero and return NaN.
    /// </summary>
    private static double MeanLuminance(Picture p, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                sum += Picture.Luminance(p[x, y]);
            }
        }

        return sum / (w * h);
    }

    [Fact]
    public void The_mirror_shows_the_road_behind_in_an_inset_and_night_falls_with_lamps_and_headlights_lit()
    {
        using var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        using var host = City();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        host.Engine.Quality.Level = 1;
        var clock = host.Scene.FindFirst<TimeController>()!;
        var mirror = host.Scene.Find("MirrorCamera")!;

        clock.currentTimeOfDay = 0.5f;
        var day = Render(window, "day");

        // The inset: a picture of the world where the mirror sits, gone when the mirror is hidden.
        var v = ScreenBuilder.MirrorViewport;
        // Viewport fractions become pixels, drawn in by 4 on each side (hence 8 off the width and
        // height) so that the inset's edge does not count.
        int mx = (int)(v.X * Width) + 4, my = (int)(v.Y * Height) + 4, mw = (int)(v.Z * Width) - 8, mh = (int)(v.W * Height) - 8;
        mirror.Hide();
        var noMirror = Render(window, "day-no-mirror");
        mirror.Show();
        int changed = 0;
        for (int y = my; y < my + mh; y++)
        {
            for (int x = mx; x < mx + mw; x++)
            {
                var a = day[x, y];
                var b = noMirror[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                {
                    changed++;
                }
            }
        }

        Assert.True(changed > mw * mh / 3, $"only {changed} of {mw * mh} pixels of the mirror differ from the view without it");

        // Mirrored: the inset is the unflipped camera's picture turned left to right. A red block off to one
        // side behind the car makes the view behind lopsided.
        host.Engine.Time.TimeScale = 0f;
        // Time stands still from here until both mirror pictures are taken, so that movement in
        // the world is not mistaken for a difference made by the flip.
        var car = host.Scene.FindWithTag("Player")!;
        FixtureScene.Box(host.Scene, "Marker", new Material("Marker", new Color(0.9f, 0.1f, 0.1f)), car.TransformPoint(new System.Numerics.Vector3(4f, 1.5f, -14f)), new System.Numerics.Vector3(3f, 3f, 3f));
        var flip = mirror.GetComponent<MirrorTheCam>()!;
        flip.flipHorizontal = false;
        var straight = Render(window, "mirror-straight");
        flip.flipHorizontal = true;
        var mirrored = Render(window, "mirror-flipped");
        int x0 = (int)(v.X * Width), y0 = (int)(v.Y * Height), w0 = (int)(v.Z * Width), h0 = (int)(v.W * Height);
        // A pixel can count in both totals, as plain road or sky looks alike either way round.
        // That is why the flipped match must beat the unflipped one and also cover 80% of the
        // area.
        int same = 0, asIs = 0;
        for (int y = y0 + 4; y < y0 + h0 - 4; y++)
        {
            for (int x = 4; x < w0 - 4; x++)
            {
                var m = mirrored[x0 + x, y];
                // Counts from the inset's right edge: in an inset 300 wide, column 4 is compared
                // with column 295.
                var s = straight[x0 + w0 - 1 - x, y];
                var t = straight[x0 + x, y];
                same += Math.Abs(m.R - s.R) + Math.Abs(m.G - s.G) + Math.Abs(m.B - s.B) <= 24 ? 1 : 0;
                asIs += Math.Abs(m.R - t.R) + Math.Abs(m.G - t.G) + Math.Abs(m.B - t.B) <= 24 ? 1 : 0;
            }
        }

        Assert.True(same > asIs, $"the inset matches the straight picture ({asIs} pixels) better than its mirror image ({same})");
        Assert.True(same > (w0 - 8) * (h0 - 8) * 0.8, $"only {same} pixels of the inset match the mirrored picture");
        host.Engine.Time.TimeScale = 1f;

        // The red block must be gone before the night pictures are taken.
        host.Scene.Find("Marker")!.Destroy();

        // Night: the world darkens, and the street lamps and headlights light what is round them.
        clock.currentTimeOfDay = 0.9f;
        var night = Render(window, "night");
        var look = host.Scene.FindFirst<NightLook>()!;
        Assert.True(look.LightsOn);
        // Only the upper half is averaged, rows 0 to 359, where the sky is.
        double dayLum = MeanLuminance(day, 0, 0, Width, Height / 2);
        double nightLum = MeanLuminance(night, 0, 0, Width, Height / 2);
        // The day needs a floor of its own, because the next check is relative: a day of 100
        // requires a night below 50, but a black day would make that ratio meaningless.
        Assert.True(dayLum > 80, $"the day's upper half is dark ({dayLum:F0})");
        Assert.True(nightLum < dayLum * 0.5, $"the night sky half is {nightLum:F0} against {dayLum:F0} by day");

        // The lit night picture is already taken, so switching off the street lamps and both
        // headlights leaves a darker view to hold against it.
        foreach (var lamp in look.StreetLamps)
        {
            lamp.Enabled = false;
        }

        car.FindChild("Headlight_L")!.GetComponent<Light>()!.Enabled = false;
        car.FindChild("Headlight_R")!.GetComponent<Light>()!.Enabled = false;
        look.Enabled = false;
        var unlit = Render(window, "night-unlit");
        Assert.True(night.CountChanged(unlit, 12, brighter: true) > 3000, "the lamps and headlights light nothing at night");
    }
}
