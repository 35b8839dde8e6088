/*
 * Compares what the UI does after a change with what a fresh layout would give, and counts layouts
 * to show that unchanged frames are cheap. Fixture builds one scene with two buttons, a label and
 * two hidden images that can block the pointer, and runs a first frame so that tests start from a
 * finished layout. Tests then change a widget, a canvas or the window and read LayoutCount, the
 * draw list, or the click totals returned by ClickAt.
 */
using System.Numerics;
using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.UI;

/// <summary>
/// The layout is kept between frames and worked out again only on a change: whatever changed, the pointer
/// must find the widgets where they now stand, and frames with no change must not lay out again.
/// </summary>
public class UiLayoutTests
{
    [Fact]
    public void Frames_with_nothing_changed_keep_the_layout()
    {
        using var ui = new Fixture();
        // Read after the fixture's first frame, so the initial layout is already in the count.
        long before = ui.Host.Engine.Ui.LayoutCount;
        ui.Host.StepFrames(10);
        // New text has to reach the draw list without a layout: the count must not move.
        ui.Label.Value = "Changed text";
        ui.Host.StepFrames(10);

        Assert.Equal(before, ui.Host.Engine.Ui.LayoutCount);
        Assert.Contains(ui.Host.Engine.Ui.DrawList, w => w is Text t && t.Value == "Changed text");
    }

    [Fact]
    public void A_moved_or_resized_widget_and_what_it_holds_stand_where_a_whole_layout_puts_them()
    {
        using var ui = new Fixture();
        var engine = ui.Host.Engine;
        ui.Target.Offset = new Vector2(640f, 300f);
        ui.Target.Size = new Vector2(320f, 160f);
        ui.Right.Offset = new Vector2(-50f, 500f);
        ui.Cover.Size = new Vector2(10f, 10f);
        ui.Host.StepFrames(1);
        // Copied into a list of plain values at once, because the next frame may change the
        // widgets and the draw list that it is compared with.
        var placed = engine.Ui.DrawList.Select(w => (w.Object.Name, w.Rect, w.DrawOrder)).ToList();

        // Forces a layout of everything. The positions reached by the partial update must match
        // it, draw order included.
        engine.Ui.Invalidate();
        ui.Host.StepFrames(1);
        Assert.Equal(engine.Ui.DrawList.Select(w => (w.Object.Name, w.Rect, w.DrawOrder)).ToList(), placed);
        // The label stretches over its parent, so it must have taken on the button's new position
        // and size without being touched itself.
        Assert.Contains(placed, p => p.Name == "Label" && p.Rect == new UiRect(640f, 300f, 320f, 160f));
    }

