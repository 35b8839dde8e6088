/*
 * Checks that the garage can be worked with keyboard and gamepad: paging cars, moving the focus
 * ring, pressing the focused button and backing out of panels. Tests send keys or pad buttons
 * through the host, then read the focus from KeyboardNavigation, the page from the "carselview"
 * entry and panel visibility from the scene. TabTo brings the focus to a named button first where
 * a test needs it.
 */
using Velotra.Game.Garage;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class GarageKeysTests
{
    private static KeyboardNavigation Nav(Garage g) => g.Scene.FindFirst<KeyboardNavigation>()!;

    /// <summary>Moves the focus with Tab until it rests on the named button; fails after a full round.</summary>
    private static void TabTo(Garage g, string name)
    {
        // Tab is sent before the first check, so a button that already has the focus is reached
        // again only after a full round. Sixty presses is the limit for that round.
        for (int i = 0; i < 60; i++)
        {
            g.Host.Key(Key.Tab);
            if (Nav(g).Focused?.Object.Name == name)
            {
                return;
            }
        }

        Assert.Fail($"Tab never reached {name}");
    }

    [Fact]
    public void The_arrows_page_the_cars_and_the_dpad_does_too()
    {
        // An empty profile opens on the first car, so one step right stores 2.
        using var g = new Garage();
        g.Host.Key(Key.Right);
        Assert.Equal(2, g.Store.ReadInt("carselview"));
        g.Host.Key(Key.Right);
        Assert.Equal(3, g.Store.ReadInt("carselview"));
        g.Host.Key(Key.Left);
        Assert.Equal(2, g.Store.ReadInt("carselview"));
        g.Host.Pad(PadButton.DpadRight);
        g.Host.Pad(PadButton.DpadRight);
        Assert.Equal(4, g.Store.ReadInt("carselview"));

        // The last page has no forward arrow: Right does nothing more.
        g.Host.Key(Key.Right);
        Assert.Equal(4, g.Store.ReadInt("carselview"));
    }

    [Fact]
    public void Tab_focuses_with_a_ring_and_Enter_presses_the_focused_button()
    {
        using var g = new Garage();
        TabTo(g, "Select1");
        var ring = g.Scene.Find("FocusRing1")!.GetComponent<Image>()!;
        g.Host.StepFrames(1);
        var focused = Nav(g).Focused!.Rect;
        Assert.True(ring.Enabled);
        // The ring must stick out past the button on both the left and right sides, not merely
        // overlap it.
        Assert.True(ring.Rect.X < focused.X && ring.Rect.X + ring.Rect.Width > focused.X + focused.Width);

        g.Host.Key(Key.Enter);
        Assert.Equal(1, g.Store.ReadInt("carsel"));
        Assert.True(g.Shown("LevelPanel"));

        // The car page's buttons behind the level list take no focus; the list's own buttons do.
        var reached = new HashSet<string>();
        // Thirty presses collect the names the focus visits while the level list is open.
        // Level2Button must be missing because the empty profile has not unlocked level 2.
        for (int i = 0; i < 30; i++)
        {
            g.Host.Key(Key.Tab);
            reached.Add(Nav(g).Focused!.Object.Name);
        }

        Assert.Contains("Level1Button", reached);
        Assert.Contains("LevelBack", reached);
        Assert.DoesNotContain("Select1", reached);
        Assert.DoesNotContain("Next2", reached);
        Assert.DoesNotContain("Level2Button", reached);

        // The mouse hides the ring.
        g.Host.Engine.Input.PointerHeld = true;
        g.Host.StepFrames(2);
        Assert.Null(Nav(g).Focused);
        Assert.False(ring.Enabled);
    }

    // Each row: the button the ring is on, the key that pages, the button it is on after.
    [Theory]
    [InlineData("Next2", Key.Right, "Next3")]
    [InlineData("Next2", Key.Enter, "Next3")]
    [InlineData("Select1", Key.Right, null)]
    [InlineData("Paint1Blue", Key.Right, "Paint2Blue")]
    [InlineData("TuningBut1", Key.Right, null)]
    public void The_ring_stays_after_paging_with_the_keys(string from, Key key, string? to)
    {
        // A null target in a row means any active button will do; only the arrow and paint rows
        // name the exact successor.
        using var g = new Garage();
        TabTo(g, from);
        g.Host.Key(key);
        // Every row ends on page 2: Right turns the page whatever has the focus, while Enter does
        // so by pressing the focused Next2.
        Assert.Equal(2, g.Store.ReadInt("carselview"));

        // Paged out from under the ring, the focus moves to the nearest button still there.
        var focused = Nav(g).Focused;
        Assert.NotNull(focused);
        Assert.True(focused.Object.ActiveInHierarchy);
        if (to is not null)
        {
            Assert.Equal(to, focused.Object.Name);
        }

        var ring = g.Scene.Find("FocusRing1")!.GetComponent<Image>()!;
        g.Host.StepFrames(1);
        Assert.True(ring.Enabled);
        Assert.True(ring.Rect.X < focused.Rect.X && ring.Rect.X + ring.Rect.Width > focused.Rect.X + focused.Rect.Width);

        // And it goes on from there: Right pages again, Enter presses the new arrow.
        TabTo(g, "Next3");
        g.Host.Key(Key.Enter);
        Assert.Equal(3, g.Store.ReadInt("carselview"));
        // Pressing Next3 turns to the third page, and the focus must pass to that page's own
        // forward arrow.
        Assert.Equal("Next4", Nav(g).Focused?.Object.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_B_closes_what_is_on_top_then_opens_the_options(bool pad)
    {
        using var g = new Garage();
        // Both rows run the same steps; only the input differs, East on the pad or Escape on the
        // keyboard.
        void Back()
        {
            if (pad)
            {
                g.Host.Pad(PadButton.East);
            }
            else
            {
                g.Host.Key(Key.Escape);
            }
        }

        g.Host.Tap("Select1");
        Assert.True(g.Shown("LevelPanel"));
        Back();
        Assert.False(g.Shown("LevelPanel"));
        // With the level list closed nothing is left on top, so the same input now opens the
        // options.
        Back();
        Assert.True(g.Shown("GarageOptionsPanel"));

        g.Host.Tap("GarageSound");
        Assert.True(g.Shown("SoundPage"));
        Back();
        Assert.False(g.Shown("SoundPage"));
        // The sound page lies over the options, which remain shown after it closes. The controls
        // panel instead replaces them, so they must be hidden while it is open.
        Assert.True(g.Shown("GarageOptionsPanel"));
        g.Host.Tap("GarageControls");
        Assert.True(g.Shown("ControlsPanel"));
        Assert.False(g.Shown("GarageOptionsPanel"));
        Back();
        Assert.False(g.Shown("ControlsPanel"));
    }

    [Fact]
    public void The_gamepad_moves_the_focus_and_A_presses()
    {
        using var g = new Garage();
        // The focus is tested before each press and the loop gives up after sixty, leaving the
        // assertion below to report a button that was not reached.
        for (int i = 0; i < 60 && Nav(g).Focused?.Object.Name != "GarageOptionsButton"; i++)
        {
            g.Host.Pad(PadButton.DpadDown);
        }

        Assert.Equal("GarageOptionsButton", Nav(g).Focused?.Object.Name);
        g.Host.Pad(PadButton.South);
        Assert.True(g.Shown("GarageOptionsPanel"));
    }
}
