
namespace Velotra.Game.Tests.Levels;

public class AutopilotTests
{
    [Fact]
    public void Drives_level_1_from_its_start_to_its_finish_and_earns_the_reward()
    {
        using var host = GameplayHost.Start(1, 1, cash: 250);
        Assert.True(Scenes.GameplayScene.EnableAutodrive(host.Scene));
        var panel = host.Object("LevelFinishedPanel");

        float t = 0f;
        while (!panel.ActiveSelf && t < 120f)
        {
            host.Step(0.5f);
            t += 0.5f;
        }

        Assert.True(panel.ActiveSelf, $"not finished after {t} s");
        Assert.Equal(650, host.Engine.Store.ReadInt("Cash"));
    }
}
