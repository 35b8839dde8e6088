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
/// origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _wasHeld = new bool[(int)Key.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];
    private readonly bool[] _padWasHeld = new bool[(int)PadButton.Count];
    private readonly List<Touch> _touches = [];
    private readonly List<char> _typed = [];
    private bool _pointerWasHeld;

    public Vector2 WindowSize { get; set; } = new(1920, 1080);

    /// <summary>The primary pointer: the mouse, or the first finger.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerDown => PointerHeld && !_pointerWasHeld;

    public bool PointerUp => !PointerHeld && _pointerWasHeld;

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

    public bool KeyHeld(Key key) => _held[(int)key];

    public bool KeyDown(Key key) => _held[(int)key] && !_wasHeld[(int)key];

    public bool KeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public float Axis(PadAxis axis) => GamepadConnected ? _axes[(int)axis] : 0f;

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public bool PadHeld(PadButton b) => GamepadConnected && _padHeld[(int)b];

    public bool PadDown(PadButton b) => GamepadConnected && _padHeld[(int)b] && !_padWasHeld[(int)b];

    public void SetPad(PadButton b, bool held) => _padHeld[(int)b] = held;

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch t) => _touches.Add(t);

    public void Type(char c) => _typed.Add(c);

    /// <summary>Called by the host after a frame: this frame's state becomes the previous frame's.</summary>
    public void EndFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Copy(_padHeld, _padWasHeld, _padHeld.Length);
        _pointerWasHeld = PointerHeld;
        _typed.Clear();
        Pasted = null;
        ScrollWheel = 0f;
        PointerDelta = Vector2.Zero;
    }

    /// <summary>Lets go of everything (a test between steps, or the window losing focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_padHeld);
        Array.Clear(_axes);
        PointerHeld = false;
        _touches.Clear();
    }
}
