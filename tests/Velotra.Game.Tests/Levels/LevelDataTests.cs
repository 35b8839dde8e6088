/*
 * Inspects the gameplay scene as it is built, so a level or button added by halves is caught here
 * and not in play. A game started on level 1 is enough for both tests, because the scene holds the
 * objects of the other levels too. The first test takes the start points and groups from
 * LoadCarSelected and the planned paths from LevelCourses; the second gathers the buttons of two
 * canvases.
 */
using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

/// <summary>Checks the gameplay scene's data: every level is complete and every pressed object unambiguous.</summary>
public class LevelDataTests
{
    [Fact]
    public void Every_level_has_a_start_a_route_on_the_roads_and_a_finish_at_its_end()
    {
        using var host = GameplayHost.Start(1, 1);
        var loader = host.Scene.FindFirst<LoadCarSelected>()!;
        for (int level = 1; level <= 11; level++)
        {
            var spawn = loader.SpawnPoint(level);
            Assert.NotNull(spawn);
            var route = spawn!.GetComponent<LevelRoute>();
            Assert.NotNull(route);
            Assert.Equal(level, route!.Level);
            Assert.True(route.Points.Length >= 2);
            // Level 11 has no group, so LevelObjects gives null for it. The parent check below
            // then also proves that its finish does not stand at the scene's root.
            Assert.Equal(level <= 10, loader.LevelObjects(level) is not null);
            // Buttons go by the level they open, so none leads to level 1.
            Assert.Equal(level >= 2, loader.NextLevelButton(level) is not null);

            var finish = host.Object($"Finish_Lvl{level}");
            var volume = finish.GetComponent<BoxCollider>();
            Assert.True(volume is { IsTrigger: true });
            Assert.NotNull(finish.GetComponent<TriggerLevelFinish>());
            Assert.True(Vector3.Distance(route.Points[^1], finish.Position) < 0.1f, $"level {level}'s finish is off its route's end");

            // Levels 1 to 10 keep their finish in their own group, so only the chosen level's can be reached.
            Assert.Equal(level <= 10, finish.Parent == loader.LevelObjects(level));

            // Checks the tiles of the planned path against the city map, which the distance check
            // on the route's last point does not cover.
            foreach (var (col, row) in LevelCourses.PathTiles(LevelCourses.Plan(level).Path))
            {
                Assert.True(CityMap.IsPaved(CityMap.City.At(col, row)), $"level {level} leaves the road at tile ({col}, {row})");
            }
        }
    }

    [Fact]
    public void Buttons_have_unique_names_and_a_binding()
    {
        using var host = GameplayHost.Start(1, 1);
        var buttons = new List<Button>();
        host.Object("GameplayCanvas").GetComponentsInChildren(buttons);
        var modal = new List<Button>();
        host.Object("ModalCanvas").GetComponentsInChildren(modal);
        buttons.AddRange(modal);

        // Tests find buttons by name, so two of the same name could not be told apart.
        var names = new HashSet<string>();
        foreach (var b in buttons)
        {
            Assert.True(names.Add(b.Object.Name), $"two buttons are named '{b.Object.Name}'");

            // The options button is wired by the options screen, which this scene does not build.
            if (b.Object.Name != "OptionsButton")
            {
                Assert.True(b.ClickBindings.Count > 0, $"'{b.Object.Name}' is bound to nothing");
            }
        }

        // Without these known names the loop above would also pass on an empty list.
        foreach (var name in new[] { "OptionsButton", "RestartButton", "ControlsOkButton", "NextLvlBut_2", "NextLvlBut_11" })
        {
            Assert.Contains(name, names);
        }
    }
}
