/*
 * Checks the garage's level list: which level buttons the profile opens, and the path from
 * choosing a car through choosing a level to the city loading. Button state comes from
 * Interactable, progress from the store and the loaded scene from its build index.
 */
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

public class SelectLevelPanelTests
{
    private static bool Open(Garage g, int level) => g.Scene.Find("Level" + level + "Button")!.GetComponent<Button>()!.Interactable;

    [Theory]
    [InlineData("", "1")]
    [InlineData("2 3 4 5", "1 2 3 4 5")]
    [InlineData("7", "1 7")]
    public void Levels_open_from_their_own_flags(string flags, string open)
    {
        // "2 3" becomes the entries level2unlocked and level3unlocked, both 1; an empty string
        // yields no entries, leaving level 1 alone open.
        var profile = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => ("level" + n + "unlocked", 1)).ToArray();
        using var g = new Garage(profile);
        var opened = string.Join(" ", Enumerable.Range(1, 11).Where(n => Open(g, n)));
        Assert.Equal(open, opened);
        // Range takes a start and a count, so this covers levels 2 to 11. Each shows either its
        // text or its lock, never both.
        foreach (var n in Enumerable.Range(2, 10))
        {
            bool isOpen = Open(g, n);
            Assert.Equal(isOpen, g.ShownSelf("Level" + n + "Text"));
            Assert.Equal(!isOpen, g.ShownSelf("Level" + n + "LockedImage"));
        }
    }

    [Fact]
    public void Choosing_a_car_opens_the_levels_and_a_level_loads_the_city_four_seconds_later()
    {
        using var g = new Garage(("level4unlocked", 1));
        g.Press("Select1");
        Assert.Equal(1, g.Store.ReadInt("carsel"));
        Assert.True(g.Shown("LevelPanel"));
        g.Press("Level4Button");
        Assert.Equal(4, g.Store.ReadInt("loadlevel"));
        // After 3.8 seconds the garage must still be loaded, and after 4.2 the city, which
        // brackets the four-second delay.
        g.Host.Step(3.8f);
        Assert.Equal(VelotraGame.CarSelection, g.Host.Scene.BuildIndex);
        g.Host.Step(0.4f);
        Assert.Equal(VelotraGame.Gameplay, g.Host.Scene.BuildIndex);
    }
}
