/*
 * Tests the rewarded videos on car 2's lock panel and the input rules while a clip is open. One
 * button opens the car for the video alone, the other also takes its price from the wallet after
 * the clip. The grant comes when the clip ends, also if it is closed early, and never from a load
 * that failed. The second class presses keys, pad buttons and the pointer over the clip, and
 * checks that the garage beneath does not react.
 */
using Velotra.Game.Profile;
using Velotra.Game.Rewards;
using Velotra.Platform;

namespace Velotra.Game.Tests.Rewards;

public class RewardedVideoTests
{
    public static TheoryData<string, int, bool, bool, int, int> Grants => new()
    {
        // Button on car 2's lock panel, balance, every load fails, close the clip early, then: car 2 open, balance.
        { "WatchADVehicle2Button", 0, false, false, 1, 0 },
        { "WatchADVehicle2Button", 300, false, true, 1, 300 },
        { "WatchADVehicle2Button", 0, true, false, 0, 0 },
        { "UnlockVeh2Button", 1000, false, false, 1, 0 },
        { "UnlockVeh2Button", 1200, false, true, 1, 200 },
        { "UnlockVeh2Button", 999, false, false, 0, 999 },
        { "UnlockVeh2Button", 5000, true, false, 0, 5000 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_video_on_car_2s_lock_panel_grants_after_the_clip_whatever_its_end_and_nothing_when_it_fails(string button, int cash, bool failLoads, bool close, int locked2, int balance)
    {
        // Balance and ad setting go in before the scene starts, so the garage opens with them.
        using var game = new RewardsHost(before: h =>
        {
            h.Engine.Store.Write(ProfileKeys.Cash, cash);
            h.Engine.Settings.Ads.FailLoads = failLoads;
        });
        game.Tap("Next2");
        Assert.True(game.Shown(button));

        game.Tap(button);
        if (!failLoads)
        {
            Assert.True(game.Shown("AdClip"));
            // The car must still be locked while the clip is on screen; the grant waits for its
            // end.
            Assert.Equal(0, game.Store.Read(ProfileKeys.Locked2));
            if (close)
            {
                game.Tap("AdClipClose");
            }
        }

        // Longer than a whole clip, so it covers the rows that let it play out; after an early
        // close it merely passes time.
        game.Host.Step(AdService.ClipSeconds + 0.5f);

        Assert.Null(game.Scene.Find("AdClip"));
        Assert.Equal(locked2, game.Store.Read(ProfileKeys.Locked2));
        // With the price at 1000, a balance of 1200 leaves 200 and 999 stays untouched with the
        // car locked. The plain watch button leaves 300 as it was.
        Assert.Equal(balance, game.Store.Read(ProfileKeys.Cash));
        Assert.Equal(locked2 == 1, game.Shown("Select2"));
        Assert.Equal(locked2 == 0, game.Shown(button));
        // A whole video that cannot buy says why; a failed load stays silent.
        bool says = button == "UnlockVeh2Button" && !failLoads && cash < UnlockVeh2.Price;
        Assert.Equal(says, game.Engine.Services.Get<Toasts>().Shown.Contains($"{UnlockVeh2.ShortTitle}: This car costs 1000$ and you have {cash}$."));
        Assert.Equal(says, game.Scene.Find("ToastPanel") is not null);
    }

    [Fact]
    public void Watching_for_car_2_logs_the_placement_and_can_be_tried_again_after_a_failure()
    {
        using var game = new RewardsHost(before: h => h.Engine.Settings.Ads.FailLoads = true);
        game.Tap("Next2");
        game.Tap("WatchADVehicle2Button");
        Assert.Contains("Loading Ad: rewardedVideo", game.Log.Lines);
        Assert.Equal(0, game.Store.Read(ProfileKeys.Locked2));

        // Changed on the running game, so the setting has to be read at each load, and the failed
        // try must not have left the button blocked.
        game.Engine.Settings.Ads.FailLoads = false;
        game.Tap("WatchADVehicle2Button");
        game.Host.Step(AdService.ClipSeconds + 0.5f);
        Assert.Equal(1, game.Store.Read(ProfileKeys.Locked2));
    }
}

/// <summary>
/// Separate from the grant tests because the question here is who receives the input: the clip has
/// to swallow it, and just some keys may close it.
/// </summary>
public class AdClipInputTests
{
    public static TheoryData<Key?, PadButton?, bool> Presses => new()
    {
        // Key or gamepad button pressed over the clip, then whether it closed the clip.
        { Key.Escape, null, true },
        { Key.Enter, null, true },
        { null, PadButton.East, true },
        { null, PadButton.Start, false },
        { Key.Left, null, false },
        { Key.Right, null, false },
        { Key.Tab, null, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Over_the_clip_keys_and_buttons_reach_nothing_underneath_and_only_back_keys_close_it(Key? key, PadButton? pad, bool closes)
    {
        using var game = new RewardsHost();
        var input = game.Engine.Input;
        input.GamepadConnected = true;
        game.Tap("Next2");
        game.Tap("WatchADVehicle2Button");
        Assert.True(game.Shown("AdClip"));

        // Each row sets either a key or a pad button. A key tap needs no release here, while the
        // pad button is held for one frame and let go before the next.
        if (key is { } k)
        {
            input.TapKey(k);
        }
        else
        {
            input.SetPad(pad!.Value, true);
        }

        game.Host.Frame(game.Host.FrameTime);
        if (pad is { } p)
        {
            input.SetPad(p, false);
        }

        game.Host.Frame(game.Host.FrameTime);

        Assert.Equal(closes, game.Scene.Find("AdClip") is null);
        // Still on car 2's page, the options closed, no focus ring.
        Assert.True(game.Shown("Back1"));
        Assert.True(game.Shown("Next3"));
        // A null focus means that the arrow and Tab rows did not start keyboard navigation in the
        // garage underneath.
        Assert.Null(game.Scene.FindFirst<Velotra.Game.Garage.KeyboardNavigation>()?.Focused);
        Assert.False(game.Scene.FindFirst<Velotra.Game.Garage.GarageMenu>()!.OptionsPanel!.ActiveInHierarchy);
        if (closes)
        {
            // Closing with a back key still counts as the clip's end, so car 2 is opened.
            Assert.Equal(1, game.Store.Read(ProfileKeys.Locked2));
        }
    }

    [Fact]
    public void A_click_over_the_clip_does_not_reach_the_garage_under_it()
    {
        using var game = new RewardsHost();
        game.Tap("Next2");
        // Back1 is measured before the clip opens, and the click then lands on that same spot with
        // the clip on top. Had it gone through, the garage would have left car 2's page.
        var back = game.Find("Back1").GetComponent<Widget>()!;
        game.Engine.Ui.Layout(game.Scene, game.Engine.Input.WindowSize);
        var spot = back.Rect.Center * game.Engine.Ui.Scale;
        game.Tap("WatchADVehicle2Button");

        var input = game.Engine.Input;
        input.PointerPosition = spot;
        input.PointerHeld = true;
        game.Host.Frame(game.Host.FrameTime);
        input.PointerHeld = false;
        game.Host.Frame(game.Host.FrameTime);

        // The clip also stays open, so a click away from its close button does not end it.
        Assert.True(game.Shown("AdClip"));
        Assert.True(game.Shown("Back1"));
        Assert.True(game.Shown("Next3"));
    }
}
