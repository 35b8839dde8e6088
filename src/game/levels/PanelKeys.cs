using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// Enter (or the gamepad's B) presses a panel's main button while the panel is up and the game runs, so the
/// level complete and game over panels need no mouse. The first shown, pressable button of the list is the one.
/// </summary>
public sealed class PanelKeys : Component, IUpdate
{
    /// <summary>The panel's buttons, the preferred one first (the next level before the garage).</summary>
    public List<Button> Buttons { get; } = [];

    public void Update()
    {
        // A held game (options, pause, the controls table) leaves the keys to the panel on top.
        var input = Engine.Input;
        if (Engine.Time.TimeScale <= 0f || Engine.Ui.FocusedInput is not null || !(input.KeyDown(Key.Enter) || input.PadDown(PadButton.East)))
        {
            return;
        }

        for (int i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i] is { IsActiveAndEnabled: true, Interactable: true } b)
            {
                b.Click();
                return;
            }
        }
    }
}
