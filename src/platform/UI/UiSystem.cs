using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// Lays out the active canvases when something that places a widget changed (the window's size, a
/// widget's placement, a widget or canvas shown or hidden, another scene) and routes the pointer and touches to the topmost widget that
/// catches them. The window draws <see cref="DrawList"/> in order.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    // More moved widgets than this in one frame and the whole layout is worked out again.
    private const int MaxMoved = 8;

    private readonly List<Widget> _drawList = [];
    private readonly List<Canvas> _canvasOrder = [];

    // Widgets whose placement alone changed since the last layout: only their subtrees are placed again.
    private readonly List<Widget> _moved = new(MaxMoved);
    private readonly PieceFitter _pieces = new();
    private readonly Dictionary<int, Button> _touchPresses = [];
    private Widget? _pointerTarget;
    private TextInput? _focused;
    private bool _layoutDirty = true;
    private Scene? _laidOut;
    private Vector2 _laidOutSize;

    // The widget under the pointer, kept while the pointer stays put and no widget's place or catching changed.
    private Widget? _hit;
    private Vector2 _hitAt;
    private bool _hitKnown;

    /// <summary>Widgets of the frame in draw order, back to front.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;

    /// <summary>Canvas units to window pixels.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The colours of the screen's signals; see <see cref="HudColor"/>.</summary>
    public HudPalette Palette
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                PaletteRevision++;
            }
        }
    }

    /// <summary>Counts the palette's changes, so what colours itself by it knows when to look again.</summary>
    public int PaletteRevision { get; private set; }

    /// <summary>
    /// The player's interface scale (the settings' UiScale, 0.75 to 1.5): everything is drawn this much larger
    /// than the window alone would make it, and a panel that would then stick out of the window is shrunk to fit.
    /// </summary>
    public float UserScale
    {
        get;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (field != value)
            {
                field = value;
                _layoutDirty = true;
            }
        }
    } = 1f;

    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The pointer went down on a widget and is still held (camera drags ignore it).</summary>
    public bool PointerCaptured => _pointerTarget is not null;

    /// <summary>The pointer is over a widget that catches it.</summary>
    public bool PointerOverUi { get; private set; }

    public TextInput? FocusedInput => _focused;

    /// <summary>How many times the canvases were laid out (a layout is skipped while nothing changed).</summary>
    public long LayoutCount { get; private set; }

    public Vector2 ToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    /// <summary>Asks for a new layout before the next hit test or draw.</summary>
    public void Invalidate() => _layoutDirty = true;

    /// <summary>
    /// A widget's anchor, pivot, offset, size, stretch or margin changed. Nothing else changed with it, so
    /// only its subtree moves: one not in the layout (hidden) moves nothing until it is shown.
    /// </summary>
    internal void Moved(Widget w)
    {
        if (_layoutDirty || !InLayout(w) || _moved.Contains(w))
        {
            return;
        }

        if (_moved.Count == MaxMoved)
        {
            _layoutDirty = true;
            return;
        }

        _moved.Add(w);
    }

    private bool InLayout(Widget w) => w.DrawOrder < _drawList.Count && _drawList[w.DrawOrder] == w;

    /// <summary>A widget started or stopped catching the pointer: the next frame tests the pointer again.</summary>
    internal void HitsChanged() => _hitKnown = false;

    public void Update(Scene scene, InputState input)
    {
        Layout(scene, input.WindowSize);
        var pointer = ToCanvas(input.PointerPosition);
        if (!_hitKnown || pointer != _hitAt)
        {
            _hit = HitTest(pointer);
            _hitAt = pointer;
            _hitKnown = true;
        }

        var hit = _hit;
        PointerOverUi = hit is not null;

        // Both edges can fall in one frame. Held at the end means the press came last: release first.
        bool releaseFirst = input.PointerUp && input.PointerDown && input.PointerHeld;
        if (releaseFirst)
        {
            ReleasePointer(hit);
        }

        if (input.PointerDown)
        {
            _pointerTarget = hit;
            if (_focused is not null && _focused != hit)
            {
                EndEdit(_focused);
            }

            switch (hit)
            {
                case Button b when b.Interactable:
                    b.IsPressed = true;
                    break;
                case Slider s when s.Interactable:
                    s.SetFromPointer(pointer.X);
                    break;
                case TextInput t:
                    _focused = t;
                    t.Focused = true;
                    t.ChangedSinceFocus = false;
                    break;
            }
        }
        else if (input.PointerHeld && _pointerTarget is Slider drag && drag.IsActiveAndEnabled && drag.Interactable)
        {
            drag.SetFromPointer(pointer.X);
        }

        if (input.PointerUp && !releaseFirst)
        {
            ReleasePointer(hit);
        }

        if (_pointerTarget is Button held && (!held.IsActiveAndEnabled || !held.Interactable))
        {
            held.IsPressed = false;
        }

        UpdateTouches(input);
        UpdateTextInput(input);
    }

    private void ReleasePointer(Widget? hit)
    {
        var target = _pointerTarget;
        _pointerTarget = null;
        if (target is Button b)
        {
            b.IsPressed = false;
            if (b == hit && b.Interactable && b.IsActiveAndEnabled)
            {
                b.Click();
            }
        }
    }

    private void UpdateTouches(InputState input)
    {
        // Extra fingers (beyond the pointer) press buttons too, so gas and steering work together.
        for (int i = 0; i < input.Touches.Count; i++)
        {
            var t = input.Touches[i];
            if (t.Began && HitTest(ToCanvas(t.Position)) is Button b && b.Interactable)
            {
                _touchPresses[t.Id] = b;
                b.IsPressed = true;
            }

            // A tap begins and ends in the same frame.
            if (t.Ended && _touchPresses.Remove(t.Id, out var released))
            {
                released.IsPressed = false;
            }
        }
    }

    private void UpdateTextInput(InputState input)
    {
        var f = _focused;
        if (f is null)
        {
            return;
        }

        if (!f.IsActiveAndEnabled)
        {
            f.Focused = false;
            _focused = null;
            return;
        }

        bool changed = false;
        string value = f.Value;
        if (input.Pasted is { Length: > 0 } pasted)
        {
            value += pasted.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
            changed = true;
        }

        for (int i = 0; i < input.Typed.Count; i++)
        {
            char c = input.Typed[i];
            if (!char.IsControl(c))
            {
                value += c;
                changed = true;
            }
        }

        if (input.KeyDown(Key.Backspace) && value.Length > 0)
        {
            // Remove a whole surrogate pair, never half of one.
            int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
            value = value[..^cut];
            changed = true;
        }

        if (f.CharacterLimit > 0 && value.Length > f.CharacterLimit)
        {
            // Never keep half of a character made of two UTF-16 units.
            int keep = f.CharacterLimit;
            if (char.IsHighSurrogate(value[keep - 1]) && char.IsLowSurrogate(value[keep]))
            {
                keep--;
            }

            value = value[..keep];
        }

        if (changed)
        {
            f.Value = value;
            f.ChangedSinceFocus = true;
            f.OnValueChanged?.Invoke();
        }

        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.Escape))
        {
            f.ChangedSinceFocus = true;
            EndEdit(f);
        }
    }

    private void EndEdit(TextInput t)
    {
        t.Focused = false;
        if (_focused == t)
        {
            _focused = null;
        }

        if (t.ChangedSinceFocus)
        {
            t.ChangedSinceFocus = false;
            t.OnEndEdit?.Invoke();
        }
    }

    /// <summary>The topmost widget under a canvas point that catches the pointer.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (w.RaycastTarget && w.Rect.Contains(canvasPoint))
            {
                return w;
            }
        }

        return null;
    }

    public void Layout(Scene scene, Vector2 windowSize)
    {
        if (!_layoutDirty && scene == _laidOut && windowSize == _laidOutSize)
        {
            if (_moved.Count == 0 || PlaceMoved())
            {
                return;
            }
        }

        _moved.Clear();
        _layoutDirty = false;
        _hitKnown = false;
        _hit = null;
        _laidOut = scene;
        _laidOutSize = windowSize;
        LayoutCount++;
        float w = MathF.Max(windowSize.X, 1f);
        float h = MathF.Max(windowSize.Y, 1f);

        // Expand: the whole 1920x1080 reference always fits at the player's scale of 1 or less; the longer
        // side gets more canvas. Above 1 the canvas is smaller than the reference and the panels fit themselves in.
        Scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight) * UserScale;
        CanvasSize = new Vector2(w / Scale, h / Scale);
        var root = new UiRect(0f, 0f, CanvasSize.X, CanvasSize.Y);

        _drawList.Clear();
        _canvasOrder.Clear();
        // Insertion sort by sort order: a handful of canvases, and List.Sort would allocate a delegate.
        for (int i = 0; i < scene.Canvases.Count; i++)
        {
            var c = scene.Canvases[i];
            int at = _canvasOrder.Count;
            while (at > 0 && _canvasOrder[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }

            _canvasOrder.Insert(at, c);
        }
        if (FitIn(root) is { } fit)
        {
            _pieces.Fit(_canvasOrder, fit, UserScale);
        }

        for (int i = 0; i < _canvasOrder.Count; i++)
        {
            LayoutTree(_canvasOrder[i].Object, root, FitIn(root), 1f, _drawList);
        }
    }

    /// <summary>
    /// Places the moved widgets' subtrees again, each inside the rectangle the whole layout gives it: that of
    /// the nearest laid-out widget above it, or its canvas. False (lay everything out) where that is unclear.
    /// </summary>
    private bool PlaceMoved()
    {
        for (int m = 0; m < _moved.Count; m++)
        {
            var o = _moved[m].Object;
            if (!InLayout(_moved[m]) || IsCanvasRoot(o))
            {
                return false;
            }

            UiRect? outer = null;
            float k = 1f;
            int canvases = 0;
            for (var a = o.Parent; a is not null; a = a.Parent)
            {
                if (outer is null && FirstWidget(a) is { } above)
                {
                    outer = above.Rect;
                    k = above.LayoutScale;
                }

                if (IsCanvasRoot(a))
                {
                    canvases++;
                    outer ??= new UiRect(0f, 0f, CanvasSize.X, CanvasSize.Y);
                }
            }

            // Above a scale of 1 the pieces placed straight on the canvas are fitted together: one of them
            // moving can change the others' sizes.
            if (canvases != 1 || outer is null || (UserScale > 1f && outer.Value == new UiRect(0f, 0f, CanvasSize.X, CanvasSize.Y)))
            {
                return false;
            }

            LayoutTree(o, outer.Value, FitIn(new UiRect(0f, 0f, CanvasSize.X, CanvasSize.Y)), k, null);
        }

        _moved.Clear();
        _hitKnown = false;
        _hit = null;
        LayoutCount++;
        return true;
    }

    private bool IsCanvasRoot(SceneObject o)
    {
        for (int i = 0; i < _canvasOrder.Count; i++)
        {
            if (_canvasOrder[i].Object == o)
            {
                return true;
            }
        }

        return false;
    }

    private static Widget? FirstWidget(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled)
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>
    /// Places an object's widgets and, below it, its subtree. With a draw list the widgets are also added to
    /// it in draw order; without one (a moved subtree placed again) the list and orders are kept as they are.
    /// </summary>
    /// <summary>Above a scale of 1 the canvas is smaller than the layouts were made for: they are fitted into it.</summary>
    private UiRect? FitIn(UiRect root) => UserScale > 1f ? root : null;

    /// <param name="root">The whole canvas when layouts must be fitted into it: a widget placed straight on it
    /// (or on a layer that fills it) is shrunk and moved to lie inside it. Null to place everything as it says.</param>
    /// <param name="k">The subtree's <see cref="Widget.LayoutScale"/>.</param>
    private static void LayoutTree(SceneObject o, UiRect parent, UiRect? root, float k, List<Widget>? drawList)
    {
        // The first widget of an object places it; the others on the same object (a button's caption)
        // share its rectangle.
        var rect = parent;
        bool placed = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled)
            {
                if (!placed)
                {
                    if (root is { } r && !w.Stretch && parent == r)
                    {
                        k = MathF.Min(k, w.PieceScale);
                        rect = Inside(w.Layout(parent, k), r);
                    }
                    else
                    {
                        rect = w.Layout(parent, k);
                    }

                    placed = true;
                }

                w.Rect = rect;
                w.LayoutScale = k;
                if (drawList is not null)
                {
                    w.DrawOrder = drawList.Count;
                    drawList.Add(w);
                }
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                LayoutTree(children[i], rect, root, k, drawList);
            }
        }
    }

    /// <summary>The rectangle moved, not resized, to lie within the canvas where it fits.</summary>
    internal static UiRect Inside(UiRect r, UiRect root) => r with
    {
        X = Math.Clamp(r.X, root.X, MathF.Max(root.X, root.X + root.Width - r.Width)),
        Y = Math.Clamp(r.Y, root.Y, MathF.Max(root.Y, root.Y + root.Height - r.Height)),
    };

    /// <summary>Forgets presses and focus (a scene change).</summary>
    public void Reset()
    {
        _pointerTarget = null;
        _focused = null;
        _touchPresses.Clear();
        _drawList.Clear();
        _moved.Clear();
        _laidOut = null;
        _layoutDirty = true;
    }
}
