using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>A button that cannot be pressed, drawn in a real window beside one that can.</summary>
[Collection("Window")]
public sealed class DisabledButtonTests
{
    [Fact]
    public void A_button_that_cannot_be_pressed_is_plainly_greyed_caption_and_plate()
    {
        using var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        Button? on = null, off = null;
        engine.Scenes.Register("Buttons", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var sky = s.Create("Sky", canvas).AddComponent<Image>();
            sky.Stretch = true;
            sky.Color = new Color(0.55f, 0.7f, 0.9f);
            on = RowButton(s, canvas, "On", 300f);
            off = RowButton(s, canvas, "Off", 1000f);
            off.Interactable = false;
        });
        using var host = new GameHost(engine);
        host.Start(0);
        using var window = new DesktopWindow(host, 1280, 720, hidden: true);
        window.Frame();
        var p = new Picture(1280, 720, window.FramePicture(out _, out _));
        float scale = engine.Ui.Scale;

        var (onPlate, onCaption) = Looks(p, on!.Rect, scale);
        var (offPlate, offCaption) = Looks(p, off!.Rect, scale);
        double sky = Picture.Luminance(p[20, 20]);

        // Greyed: the caption stands out from its plate far less, and the plate from the sky behind it.
        Assert.True(offCaption - offPlate < (onCaption - onPlate) * 0.5, $"caption over plate: {offCaption - offPlate:F0} greyed against {onCaption - onPlate:F0}");
        Assert.True(Math.Abs(sky - offPlate) < Math.Abs(sky - onPlate) * 0.6, $"plate against the sky: {Math.Abs(sky - offPlate):F0} greyed against {Math.Abs(sky - onPlate):F0}");
    }

    /// <summary>A dark, see-through button with its caption on a label inside it, as the driving screen's top row has.</summary>
    private static Button RowButton(Scene s, SceneObject canvas, string name, float x)
    {
        var b = s.Create(name, canvas).AddComponent<Button>();
        b.Place(0f, 0f, x, 400f, 340f, 120f);
        b.Color = new Color(0.09f, 0.11f, 0.15f, 0.78f);
        b.Rounding = 16f;
        var label = s.Create(name + "Label", b.Object).AddComponent<Text>();
        label.Stretch = true;
        label.Value = "TUNING";
        label.FontSize = 48f;
        return b;
    }

    /// <summary>The median luminance of a button (its plate) and the brightest (its caption).</summary>
    private static (double Plate, double Caption) Looks(Picture p, UiRect r, float scale)
    {
        var lum = new List<double>();
        for (int y = (int)((r.Y * scale) + 6); y < (int)((r.Y + r.Height) * scale) - 6; y++)
        {
            for (int x = (int)((r.X * scale) + 6); x < (int)((r.X + r.Width) * scale) - 6; x++)
            {
                lum.Add(Picture.Luminance(p[x, y]));
            }
        }

        lum.Sort();
        return (lum[lum.Count / 2], lum[^1]);
    }
}
