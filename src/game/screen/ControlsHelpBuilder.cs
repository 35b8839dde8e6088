/*
 * Lays out the controls help as a fixed table of text labels, one row per entry in a static list,
 * under two column headings. Build makes the panel, places each cell from its row index and column
 * offset, wires the OK button to the given help object, and hands that object the finished panel.
 * The panel is returned hidden.
 */
using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Platform;
using static Velotra.Game.Scenes.UiKit;

namespace Velotra.Game.Screen;

/// <summary>The controls panel: a table of what each key and gamepad button does, in lined-up columns.</summary>
public static class ControlsHelpBuilder
{
    /// <summary>
    /// Display text only: nothing here reads the input bindings, so a changed key must be edited
    /// here by hand.
    /// </summary>
    private static readonly (string Action, string Keys, string Pad)[] Rows =
    [
        ("Accelerate", "W / Up", "Right trigger"),
        ("Brake, reverse", "S / Down", "Left trigger"),
        ("Steer", "A D / Left Right", "Left stick"),
        ("Handbrake", "Space", "A"),
        ("Change view", "C", "Back"),
        ("Back on the road", "R", "X"),
        ("Get out and in", "E", "Y"),
        ("Options and pause", "Esc", "Start"),
        ("This help", "F1", ""),
    ];

    /// <summary>
    /// Cells are 320 wide, so columns must start at least that far apart: 470 + 320 = 790 clears
    /// 800, and 800 + 320 just reaches the panel's 1120.
    /// </summary>
    private const float ActionX = 60f;
    private const float KeysX = 470f;
    private const float PadX = 800f;
    private const float RowHeight = 52f;

    public static SceneObject Build(Scene scene, SceneObject parent, ControlsHelp help)
    {
        // Grows with the table; the extra row is the headings. Nine rows give 200 + 520 + 140 =
        // 860.
        float height = 200f + ((Rows.Length + 1) * RowHeight) + 140f;
        var panel = Panel(scene, "ControlsPanel", parent, Middle, Vector2.Zero, new Vector2(1120f, height), PanelColor).Object;
        Label(scene, "ControlsTitle", panel, "CONTROLS", TopCenter, new Vector2(0f, 26f), new Vector2(900f, 80f), 56f);

        float top = 130f;
        Cell(scene, panel, "ControlsHeadKeys", "KEYBOARD", KeysX, top, Accent);
        Cell(scene, panel, "ControlsHeadPad", "GAMEPAD", PadX, top, Accent);
        for (int i = 0; i < Rows.Length; i++)
        {
            // Row 0 sits one row height below the headings, at 130 + 52 = 182.
            float y = top + ((i + 1) * RowHeight);
            var (action, keys, pad) = Rows[i];
            Cell(scene, panel, $"ControlsAction{i + 1}", action, ActionX, y, Color.White);
            Cell(scene, panel, $"ControlsKeys{i + 1}", keys, KeysX, y, new Color(1f, 1f, 1f, 0.85f));
            Cell(scene, panel, $"ControlsPad{i + 1}", pad, PadX, y, new Color(1f, 1f, 1f, 0.85f));
        }

        // With nine rows this is 664, clear of the last row, which ends at 598 + 48 = 646.
        float footer = top + ((Rows.Length + 1) * RowHeight) + 14f;
        Label(scene, "ControlsScreen", panel, "On screen: pedals bottom right, steering bottom left, VIEW and Options at the top.", TopLeft, new Vector2(ActionX, footer), new Vector2(1000f, 48f), 28f, TextAlign.Left, new Color(1f, 1f, 1f, 0.7f));

        Button(scene, "ControlsOkButton", panel, "OK", BottomCenter, new Vector2(0f, -36f), new Vector2(260f, 90f), help.Close, Accent, 40f);
        panel.Hide();
        help.Panel = panel;
        return panel;
    }

    private static void Cell(Scene scene, SceneObject panel, string name, string text, float x, float y, Color color) =>
        Label(scene, name, panel, text, TopLeft, new Vector2(x, y), new Vector2(320f, RowHeight - 4f), 32f, TextAlign.Left, color);
}
