using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

public class OptionsLayoutTests
{
    /// <summary>
    /// Each feature adds its button to the city's options panel on its own: two placed on the same spot
    /// leave the one underneath for ever out of the player's reach.
    /// </summary>
    // Laid over a button on purpose, to take its press until it is unlocked.
    private static readonly HashSet<(string, string)> Covers = [("SetWinter", "UnlockWinterButton")];

    [Fact]
    public void No_two_buttons_of_the_open_options_panel_overlap()
    {
        using var host = GameplayHost.Start(1, 1);
        host.Press("OptionsButton");
        host.StepFrames(2);
        var buttons = new List<Button>();
        host.Scene.Find("OptionsBox")!.GetComponentsInChildren(buttons);
        var shown = buttons.FindAll(b => b.IsActiveAndEnabled);
        Assert.True(shown.Count > 10, $"only {shown.Count} buttons shown");
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                UiRect a = shown[i].Rect, b = shown[j].Rect;
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                if (Covers.Contains((shown[i].Object.Name, shown[j].Object.Name)) || Covers.Contains((shown[j].Object.Name, shown[i].Object.Name)))
                {
                    continue;
                }

                Assert.False(overlap, $"{shown[i].Object.Name} {a} overlaps {shown[j].Object.Name} {b}");
            }
        }
    }
}
