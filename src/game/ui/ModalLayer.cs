using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>
/// The canvas of the panels that take over the screen (options, the controls table): above the driving
/// screen and every button the city adds to it later, below the pause panel, photo mode's back button and
/// the load cover.
/// </summary>
public static class ModalLayer
{
    public const int SortOrder = 20;

    private const string Name = "ModalCanvas";

    /// <summary>The scene's modal canvas, made on first use.</summary>
    public static SceneObject Of(Scene scene) => scene.Find(Name) ?? Canvas(scene, Name, SortOrder);
}
