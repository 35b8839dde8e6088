/*
 * Opens a list of screens at three window sizes, goes through the interface sizes on each and
 * looks for buttons, sliders, inputs and texts that lie over one another. Overlaps lays the screen
 * out, gathers the visible pieces and compares them in pairs by the area Drawn gives, leaving out
 * nested pieces and the pairs in Covers. Findings are collected in one list and asserted at the
 * end, so a failing run names the clashes of each size and not just the first.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

/// <summary>
/// At every interface size the screen's buttons and texts stay apart: pieces anchored to different corners
/// grow towards each other as the size goes up, and one laid over another hides it or takes its clicks.
/// </summary>
public class ScreenOverlapTests
{
    // Laid over another on purpose, with all that is in it: the cover that takes a locked button's press.
    private static readonly HashSet<(string, string)> Covers = [("SetWinter", "UnlockWinterButton")];

    /// <summary>
    /// Twelve screens at three window sizes make 36 cases. Open holds the buttons to tap in order,
    /// separated by spaces, with F1 treated as a key. Box names the object whose contents are
    /// checked; null means the whole screen.
    /// </summary>
    public static TheoryData<int, string, string?, int, int> Screens()
    {
        var data = new TheoryData<int, string, string?, int, int>();
        (int Scene, string Open, string? Box)[] screens =
        [
            (VelotraGame.CarSelection, "", null),
            (VelotraGame.CarSelection, "GarageOptionsButton", "GarageOptionsBox"),
            (VelotraGame.CarSelection, "AboutButton", "AboutBox"),
            (VelotraGame.CarSelection, "Select1", "LevelBox"),
            (VelotraGame.CarSelection, "TuningBut1", null),
            (VelotraGame.CarSelection, "FreeCashButton", "RewardCalendarBox"),
            (VelotraGame.CarSelection, "GarageOptionsButton GarageSound", "SoundPage"),
            (VelotraGame.Gameplay, "", null),
            (VelotraGame.Gameplay, "OptionsButton", "OptionsBox"),
            (VelotraGame.Gameplay, "OptionsButton OptionsSound", "SoundPage"),
            (VelotraGame.Gameplay, "OptionsButton OptionsVehicles", "VehiclesPage"),
            (VelotraGame.Gameplay, "F1", "ControlsBox"),
        ];
        foreach (var (scene, open, box) in screens)
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600) })
            {
                data.Add(scene, open, box, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_buttons_or_texts_of_a_screen_overlap_at_any_interface_size(int scene, string open, string? box, int width, int height)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using var _ = host;
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        host.Engine.Input.WindowSize = new Vector2(width, height);
        host.Start(scene);
        host.StepFrames(2);
        if (open == "F1")
        {
            host.Key(Key.F1);
        }
        else
        {
            // An empty string yields no entries here, so such a screen is checked just as it
            // starts.
            foreach (var button in open.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                host.Tap(button);
            }
        }

        var found = new List<string>();
        foreach (float step in ReadabilityOptions.Steps)
        {
            // The size is set directly on the interface, because going through the options would
            // open another panel over the screen being checked.
            host.Engine.Ui.UserScale = step;
            host.StepFrames(1);
            Overlaps(host, box, step, found);
        }

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    private static void Overlaps(GameHost host, string? box, float step, List<string> found)
    {
        var ui = host.Engine.Ui;
        ui.Layout(host.Scene, host.Engine.Input.WindowSize);
        var root = box is null ? null : host.Object(box);
        var shown = new List<Widget>();
        foreach (var w in ui.DrawList)
        {
            // Controls count only while they take clicks, and texts only when they have something
            // to show. Plain images are left out, since backgrounds lie under other pieces by
            // design.
            bool piece = w is Button or Slider or TextInput ? w.RaycastTarget : w is Text { Value.Length: > 0 };
            if (piece && w.IsActiveAndEnabled && (root is null || Under(w.Object, root)))
            {
                shown.Add(w);
            }
        }

        // A screen that failed to open would have nothing to overlap and would pass, so too few
        // pieces is reported as a finding.
        if (shown.Count < 3)
        {
            found.Add($"at {step:P0}: only {shown.Count} buttons and texts shown");
        }

        for (int i = 0; i < shown.Count; i++)
        {
            // Starting after i compares each pair once and no piece with itself.
            for (int j = i + 1; j < shown.Count; j++)
            {
                SceneObject a = shown[i].Object, b = shown[j].Object;
                // A caption inside its button overlaps it by design. Both directions are tried
                // because either of the two may be the parent or the cover.
                if (Under(a, b) || Under(b, a) || Covered(a, b) || Covered(b, a))
                {
                    continue;
                }

                // Two areas overlap only if they do so both across and down. With p ending at 100,
                // a q that starts at 99.5 merely touches it, while one starting at 99 overlaps.
                UiRect p = Drawn(shown[i]), q = Drawn(shown[j]);
                // Half a canvas unit of touching edges is no overlap.
                if (p.X < q.X + q.Width - 0.5f && q.X < p.X + p.Width - 0.5f && p.Y < q.Y + q.Height - 0.5f && q.Y < p.Y + p.Height - 0.5f)
                {
                    found.Add($"at {step:P0}: {a.Name} {p} overlaps {b.Name} {q}");
                }
            }
        }
    }

    /// <summary>A text's box is often taller than its line: what shows is the line, centred in the box.</summary>
    private static UiRect Drawn(Widget w)
    {
        if (w is not Text t)
        {
            return w.Rect;
        }

        // A box 60 high at Y 0 with a scaled font size of 20 becomes a strip from 20 to 40. The
        // smaller height is used, so the strip never grows beyond the box.
        float h = MathF.Min(w.Rect.Height, t.FontSize * w.LayoutScale);
        return w.Rect with { Y = w.Rect.Center.Y - (h / 2f), Height = h };
    }

    /// <summary>
    /// The lower object must bear the name itself, while the upper one may be anywhere inside the
    /// cover. The order matters, so the caller asks both ways round.
    /// </summary>
    private static bool Covered(SceneObject a, SceneObject b)
    {
        foreach (var (under, cover) in Covers)
        {
            if (a.Name == under && Named(b, cover))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares names from the object itself upwards, so the cover and what is inside it both
    /// match.
    /// </summary>
    private static bool Named(SceneObject o, string name)
    {
        for (var a = o; a is not null; a = a.Parent)
        {
            if (a.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares objects and not names, and counts an object as under itself, so the box being
    /// checked is included too.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var a = o; a is not null; a = a.Parent)
        {
            if (a == root)
            {
                return true;
            }
        }

        return false;
    }
}
