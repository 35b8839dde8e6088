/*
 * Checks that a watched video on a job's reward panel pays the 800 a second time, once, and that a
 * failed load pays nothing. Two tests run a small scene built by RewardPanel, with only a wallet,
 * the reward line and the button; the third uses the real gameplay scene. Each presses the button
 * through Tap, steps the host past the clip's length and then compares the stored cash, the text
 * and the button's state.
 */
using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Rewards;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tests.Rewards;

public class Mission1DoubleTests
{
    /// <summary>A reward panel as a job shows it: a wallet, the reward line and the double-reward button.</summary>
    private static (GameHost Host, Text Reward) RewardPanel(int cash, bool failLoads)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Settings.Ads.FailLoads = failLoads;
        // Assigned inside the scene builder, so it holds null until the host has built the scene;
        // it is returned only after Start and one frame.
        Text reward = null!;
        engine.Scenes.Register("Reward", scene =>
        {
            var root = Canvas(scene, "Canvas");
            root.AddComponent<Cash>();
            var panel = Panel(scene, "RewardPanel", root, Middle, Vector2.Zero, new Vector2(700f, 400f), PanelColor);
            reward = Label(scene, "RewardText", panel.Object, "Reward: 800$", TopCenter, new Vector2(0f, 40f), new Vector2(600f, 80f), 50f);
            var doubler = panel.Object.AddComponent<Mission1Double>();
            doubler.RewardText = reward.Object;
            doubler.Dblbut = Button(scene, "Dblbut", panel.Object, "DOUBLE", BottomCenter, new Vector2(0f, -40f), new Vector2(400f, 100f), doubler.Double_Mission1).Object;
        });
        // Written before the host starts, so the balance is already stored when the wallet
        // component comes up.
        engine.Store.Write(ProfileKeys.Cash, cash);
        var host = new GameHost(engine);
        host.Start(0);
        host.Frame(host.FrameTime);
        return (host, reward);
    }

    private static void Tap(GameHost host, string name)
    {
        var widget = host.Scene.Find(name)!.GetComponent<Widget>()!;
        // Rect is only current after a layout, and it is in layout units, so its centre is
        // multiplied by the UI scale to give a pointer position in the window. Press and release
        // need a frame each to count as a click.
        host.Engine.Ui.Layout(host.Scene, host.Engine.Input.WindowSize);
        host.Engine.Input.PointerPosition = widget.Rect.Center * host.Engine.Ui.Scale;
        host.Engine.Input.PointerHeld = true;
        host.Frame(host.FrameTime);
        host.Engine.Input.PointerHeld = false;
        host.Frame(host.FrameTime);
    }

    [Fact]
    public void A_watched_video_adds_exactly_800_shows_the_doubled_reward_and_hides_the_button()
    {
        var (host, reward) = RewardPanel(cash: 1200, failLoads: false);
        using (host)
        {
            Tap(host, "Dblbut");
            // Half a second beyond the clip, so that its end has surely been handled.
            host.Step(AdService.ClipSeconds + 0.5f);

            // 1200 + 800 = 2000: the reward is added once more, while the rest of the wallet is
            // not doubled.
            Assert.Equal(2000, host.Engine.Store.Read(ProfileKeys.Cash));
            Assert.Equal(2000, host.Scene.FindFirst<Cash>()!.Money);
            Assert.Equal("Reward: 1600$", reward.Value);
            Assert.False(host.Scene.Find("Dblbut")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_failed_load_grants_nothing_and_leaves_the_button_usable()
    {
        var (host, reward) = RewardPanel(cash: 1200, failLoads: true);
        using (host)
        {
            Tap(host, "Dblbut");
            host.Step(AdService.ClipSeconds + 0.5f);

            Assert.Equal(1200, host.Engine.Store.Read(ProfileKeys.Cash));
            Assert.Equal("Reward: 800$", reward.Value);
            Assert.True(host.Scene.Find("Dblbut")!.ActiveInHierarchy);
            Assert.Null(host.Scene.Find("AdClip"));
        }
    }

    [Fact]
    public void The_job_reward_panel_in_the_city_doubles_once_per_delivery()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.Write(ProfileKeys.CarSel, 1);
        host.Engine.Store.Write(ProfileKeys.LoadLevel, 1);
        host.Engine.Store.Write(ProfileKeys.TutorialInt, 1);
        host.Engine.Store.Write(ProfileKeys.Cash, 800);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(2);
        var panel = host.Scene.Find("MissionRewardPanel")!;
        var text = host.Scene.Find("MissionRewardText")!.GetComponent<Text>()!;

        // The panel is shown by hand, without driving a job, so the 800 written above stands for
        // the pay already received and the video brings it to 1600.
        panel.Show();
        host.StepFrames(1);
        Tap(host, "Dblbut");
        host.Step(AdService.ClipSeconds + 0.5f);

        Assert.Equal(1600, host.Engine.Store.Read(ProfileKeys.Cash));
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("Reward: 1600$", text.Value);
        Assert.False(host.Scene.Find("Dblbut")!.ActiveSelf);

        // Showing the panel again stands for the next delivery: the text and the button must be
        // back to their undoubled state.
        panel.Hide();
        panel.Show();
        host.StepFrames(1);
        Assert.Equal("Reward: 800$", text.Value);
        Assert.True(host.Scene.Find("Dblbut")!.ActiveInHierarchy);
    }
}
