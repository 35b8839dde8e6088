/*
 * Runs the autopilot in a headless game, once switched on in a running city and once requested
 * through the launch options before the start. The first test follows level 1 to its payout, the
 * second checks just that the car gets going. Both advance the game by hand, so their seconds are
 * game time.
 */
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class AutopilotTests
{
    [Fact]
    public void Drives_level_1_from_its_start_to_its_finish_and_earns_the_reward()
    {
        using var host = GameplayHost.Start(1, 1, cash: 250);
        Assert.True(Autodrive.Autopilot.Enable(host.Scene));
        var panel = host.Object("LevelFinishedPanel");

        float t = 0f;
        // The limit of 120 s turns a stuck car into a failure instead of an endless loop.
        while (!panel.ActiveSelf && t < 120f)
        {
            host.Step(0.5f);
            t += 0.5f;
        }

        Assert.True(panel.ActiveSelf, $"not finished after {t} s");
        // The 250 given at the start plus a reward of 400.
        Assert.Equal(650, host.Engine.Store.ReadInt("Cash"));
    }

    [Fact]
    public void Asked_for_before_the_city_loads_the_autopilot_drives_the_players_car_from_the_start()
    {
        // What --autodrive and the render bench's city rely on.
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using (host)
        {
            var store = host.Engine.Store;
            store.WriteInt("carsel", 1);
            store.WriteInt("loadlevel", 5);
            store.WriteInt("Tutorial_int", 1);
            // Has to be set before Start, since the test never enables the autopilot itself.
            host.Engine.Launch = new Ui.GameLaunch { Autodrive = true };
            host.Start(VelotraGame.Gameplay);
            host.Step(1f);
            var car = Assert.Single(host.PlayerCars());
            var from = car.Position;
            host.Step(3f);

            float moved = System.Numerics.Vector3.Distance(from, car.Position);
            Assert.True(moved > 10f, $"the car moved only {moved:0.0} m in 3 s");
        }
    }
}
