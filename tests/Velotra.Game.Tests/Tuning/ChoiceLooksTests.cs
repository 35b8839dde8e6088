/*
 * Drives the garage and the full in-game shop by tapping buttons, then checks how their choices
 * look: which one is marked, whether a mark covers a neighbouring button, and whether a choice the
 * balance can't pay for is greyed out. The tests step the host after a tap before reading looks,
 * because marks and button states are checked as a later frame shows them. Marked reads the mark
 * that belongs to a button, and Tabbed collects the names that keyboard focus reaches; both work
 * only through the host, so they serve garage and city alike.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Tuning;

public class ChoiceLooksTests
{
    /// <summary>
    /// A button's mark is the Image on the object named after it plus "Selected". The image's own
    /// Enabled flag is read, not whether the object is active, and a misspelt name fails the test
    /// instead of reading as unmarked.
    /// </summary>
    private static bool Marked(GameHost host, string button) => host.Object(button + "Selected").GetComponent<Image>()!.Enabled;

    [Fact]
    public void The_chosen_swatch_underglow_and_cabin_light_show_as_chosen()
    {
        using var g = new Garage.Garage();
        g.Host.Tap("Paint1Blue");
        g.Host.StepFrames(1);
        Assert.True(Marked(g.Host, "Paint1Blue"));
        Assert.False(Marked(g.Host, "Paint1Red"));
        g.Host.Tap("Paint1Red");
        g.Host.StepFrames(1);
        Assert.True(Marked(g.Host, "Paint1Red"));
        Assert.False(Marked(g.Host, "Paint1Blue"));

        // The underglow and cabin buttons are on the tuning panel, so it has to be opened before
        // they are tapped.
        g.Host.Tap("TuningBut1");
        g.Host.Tap("TuningLed3");
        g.Host.Tap("TuningCabinGreen");
        g.Host.StepFrames(1);
        Assert.True(Marked(g.Host, "TuningLed3"));
        Assert.False(Marked(g.Host, "TuningLedOff"));
        Assert.True(Marked(g.Host, "TuningCabinGreen"));
        Assert.False(Marked(g.Host, "TuningCabinOff"));
        g.Host.Tap("TuningCabinOff");
        g.Host.StepFrames(1);
        Assert.True(Marked(g.Host, "TuningCabinOff"));
        Assert.False(Marked(g.Host, "TuningCabinGreen"));
        // Choosing Off leaves two cabin marks lit: its own and Red's, although Green was the last
        // colour tapped. Cabin marks therefore don't exclude one another the way the two paint
        // swatches do.
        Assert.True(Marked(g.Host, "TuningCabinRed"));
    }

    [Theory]
    [InlineData("Paint1Green", "Paint1Panel")]
    [InlineData("Paint1Black", "Paint1Panel")]
    [InlineData("TuningLed3", "TuningCarPanel")]
    public void A_choice_mark_lies_clear_of_every_other_button_of_its_panel(string choice, string panel)
    {
        using var g = new Garage.Garage();
        // The paint panel can be used as soon as the garage starts; the tuning panel has to be
        // opened first.
        if (panel != "Paint1Panel")
        {
            g.Host.Tap("TuningBut1");
        }

        g.Host.Tap(choice);
        g.Host.StepFrames(1);
        Assert.True(Marked(g.Host, choice));
        // Rectangles are compared below, so the layout is run once more to make them match what is
        // shown after the tap.
        g.Host.Engine.Ui.Layout(g.Host.Scene, g.Host.Engine.Input.WindowSize);
        var mark = g.Host.Object(choice + "Selected").GetComponent<Image>()!.Rect;
        var buttons = new List<Button>();
        g.Host.Object(panel).GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !b.Object.ActiveInHierarchy);
        foreach (var b in buttons)
        {
            var r = b.Rect;
            // Strict comparisons let edges touch: a mark spanning X 10 to 20 doesn't overlap a
            // button starting at 20, since 20 < 20 is false.
            bool overlaps = mark.X < r.X + r.Width && r.X < mark.X + mark.Width && mark.Y < r.Y + r.Height && r.Y < mark.Y + mark.Height;
            Assert.False(overlaps && b.Object.Name != choice, $"{choice}'s mark {mark} lies on {b.Object.Name} {r}");
        }
    }

    [Fact]
    public void What_the_player_cannot_afford_is_greyed_out_takes_no_focus_and_pressing_it_changes_nothing()
    {
        using var g = new Garage.Garage(("Cash", 999), ("carselview", 2));
        var buy = g.Host.Object("Locked2Buy").GetComponent<Button>()!;
        g.Host.StepFrames(1);
        Assert.False(buy.Interactable);
        // Tabbed fails on an empty round, so this can't pass merely because focus went nowhere.
        Assert.DoesNotContain("Locked2Buy", Tabbed(g.Host));
        g.Host.Tap("Locked2Buy");
        Assert.Equal(999, g.Store.ReadInt("Cash"));
        Assert.Equal(0, g.Store.ReadInt("locked2"));

        // One more coin and it can be pressed again, reached with Tab, and buys.
        g.Host.Scene.FindFirst<Velotra.Game.Profile.Cash>()!.Add500();
        g.Host.StepFrames(1);
        Assert.True(buy.Interactable);
        Assert.Contains("Locked2Buy", Tabbed(g.Host));
        g.Host.Tap("Locked2Buy");
        Assert.Equal(1, g.Store.ReadInt("locked2"));
    }

    /// <summary>The buttons the focus ring visits in one round of Tab presses.</summary>
    private static HashSet<string> Tabbed(GameHost host)
    {
        var nav = host.Scene.FindFirst<Velotra.Game.Garage.KeyboardNavigation>()!;
        var seen = new HashSet<string>();
        // The round ends at the first name seen twice. Presses that leave nothing focused are
        // skipped, and 40 presses bound the loop if focus never repeats.
        for (int i = 0; i < 40; i++)
        {
            host.Key(Key.Tab);
            if (nav.Focused is { } f && !seen.Add(f.Object.Name))
            {
                break;
            }
        }

        Assert.NotEmpty(seen);
        return seen;
    }

    [Fact]
    public void The_full_shop_marks_its_choices_and_greys_out_what_costs_more_than_the_balance()
    {
        using var host = GameplayHost.Start(car: 1, level: 2, cash: 150);
        host.Tap("OptionsButton");
        host.Tap("OptionsVehicles");
        host.Tap("Spawn5");
        host.StepFrames(2);
        host.Tap("TuningBut");
        var blue = host.Object("Shop5_SetColorBlue_Car").GetComponent<Button>()!;
        host.StepFrames(1);
        Assert.True(blue.Interactable);

        host.Tap("Shop5_SetColorBlue_Car");
        host.Tap("Shop5_SetMatte");
        host.StepFrames(1);
        // Paint costs 100 and the matte finish nothing: 150 - 100 = 50 after both taps.
        Assert.Equal(50, host.Engine.Store.ReadInt("Cash"));
        Assert.True(Marked(host, "Shop5_SetColorBlue_Car"));
        Assert.True(Marked(host, "Shop5_SetMatte"));
        Assert.False(Marked(host, "Shop5_SetGlossy"));

        // 50$ left: every paid choice is greyed out, and a press on one keeps the money.
        Assert.False(blue.Interactable);
        Assert.False(host.Object("Shop5_SetColorRed_Car").GetComponent<Button>()!.Interactable);
        host.Tap("Shop5_SetColorRed_Car");
        Assert.Equal(50, host.Engine.Store.ReadInt("Cash"));
        Assert.True(Marked(host, "Shop5_SetColorBlue_Car"));
    }
}
