using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>One line of the controls table whose key or gamepad button the player may move.</summary>
/// <remarks>Shared by a copy of the table, whose rows would still name the first table's cells: the table is built once per scene and never copied.</remarks>
[Copy(CopyRule.Share)]
public sealed class BindingRow(string action, KeySetting? key, Key arrow, PadSetting? pad, string padAlternate)
{
    public string Action { get; } = action;

    public KeySetting? Key { get; } = key;

    /// <summary>The arrow that drives the action beside its key, or <see cref="Platform.Key.None"/>.</summary>
    public Key Arrow { get; } = arrow;

    public PadSetting? Pad { get; } = pad;

    /// <summary>A fixed second button shown after the bound one ("RB" for the handbrake), or "".</summary>
    public string PadAlternate { get; } = padAlternate;

    public Button? KeyCell { get; set; }

    public Button? PadCell { get; set; }
}

/// <summary>
/// Moves keys and gamepad buttons between actions from the controls table. A click (or Enter on the focused
/// cell) on a row's key or gamepad cell waits for the next key or button, taking the whole input meanwhile so
/// the key presses nothing else; Esc or CANCEL gives up. A key bound to another action asks whether to swap
/// the two; a fixed key of the game (Enter, the job and gadget keys) is refused. Every change is written to
/// the settings file at once, and the table and the key hints on the screen follow it.
/// </summary>
public sealed class KeyRebinding : Component, IInputCapture
{
    /// <summary>Keys that work fixed actions (or the menus) and cannot be given to another.</summary>
    private static readonly (Key Key, string Action)[] FixedKeys =
    [
        (Platform.Key.Enter, "pick up, fill up"),
        (Platform.Key.Tab, "moving through the menus"),
        (Platform.Key.Q, "the siren"),
        (Platform.Key.K, "cruise control"),
        (Platform.Key.T, "repair"),
        (Platform.Key.F, "fuel"),
        (Platform.Key.Digit1, "jobs and emotes"),
        (Platform.Key.Digit2, "jobs and emotes"),
        (Platform.Key.Digit3, "jobs and emotes"),
        (Platform.Key.Digit4, "jobs and emotes"),
        (Platform.Key.Digit5, "jobs"),
    ];

    private static readonly (PadButton Button, string Action)[] FixedButtons =
    [
        (PadButton.East, "pick up and back"),
        (PadButton.Start, "the options"),
        (PadButton.LeftShoulder, "jobs and emotes"),
        (PadButton.RightShoulder, "the handbrake"),
        (PadButton.DpadUp, "the view and the menus"),
        (PadButton.DpadDown, "repair and the menus"),
        (PadButton.DpadLeft, "the siren"),
        (PadButton.DpadRight, "cruise control"),
    ];

    [Copy(CopyRule.Clear)]
    private BindingRow? _row;
    private bool _forPad;
    private Key _offeredKey;
    private PadButton _offeredPad;
    [Copy(CopyRule.Clear)]
    private BindingRow? _holder;

    public List<BindingRow> Rows { get; } = [];

    /// <summary>The dimmed layer over the table with the question in a box; hidden while nothing waits.</summary>
    public SceneObject? Prompt;

    public Text? PromptText;

    /// <summary>Shown only while a swap is asked.</summary>
    public SceneObject? SwapButton;

    /// <summary>Centred alone while a key is awaited, beside SWAP while a swap is asked.</summary>
    public Button? CancelButton;

    /// <summary>Waits for a key for a row (bound to its key cell).</summary>
    public void ListenForKey(BindingRow row) => Listen(row, pad: false);

    /// <summary>Waits for a gamepad button for a row (bound to its gamepad cell).</summary>
    public void ListenForPad(BindingRow row) => Listen(row, pad: true);

    private void Listen(BindingRow row, bool pad)
    {
        _row = row;
        _forPad = pad;
        _holder = null;
        Ask(pad ? $"Press a gamepad button for {row.Action}" : $"Press a key for {row.Action}");
        Engine.Input.Capture = this;
    }

    public void TakeInput(InputState input)
    {
        if (_row is null)
        {
            return;
        }

        if (_holder is not null)
        {
            if (input.KeyDown(Platform.Key.Enter) || input.PadDown(PadButton.South))
            {
                Swap();
            }
            else if (input.KeyDown(Platform.Key.Escape) || input.PadDown(PadButton.East))
            {
                Cancel();
            }

            return;
        }

        if (input.PressedKey == Platform.Key.Escape)
        {
            Cancel();
        }
        else if (!_forPad && input.PressedKey != Platform.Key.None)
        {
            Offer(input.PressedKey);
        }
        else if (_forPad && input.PressedPad != PadButton.Count)
        {
            Offer(input.PressedPad);
        }
    }

    private void Offer(Key key)
    {
        var row = _row!;
        if (key == row.Key!.Value)
        {
            Finish();
            return;
        }

        foreach (var (k, action) in FixedKeys)
        {
            if (k == key)
            {
                Ask($"{KeyName(key)} is fixed to {action}: press another key for {row.Action}");
                return;
            }
        }

        _offeredKey = key;
        foreach (var other in Rows)
        {
            if (other != row && other.Key is { } s && s.Value == key)
            {
                AskSwap(other, $"{KeyName(key)} is bound to {other.Action}. Swap, so that {other.Action} takes {KeyName(row.Key.Value)}?");
                return;
            }
        }

        row.Key.Value = key;
        Apply();
    }

