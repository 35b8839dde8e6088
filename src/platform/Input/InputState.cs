using System.Numerics;

namespace Velotra.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Insert,
    Count,
}

public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}

public enum PadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStick,
    RightStick,
    Count,
}

/// <summary>Takes the whole input of a frame before anything else of the game sees it.</summary>
public interface IInputCapture
{
    void TakeInput(InputState input);
}

/// <summary>One finger on the screen (or the mouse standing in for one).</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public bool Began;
    public bool Ended;
}

/// <summary>
/// The input of one frame, filled by the desktop host or by a test. Positions are window pixels with the
/// origin at the top left. Besides what is held, it counts the presses and releases of the frame, so a
/// press and release that both fall within one frame (a touchpad tap, a quick key tap) still register.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly int[] _presses = new int[(int)Key.Count];
    private readonly int[] _releases = new int[(int)Key.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];
    private readonly int[] _padPresses = new int[(int)PadButton.Count];
    private readonly List<Touch> _touches = [];
    private readonly List<char> _typed = [];
    private bool _pointerHeld;

    public Vector2 WindowSize { get; set; } = new(1920, 1080);

    /// <summary>The primary pointer: the mouse, or the first finger.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the primary pointer is down now; setting it counts the press or release.</summary>
    public bool PointerHeld
    {
        get => _pointerHeld && !PointerBlocked;
        set
        {
            if (value != _pointerHeld)
            {
                if (value)
                {
                    PointerPresses++;
                }
                else
                {
                    PointerReleases++;
                }

                _pointerHeld = value;
            }
        }
    }

    /// <summary>Presses of the primary pointer this frame.</summary>
    public int PointerPresses { get; private set; }

    /// <summary>Releases of the primary pointer this frame.</summary>
    public int PointerReleases { get; private set; }

    /// <summary>The pointer went down this frame (it may already be up again).</summary>
    public bool PointerDown => PointerPresses > 0;

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp => PointerReleases > 0;

    public Vector2 PointerDelta { get; set; }

    /// <summary>The "Mouse ScrollWheel" axis: wheel steps this frame, positive away from the player.</summary>
    public float ScrollWheel { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Characters typed this frame, for text input.</summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public string? Pasted { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Whether the game's window has the keyboard focus (always true headless unless a test says otherwise).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>
    /// Something drawn over the whole game that takes the input while it is up (a full-screen video). The host
    /// hands it the frame's input first; after that keys, gamepad and text read as idle for the rest of the
    /// frame, and the pointer does too once the interface has routed it (to the capture's own widgets).
    /// </summary>
    public IInputCapture? Capture { get; set; }

    /// <summary>Keys, gamepad and typed text read as idle until the end of the frame.</summary>
    public bool KeysBlocked { get; private set; }

    /// <summary>The pointer, wheel and touches read as idle until the end of the frame.</summary>
    public bool PointerBlocked { get; private set; }

    internal void BlockKeys()
    {
        KeysBlocked = true;
        _typed.Clear();
        Pasted = null;
    }

    internal void BlockPointer()
    {
        PointerBlocked = true;
        PointerPresses = 0;
        PointerReleases = 0;
        PointerDelta = Vector2.Zero;
        ScrollWheel = 0f;
        _touches.Clear();
    }

    /// <summary>
    /// The first key pressed this frame as the keyboard gave it, before the settings' bindings apply (what a
    /// screen that binds keys listens to); <see cref="Key.None"/> when none. Headless, keys are not rebound,
    /// so <see cref="SetKey"/> notes it; the window sets it from the physical key.
    /// </summary>
    public Key PressedKey { get; set; }

    /// <summary>The first gamepad button pressed this frame, or <see cref="PadButton.Count"/> for none.</summary>
    public PadButton PressedPad { get; private set; } = PadButton.Count;

    public bool KeyHeld(Key key) => !KeysBlocked && _held[(int)key];

    /// <summary>The key went down this frame (it may already be up again).</summary>
    public bool KeyDown(Key key) => !KeysBlocked && _presses[(int)key] > 0;

    public bool KeyUp(Key key) => !KeysBlocked && _releases[(int)key] > 0;

    /// <summary>
    /// Takes this frame's press of a key once it has done its work (pressed a focused button), so that
    /// nothing later in the frame acts on the same press, as a panel under the one just closed would.
    /// </summary>
    public void Use(Key key) => _presses[(int)key] = 0;

    /// <summary>The same for a gamepad button.</summary>
    public void Use(PadButton button) => _padPresses[(int)button] = 0;

    /// <summary>Sets whether the key is held; a change counts as a press or a release.</summary>
    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (_held[k] != held)
        {
            (held ? _presses : _releases)[k]++;
            _held[k] = held;
            if (held && PressedKey == Key.None)
            {
                PressedKey = key;
            }
        }
    }

    /// <summary>A press and release within this frame.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Forgets this frame's pointer presses and releases (a click already routed).</summary>
    public void ForgetPointerEdges()
    {
        PointerPresses = 0;
        PointerReleases = 0;
    }

    /// <summary>A press and release of the primary pointer within this frame, at a position.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        PointerHeld = false;
    }

    public float Axis(PadAxis axis) => GamepadConnected && !KeysBlocked ? _axes[(int)axis] : 0f;

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public bool PadHeld(PadButton b) => GamepadConnected && !KeysBlocked && _padHeld[(int)b];

    public bool PadDown(PadButton b) => GamepadConnected && !KeysBlocked && _padPresses[(int)b] > 0;

    public void SetPad(PadButton b, bool held)
    {
        if (held && !_padHeld[(int)b])
        {
            _padPresses[(int)b]++;
            if (PressedPad == PadButton.Count)
            {
                PressedPad = b;
            }
        }

        _padHeld[(int)b] = held;
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch t) => _touches.Add(t);

    public void Type(char c) => _typed.Add(c);

    /// <summary>Called by the host after a frame: this frame's state becomes the previous frame's.</summary>
    public void EndFrame()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        Array.Clear(_padPresses);
        PressedKey = Key.None;
        PressedPad = PadButton.Count;
        PointerPresses = 0;
        PointerReleases = 0;
        _typed.Clear();
        Pasted = null;
        ScrollWheel = 0f;
        PointerDelta = Vector2.Zero;
        KeysBlocked = false;
        PointerBlocked = false;
    }

    /// <summary>Lets go of everything (a test between steps, or the window losing focus).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < _held.Length; k++)
        {
            SetKey((Key)k, false);
        }

        Array.Clear(_padHeld);
        Array.Clear(_axes);
        PointerHeld = false;
        _touches.Clear();
    }
}