    /// <summary>
    /// Each name must match a case in the switch below; an unknown one throws.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "window widened", "window shrunk", "cover hidden", "shown", "canvas raised", "cover lets the pointer through"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_pointer_finds_the_widget_where_it_now_stands(string change)
    {
        using var ui = new Fixture();
        Vector2 pixel;
        switch (change)
        {
            case "moved":
                Assert.Equal(1, ui.ClickAt(new Vector2(200f, 150f)));
                ui.Target.Offset = new Vector2(600f, 100f);
                // The old spot must now miss, so the total stays 1. The button spans 600 to 800,
                // which puts its new centre at 700.
                Assert.Equal(1, ui.ClickAt(new Vector2(200f, 150f)));
                pixel = new Vector2(700f, 150f);
                break;
            case "window widened":
                // 2560 wide at full height: the canvas grows to 2560 units and the right-anchored button follows.
                Assert.Equal(1, ui.ClickAt(new Vector2(1820f, 50f), right: true));
                ui.Host.Engine.Input.WindowSize = new Vector2(2560f, 1080f);
                // The button was at 1720 to 1920 and now stands at 2360 to 2560. The old centre
                // therefore misses, and the new one is 2460.
                Assert.Equal(1, ui.ClickAt(new Vector2(1820f, 50f), right: true));
                pixel = new Vector2(2460f, 50f);
                break;
            case "window shrunk":
                ui.Host.Engine.Input.WindowSize = new Vector2(960f, 540f);
                // Half the window size gives a scale of 0.5, so the button's centre at (200, 150)
                // is now pixel (100, 75).
                pixel = new Vector2(100f, 75f);
                break;
            case "cover hidden":
                ui.Cover.Object.Show();
                // The cover was created after the button and spans 0 to 1000 both ways, so it
                // catches the click and the count stays 0.
                Assert.Equal(0, ui.ClickAt(new Vector2(200f, 150f)));
                ui.Cover.Object.Hide();
                pixel = new Vector2(200f, 150f);
                break;
            case "shown":
                ui.Target.Object.Hide();
                Assert.Equal(0, ui.ClickAt(new Vector2(200f, 150f)));
                ui.Target.Object.Show();
                pixel = new Vector2(200f, 150f);
                break;
            case "canvas raised":
                // A second canvas's full-screen panel lies under the first until its sort order lifts it.
                ui.Overlay.Object.Show();
                // With sort order -1 the overlay lies below the first canvas, so the button still
                // gets this click.
                Assert.Equal(1, ui.ClickAt(new Vector2(200f, 150f)));
                ui.OverlayCanvas.SortOrder = 5;
                // Raised to 5, the overlay takes the click and the total stays 1. It is then
                // hidden again so that the final click can get through.
                Assert.Equal(1, ui.ClickAt(new Vector2(200f, 150f)));
                ui.Overlay.Object.Hide();
                pixel = new Vector2(200f, 150f);
                break;
            case "cover lets the pointer through":
                // No layout: the pointer stays put and only the cover stops catching it.
                ui.Cover.Object.Show();
                Assert.Equal(0, ui.ClickAt(new Vector2(200f, 150f)));
                ui.Cover.RaycastTarget = false;
                pixel = new Vector2(200f, 150f);
                break;
            default:
                throw new ArgumentException(change);
        }

        bool right = change == "window widened";
        // Read after the clicks made inside the case, so the last click must add exactly one. For
        // "moved" the total goes from 1 to 2.
        int before = right ? ui.RightClicks : ui.Clicks;
        Assert.Equal(before + 1, ui.ClickAt(pixel, right));
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = TestGame.Start(scene =>
            {
                var canvas = scene.Create("Canvas");
                canvas.AddComponent<Canvas>();
                Target = Add<Button>(scene, canvas, "Target", 0f, 100f, 100f);
                Target.OnClick(() => Clicks++);
                Label = scene.Create("Label", Target.Object).AddComponent<Text>();
                Label.Value = "Go";
                Label.Stretch = true;
                Right = Add<Button>(scene, canvas, "Right", 1f, 0f, 0f);
                Right.OnClick(() => RightClicks++);
                Cover = Add<Image>(scene, canvas, "Cover", 0f, 0f, 0f);
                Cover.Size = new Vector2(1000f, 1000f);
                // Hidden from the start, or it would block the button in tests that do not mention
                // it.
                Cover.Object.SetActive(false);

                var top = scene.Create("OverlayCanvas");
                OverlayCanvas = top.AddComponent<Canvas>();
                OverlayCanvas.SortOrder = -1;
                Overlay = scene.Create("Overlay", top).AddComponent<Image>();
                Overlay.Stretch = true;
                Overlay.Object.SetActive(false);
            });
            // Runs the first layout, so later frames show only the effect of a test's own change.
            Host.StepFrames(1);
        }

        public GameHost Host { get; }

        /// <summary>
        /// Like the other widget properties, filled in by the scene callback in the constructor, so
        /// it is usable once the fixture exists.
        /// </summary>
        public Button Target { get; private set; } = null!;

        public Button Right { get; private set; } = null!;

        public Text Label { get; private set; } = null!;

        public Image Cover { get; private set; } = null!;

        public Canvas OverlayCanvas { get; private set; } = null!;

        public Image Overlay { get; private set; } = null!;

        public int Clicks { get; private set; }

        public int RightClicks { get; private set; }

        /// <summary>Presses and releases the pointer at a window pixel; returns the clicks counted so far.</summary>
        public int ClickAt(Vector2 pixel, bool right = false)
        {
            var input = Host.Engine.Input;
            input.PointerPosition = pixel;
            input.PointerHeld = true;
            // Press and release each get their own frame. The result is the running total, so a
            // miss shows as an unchanged number and not as 0.
            Host.StepFrames(1);
            input.PointerHeld = false;
            Host.StepFrames(1);
            return right ? RightClicks : Clicks;
        }

        public void Dispose() => Host.Dispose();

        private static T Add<T>(Scene scene, SceneObject canvas, string name, float anchorX, float x, float y)
            where T : Widget, new()
        {
            var w = scene.Create(name, canvas).AddComponent<T>();
            // For a right-anchored widget x is an inset from the right edge, hence the minus sign.
            // With x = 0 the 200-wide button sits flush at 1720 to 1920 in a 1920-wide canvas.
            w.Place(anchorX, 0f, anchorX > 0f ? -x : x, y, 200f, 100f);
            return w;
        }
    }
}
