using Velotra.Game.Assets;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game;

/// <summary>Puts the game together: the engine, the program-wide assets and the scene build list.</summary>
public static class VelotraGame
{
    public const int CarSelection = SceneNumbers.CarSelection;
    public const int Gameplay = SceneNumbers.Gameplay;

    /// <summary>The scenes of the build list, so a command line can be checked before a host exists.</summary>
    public const int SceneCount = 2;

    /// <summary>A host with both scenes registered and nothing loaded yet; call Start(CarSelection).</summary>
    /// <param name="prepareAssets">Make the textures, meshes and sounds on worker threads at once, while the
    /// caller opens its window (the game does; tests leave it off and make only what they use).</param>
    /// <param name="settings">The settings file's values; null keeps the defaults in memory (tests), with the
    /// streets empty of traffic, so a test drives alone unless it asks for traffic.</param>
    /// <param name="launch">The choices the run starts with (the command line's); null for none.</param>
    /// <param name="assets">Assets made already (the window starts making them before anything else); null makes new ones.</param>
    public static GameHost CreateHost(ProfileStore store, Log? log = null, TimeProvider? clock = null, GameSettings? settings = null, bool prepareAssets = false, GameLaunch? launch = null, GameAssets? assets = null)
    {
        if (settings is null)
        {
            settings = new GameSettings();
            settings.Traffic.DensityLevel = 0;
        }

        var engine = new Engine(store, log, clock, settings) { Launch = launch };
        Autodrive.AutodriveAddOns.Install(engine);
        assets ??= new GameAssets();
        if (prepareAssets)
        {
            _ = assets.PrepareInBackground();
        }

        engine.Scenes.Register("CarSelection", scene => Scenes.CarSelectionScene.Build(scene, assets));
        engine.Scenes.Register("Gameplay", scene => Scenes.GameplayScene.Build(scene, assets));
        if (engine.Scenes.SceneCount != SceneCount)
        {
            throw new InvalidOperationException($"the build list holds {engine.Scenes.SceneCount} scenes, SceneCount says {SceneCount}");
        }

        return new GameHost(engine);
    }
}
