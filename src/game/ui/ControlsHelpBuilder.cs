/*
 * Builds the hidden controls table once for a scene and wires it to the two components that run
 * it. Build turns the static rows into cells: fixed text becomes a label, and a binding becomes a
 * button that starts listening on KeyRebinding. Each bound row is also registered there as a
 * BindingRow, so that component can rewrite captions, find duplicate bindings and restore
 * defaults. BuildPrompt adds the question layer KeyRebinding shows while it waits. The finished
 * backdrop is handed to ControlsHelp, which shows and hides it.
 */
using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>The controls panel: a table of what each key and gamepad button does, in lined-up columns.</summary>
public static class ControlsHelpBuilder
{
    // Driving on the left, the city's errands on the right. A row with a setting is bound by the player:
    // its cells are buttons that move the key (or gamepad button) to another.
    private static readonly Row[][] Groups =
    [
        [
            new("Accelerate", "W / Up", "Right trigger", k => k.Throttle, Key.Up),
            new("Brake, reverse", "S / Down", "Left trigger", k => k.Brake, Key.Down),
            new("Steer left", "A / Left", "Left stick", k => k.SteerLeft, Key.Left),
            new("Steer right", "D / Right", "Left stick", k => k.SteerRight, Key.Right),
            new("Handbrake", "Space", "A / RB", k => k.Handbrake, Pad: p => p.Handbrake, PadAlternate: "RB"),
            new("Change view", "C", "Back / D-pad up", k => k.Camera, Pad: p => p.Camera, PadAlternate: "D-pad up"),
            new("Back on the road", "R", "X", k => k.Reset, Pad: p => p.Reset),
            new("Get out and in", "E", "Y", k => k.EnterExit, Pad: p => p.EnterExit),
            new("Options and pause", "Esc", "Start", k => k.Options),
            new("This help", "F1", "", k => k.ControlsHelp),
        ],
        [
            new("Pick up, fill up", "Enter", "B"),
            new("Take a job", "1 - 5", "LB, then B"),
            new("Siren", "Q", "D-pad left"),
            new("Cruise control", "K", "D-pad right"),
            new("Repair", "T", "D-pad down"),
            new("Fuel", "F", "B"),
            new("Emotes", "1 - 4", "LB"),
            new("Photo mode", "P", "Right stick", k => k.PhotoMode, Pad: p => p.PhotoMode),
            new("Frame counter", "F3", "", k => k.FrameCounter),
            new("Full screen", "F11", "", k => k.Fullscreen),
            new("Save a picture", "F12", "", k => k.Screenshot),
        ],
    ];

    private const float GroupWidth = 880f;
    /// <summary>
    /// Column offsets are measured from the left edge of a group, not of the box. With the 10 unit
    /// gaps taken off below, the action cell is 320 wide, the keys cell 250 and the gamepad cell
    /// 230.
    /// </summary>
    private const float ActionX = 50f;
    private const float KeysX = 380f;
    private const float PadX = 640f;
    private const float RowHeight = 50f;

    /// <summary>The table on a dimmed full-screen backdrop of the modal layer, which takes every click off the screen under it.</summary>
    public static SceneObject Build(Scene scene, ControlsHelp help)
    {
        // The longer group sets the height for both: 10 rows on the left and 11 on the right give
        // 11.
        int rows = 0;
        foreach (var g in Groups)
        {
            rows = Math.Max(rows, g.Length);
        }

        // One extra row holds the headings, so 11 rows give 200 + 12 * 50 + 140 = 940.
        float height = 200f + ((rows + 1) * RowHeight) + 140f;
        var backdrop = FullScreen(scene, "ControlsPanel", ModalLayer.Of(scene), new Color(0f, 0f, 0f, 0.55f)).Object;
        var panel = Panel(scene, "ControlsBox", backdrop, Middle, Vector2.Zero, new Vector2((GroupWidth * Groups.Length) + 60f, height), PanelColor).Object;
        Label(scene, "ControlsTitle", panel, "CONTROLS", TopCenter, new Vector2(0f, 26f), new Vector2(900f, 80f), 56f);

        var rebinding = backdrop.AddComponent<KeyRebinding>();
        const float Top = 120f;
        int n = 0;
        for (int g = 0; g < Groups.Length; g++)
        {
            // Groups start at 30 and 910, which leaves 30 free on either side of the 1820 wide
            // box.
            float x = 30f + (g * GroupWidth);
            Cell(scene, panel, $"ControlsHeadKeys{g + 1}", "KEYBOARD", x + KeysX, Top, PadX - KeysX, Accent);
            Cell(scene, panel, $"ControlsHeadPad{g + 1}", "GAMEPAD", x + PadX, Top, GroupWidth - PadX, Accent);
            var group = Groups[g];
            for (int i = 0; i < group.Length; i++)
            {
                // Counts on across both groups, 1 to 10 and then 11 to 21, so cell names stay
                // unique.
                n++;
                // The heading takes the first slot, so rows begin at 170 and the eleventh sits at
                // 670.
                float y = Top + ((i + 1) * RowHeight);
                var row = group[i];
                var settings = scene.Engine.Settings;
                // The selectors are resolved against this engine's settings; a row without one
                // gets null and keeps its fixed text. The binding is declared inside the loop, so
                // each click handler below captures its own row.
                var binding = new BindingRow(row.Action, row.Key?.Invoke(settings.Keys), row.Arrow, row.Pad?.Invoke(settings.Pad), row.PadAlternate);
                Cell(scene, panel, $"ControlsAction{n}", row.Action, x + ActionX, y, KeysX - ActionX - 10f, Color.White);
                if (binding.Key is not null)
                {
                    // The row's Keys text is not used here: Refresh writes the caption from the
                    // setting and the arrow, such as "W / Up".
                    binding.KeyCell = BindCell(scene, panel, $"ControlsKeys{n}", x + KeysX, y, PadX - KeysX - 10f, () => rebinding.ListenForKey(binding));
                }
                else
                {
                    Cell(scene, panel, $"ControlsKeys{n}", row.Keys, x + KeysX, y, PadX - KeysX - 10f, new Color(1f, 1f, 1f, 0.85f));
                }

                if (binding.Pad is not null)
                {
                    binding.PadCell = BindCell(scene, panel, $"ControlsPad{n}", x + PadX, y, GroupWidth - PadX - 10f, () => rebinding.ListenForPad(binding));
                }
                else
                {
                    Cell(scene, panel, $"ControlsPad{n}", row.PadText, x + PadX, y, GroupWidth - PadX - 10f, new Color(1f, 1f, 1f, 0.85f));
                }

                // A row with either binding is enough. Rows left out are unknown to the duplicate
                // search, so their keys, such as Q for the siren, are refused through
                // KeyRebinding's own fixed list.
                if (binding.Key is not null || binding.Pad is not null)
                {
                    rebinding.Rows.Add(binding);
                }
            }
        }

        // Gives 730, just below the longest group, whose last cell ends at 716.
        float footer = Top + ((rows + 1) * RowHeight) + 10f;
        Label(scene, "ControlsScreen", panel, "Click a key or a gamepad button to change it. On screen: pedals bottom right, steering bottom left, VIEW and Options at the top.", TopLeft, new Vector2(30f + ActionX, footer), new Vector2(1640f, 44f), 26f, TextAlign.Left, new Color(1f, 1f, 1f, 0.7f));

        Button(scene, "ControlsOkButton", panel, "OK", BottomCenter, new Vector2(0f, -30f), new Vector2(260f, 84f), help.Close, Accent, 40f);
        Button(scene, "ControlsResetButton", panel, "RESET KEYS", BottomRight, new Vector2(-40f, -30f), new Vector2(300f, 84f), rebinding.ResetToDefaults, fontSize: 34f);
        BuildPrompt(scene, backdrop, rebinding);
        // Bound cells are created with empty captions, so this has to follow the loop that
        // registers the rows.
        rebinding.Refresh();
        // ControlsHelp reads the panel's active state as "open". Left visible, the table would
        // count as open already, and Open would return without holding the game's time.
        backdrop.Hide();
        help.Panel = backdrop;
        return backdrop;
    }

