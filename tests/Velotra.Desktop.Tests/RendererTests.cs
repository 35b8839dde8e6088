using System.Numerics;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>Draws the fixture scene in a real (hidden) window and reads the pictures back.</summary>
[Collection("Window")]
public sealed class RendererTests
{
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>A display for the window; without one the test fails, since ./test.sh installs Xvfb.</summary>
    private static VirtualScreen OpenScreen()
    {
        var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        return screen;
    }

    [Fact]
    public void Quality_levels_add_highlights_then_shadows()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var low = Render(window, host, 0, "q0");
        var medium = Render(window, host, 1, "q1");
        var high = Render(window, host, 2, "q2");

        // The glossy ball and box catch the sun only from medium up.
        Assert.True(medium.CountChanged(low, 25, brighter: true) > 400, "medium shows no specular highlights over low");

        // The sun's shadows darken the floor beside every caster only on high.
        Assert.True(high.CountChanged(medium, 20, brighter: false) > 2000, "high shows no shadows over medium");
        Assert.True(high.CountChanged(medium, 20, brighter: true) < 200, "shadow mapping brightened the picture");
    }

    [Fact]
    public void The_scene_is_lit_by_its_directional_light_and_shows_its_sky()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var sun = host.Scene.Sun!;
        var day = Render(window, host, 1, "sun-day");

        // Turned to shine from the camera's side, the sun lights the faces that were in shade.
        sun.Object.LocalRotation = FixtureScene.LookRotation(new Vector3(-0.5f, -1f, 0.6f));
        var turned = Render(window, host, 1, "sun-turned");
        Assert.True(turned.CountChanged(day, 25, brighter: true) > 2000, "turning the sun lit nothing new");
        Assert.True(turned.CountChanged(day, 25, brighter: false) > 2000, "turning the sun left every face lit");

        // Dimmed to nothing, only ambient light is left; red sunlight reddens the floor.
        sun.Intensity = 0f;
        var dark = Render(window, host, 1, "sun-off");
        Assert.True(dark.CountChanged(turned, 25, brighter: false) > Width * Height / 4, "the sun's intensity changed little");
        sun.Intensity = 1f;
        sun.Color = new Color(1f, 0.2f, 0.2f);
        var red = Render(window, host, 1, "sun-red");
        var floor = red[Width / 2, Height * 3 / 4];
        Assert.True(floor.R > floor.G + 40, $"the floor under a red sun is {floor}");

        // The sky is the clear colour and the colour distant things fade into.
        host.Scene.Lighting.Sky = new Color(0.9f, 0.3f, 0.6f);
        var pink = Render(window, host, 1, "sky-pink");
        Assert.True(pink.ShareDiffering(Width - 60, 2, 50, 12, (230, 77, 153), 30) < 0.1, $"the sky reads {pink[Width - 30, 5]}");
    }

    [Fact]
    public void Draws_the_scene_under_the_ui_with_crisp_text()
    {
        using var screen = OpenScreen();

        using var host = FixtureScene.Host();
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var p = Render(window, host, 1, "ui");

        Assert.True(window.DrawCalls >= 7, $"only {window.DrawCalls} meshes drawn");
        Assert.True(p.DistinctColours() > 200, "the picture is nearly flat");

        // The title is white text on the dark panel (canvas 70,60 700x90 at half scale).
        int bright = 0;
        for (int y = 30; y < 75; y++)
        {
            for (int x = 35; x < 385; x++)
            {
                if (Picture.Luminance(p[x, y]) > 200)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 400, $"the title shows only {bright} bright pixels");

        // The middle of the picture is scene, not sky.
        var sky = Convert.ToRaylib(host.Scene.Lighting.Sky);
        Assert.True(p.ShareDiffering(Width / 3, Height / 3, Width / 3, Height / 3, (sky.R, sky.G, sky.B), 30) > 0.9);
    }

    [Theory]
    [InlineData("Ж-Ω-ř", false)]
    [InlineData("THIS PLATE TEXT IS FAR TOO LONG TO FIT ON ANY SIGN AT ALL", true)]
    public void Draws_3d_text_on_its_sign_inside_its_width(string text, bool clipped)
    {
        using var screen = OpenScreen();

        Text3D? label = null;
        using var host = FixtureScene.Host(scene =>
        {
            var white = new Material("sign", new Color(0.95f, 0.95f, 0.95f));
            FixtureScene.Box(scene, "Sign", white, new Vector3(0f, 2.2f, -4f), new Vector3(2.4f, 0.6f, 0.05f));

            // Turned to face the camera: the text reads from its own +z.
            var o = scene.Create("SignText");
            o.LocalPosition = new Vector3(0f, 2.2f, -4.03f);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            label = o.AddComponent<Text3D>();
            label.Height = 0.3f;
            label.MinHeight = 0.2f;
            label.MaxWidth = 1.6f;
        });
        using var window = new DesktopWindow(host, Width, Height, hidden: true);
        var blank = Render(window, host, 1, "text-none");
        label!.Text = text;
        var written = Render(window, host, 1, "text-" + (clipped ? "clipped" : "short"));

        var camera = host.Scene.MainCamera!;
        var size = new Vector2(Width, Height);
        Assert.True(camera.WorldToScreen(new Vector3(0.8f, 2.2f, -4.03f), size, out var left));
        Assert.True(camera.WorldToScreen(new Vector3(-0.8f, 2.2f, -4.03f), size, out var right));
        Assert.True(left.X < right.X, "the test camera does not see the sign from the front");

        int inside = 0, outside = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Picture.Luminance(written[x, y]) < Picture.Luminance(blank[x, y]) - 60)
                {
                    if (x >= left.X - 2 && x <= right.X + 2)
                    {
                        inside++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
        }

        Assert.True(inside > 300, $"only {inside} pixels of text drawn");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Two frames at a quality level, the second read back. With VELOTRA_TEST_PICTURES naming a folder, the
    /// first is also saved there as a PNG for a person to look at.
    /// </summary>
    private static Picture Render(DesktopWindow window, GameHost host, int quality, string name)
    {
        host.Engine.Quality.Level = quality;
        var keep = Environment.GetEnvironmentVariable("VELOTRA_TEST_PICTURES");
        window.Frame(string.IsNullOrEmpty(keep) ? null : Path.Combine(keep, name + ".png"));
        var pixels = window.FramePicture(out int w, out int h);
        return new Picture(w, h, pixels);
    }
}