    private void Offer(PadButton button)
    {
        var row = _row!;
        if (button == row.Pad!.Value)
        {
            Finish();
            return;
        }

        foreach (var (b, action) in FixedButtons)
        {
            if (b == button)
            {
                Ask($"{PadName(button)} is fixed to {action}: press another button for {row.Action}");
                return;
            }
        }

        _offeredPad = button;
        foreach (var other in Rows)
        {
            if (other != row && other.Pad is { } s && s.Value == button)
            {
                AskSwap(other, $"{PadName(button)} is bound to {other.Action}. Swap, so that {other.Action} takes {PadName(row.Pad.Value)}?");
                return;
            }
        }

        row.Pad.Value = button;
        Apply();
    }

    private void AskSwap(BindingRow holder, string question)
    {
        _holder = holder;
        Ask(question);
        SwapButton?.Show();
        if (CancelButton is not null)
        {
            CancelButton.Offset = new System.Numerics.Vector2(170f, CancelButton.Offset.Y);
        }
    }

    /// <summary>Bound to SWAP: the two actions trade their keys (or buttons).</summary>
    public void Swap()
    {
        if (_row is null || _holder is null)
        {
            return;
        }

        if (_forPad)
        {
            _holder.Pad!.Value = _row.Pad!.Value;
            _row.Pad.Value = _offeredPad;
        }
        else
        {
            _holder.Key!.Value = _row.Key!.Value;
            _row.Key.Value = _offeredKey;
        }

        Apply();
    }

    /// <summary>Bound to CANCEL: nothing changes.</summary>
    public void Cancel() => Finish();

    /// <summary>Bound to RESET KEYS: every key and button back to the game's own.</summary>
    public void ResetToDefaults()
    {
        foreach (var row in Rows)
        {
            // Set rather than reset, so the settings count the change and save it.
            if (row.Key is { } key)
            {
                key.Value = key.Default;
            }

            if (row.Pad is { } pad)
            {
                pad.Value = pad.Default;
            }
        }

        Apply();
    }

    private void Apply()
    {
        Engine.Settings.Keys.Changed();
        Refresh();
        Finish();
    }

    private void Finish()
    {
        _row = null;
        _holder = null;
        Prompt?.Hide();
        SwapButton?.Hide();
        if (Engine.Input.Capture == this)
        {
            Engine.Input.Capture = null;
        }
    }

    private void Ask(string text)
    {
        if (PromptText is not null)
        {
            PromptText.Value = text;
        }

        Prompt?.Show();
        SwapButton?.Hide();
        if (CancelButton is not null)
        {
            CancelButton.Offset = new System.Numerics.Vector2(0f, CancelButton.Offset.Y);
        }
    }

    /// <summary>Writes every row's keys and buttons into its cells.</summary>
    public void Refresh()
    {
        foreach (var row in Rows)
        {
            if (row.Key is not null && row.KeyCell?.Object.GetComponent<Text>() is { } keys)
            {
                keys.Value = KeysText(row.Key.Value, row.Arrow);
            }

            if (row.Pad is not null && row.PadCell?.Object.GetComponent<Text>() is { } pad)
            {
                pad.Value = row.PadAlternate.Length > 0 ? $"{PadName(row.Pad.Value)} / {row.PadAlternate}" : PadName(row.Pad.Value);
            }
        }
    }

    protected override void Start() => Refresh();

    protected override void OnDisable() => Finish();

    internal static string KeysText(Key key, Key arrow) =>
        arrow == Platform.Key.None || key == arrow ? KeyName(key) : $"{KeyName(key)} / {KeyName(arrow)}";

    /// <summary>A key as the table and the hints write it.</summary>
    public static string KeyName(Key key) => key switch
    {
        Platform.Key.Escape => "Esc",
        >= Platform.Key.Digit0 and <= Platform.Key.Digit9 => ((int)(key - Platform.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Platform.Key.LeftShift => "Left Shift",
        Platform.Key.RightShift => "Right Shift",
        Platform.Key.LeftControl => "Left Ctrl",
        Platform.Key.RightControl => "Right Ctrl",
        Platform.Key.LeftAlt => "Left Alt",
        Platform.Key.RightAlt => "Right Alt",
        Platform.Key.PageUp => "Page Up",
        Platform.Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftStick => "Left stick",
        PadButton.RightStick => "Right stick",
        _ => button.ToString(),
    };
}

/// <summary>A text on the screen that names a bound key ("{0}" stands for it) and follows the binding when it moves.</summary>
public sealed class KeyHint : Component, IUpdate
{
    private int _revision = -1;

    public string Format = "{0}";

    public Func<KeySettings, KeySetting>? Binding;

    public void Update()
    {
        var keys = Engine.Settings.Keys;
        if (keys.Revision == _revision || Binding is null || Object.GetComponent<Text>() is not { } text)
        {
            return;
        }

        _revision = keys.Revision;
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, KeyRebinding.KeyName(Binding(keys).Value));
    }
}
