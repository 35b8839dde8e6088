using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>
/// Rounded panels drawn from their corners' masks against the same panels drawn by raylib itself: the
/// first frame draws each new corner with raylib, the next from its mask where pixels are drawn whole.
/// </summary>
[Collection("Window")]
public sealed class RoundedShapeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Panels_look_as_raylib_draws_them(int quality)
    {
        using var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        int panels = 0;
        using var host = FixtureScene.Host(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var sky = s.Create("Sky", canvas).AddComponent<Image>();
            sky.Stretch = true;
            sky.Color = new Color(0.55f, 0.7f, 0.9f);

            // Sizes, roundings from slight to a full circle or pill, places off the pixel grid, outlines,
            // fills seen through, and a slider's rounded track.
            for (int i = 0; i < 40; i++)
            {
                var panel = s.Create("Panel" + i, canvas).AddComponent<Image>();
                float w = 30f + (i * 7.3f % 190f), h = 24f + (i * 11.7f % 150f);
                panel.Place(0f, 0f, 13.37f + (i % 8 * 232.1f), 9.1f + (i / 8 * 207.3f), w, h);
                panel.Color = new Color(0.1f + (i % 5 * 0.2f), 0.2f, 0.3f, i % 3 == 0 ? 1f : 0.6f);
                panel.Rounding = (i % 6) switch { 0 => 4f, 1 => 12.5f, 2 => 22f, 3 => 38f, 4 => 85f, _ => 7.7f };
                panel.Outline = i % 2 == 0 ? new Color(1f, 1f, 1f, 0.7f) : Color.Clear;
                panels++;
            }

            var slider = s.Create("Slider", canvas).AddComponent<Slider>();
            slider.Place(0f, 1f, 100.3f, -20f, 600f, 30f);
            slider.Value = 0.4f;
        });
        using var window = new DesktopWindow(host, 1280, 720, hidden: true, quality: quality);
        var byRaylib = window.FramePicture(out _, out _);
        int first = window.ShapesFromMasks;
        var second = window.FramePicture(out _, out _);

        Assert.Equal(0, first);

        // raylib keeps the first window's multisampling for every later one in the process.
        if (quality == 0 && !window.HasSamples)
        {
            Assert.True(window.ShapesFromMasks >= panels, $"{window.ShapesFromMasks} shapes drawn from masks");
        }

        // Only a pixel whose centre lies right on a slanted edge may fall the other way.
        int differing = 0;
        for (int i = 0; i < byRaylib.Length; i += 4)
        {
            if (byRaylib[i] != second[i] || byRaylib[i + 1] != second[i + 1] || byRaylib[i + 2] != second[i + 2])
            {
                differing++;
            }
        }

        Assert.True(differing <= panels / 4, $"{differing} pixels differ");
    }
}
