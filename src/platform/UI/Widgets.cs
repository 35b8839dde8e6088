using System.Numerics;

namespace Velotra.Platform;

/// <summary>A rectangle in canvas units (x right, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));
}

/// <summary>The root of a screen-space UI tree, laid out against 1920x1080 and scaled to the window.</summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder != value)
            {
                _sortOrder = value;
                Widget.LayoutChanged(this);
            }
        }
    }

    protected internal override void OnEnable()
    {
        Scene.Canvases.Add(this);
        Widget.LayoutChanged(this);
    }

    protected internal override void OnDisable()
    {
        Scene.Canvases.Remove(this);
        Widget.LayoutChanged(this);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// The base of screen widgets. The rectangle is placed by an anchor in the parent's rectangle (0,0 top left,
/// 1,1 bottom right), a pivot in its own, an offset and a size in reference pixels; Stretch fills the parent.
/// </summary>
public abstract class Widget : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _offset;
    private Vector2 _size = new(100f, 40f);
    private bool _stretch;
    private float _margin;

    // Each setter tells the UI system only of a real change: it lays the canvases out again only then.
    public Vector2 Anchor { get => _anchor; set => Set(ref _anchor, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 Offset { get => _offset; set => Set(ref _offset, value); }

    public Vector2 Size { get => _size; set => Set(ref _size, value); }

    /// <summary>Fill the parent's rectangle (less <see cref="Margin"/> on each side) instead of Size.</summary>
    public bool Stretch { get => _stretch; set => Set(ref _stretch, value); }

    public float Margin { get => _margin; set => Set(ref _margin, value); }

    /// <summary>Whether the widget catches the pointer (and so blocks what is under it).</summary>
    public bool RaycastTarget
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                if (Object is not null)
                {
                    Engine.Ui.HitsChanged();
                }
            }
        }
    } = true;

    /// <summary>Computed by the UI system whenever the layout changed, in canvas units.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Draw order in the frame; higher is on top.</summary>
    public int DrawOrder { get; internal set; }

    public Widget Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        Anchor = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(anchorX, anchorY);
        Offset = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Tells the UI system of the component's engine that the layout must be worked out again.</summary>
    internal static void LayoutChanged(Component c)
    {
        if (c.Object is not null)
        {
            c.Engine.Ui.Invalidate();
        }
    }

    protected internal override void OnEnable() => LayoutChanged(this);

    protected internal override void OnDisable() => LayoutChanged(this);

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            if (Object is not null)
            {
                Engine.Ui.Moved(this);
            }
        }
    }

    /// <summary>
    /// How much smaller than its sizes say the widget is drawn (1 mostly): a panel too big for the canvas at the
    /// player's interface scale is shrunk to fit, with everything in it. Font sizes and roundings follow it.
    /// </summary>
    public float LayoutScale { get; internal set; } = 1f;

    /// <summary>The scale a piece placed straight on the canvas is given by <see cref="PieceFitter"/>.</summary>
    internal float PieceScale { get; set; } = 1f;

    /// <param name="k">The scale of the widget's subtree (see <see cref="LayoutScale"/>).</param>
    internal UiRect Layout(UiRect parent, float k = 1f)
    {
        if (Stretch)
        {
            float m = Margin * k;
            return new UiRect(parent.X + m, parent.Y + m, parent.Width - (2 * m), parent.Height - (2 * m));
        }

        float w = Size.X * k, h = Size.Y * k;
        float ax = parent.X + (parent.Width * Anchor.X) + (Offset.X * k) - (w * Pivot.X);
        float ay = parent.Y + (parent.Height * Anchor.Y) + (Offset.Y * k) - (h * Pivot.Y);
        return new UiRect(ax, ay, w, h);
    }
}

/// <summary>A coloured rectangle, optionally textured: panels, pictures, covers.</summary>
public class Image : Widget
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float Rounding { get; set; }

    public Color Outline { get; set; } = Color.Clear;
}

/// <summary>A line or block of text.</summary>
public sealed class Text : Widget
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Shrink the text to fit the width instead of running past it.</summary>
    public bool ShrinkToFit { get; set; } = true;
}

/// <summary>
/// A button: click bindings run on release over the button; IsPressed holds while a finger or the mouse
/// holds it down (pedals, the horn).
/// </summary>
public sealed class Button : Image
{
    private readonly List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; internal set; }

    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Over a button that cannot be pressed: greyer and half see-through, so it reads as out of reach on any background.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.45f);

    public IReadOnlyList<Action> ClickBindings => _onClick;

    public Button OnClick(Action action)
    {
        _onClick.Add(action);
        return this;
    }

    /// <summary>Presses the button as a click would, if it can be pressed.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        for (int i = 0; i < _onClick.Count; i++)
        {
            _onClick[i]();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsPressed = false;
    }
}

/// <summary>A horizontal slider with a value in a range and a value-changed binding.</summary>
public sealed class Slider : Image
{
    private float _value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public Color FillColor { get; set; } = new(0.2f, 0.6f, 1f);

    public Action? OnValueChanged { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(Min, Max), MathF.Max(Min, Max));
            if (v == _value)
            {
                return;
            }

            _value = v;
            OnValueChanged?.Invoke();
        }
    }

    public float Normalized => Max == Min ? 0f : (_value - Min) / (Max - Min);

    internal void SetFromPointer(float canvasX)
    {
        float t = Rect.Width <= 0 ? 0f : Math.Clamp((canvasX - Rect.X) / Rect.Width, 0f, 1f);
        Value = Min + ((Max - Min) * t);
    }
}

/// <summary>A single-line text field: click to focus, type, backspace, paste, Enter to confirm.</summary>
public sealed class TextInput : Image
{
    public string Value { get; set; } = "";

    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 32f;

    public Color TextColor { get; set; } = Color.Black;

    public bool Focused { get; internal set; }

    /// <summary>Longest text kept; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Runs when Enter is pressed or the field loses focus after a change.</summary>
    public Action? OnEndEdit { get; set; }

    public Action? OnValueChanged { get; set; }

    internal bool ChangedSinceFocus { get; set; }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Focused = false;
    }
}
