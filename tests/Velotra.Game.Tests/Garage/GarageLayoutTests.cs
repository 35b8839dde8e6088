using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

/// <summary>Nothing on a garage page covers anything else, and a full-screen panel covers every button under it.</summary>
public class GarageLayoutTests
{
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(2, null, true)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(1, "TuningBut1")]
    [InlineData(2, "TuningBut2", true)]
    [InlineData(1, "Select1")]
    [InlineData(1, "GarageOptionsButton")]
    [InlineData(1, "TuningBut1 Select1")]
    [InlineData(1, "TuningBut1 FreeCashButton")]
    [InlineData(1, "TuningBut1 AboutButton")]
    public void Every_shown_widget_is_whole_on_every_page(int carPage, string? opener, bool secondCarOwned = false)
    {
        // Money enough for the reward's button to show with a fresh day; the second car's page shows its
        // lock and price until it is bought, its tuning button after.
        using var g = new Garage(("Cash", 50_000), ("locked2", secondCarOwned ? 1 : 0));
        for (int page = 1; page < carPage; page++)
        {
            g.Host.Key(Key.Right);
        }

        foreach (var button in opener?.Split(' ') ?? [])
        {
            // A tap on a hidden or dead button opens nothing, and the page would be checked without its panel.
            Assert.True(g.Scene.Find(button)?.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true }, $"{button} cannot be pressed on car page {carPage}");
            g.Host.Tap(button);
        }

        g.Host.StepFrames(1);
        var ui = g.Host.Engine.Ui;
        ui.Layout(g.Scene, g.Host.Engine.Input.WindowSize);
        var full = (string[])["RewardCalendarPanel", "AboutPanel", "LevelPanel", "GarageOptionsPanel"];
        var cover = full.Select(g.Scene.Find).FirstOrDefault(o => o is { ActiveInHierarchy: true });

        var widgets = new List<Widget>();
        foreach (var canvas in g.Scene.Canvases)
        {
            canvas.Object.GetComponentsInChildren(widgets);
        }

        int checkedWidgets = 0;
        foreach (var w in widgets)
        {
            if (!w.IsActiveAndEnabled || !w.RaycastTarget || w.Rect.Width <= 4f || w.Rect.Height <= 4f || w.Rect.Width >= ui.CanvasSize.X || HasTargetAbove(w))
            {
                continue;
            }

            if (cover is not null && !Within(w.Object, cover))
            {
                // Under a full-screen panel: the panel takes the click.
                Assert.True(Within(ui.HitTest(w.Rect.Center)?.Object, cover), $"{w.Object.Name} shows through {cover.Name}");
                continue;
            }

            checkedWidgets++;
            var r = w.Rect;
            foreach (var p in (Vector2[])[r.Center, new(r.X + 3f, r.Y + 3f), new(r.X + r.Width - 3f, r.Y + 3f), new(r.X + 3f, r.Y + r.Height - 3f), new(r.X + r.Width - 3f, r.Y + r.Height - 3f)])
            {
                var hit = ui.HitTest(p)?.Object;

                // The paging arrows stand on one spot on purpose: the one of the page in view lies on top.
                bool arrows = hit is not null && IsArrow(hit.Name) && IsArrow(w.Object.Name);
                Assert.True(arrows || Within(hit, w.Object), $"{w.Object.Name} is covered by {hit?.Name} at {p} (car page {carPage}, {opener ?? "no panel"})");
            }
        }

        Assert.True(checkedWidgets > (cover is null ? 5 : 0));
    }

    /// <summary>A widget inside another pressable one is part of it (a caption on a button, a button in a panel).</summary>
    private static bool HasTargetAbove(Widget w)
    {
        for (var o = w.Object.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is null && o.GetComponent<Widget>() is { RaycastTarget: true, IsActiveAndEnabled: true } up && up.Rect.Width < 1900f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsArrow(string name) => name.StartsWith("Back", StringComparison.Ordinal) || name.StartsWith("Next", StringComparison.Ordinal);

    private static bool Within(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
