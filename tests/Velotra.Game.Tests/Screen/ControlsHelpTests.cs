/*
 * Checks the table of controls laid over the gameplay scene: how it opens and closes, that the
 * game stands still behind it, that it shows the bound keys, and that its cells line up. The tests
 * start a level, work the panels with keys and taps, and read back which panels are active and
 * what the time scale is. For clicks they also ask the UI what lies at the centre of a covered
 * widget, and Within decides whether the hit belongs to the panel on top.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

public class ControlsHelpTests
{
    [Fact]
    public void F1_and_the_options_open_the_controls_again_and_OK_closes_them()
    {
        using var host = GameplayHost.Start(1, 1);
        var panel = host.Object("ControlsPanel");
        Assert.False(panel.ActiveSelf);

        host.Key(Key.F1);
        Assert.True(panel.ActiveSelf);
        // The same key closes the table it opened.
        host.Key(Key.F1);
        Assert.False(panel.ActiveSelf);

        host.Tap("OptionsButton");
        host.Tap("OptionsControls");
        Assert.True(panel.ActiveSelf);
        // The options make way for the table, so only one of the two panels is open at a time
        // here.
        Assert.False(host.Object("OptionsPanel").ActiveSelf);

        // The game holds still while the table is read, and goes on from OK.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        host.Tap("ControlsOkButton");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Enter_puts_the_table_away_and_presses_nothing_under_it()
    {
        // With tutorial at 0 the table comes up by itself, without F1; the first test, started
        // without this argument, finds it hidden.
        using var host = GameplayHost.Start(1, 3, tutorial: 0);
        host.Step(1f);
        Assert.True(host.Object("ControlsPanel").ActiveSelf);

        host.Key(Key.Enter);
        Assert.False(host.Object("ControlsPanel").ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // Over the level complete panel, the Enter that closes the table leaves the next level's button alone.
        var car = Assert.Single(host.PlayerCars());
        var finish = host.Object("Finish_Lvl3");
        // Puts the car just above the finish, so that the level ends within the next frames
        // without being driven.
        car.GetComponent<RigidBody>()!.Teleport(finish.Position + new System.Numerics.Vector3(0f, 0.6f, 0f), finish.Rotation);
        host.StepFrames(2);
        host.Key(Key.F1);
        host.Key(Key.Enter);
        Assert.False(host.Object("ControlsPanel").ActiveSelf);
        Assert.True(host.Object("LevelFinishedPanel").ActiveSelf);
        // Still the level that was started: had the Enter also reached the panel below, the next
        // one would have been chosen.
        Assert.Equal(3, host.Engine.Store.ReadInt("loadlevel"));
    }

    [Fact]
    public void The_table_shows_the_keys_the_settings_file_binds()
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        // Parsed before the start, so the scene comes up with these bindings. Only two actions are
        // named; row 2 checks that one left out keeps its default.
        host.Engine.Settings.Parse("[Keys]\nThrottle = I\nOptions = Q\n", new MemoryLog());
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(1);

        Assert.Equal("I / Up", host.Object("ControlsKeys1").GetComponent<Text>()!.Value);
        Assert.Equal("Q", host.Object("ControlsKeys9").GetComponent<Text>()!.Value);
        Assert.Equal("S / Down", host.Object("ControlsKeys2").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_options_and_the_table_are_on_top_and_take_the_clicks_meant_for_the_screen_under_it()
    {
        using var host = GameplayHost.Start(1, 1);
        host.Tap("OptionsButton");
        host.StepFrames(1);
        foreach (var name in (string[])["CruiseOnBut", "EmojiBut1", "GPSToggle", "PhotoButton", "GasBut"])
        {
            // HitTest takes layout units, so the centre is passed as it is, without the scaling
            // that a pointer position needs.
            var hit = host.Engine.Ui.HitTest(host.Object(name).GetComponent<Widget>()!.Rect.Center);
            Assert.True(Within(hit?.Object, host.Object("OptionsPanel")), name + " is reachable through the options: " + hit?.Object.Name + " " + host.Object(name).GetComponent<Widget>()!.Rect);
        }

        // Escape closes the options first, so that the hits below are tested against the table
        // alone.
        host.Key(Key.Escape);
        host.Key(Key.F1);
        foreach (var name in (string[])["OptionsButton", "CruiseOnBut", "EmojiBut1", "GPSToggle", "PhotoButton"])
        {
            var hit = host.Engine.Ui.HitTest(host.Object(name).GetComponent<Button>()!.Rect.Center);
            Assert.True(Within(hit?.Object, host.Object("ControlsPanel")), name + " is reachable through the controls table");
        }

        // The tap lands where the options button lies, but the table above takes it, so the
        // options must stay closed.
        host.Tap("OptionsButton");
        Assert.False(host.Object("OptionsPanel").ActiveSelf);
        host.Key(Key.Escape);
        Assert.False(host.Object("ControlsPanel").ActiveSelf);
        Assert.False(host.Object("OptionsPanel").ActiveSelf);
    }

    [Fact]
    public void The_controls_table_lines_up_its_columns()
    {
        using var host = GameplayHost.Start(1, 1);
        host.Key(Key.F1);
        var keyColumns = new HashSet<float>();
        int rows = 0;
        // Rows are numbered from 1 without gaps, and the first number with no object ends the
        // loop. The check for more than ten rows keeps an early end from passing unnoticed.
        for (int row = 1; host.Scene.Find($"ControlsKeys{row}") is { } keys; row++)
        {
            rows++;
            var action = host.Object($"ControlsAction{row}").GetComponent<Text>()!.Rect;
            var key = keys.GetComponent<Text>()!.Rect;
            var pad = host.Object($"ControlsPad{row}").GetComponent<Text>()!.Rect;
            // The set compares the floats exactly, so a row shifted by even a fraction would add a
            // third column and fail the count at the end.
            keyColumns.Add(key.X);
            Assert.Equal(action.Y, key.Y);
            Assert.Equal(action.Y, pad.Y);
            Assert.True(action.X + action.Width <= key.X && key.X + key.Width <= pad.X, $"row {row}'s cells overlap");
        }

        // Every row's keys start on one of the two tables' key columns.
        Assert.True(rows > 10);
        Assert.Equal(2, keyColumns.Count);
    }

    /// <summary>
    /// Climbs from the hit object through its parents. The ancestor itself counts as within, and a
    /// null object, meaning nothing was hit, gives false.
    /// </summary>
    private static bool Within(SceneObject? o, SceneObject ancestor)
    {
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
