using Velotra.Platform;

namespace Velotra.Game;

/// <summary>Puts the game together: the engine, the program-wide assets and the scene build list.</summary>
public static class VelotraGame
{
    public const int CarSelection = 0;
    public const int Gameplay = 1;

    /// <summary>A host with both scenes registered and nothing loaded yet; call Start(CarSelection).</summary>
    public static GameHost CreateHost(ProfileStore store, Log? log = null, TimeProvider? clock = null)
    {
        var engine = new Engine(store, log, clock);
        var assets = new GameAssets();
        engine.Scenes.Register("CarSelection", scene => Scenes.CarSelectionScene.Build(scene, assets));
        engine.Scenes.Register("Gameplay", scene => Scenes.GameplayScene.Build(scene, assets));
        return new GameHost(engine);
    }
}
