using System.Globalization;
using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>
/// The interface's size (75% to 150%) and the colour-blind palette, from a row of the options: each change
/// shows at once and is written to the settings file.
/// </summary>
public sealed class ReadabilityOptions : Component
{
    /// <summary>The sizes the - and + buttons step through.</summary>
    public static readonly float[] Steps = [0.75f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];

    public Text? ScaleText;

    public Text? PaletteText;

    protected override void Start() => Refresh();

    public void Smaller() => Step(-1);

    public void Bigger() => Step(1);

    public void TogglePalette()
    {
        var screen = Engine.Settings.Screen;
        screen.Palette = screen.Palette == HudPalette.Standard ? HudPalette.ColorBlind : HudPalette.Standard;
        Apply();
    }

    private void Step(int direction)
    {
        // The next step along from the current size, which a hand-edited file may put between two steps.
        var screen = Engine.Settings.Screen;
        float current = screen.UiScale;
        float next = current;
        for (int i = 0; i < Steps.Length; i++)
        {
            float s = Steps[direction > 0 ? i : Steps.Length - 1 - i];
            if (direction > 0 ? s > current + 0.001f : s < current - 0.001f)
            {
                next = s;
                break;
            }
        }

        screen.UiScale = next;
        Apply();
    }

    private void Apply()
    {
        var screen = Engine.Settings.Screen;
        Engine.Ui.UserScale = screen.UiScale;
        Engine.Ui.Palette = screen.Palette;
        Refresh();
    }

    private void Refresh()
    {
        var screen = Engine.Settings.Screen;
        if (ScaleText is not null)
        {
            ScaleText.Value = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(screen.UiScale * 100f):0}%");
        }

        if (PaletteText is not null)
        {
            PaletteText.Value = screen.Palette == HudPalette.ColorBlind ? "COLOUR-BLIND" : "STANDARD";
        }
    }

    /// <summary>The row: a caption, -, the size, +, and the palette's toggle, from (x, y) of the parent's top left.</summary>
    public static ReadabilityOptions Build(Scene scene, SceneObject parent, float x, float y, float captionWidth = 420f)
    {
        var row = parent.AddComponent<ReadabilityOptions>();
        Label(scene, "RowInterface", parent, "Interface", TopLeft, new Vector2(x, y), new Vector2(captionWidth, 80f), 40f, TextAlign.Left);
        float at = x + captionWidth + 30f;
        Button(scene, "UiSmaller", parent, "-", TopLeft, new Vector2(at, y), new Vector2(90f, 84f), row.Smaller, fontSize: 48f);
        row.ScaleText = Label(scene, "UiScaleText", parent, "100%", TopLeft, new Vector2(at + 100f, y), new Vector2(140f, 84f), 38f);
        Button(scene, "UiBigger", parent, "+", TopLeft, new Vector2(at + 250f, y), new Vector2(90f, 84f), row.Bigger, fontSize: 48f);
        var palette = Button(scene, "UiPalette", parent, "", TopLeft, new Vector2(at + 370f, y), new Vector2(330f, 84f), row.TogglePalette, fontSize: 32f);
        row.PaletteText = palette.Object.AddComponent<Text>();
        row.PaletteText.Stretch = true;
        row.PaletteText.FontSize = 32f;
        row.Refresh();
        return row;
    }
}
