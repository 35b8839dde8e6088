/*
 * Writes best times under keys that pair a level with a car, opens the level list from the garage
 * and reads the text beside each level, first with car 1 and then with car 4. The two cars have
 * different times, so a list that ignored the chosen car would fail.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class LevelBestTimesTests
{
    private static string Best(Garage g, int level) => g.Scene.Find($"Level{level}BestText")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_level_list_shows_each_level_s_best_time_with_the_car_chosen_by_play()
    {
        using var g = new Garage(("level2unlocked", 1), ("level3unlocked", 1));
        // 65.42 seconds must read 1:05.42; level 2 gets no key, so its text must stay empty.
        g.Store.WriteFloat("besttime_level1_car1", 65.42f);
        g.Store.WriteFloat("besttime_level3_car1", 130f);
        g.Store.WriteFloat("besttime_level1_car4", 59.5f);

        g.Host.Tap("Select1");
        Assert.True(g.Shown("LevelPanel"));
        Assert.Equal("BEST 1:05.42", Best(g, 1));
        Assert.Equal("", Best(g, 2));
        Assert.Equal("BEST 2:10.00", Best(g, 3));

        // Back, three cars on with the arrow key, and PLAY on car 4: its own times.
        g.Host.Tap("LevelBack");
        for (int i = 0; i < 3; i++)
        {
            g.Host.Key(Key.Right);
            g.Host.Step(0.5f);
        }

        g.Host.Tap("Select4");
        Assert.Equal(4, g.Store.ReadInt("carsel"));
        Assert.Equal("BEST 0:59.50", Best(g, 1));
        Assert.Equal("", Best(g, 3));
    }
}
