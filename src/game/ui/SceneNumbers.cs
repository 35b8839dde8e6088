namespace Velotra.Game.Ui;

/// <summary>The game's scenes by their number in the build list, for whatever loads one.</summary>
public static class SceneNumbers
{
    public const int CarSelection = 0;
    public const int Gameplay = 1;
}
