/*
 * Measures the laid-out boxes of panels against other widgets at several window shapes. Each test
 * starts its own host, sets the window size, brings its panel or picture up, steps frames and then
 * reads rectangles through Rect, which lays the scene out again first. The helpers compare those
 * rectangles in canvas units, the space of CanvasSize, not in window pixels. The window size has
 * to be set before anything is read, since the layout is computed from it.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

/// <summary>The panels that open over a screen stay clear of what they do not cover on purpose, at 16:9 and 4:3.</summary>
public class PanelLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_level_list_opens_below_the_garage_title(int width, int height)
    {
        using var g = new Garage.Garage();
        g.Host.Engine.Input.WindowSize = new Vector2(width, height);
        g.Host.Tap("Select1");
        Assert.True(g.Shown("LevelPanel"));
        g.Host.StepFrames(1);

        var box = Rect(g.Host, "LevelBox");
        AssertApart(box, Rect(g.Host, "TitlePanel"), "the level list and the garage title");
        AssertOnScreen(g.Host, box, "the level list");
        // The cast gives the collection expression a type, which foreach needs. Level1Button and
        // Level11Button stand for buttons at different places in the list, so a box too small for
        // the later ones fails here.
        foreach (var name in (string[])["LevelTitle", "Level1Button", "Level11Button", "LevelBack"])
        {
            Assert.True(Inside(Rect(g.Host, name), box), $"{name} sticks out of the level list");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_level_complete_panel_overlaps_nothing_on_the_driving_screen(int width, int height)
    {
        using var host = GameplayHost.Start(1, 1);
        host.Engine.Input.WindowSize = new Vector2(width, height);
        host.StepFrames(2);
        var car = Assert.Single(host.PlayerCars());
        var finish = host.Object("Finish_Lvl1");
        // The level is ended by placing the car 0.6 above the finish instead of driving there. The
        // frames stepped afterwards let the game notice it and open the panel.
        car.GetComponent<RigidBody>()!.Teleport(finish.Position + new Vector3(0, 0.6f, 0), finish.Rotation);
        host.StepFrames(2);
        var panel = host.Object("LevelFinishedPanel");
        Assert.True(panel.ActiveSelf);

        var rect = Rect(host, "LevelFinishedPanel");
        AssertOnScreen(host, rect, "the level complete panel");
        var canvas = host.Engine.Ui.CanvasSize;
        var widgets = new List<Widget>();
        foreach (var c in host.Scene.Canvases)
        {
            c.Object.GetComponentsInChildren(widgets);
        }

        int seen = 0;
        foreach (var w in widgets)
        {
            // Covers that fill the screen, and the panel's own parts, may lie under it.
            if (!w.IsActiveAndEnabled || w.Rect.Width <= 0f || w.Rect.Width >= canvas.X || Within(w.Object, panel) || !Shows(w))
            {
                continue;
            }

            seen++;
            AssertApart(rect, w.Rect, $"the level complete panel and {w.Object.Name}");
        }

        // Without this the test would pass when the filter skipped everything, because the loop
        // would then compare nothing. At least 11 widgets must have been checked.
        Assert.True(seen > 10, $"only {seen} widgets on the driving screen");
        Assert.True(host.Object("MirrorFrame").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_mirror_picture_fills_its_frame_at_every_window_shape(int width, int height)
    {
        using var host = GameplayHost.Start(1, 1);
        host.Engine.Input.WindowSize = new Vector2(width, height);
        host.StepFrames(2);
        var v = host.Object("MirrorCamera").GetComponent<Camera>()!.Viewport;
        var canvas = host.Engine.Ui.CanvasSize;
        var frame = Rect(host, "MirrorFrame");
        // The viewport holds left, top, width and height as fractions, so scaling by the canvas
        // size puts the picture in the same units as the frame.
        var picture = new UiRect(v.X * canvas.X, v.Y * canvas.Y, v.Z * canvas.X, v.W * canvas.Y);

        // The frame shows a border of 5 units on each side: the picture starts 5 further in and is
        // 10 smaller both ways, give or take 1 unit.
        Assert.Equal(frame.X + 5f, picture.X, 1f);
        Assert.Equal(frame.Y + 5f, picture.Y, 1f);
        Assert.Equal(frame.Width - 10f, picture.Width, 1f);
        Assert.Equal(frame.Height - 10f, picture.Height, 1f);

        // The same shape as in a 16:9 window, in the middle.
        Assert.Equal(canvas.X / 2f, picture.Center.X, 1f);
        // 537.6 / 162 is about 3.32, and the picture must keep that ratio whatever the window's
        // own shape is.
        Assert.Equal(0.28f * 1920f / (0.15f * 1080f), picture.Width / picture.Height, 2);
    }

    [Theory]
    [InlineData("AboutButton", "AboutBox", 1280, 720)]
    [InlineData("AboutButton", "AboutBox", 1024, 768)]
    [InlineData("FreeCashButton", "RewardCalendarBox", 1280, 720)]
    [InlineData("FreeCashButton", "RewardCalendarBox", 1024, 768)]
    public void The_about_and_calendar_boxes_are_solid_and_open_below_the_garage_title(string opener, string boxName, int width, int height)
    {
        using var g = new Garage.Garage();
        g.Host.Engine.Input.WindowSize = new Vector2(width, height);
        g.Host.Tap(opener);
        g.Host.StepFrames(1);
        var box = g.Scene.Find(boxName)!;
        Assert.True(box.ActiveInHierarchy);

        var rect = Rect(g.Host, boxName);
        AssertApart(rect, Rect(g.Host, "TitlePanel"), boxName + " and the garage title");
        AssertOnScreen(g.Host, rect, boxName);
        AssertSolid(box);
        var parts = new List<Widget>();
        box.GetComponentsInChildren(parts);
        Assert.All(parts.Where(p => p.IsActiveAndEnabled), p => Assert.True(Inside(p.Rect, rect), $"{p.Object.Name} sticks out of {boxName}"));

        // The day cards stay solid once one is claimed and another comes next.
        if (g.Scene.Find("RewardClaimButton") is { ActiveInHierarchy: true })
        {
            g.Host.Tap("RewardClaimButton");
            g.Host.StepFrames(1);
            AssertSolid(box);
        }
    }

    /// <summary>The box and the cards on it hide what is under them; pictures, captions and buttons may blend on top.</summary>
    private static void AssertSolid(SceneObject box)
    {
        Assert.Equal(1f, box.GetComponent<Image>()!.Color.A);
        // Cards are looked up by number in the whole scene, not just below the box, and the first
        // missing number ends the loop. With no RewardDay1 only the box itself is checked.
        for (int day = 1; box.Scene.Find("RewardDay" + day) is { } card; day++)
        {
            Assert.Equal(1f, card.GetComponent<Image>()!.Color.A);
        }
    }

    private static UiRect Rect(GameHost host, string name)
    {
        // Laying out here keeps the rectangle in step with the current window size, even if no
        // frame has run since it changed.
        host.Engine.Ui.Layout(host.Scene, host.Engine.Input.WindowSize);
        return host.Object(name).GetComponent<Widget>()!.Rect;
    }

    private static bool Shows(Widget w) => w switch
    {
        Text t => t.Value.Length > 0,
        Image i => i.Color.A > 0f || i.Outline.A > 0f || i.Texture is not null,
        _ => true,
    };

    private static void AssertApart(UiRect a, UiRect b, string what)
    {
        // The comparisons are strict, so boxes that only touch are apart: one ending at X 100 and
        // one starting at X 100 do not overlap.
        bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        Assert.False(overlap, $"{what} overlap: {a} and {b}");
    }

    private static void AssertOnScreen(GameHost host, UiRect r, string what)
    {
        var c = host.Engine.Ui.CanvasSize;
        Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= c.X && r.Y + r.Height <= c.Y, $"{what} runs off the screen: {r} in {c}");
    }

    /// <summary>
    /// Shared edges count as inside, but there is no tolerance for rounding.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool Within(SceneObject? o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so the panel is within itself. It ends past the
        // root, where Parent is null, and a null start gives false.
        for (; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
