using Velotra.Platform;

namespace Velotra.Game.Scenes;

/// <summary>Builds the city with its eleven levels.</summary>
public static class GameplayScene
{
    public static void Build(Scene scene, GameAssets assets)
    {
    }
}
