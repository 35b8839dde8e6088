using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>The controls panel: a table of what each key and gamepad button does, in lined-up columns.</summary>
public static class ControlsHelpBuilder
{
    // Driving on the left, the city's errands on the right.
    private static readonly (string Action, string Keys, string Pad)[][] Groups =
    [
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
        ],
        [
            ("Pick up, fill up", "Enter", "B"),
            ("Take a job", "1 - 5", "LB, then B"),
            ("Siren", "Q", "D-pad left"),
            ("Cruise control", "K", "D-pad right"),
            ("Repair", "T", "D-pad down"),
            ("Fuel", "F", "B"),
            ("Emotes", "1 - 4", "LB"),
            ("Photo mode", "P", "Right stick"),
            ("Frame counter", "F3", ""),
        ],
    ];

    private const float GroupWidth = 880f;
    private const float ActionX = 50f;
    private const float KeysX = 380f;
    private const float PadX = 640f;
    private const float RowHeight = 52f;

    /// <summary>The table on a dimmed full-screen backdrop of the modal layer, which takes every click off the screen under it.</summary>
    public static SceneObject Build(Scene scene, ControlsHelp help)
    {
        int rows = 0;
        foreach (var g in Groups)
        {
            rows = Math.Max(rows, g.Length);
        }

        float height = 200f + ((rows + 1) * RowHeight) + 140f;
        var backdrop = FullScreen(scene, "ControlsPanel", ModalLayer.Of(scene), new Color(0f, 0f, 0f, 0.55f)).Object;
        var panel = Panel(scene, "ControlsBox", backdrop, Middle, Vector2.Zero, new Vector2((GroupWidth * Groups.Length) + 60f, height), PanelColor).Object;
        Label(scene, "ControlsTitle", panel, "CONTROLS", TopCenter, new Vector2(0f, 26f), new Vector2(900f, 80f), 56f);

        const float Top = 130f;
        int n = 0;
        for (int g = 0; g < Groups.Length; g++)
        {
            float x = 30f + (g * GroupWidth);
            Cell(scene, panel, $"ControlsHeadKeys{g + 1}", "KEYBOARD", x + KeysX, Top, PadX - KeysX, Accent);
            Cell(scene, panel, $"ControlsHeadPad{g + 1}", "GAMEPAD", x + PadX, Top, GroupWidth - PadX, Accent);
            var group = Groups[g];
            for (int i = 0; i < group.Length; i++)
            {
                n++;
                float y = Top + ((i + 1) * RowHeight);
                var (action, keys, pad) = group[i];
                keys = Bound(scene.Engine.Settings.Keys, action) ?? keys;
                Cell(scene, panel, $"ControlsAction{n}", action, x + ActionX, y, KeysX - ActionX - 10f, Color.White);
                Cell(scene, panel, $"ControlsKeys{n}", keys, x + KeysX, y, PadX - KeysX - 10f, new Color(1f, 1f, 1f, 0.85f));
                Cell(scene, panel, $"ControlsPad{n}", pad, x + PadX, y, GroupWidth - PadX - 10f, new Color(1f, 1f, 1f, 0.85f));
            }
        }

        float footer = Top + ((rows + 1) * RowHeight) + 14f;
        Label(scene, "ControlsScreen", panel, "On screen: pedals bottom right, steering bottom left, VIEW and Options at the top.", TopLeft, new Vector2(30f + ActionX, footer), new Vector2(1500f, 48f), 28f, TextAlign.Left, new Color(1f, 1f, 1f, 0.7f));

        Button(scene, "ControlsOkButton", panel, "OK", BottomCenter, new Vector2(0f, -36f), new Vector2(260f, 90f), help.Close, Accent, 40f);
        backdrop.Hide();
        help.Panel = backdrop;
        return backdrop;
    }

    /// <summary>The keys of a driving row as the settings file binds them; null for a row with fixed keys.</summary>
    private static string? Bound(KeySettings k, string action) => action switch
    {
        "Accelerate" => WithArrow(k.Throttle.Value, Key.Up),
        "Brake, reverse" => WithArrow(k.Brake.Value, Key.Down),
        "Steer" => k.SteerLeft.Value == Key.Left && k.SteerRight.Value == Key.Right ? "Left Right" : $"{Name(k.SteerLeft.Value)} {Name(k.SteerRight.Value)} / Left Right",
        "Handbrake" => Name(k.Handbrake.Value),
        "Change view" => Name(k.Camera.Value),
        "Back on the road" => Name(k.Reset.Value),
        "Get out and in" => Name(k.EnterExit.Value),
        "Options and pause" => Name(k.Options.Value),
        "This help" => Name(k.ControlsHelp.Value),
        "Photo mode" => Name(k.PhotoMode.Value),
        "Frame counter" => Name(k.FrameCounter.Value),
        _ => null,
    };

    private static string WithArrow(Key key, Key arrow) => key == arrow ? Name(arrow) : $"{Name(key)} / {Name(arrow)}";

    private static string Name(Key key) => key switch
    {
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static void Cell(Scene scene, SceneObject panel, string name, string text, float x, float y, float width, Color color) =>
        Label(scene, name, panel, text, TopLeft, new Vector2(x, y), new Vector2(width, RowHeight - 4f), 30f, TextAlign.Left, color);
}