    /// <summary>The question of the rebinding, over the whole table so that nothing under it takes a click meanwhile.</summary>
    private static void BuildPrompt(Scene scene, SceneObject backdrop, KeyRebinding rebinding)
    {
        var layer = FullScreen(scene, "RebindPrompt", backdrop, new Color(0f, 0f, 0f, 0.5f)).Object;
        var box = Panel(scene, "RebindBox", layer, Middle, Vector2.Zero, new Vector2(1100f, 330f), SolidPanelColor, 24f).Object;
        rebinding.PromptText = Label(scene, "RebindText", box, "", TopCenter, new Vector2(0f, 40f), new Vector2(1000f, 130f), 40f);
        rebinding.PromptText.ShrinkToFit = true;
        Label(scene, "RebindHint", box, "Esc cancels", TopCenter, new Vector2(0f, 165f), new Vector2(1000f, 40f), 28f, TextAlign.Center, new Color(1f, 1f, 1f, 0.6f));
        // SWAP sits 170 left of centre and would overlap CANCEL at 0; AskSwap moves CANCEL to 170,
        // leaving 40 between the two, and Ask centres it again.
        rebinding.SwapButton = Button(scene, "RebindSwap", box, "SWAP", BottomCenter, new Vector2(-170f, -30f), new Vector2(300f, 90f), rebinding.Swap, Accent, 40f).Object;
        rebinding.CancelButton = Button(scene, "RebindCancel", box, "CANCEL", BottomCenter, new Vector2(0f, -30f), new Vector2(300f, 90f), rebinding.Cancel, fontSize: 40f);
        rebinding.Prompt = layer;
        rebinding.SwapButton.Hide();
        layer.Hide();
    }

    private static Button BindCell(Scene scene, SceneObject panel, string name, float x, float y, float width, Action listen)
    {
        var b = Button(scene, name, panel, "", TopLeft, new Vector2(x, y), new Vector2(width, RowHeight - 4f), listen, fontSize: 28f);
        // The text goes on the button's own object because KeyRebinding.Refresh looks it up there;
        // on a child it would not be found and the cell would stay blank.
        var t = b.Object.AddComponent<Text>();
        t.Stretch = true;
        t.Align = TextAlign.Left;
        t.FontSize = 28f;
        return b;
    }

    /// <summary>
    /// Key and Pad are selectors rather than settings because the rows are static, while the
    /// settings belong to an engine known only in Build. Null means the column shows its fixed text
    /// and cannot be rebound.
    /// </summary>
    private sealed record Row(string Action, string Keys, string PadText, Func<KeySettings, KeySetting>? Key = null, Key Arrow = Key.None, Func<PadSettings, PadSetting>? Pad = null, string PadAlternate = "");

    /// <summary>
    /// Uses the same corner and height as BindCell, so fixed and bound cells line up in a row.
    /// </summary>
    private static void Cell(Scene scene, SceneObject panel, string name, string text, float x, float y, float width, Color color) =>
        Label(scene, name, panel, text, TopLeft, new Vector2(x, y), new Vector2(width, RowHeight - 4f), 30f, TextAlign.Left, color);
}
