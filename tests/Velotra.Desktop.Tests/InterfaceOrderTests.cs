/*
 * Renders overlapping labels and rectangles in a hidden window, then counts pixels of a given
 * colour inside an element's rectangle to tell what ended up on top. The scene callback creates
 * the elements in draw order and stores some in captured variables, which are set once the host
 * has started and built the scene. Label gives the texts one size, so that they are candidates for
 * the same batch, and Count does the measuring.
 */
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>Texts are drawn together by font size, but never over what the draw order puts on top of them.</summary>
[Collection("Window")]
public sealed class InterfaceOrderTests
{
    [Fact]
    public void What_is_drawn_after_a_label_goes_over_it_and_labels_beside_or_over_it_show()
    {
        // Declared before the host and the window, so it is disposed after them and the display
        // outlasts both.
        using var screen = VirtualScreen.Open(out var why);
        Assert.True(screen is not null, "no display for the window: " + why);
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        Image? cover = null;
        Text? hidden = null, shown = null, onBlock = null;
        engine.Scenes.Register("Order", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var sky = s.Create("Sky", canvas).AddComponent<Image>();
            sky.Stretch = true;
            sky.Color = new Color(0.1f, 0.1f, 0.1f);
            // Spans x 200 to 700 and y 400 to 600, wholly inside the cover's 150 to 850 and 350 to
            // 650, while Shown starts at 1100, clear of it.
            hidden = Label(s, canvas, "Hidden", 200f);
            shown = Label(s, canvas, "Shown", 1100f);
            cover = s.Create("Cover", canvas).AddComponent<Image>();
            cover.Place(0f, 0f, 150f, 350f, 700f, 300f);
            cover.Color = new Color(0.2f, 0.5f, 0.3f);
            cover.Rounding = 20f;

            // A label of the same size after the cover, over it: drawn with the first label's batch it would
            // go under the cover.
            var over = Label(s, canvas, "Over", 300f);
            // Yellow has a blue of about 51, so this label's pixels fail the white test (blue over
            // 200) even though they lie within Hidden's rectangle.
            over.Color = new Color(1f, 0.9f, 0.2f);

            // A block of another size, then a label of the first size over it.
            var block = s.Create("Block", canvas).AddComponent<Text>();
            block.Place(0f, 0f, 1000f, 700f, 800f, 300f);
            // Full-block characters give a solid red area of text for the next label to lie on.
            block.Value = "\u2588\u2588\u2588\u2588";
            block.FontSize = 260f;
            block.Color = new Color(0.8f, 0.1f, 0.1f);
            onBlock = Label(s, canvas, "OnBlock", 1150f);
            // Replaces the position Label gave it, moving it down onto the block.
            onBlock.Place(0f, 0f, 1150f, 750f, 500f, 200f);
            onBlock.Color = new Color(1f, 0.9f, 0.2f);
        });
        using var host = new GameHost(engine);
        host.Start(0);
        using var window = new DesktopWindow(host, 1280, 720, hidden: true);
        window.Frame();
        var p = new Picture(1280, 720, window.FramePicture(out _, out _));
        float k = engine.Ui.Scale;

        Assert.Equal(0, Count(p, hidden!.Rect, k, c => c.R > 200 && c.G > 200 && c.B > 200));
        Assert.True(Count(p, shown!.Rect, k, c => c.R > 200 && c.G > 200 && c.B > 200) > 200, "the label beside the cover is missing");
        Assert.True(Count(p, cover!.Rect, k, c => c.R > 200 && c.G > 180 && c.B < 100) > 200, "the label over the cover is missing");
        Assert.True(Count(p, onBlock!.Rect, k, c => c.R > 200 && c.G > 180 && c.B < 100) > 200, "the label over the block is missing");
    }

    private static Text Label(Scene s, SceneObject canvas, string name, float x)
    {
        var t = s.Create(name, canvas).AddComponent<Text>();
        t.Place(0f, 0f, x, 400f, 500f, 200f);
        t.Value = "WWWWWW";
        t.FontSize = 120f;
        return t;
    }

    /// <summary>
    /// Element rectangles are in interface units, so they are scaled to pixels first: at a scale of
    /// 0.5, x from 200 to 700 reads pixels 100 to 349.
    /// </summary>
    private static int Count(Picture p, UiRect r, float scale, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = (int)(r.Y * scale); y < (int)((r.Y + r.Height) * scale); y++)
        {
            for (int x = (int)(r.X * scale); x < (int)((r.X + r.Width) * scale); x++)
            {
                n += match(p[x, y]) ? 1 : 0;
            }
        }

        return n;
    }
}
