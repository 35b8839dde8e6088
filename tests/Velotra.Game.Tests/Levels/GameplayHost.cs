using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

/// <summary>A headless game on a fresh in-memory profile, started in the city with a car and a level.</summary>
internal static class GameplayHost
{
    public static GameHost Start(int car, int level, int cash = 0, int tutorial = 1)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        var store = host.Engine.Store;
        store.WriteInt("carsel", car);
        store.WriteInt("loadlevel", level);
        store.WriteInt("Cash", cash);
        store.WriteInt("Tutorial_int", tutorial);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(1);
        return host;
    }

    public static SceneObject Object(this GameHost host, string name) =>
        host.Scene.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    /// <summary>The player's car copies in the scene: shown objects tagged "Player".</summary>
    public static List<SceneObject> PlayerCars(this GameHost host)
    {
        var found = new List<SceneObject>();
        foreach (var root in host.Scene.Roots)
        {
            if (root.Tag == "Player" && root.ActiveInHierarchy)
            {
                found.Add(root);
            }
        }

        return found;
    }
}
