using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>Fills the platform's input state from raylib once a frame: mouse, keyboard, text and gamepad 0.</summary>
internal sealed class InputMapper : IDisposable
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] FromRaylib = BuildReverseMap();

    private static readonly (PadButton Pad, GamepadButton Raylib)[] ButtonMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    // Presses of one key or button kept for later frames; more than this are mashing, not taps.
    private const int MaxPendingPresses = 4;

    private readonly KeyRouting _routing;
    private readonly bool[] _pressedThisFrame = new bool[(int)Key.Count];
    private readonly int[] _pendingPresses = new int[(int)Key.Count];
    private readonly bool[] _physicalDown = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private bool _focused = true;
    private bool _rawOpened;
    private RawButtons? _raw;
    private int _rawDisagrees;
    private int _rawPresses;
    private int _rawReleases;

    public InputMapper(GameSettings settings) => _routing = new KeyRouting(settings);

    public void Fill(InputState input)
    {
        FillFocus(input);
        FillPointer(input);
        FillKeys(input);
        FillText(input);
        FillGamepad(input);
    }

    private void FillFocus(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused)
        {
            // Keys released while another window has focus never arrive: let go of everything now.
            input.ReleaseAll();
            Array.Clear(_pendingPresses);
            _rawPresses = 0;
            _rawReleases = 0;
        }

        _focused = focused;
        input.WindowFocused = focused;
        input.WindowSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void FillPointer(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPosition = mouse;
        input.PointerDelta = delta;
        if (!_rawOpened)
        {
            // Opened with the first frame, once the window exists.
            _rawOpened = true;
            _raw = RawButtons.TryOpen();
        }

        if (_raw is not null)
        {
            FillButtonFromRaw(input, _raw, held);
        }
        else
        {
            FillButtonFromState(input, held);
        }

        input.ScrollWheel = Raylib.GetMouseWheelMove();

        // The mouse also stands in for finger 0, so touch controls work with it.
        input.ClearTouches();
        held = input.PointerHeld;
        bool began = input.PointerDown;
        bool ended = input.PointerUp && !held;
        if (held || began || ended)
        {
            input.AddTouch(new Touch { Id = 0, Position = mouse, Delta = delta, Began = began, Ended = ended });
        }
    }

    private void FillKeys(InputState input)
    {
        // The queue of pressed keys keeps taps whose release came within the same frame. Game code sees at
        // most one press of a key per frame, so a second press within one frame (two quick taps during a slow
        // frame) waits for the next frame instead of being lost.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            if (k < FromRaylib.Length && FromRaylib[k] != Key.None)
            {
                ref int pending = ref _pendingPresses[(int)FromRaylib[k]];
                pending = Math.Min(pending + 1, MaxPendingPresses);
            }
        }

        for (int k = 1; k < _pendingPresses.Length; k++)
        {
            _pressedThisFrame[k] = _pendingPresses[k] > 0;
            if (_pressedThisFrame[k])
            {
                _pendingPresses[k]--;
            }
        }

        for (int k = 1; k < KeyMap.Length; k++)
        {
            _physicalDown[k] = Raylib.IsKeyDown(KeyMap[k]);
        }

        _routing.Route(_pressedThisFrame, _pressed);
        _routing.Route(_physicalDown, _down);
        for (int k = 1; k < KeyMap.Length; k++)
        {
            var key = (Key)k;
            if (_pressed[k])
            {
                if (input.KeyHeld(key))
                {
                    input.SetKey(key, false);
                }

                input.SetKey(key, true);
            }

            input.SetKey(key, _down[k]);
        }

        // A screen that binds keys hears the key itself, not the action it is bound to.
        input.PressedKey = Key.None;
        for (int k = 1; k < KeyMap.Length; k++)
        {
            if (_pressedThisFrame[k])
            {
                input.PressedKey = (Key)k;
                break;
            }
        }
    }

    private static void FillText(InputState input)
    {
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c > 0xFFFF)
            {
                input.Type((char)(((c - 0x10000) >> 10) + 0xD800));
                input.Type((char)(((c - 0x10000) & 0x3FF) + 0xDC00));
            }
            else
            {
                input.Type((char)c);
            }
        }

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            input.Pasted = Raylib.GetClipboardText_();
        }
    }

    private static void FillGamepad(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            input.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            input.SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            input.SetAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));

            // raylib reports triggers from -1 (released) to 1; the platform wants 0 to 1.
            input.SetAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            for (int i = 0; i < ButtonMap.Length; i++)
            {
                input.SetPad(ButtonMap[i].Pad, Raylib.IsGamepadButtonDown(0, ButtonMap[i].Raylib));
            }
        }
        else
        {
            for (int i = 0; i < (int)PadAxis.Count; i++)
            {
                input.SetAxis((PadAxis)i, 0f);
            }

            for (int i = 0; i < ButtonMap.Length; i++)
            {
                input.SetPad(ButtonMap[i].Pad, false);
            }
        }
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>
    /// Edges from X11's raw events, in the order they must have come: from held, a release first. Raw
    /// events cover the whole desktop, so a press counts only with the pointer over this window (the first
    /// click on a window that is not yet focused counts, as it does for the button state). One frame takes
    /// at most two edges (a click, or a release and a new press); the rest wait for the next frames, so a
    /// press, release and press within one frame still counts its first click.
    /// </summary>
    private void FillButtonFromRaw(InputState input, RawButtons raw, bool raylibHeld)
    {
        raw.Drain(out int presses, out int releases);
        if (!Raylib.IsCursorOnScreen())
        {
            presses = 0;
        }

        _rawPresses = Math.Min(_rawPresses + presses, MaxPendingPresses);
        _rawReleases = Math.Min(_rawReleases + releases, MaxPendingPresses);
        bool any = _rawPresses + _rawReleases > 0;
        for (int edges = 0; edges < 2; edges++)
        {
            if (input.PointerHeld && _rawReleases > 0)
            {
                input.PointerHeld = false;
                _rawReleases--;
            }
            else if (!input.PointerHeld && _rawPresses > 0)
            {
                input.PointerHeld = true;
                _rawPresses--;
            }
            else
            {
                break;
            }
        }

        // Edges that cannot come next (a release while up, a press while down) belong to nothing seen here.
        if (input.PointerHeld ? _rawReleases == 0 : _rawPresses == 0)
        {
            _rawPresses = 0;
            _rawReleases = 0;
        }

        // The two connections to the X server may see an edge a frame apart. An edge that raylib saw and raw
        // input never did (a grab, a device the extension does not report) must not leave the button stuck:
        // after a few frames of disagreement raylib's state wins.
        _rawDisagrees = !any && input.PointerHeld != raylibHeld ? _rawDisagrees + 1 : 0;
        if (_rawDisagrees > 2)
        {
            input.PointerHeld = raylibHeld;
            _rawDisagrees = 0;
        }
    }

    /// <summary>Edges from raylib's button state, which misses a press and release within one frame.</summary>
    private static void FillButtonFromState(InputState input, bool held)
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed && input.PointerHeld)
        {
            // Released and pressed again since the last frame.
            input.PointerHeld = false;
        }

        input.PointerHeld = held;
    }

    private static Key[] BuildReverseMap()
    {
        int size = 0;
        foreach (var k in KeyMap)
        {
            size = Math.Max(size, (int)k + 1);
        }

        var reverse = new Key[size];
        for (int i = 1; i < KeyMap.Length; i++)
        {
            reverse[(int)KeyMap[i]] = (Key)i;
        }

        return reverse;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++)
        {
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        }

        for (int i = 0; i < 12; i++)
        {
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        }

        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        return map;
    }
}
