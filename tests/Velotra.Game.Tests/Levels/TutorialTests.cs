/*
 * Checks when the controls panel opens, when it closes and when the run is marked in the store as
 * Tutorial_int. The tests start a gameplay host, move its time on in steps, and read the panel,
 * the time scale and the stored mark in between. A first run starts from mark 0 and holds the
 * level until OK, while an autopilot run must drive on under the panel.
 */
using Velotra.Game.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class TutorialTests
{
    [Fact]
    public void The_first_run_is_marked_two_seconds_in_and_shows_the_controls_until_ok()
    {
        using var host = GameplayHost.Start(1, 1, tutorial: 0);
        Assert.True(host.Object("ControlsPanel").ActiveInHierarchy);

        // The two steps, 1.8 s and then 2.1 s in total, close in on the two-second mark from both
        // sides. OK has not been pressed yet, so the mark does not depend on it.
        host.Step(1.8f);
        Assert.Equal(0, host.Engine.Store.ReadInt("Tutorial_int"));
        host.Step(0.3f);
        Assert.Equal(1, host.Engine.Store.ReadInt("Tutorial_int"));

        host.Press("ControlsOkButton");
        Assert.False(host.Object("ControlsPanel").ActiveSelf);
    }

    [Fact]
    public void The_first_runs_controls_hold_the_level_clock_until_ok()
    {
        using var host = GameplayHost.Start(1, 1, tutorial: 0);
        var clock = host.Scene.FindFirst<LevelClock>()!;
        host.Step(3f);

        // The load cover and the panels put away at the start are gone; then the game holds still.
        Assert.False(host.Object("LoadCover").ActiveSelf);
        Assert.False(host.Object("MissionRewardPanel").ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal("0:00", host.Object("LevelTimeText").GetComponent<Text>()!.Value);

        // A quarter second before the hold, then the drive's own seconds from OK on.
        host.Tap("ControlsOkButton");
        host.Step(2.5f);
        Assert.InRange(clock.Elapsed, 2.7f, 2.9f);
    }

    [Fact]
    public void A_first_run_the_autopilot_drives_shows_the_controls_without_waiting_for_ok()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        // The launch options and the stored car and level have to be in place before Start, which
        // loads the scene that reads them.
        host.Engine.Launch = new Ui.GameLaunch { Autodrive = true };
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(2);
        var panel = host.Object("ControlsPanel");
        Assert.True(panel.ActiveSelf);
        var car = Assert.Single(host.PlayerCars());
        var from = car.Position;

        // The car drives under the table, and the table goes by itself.
        host.Step(3f);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(panel.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(from, car.Position) > 10f, "the car waited under the table");
        // The panel is still up after 3 s and gone after 5 s, so it closes itself between the two.
        host.Step(2f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, host.Engine.Store.ReadInt("Tutorial_int"));

        // F1 still opens it, and then it holds the game as for a player.
        host.Key(Key.F1);
        Assert.True(panel.ActiveSelf);
        // This is as long as the autopilot's panel took to go by itself, so one opened with F1 has
        // no such time limit.
        host.Step(5f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Tap("ControlsOkButton");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_marked_run_shows_no_controls()
    {
        using var host = GameplayHost.Start(1, 1, tutorial: 1);
        host.Step(3f);

        Assert.False(host.Object("ControlsPanel").ActiveSelf);
        Assert.Equal(1, host.Engine.Store.ReadInt("Tutorial_int"));
    }

    [Fact]
    public void Leaving_within_two_seconds_leaves_the_run_unmarked()
    {
        using var host = GameplayHost.Start(1, 1, tutorial: 0);
        host.Step(1f);
        host.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
        // With the second before the scene change this makes 4 s, well past the two-second mark,
        // so the count must end with the level.
        host.Step(3f);

        Assert.Equal(0, host.Engine.Store.ReadInt("Tutorial_int"));
    }
}
