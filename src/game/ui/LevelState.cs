using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>What the screen and the car's gadgets need to know of the level under way, without its controller.</summary>
public abstract class LevelState : Component
{
    /// <summary>True while the level's finish or game-over panel is up.</summary>
    public abstract bool LevelOver { get; }
}
