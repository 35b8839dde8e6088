/*
 * Plays the end of a level in a headless game: reaching the finish, wrecking or falling, and the
 * ways on from there. The tests move the player's car by teleporting its body, step the game by
 * hand, and read the result from the panels and the profile store. The store outlives a scene load
 * but the scene's objects do not, so after a reload the tests look objects up again by name.
 * LevelFlowTests covers panels, pay and the next scene; FinishRecordTests covers what a finish
 * leaves in the profile.
 */
using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class LevelFlowTests
{
    /// <summary>Puts the player's car just short of its level's finish, rolling in.</summary>
    private static RigidBody DriveIntoFinish(GameHost host, int level)
    {
        var car = Assert.Single(host.PlayerCars());
        var finish = host.Object($"Finish_Lvl{level}");
        var body = car.GetComponent<RigidBody>()!;
        // Starts 6 m before the finish and 0.6 m above it. At 10 m/s the car is there after about
        // 0.6 s, so the one second stepped below takes it in, but normally ends before the car is
        // frozen.
        body.Teleport(finish.Position + new Vector3(0, 0.6f, 0) - (finish.Forward * 6f), finish.Rotation);
        body.Velocity = finish.Forward * 10f;
        host.Step(1f);
        return body;
    }

    [Fact]
    public void Finishing_shows_the_panel_pays_at_once_and_freezes_the_car_a_second_later()
    {
        using var host = GameplayHost.Start(3, 3, cash: 100);
        var finish = host.Object("Finish_Lvl3");
        var car = Assert.Single(host.PlayerCars());
        var body = car.GetComponent<RigidBody>()!;
        host.Step(1f);

        // Put straight into the volume, so two frames are enough for the finish to be noticed.
        body.Teleport(finish.Position + new Vector3(0, 0.6f, 0), finish.Rotation);
        host.StepFrames(2);
        Assert.True(host.Object("LevelFinishedPanel").ActiveSelf);
        // The 100 from the start plus a reward of 400.
        Assert.Equal(500, host.Engine.Store.ReadInt("Cash"));
        Assert.False(body.IsKinematic);

        // Brackets the delay of one second: still free after about 0.8 s, frozen after about 1.1
        // s.
        host.Step(0.8f);
        Assert.False(body.IsKinematic);
        host.Step(0.3f);
        Assert.True(body.IsKinematic);
        Assert.True(host.Object("NextLvlBut_4").ActiveInHierarchy);
    }

    /// <summary>
    /// Drives into the finish of level 11 in both cases. On level 3 that finish is inactive, so the
    /// cash stays at 100 and no panel appears.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(11, true)]
    public void The_last_levels_finish_counts_on_the_last_level_only(int level, bool counts)
    {
        using var host = GameplayHost.Start(3, level, cash: 100);
        host.Step(1f);
        DriveIntoFinish(host, 11);

        Assert.Equal(counts, host.Object("LevelFinishedPanel").ActiveSelf);
        Assert.Equal(counts ? 500 : 100, host.Engine.Store.ReadInt("Cash"));
        Assert.Equal(counts, host.Object("Finish_Lvl11").ActiveInHierarchy);
    }

    [Fact]
    public void The_next_level_button_unlocks_and_reloads_at_that_level_with_the_same_car()
    {
        using var host = GameplayHost.Start(3, 3);
        DriveIntoFinish(host, 3);

        host.Press("NextLvlBut_4");
        // Gives the load its frames; the lookups below then see the new scene, where the panel is
        // down again.
        host.StepFrames(2);

        Assert.Equal(1, host.Engine.Store.ReadInt("level4unlocked"));
        Assert.Equal(4, host.Engine.Store.ReadInt("loadlevel"));
        Assert.False(host.Object("LevelFinishedPanel").ActiveSelf);
        var copy = Assert.Single(host.PlayerCars());
        Assert.Equal("Veh3", copy.Name);
        // Half a metre of room, as the car may already have moved a little in the frames since it
        // was placed.
        Assert.True(Vector3.Distance(host.Object("SpawnPos_Lvl4").Position, copy.Position) < 0.5f);
        Assert.True(host.Object("Lvl4_Objects").ActiveSelf);
        Assert.True(host.Object("NextLvlBut_5").ActiveSelf);
    }

    [Fact]
    public void Each_entry_pays_again()
    {
        using var host = GameplayHost.Start(1, 1);
        var body = DriveIntoFinish(host, 1);
        Assert.Equal(400, host.Engine.Store.ReadInt("Cash"));
        // DriveIntoFinish stops short of the freeze, so another second is needed to see it.
        host.Step(1f);
        Assert.True(body.IsKinematic);

        // Thawed, out of the volume, and in once more.
        body.IsKinematic = false;
        // The teleport back to 6 m before the finish takes the car out of the volume, so this is a
        // new entry: 400 + 400 = 800.
        DriveIntoFinish(host, 1);
        Assert.Equal(800, host.Engine.Store.ReadInt("Cash"));
    }

    [Fact]
    public void Finishing_level_11_pays_and_offers_no_next_level()
    {
        using var host = GameplayHost.Start(4, 11);
        DriveIntoFinish(host, 11);

        Assert.True(host.Object("LevelFinishedPanel").ActiveSelf);
        Assert.Equal(400, host.Engine.Store.ReadInt("Cash"));
        // None of the buttons for levels 2 to 11 may show, not just the one of a following level.
        for (int n = 2; n <= 11; n++)
        {
            Assert.False(host.Object($"NextLvlBut_{n}").ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(21)]
    public void Levels_past_11_are_written_and_reload_into_a_city_with_no_car(int level)
    {
        using var host = GameplayHost.Start(2, 5);
        var controller = host.Scene.FindFirst<LevelController>()!;
        // Looked up by its built name, such as NextLevel_12, so one test body serves both rows. A
        // missing method ends the test with a null reference.
        typeof(LevelController).GetMethod($"NextLevel_{level}")!.Invoke(controller, null);
        host.StepFrames(2);

        Assert.Equal(1, host.Engine.Store.ReadInt($"level{level}unlocked"));
        Assert.Equal(level, host.Engine.Store.ReadInt("loadlevel"));
        Assert.Equal(VelotraGame.Gameplay, host.Scene.BuildIndex);
        // The level number is stored as given, and the same city loads, but without a car; the
        // player gets a panel instead of an empty view.
        Assert.Empty(host.PlayerCars());
        Assert.True(host.Object("NothingToDrivePanel").ActiveInHierarchy);
    }

    /// <summary>
    /// A next of -1 stands for no next level: on level 11 the same key must lead to the car
    /// selection.
    /// </summary>
    [Theory]
    [InlineData(3, "Enter", 4)]
    [InlineData(3, "B", 4)]
    [InlineData(11, "Enter", -1)]
    public void Enter_or_B_on_the_level_complete_panel_presses_the_next_level_or_else_the_garage(int level, string press, int next)
    {
        using var host = GameplayHost.Start(2, level);
        DriveIntoFinish(host, level);

        // Not while the options are over the panel: their keys come first. They open on RESUME, whose
        // Enter closes them and is not also taken by the panel under them.
        host.Key(Key.Escape);
        host.Key(Key.Enter);
        Assert.False(host.Object("OptionsPanel").ActiveSelf);
        Assert.True(host.Object("LevelFinishedPanel").ActiveSelf);

        if (press == "B")
        {
            host.Pad(PadButton.East);
        }
        else
        {
            host.Key(Key.Enter);
        }

        // The key or button has had its own two frames; these are for the scene load it sets off.
        host.StepFrames(2);
        if (next > 0)
        {
            Assert.Equal(next, host.Engine.Store.ReadInt("loadlevel"));
            Assert.False(host.Object("LevelFinishedPanel").ActiveSelf);
        }
        else
        {
            Assert.Equal(VelotraGame.CarSelection, host.Scene.BuildIndex);
        }
    }

    [Fact]
    public void Enter_on_the_game_over_panel_restarts_the_level()
    {
        using var host = GameplayHost.Start(1, 2);
        host.Step(0.5f);
        // Sets the damage directly, which ends the level without having to stage a crash.
        Assert.Single(host.PlayerCars()).GetComponent<Velotra.Vehicles.VehicleController>()!.damage = 100f;
        host.StepFrames(2);
        Assert.True(host.Object("GameOverPanel").ActiveInHierarchy);

        host.Key(Key.Enter);
        host.StepFrames(2);
        // Looked up in the reloaded scene, where the panel starts hidden.
        Assert.False(host.Object("GameOverPanel").ActiveSelf);
        Assert.Equal(VelotraGame.Gameplay, host.Scene.BuildIndex);
        Assert.Single(host.PlayerCars());
    }

    [Theory]
    [InlineData("fall")]
    [InlineData("wreck")]
    public void Falling_off_the_world_or_a_wreck_ends_the_level(string how)
    {
        using var host = GameplayHost.Start(1, 2);
        var car = Assert.Single(host.PlayerCars());
        host.Step(0.5f);
        // Shows that the panel is not up beforehand, so what follows is due to the fall or the
        // wreck.
        Assert.False(host.Object("GameOverPanel").ActiveSelf);

        if (how == "fall")
        {
            // Far outside the city and well below it, so that no road can catch the car.
            car.GetComponent<RigidBody>()!.Teleport(new Vector3(2000f, -90f, 2000f), Quaternion.Identity);
        }
        else
        {
            car.GetComponent<Velotra.Vehicles.VehicleController>()!.damage = 100f;
        }

        host.StepFrames(2);
        Assert.True(host.Object("GameOverPanel").ActiveInHierarchy);

        // Restarting has to work after either ending and bring back exactly one car.
        host.Press("RestartButton");
        host.StepFrames(2);
        Assert.False(host.Object("GameOverPanel").ActiveSelf);
        Assert.Single(host.PlayerCars());
    }
}

/// <summary>
/// Checks what a finish writes to the profile: the unlocked level and the best time per level and
/// car.
/// </summary>
public class FinishRecordTests
{
    /// <summary>
    /// Puts the car right inside the finish instead of rolling it in. Just two frames pass, so the
    /// level's clock hardly moves, which the time checks rely on.
    /// </summary>
    private static void Finish(GameHost host, int level)
    {
        var car = Assert.Single(host.PlayerCars());
        var finish = host.Object($"Finish_Lvl{level}");
        car.GetComponent<RigidBody>()!.Teleport(finish.Position + new System.Numerics.Vector3(0, 0.6f, 0), finish.Rotation);
        host.StepFrames(2);
        Assert.True(host.Object("LevelFinishedPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("FinishedGarageButton")]
    [InlineData("OptionsGarage")]
    public void The_next_level_stays_open_whichever_way_the_player_leaves(string way)
    {
        using var host = GameplayHost.Start(1, 1);
        Finish(host, 1);
        // Already stored while the panel is up, which is why the way out cannot matter.
        Assert.Equal(1, host.Engine.Store.ReadInt("level2unlocked"));

        // This button belongs to the options, which must be opened first; the other one is on the
        // finish panel.
        if (way == "OptionsGarage")
        {
            host.Key(Key.Escape);
        }

        host.Tap(way);
        host.StepFrames(2);
        Assert.Equal(VelotraGame.CarSelection, host.Scene.BuildIndex);
        Assert.True(host.Object("Level2Button").GetComponent<Button>()!.Interactable);
        // Finishing level 1 opens level 2 and nothing beyond it.
        Assert.False(host.Object("Level3Button").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Finishing_the_last_level_unlocks_nothing_further()
    {
        using var host = GameplayHost.Start(2, 11);
        var writes = new List<string>();
        // Subscribed after the start, so the list holds only the keys written from here on.
        host.Engine.Store.Written += writes.Add;
        Finish(host, 11);
        Assert.DoesNotContain(writes, k => k.EndsWith("unlocked", StringComparison.Ordinal));
    }

    [Fact]
    public void The_clock_shows_the_level_and_its_time_and_the_finish_keeps_the_best_per_level_and_car()
    {
        using var host = GameplayHost.Start(2, 3);
        Assert.Equal("LEVEL 3", host.Object("LevelText").GetComponent<Text>()!.Value);
        // 62 s are shown as one minute and two seconds.
        host.Step(62f);
        Assert.Equal("1:02", host.Object("LevelTimeText").GetComponent<Text>()!.Value);

        // Paused behind the options: the clock stands still.
        host.Key(Key.Escape);
        // Were these five seconds counted, the clock would read 1:07.
        host.Step(5f);
        host.Key(Key.Escape);
        Assert.Equal("1:02", host.Object("LevelTimeText").GetComponent<Text>()!.Value);

        Finish(host, 3);
        float first = host.Engine.Store.ReadFloat(LevelClock.BestTimeKey(3, 2));
        // Slightly over 62 s, for the few frames around the start, the pause and the finish.
        Assert.InRange(first, 62f, 63f);
        Assert.StartsWith("TIME 1:02.", host.Object("FinishTimeText").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal("NEW BEST TIME", host.Object("BestTimeText").GetComponent<Text>()!.Value);
        // The time belongs to car 2; car 1 on the same level still has none and reads as 0.
        Assert.Equal(0f, host.Engine.Store.ReadFloat(LevelClock.BestTimeKey(3, 1)));

        // A slower run keeps the best and shows it.
        host.Tap("OptionsButton");
        host.Tap("OptionsRestart");
        host.StepFrames(2);
        // At 70 s the second run is slower than the first, so the stored time must stay exactly as
        // it was.
        host.Step(70f);
        Finish(host, 3);
        Assert.Equal(first, host.Engine.Store.ReadFloat(LevelClock.BestTimeKey(3, 2)));
        Assert.Equal("BEST " + LevelClock.Precise(first), host.Object("BestTimeText").GetComponent<Text>()!.Value);
    }
}
