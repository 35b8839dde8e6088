using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Garage;

/// <summary>
/// Keyboard and gamepad for a menu screen: Tab (or the d-pad's up and down) moves a visible focus ring over
/// the buttons the player can reach, Enter (or A) presses the focused one, the arrows (or the d-pad's left
/// and right) press the screen's paging arrows, and Esc (or B) runs <see cref="Back"/>. Only buttons not
/// covered by anything (a panel over them, another button) take the focus. Using the mouse hides the ring.
/// When the focused button goes away (paged out, covered by a panel), the focus moves to the nearest
/// reachable button, so a player paging with the keyboard keeps the ring.
/// </summary>
public sealed class KeyboardNavigation : Component, IUpdate
{
    private readonly List<Button> _candidates = [];
    private readonly List<Button> _reachable = [];
    private bool _wasTyping;
    private Vector2 _focusedAt;

    /// <summary>The arrows pressed by Left and Right; the shown, reachable one on top is pressed.</summary>
    public List<Button> BackArrows { get; } = [];

    public List<Button> NextArrows { get; } = [];

    /// <summary>What Esc and B do (close the panel on top, or open the options).</summary>
    public Action? Back;

    /// <summary>The ring: images drawn over the focused button, nested for a thick edge.</summary>
    public List<Image> Ring { get; } = [];

    public Button? Focused { get; private set; }

    // Asked for by a panel as it opens; taken once the button can be reached (laid out, uncovered).
    private Button? _wanted;

    /// <summary>When set, the keys move the ring only while this says so; otherwise there is no ring.</summary>
    public Func<bool>? Active;

    public void Update()
    {
        var input = Engine.Input;
        var ui = Engine.Ui;
        if (Active is not null && !Active())
        {
            Focused = null;
            _wasTyping = false;
            PlaceRing();
            return;
        }

        // Keys typed into the plate field are text, and the Enter that ends the edit is not a press.
        bool typing = ui.FocusedInput is not null;
        bool keys = !typing && !_wasTyping;
        _wasTyping = typing;

        if (input.PointerDown)
        {
            Focused = null;
        }

        if (_wanted is not null && Reachable(_wanted))
        {
            Focused = _wanted;
            _wanted = null;
        }

        if (Focused is not null && !Reachable(Focused))
        {
            FocusNearest(_focusedAt);
        }

        if (keys)
        {
            bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            if ((input.KeyDown(Key.Tab) && !shift) || input.PadDown(PadButton.DpadDown))
            {
                MoveFocus(1);
            }
            else if ((input.KeyDown(Key.Tab) && shift) || input.PadDown(PadButton.DpadUp))
            {
                MoveFocus(-1);
            }

            if (input.KeyDown(Key.Enter) || input.PadDown(PadButton.South))
            {
                if (Focused is null)
                {
                    MoveFocus(1);
                }
                else
                {
                    Focused.Click();

                    // The press is the button's: a panel that the button uncovered must not take it too.
                    input.Use(Key.Enter);
                    input.Use(PadButton.South);
                }
            }

            if (input.KeyDown(Key.Left) || input.PadDown(PadButton.DpadLeft))
            {
                PressTopmost(BackArrows);
            }
            else if (input.KeyDown(Key.Right) || input.PadDown(PadButton.DpadRight))
            {
                PressTopmost(NextArrows);
            }

            if (input.KeyDown(Key.Escape) || input.PadDown(PadButton.East))
            {
                Back?.Invoke();
            }
        }

        PlaceRing();
    }

    /// <summary>Puts the focus ring on a button, as soon as it can be reached: a panel's first choice as it opens.</summary>
    public void FocusOn(Button button) => _wanted = button;

    /// <summary>Moves the focus to the next (or previous) reachable button, in reading order.</summary>
    public void MoveFocus(int step)
    {
        Collect();
        if (_reachable.Count == 0)
        {
            Focused = null;
            return;
        }

        int at = Focused is null ? -1 : _reachable.IndexOf(Focused);
        at = at < 0 ? (step > 0 ? 0 : _reachable.Count - 1) : (at + step + _reachable.Count) % _reachable.Count;
        Focused = _reachable[at];
    }

    private void FocusNearest(Vector2 point)
    {
        Collect();
        Button? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _reachable.Count; i++)
        {
            float d = Vector2.DistanceSquared(_reachable[i].Rect.Center, point);
            if (d < bestDistance)
            {
                best = _reachable[i];
                bestDistance = d;
            }
        }

        Focused = best;
    }

    private void PressTopmost(List<Button> arrows)
    {
        Button? top = null;
        for (int i = 0; i < arrows.Count; i++)
        {
            var a = arrows[i];
            if (Reachable(a) && (top is null || a.DrawOrder > top.DrawOrder))
            {
                top = a;
            }
        }

        top?.Click();
    }

    private void Collect()
    {
        _candidates.Clear();
        _reachable.Clear();
        Scene.FindAll(_candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (Reachable(_candidates[i]))
            {
                _reachable.Add(_candidates[i]);
            }
        }

        // Reading order: rows from the top (buttons whose middles lie within 40 units share a row), then left to right.
        _reachable.Sort(static (a, b) =>
        {
            var ca = a.Rect.Center;
            var cb = b.Rect.Center;
            return MathF.Abs(ca.Y - cb.Y) > 40f ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
    }

    /// <summary>Shown, pressable, laid out, and the widget the pointer would hit at its middle.</summary>
    private bool Reachable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable || b.Rect.Width <= 0f)
        {
            return false;
        }

        var hit = Engine.Ui.HitTest(b.Rect.Center);
        return hit == b || (hit is not null && hit.Object.Parent == b.Object && hit is not Button);
    }

    private void PlaceRing()
    {
        var f = Focused;
        if (f is not null)
        {
            _focusedAt = f.Rect.Center;
        }

        for (int i = 0; i < Ring.Count; i++)
        {
            var ring = Ring[i];
            bool show = f is not null;
            if (ring.Enabled != show)
            {
                ring.Enabled = show;
            }

            if (!show)
            {
                continue;
            }

            // The ring's canvas stretches over the whole screen, so canvas units place it directly.
            float pad = 5f + (i * 3f);
            var r = f!.Rect;
            ring.Anchor = Vector2.Zero;
            ring.Pivot = Vector2.Zero;
            ring.Offset = new Vector2(r.X - pad, r.Y - pad);
            ring.Size = new Vector2(r.Width + (2f * pad), r.Height + (2f * pad));
            ring.Rounding = f.Rounding + pad;
        }
    }
}
