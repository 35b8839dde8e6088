/*
 * Creates the canvases, panels, labels and buttons that screens are laid out from. Canvas makes a
 * root object; the other builders each add one child to a given parent and return its widget,
 * whose Object can be the parent of further ones. Anchors are fractions of the parent with y
 * counting downward, and offsets and sizes are added to them. Nothing is remembered between calls.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>Small builders for the game's screen widgets, so scene builders read as a layout.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.82f);

    /// <summary>The box of a panel that opens over a screen to be read: nothing under it shows through.</summary>
    public static readonly Color SolidPanelColor = new(0.06f, 0.07f, 0.09f, 1f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color ButtonColor = new(0.16f, 0.18f, 0.22f, 0.95f);

    /// <summary>
    /// Makes a new canvas on each call; a caller that wants a single one per scene looks it up by
    /// name first, as ModalLayer does.
    /// </summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.Create(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        var root = o.AddComponent<Image>();
        root.Stretch = true;
        root.Color = Color.Clear;
        // The clear root image stretches over the whole canvas, so it must not take pointer hits
        // meant for what lies beneath.
        root.RaycastTarget = false;
        return o;
    }

    /// <summary>A rectangle placed by anchor (0,0 top left .. 1,1 bottom right), offset and size.</summary>
    public static Image Panel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float rounding = 18f)
    {
        var o = scene.Create(name, parent);
        var img = o.AddComponent<Image>();
        img.Place(anchor.X, anchor.Y, offset.X, offset.Y, size.X, size.Y);
        img.Color = color;
        img.Rounding = rounding;
        return img;
    }

    /// <summary>
    /// Stretched rather than placed, so it takes no anchor, offset or size.
    /// </summary>
    public static Image FullScreen(Scene scene, string name, SceneObject parent, Color color)
    {
        var o = scene.Create(name, parent);
        var img = o.AddComponent<Image>();
        img.Stretch = true;
        img.Color = color;
        return img;
    }

    public static Text Label(Scene scene, string name, SceneObject parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = scene.Create(name, parent);
        var t = o.AddComponent<Text>();
        t.Place(anchor.X, anchor.Y, offset.X, offset.Y, size.X, size.Y);
        t.Value = text;
        t.FontSize = fontSize;
        t.Align = align;
        // Color.White cannot be a default argument, so null stands for it.
        t.Color = color ?? Color.White;
        return t;
    }

    public static Button Button(Scene scene, string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick = null, Color? color = null, float fontSize = 38f)
    {
        var o = scene.Create(name, parent);
        var b = o.AddComponent<Button>();
        b.Place(anchor.X, anchor.Y, offset.X, offset.Y, size.X, size.Y);
        b.Color = color ?? ButtonColor;
        // Corners grow with the height up to 24: a button 42 high gets 12.6, one 84 high gets 24
        // instead of 25.2.
        b.Rounding = MathF.Min(size.Y * 0.3f, 24f);
        b.Outline = new Color(1f, 1f, 1f, 0.18f);
        if (onClick is not null)
        {
            b.OnClick(onClick);
        }

        // With an empty caption no Text is added and fontSize has no effect; the caller adds its
        // own Text, sets its size and keeps it for later changes, as the mute button does.
        if (caption.Length > 0)
        {
            var label = o.AddComponent<Text>();
            label.Stretch = true;
            label.Value = caption;
            label.FontSize = fontSize;
        }

        return b;
    }

    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
