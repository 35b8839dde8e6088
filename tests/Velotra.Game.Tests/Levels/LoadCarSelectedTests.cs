/*
 * Checks what the gameplay scene sets up from the stored car and level numbers. A valid pair gives
 * one car at the level's start, that level's group and the button to the next level, except on
 * level 11, which has neither group nor button. An invalid pair gives no car but a panel with the
 * reason. GameplayHost.Start writes both numbers before it loads the scene, and the tests then
 * look objects up by name, hidden ones included.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class LoadCarSelectedTests
{
    public static TheoryData<int, int> CarsAndLevels()
    {
        var data = new TheoryData<int, int>();
        // Pairs each of the four cars with the first level, one in between and the last that has a
        // group, which makes twelve cases.
        for (int car = 1; car <= 4; car++)
        {
            foreach (int level in new[] { 1, 7, 10 })
            {
                data.Add(car, level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndLevels))]
    public void Shows_the_level_group_places_the_car_at_its_start_and_shows_the_next_button(int car, int level)
    {
        using var host = GameplayHost.Start(car, level);

        var cars = host.PlayerCars();
        var copy = Assert.Single(cars);
        Assert.Equal($"Veh{car}", copy.Name);
        var spawn = host.Object($"SpawnPos_Lvl{level}");
        Assert.True(Vector3.Distance(spawn.Position, copy.Position) < 0.1f, $"car at {copy.Position}, start at {spawn.Position}");
        // Compares headings: for unit vectors a dot product above 0.999 means less than about 2.6
        // degrees apart.
        Assert.True(Vector3.Dot(spawn.Forward, copy.Forward) > 0.999f);

        for (int n = 1; n <= 10; n++)
        {
            Assert.Equal(n == level, host.Object($"Lvl{n}_Objects").ActiveSelf);
        }

        for (int n = 2; n <= 11; n++)
        {
            // A button is numbered after the level it leads to, so on level 10 only NextLvlBut_11
            // is on.
            Assert.Equal(n == level + 1, host.Object($"NextLvlBut_{n}").ActiveSelf);
        }

        Assert.False(host.Object("NothingToDrivePanel").ActiveSelf);
    }

    [Fact]
    public void Level_11_places_the_car_with_no_group_and_no_next_button()
    {
        using var host = GameplayHost.Start(2, 11);

        var copy = Assert.Single(host.PlayerCars());
        Assert.True(Vector3.Distance(host.Object("SpawnPos_Lvl11").Position, copy.Position) < 0.1f);
        for (int n = 1; n <= 10; n++)
        {
            Assert.False(host.Object($"Lvl{n}_Objects").ActiveSelf);
        }

        for (int n = 2; n <= 11; n++)
        {
            Assert.False(host.Object($"NextLvlBut_{n}").ActiveSelf);
        }
    }

    /// <summary>
    /// The values lie just outside the valid ranges, 1 to 11 for levels and 1 to 4 for cars.
    /// </summary>
    [Theory]
    [InlineData(3, 12, "There is no level 12")]
    [InlineData(1, 0, "There is no level 0")]
    [InlineData(0, 1, "No car chosen")]
    [InlineData(5, 1, "No car chosen")]
    public void Without_a_valid_car_and_level_nothing_is_placed_and_the_screen_says_why(int car, int level, string message)
    {
        using var host = GameplayHost.Start(car, level);

        Assert.Empty(host.PlayerCars());
        // The rows with a bad car ask for level 1, which does exist, and even its group has to
        // stay hidden.
        for (int n = 1; n <= 10; n++)
        {
            Assert.False(host.Object($"Lvl{n}_Objects").ActiveSelf);
        }

        for (int n = 2; n <= 11; n++)
        {
            Assert.False(host.Object($"NextLvlBut_{n}").ActiveSelf);
        }

        Assert.True(host.Object("NothingToDrivePanel").ActiveInHierarchy);
        Assert.Equal(message, host.Object("NothingToDriveText").GetComponent<Text>()!.Value);

        host.Press("NothingToDriveGarageButton");
        host.StepFrames(1);
        Assert.Equal(VelotraGame.CarSelection, host.Scene.BuildIndex);
    }
}
