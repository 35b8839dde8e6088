using System.Numerics;
using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.UI;

/// <summary>
/// Above 100% the canvas is smaller than the layouts were made for and pieces anchored to different corners
/// grow into each other: they must shrink only as far as keeps them apart, a row as one.
/// </summary>
public class PieceFitTests
{
    private static readonly string[] Row = ["Photo", "Pause", "View"];

    [Theory]
    [InlineData(1.1f, false)]
    [InlineData(1.25f, false)]
    [InlineData(1.5f, false)]
    [InlineData(1.5f, true)]
    public void Pieces_from_different_corners_shrink_until_apart_and_a_row_keeps_one_size(float scale, bool cashMoved)
    {
        using var host = Start(scale);
        if (cashMoved)
        {
            // One piece moving fits the others to it again.
            Widget("Cash").Offset = new Vector2(200f, 30f);
            host.StepFrames(1);
        }

        var cash = Widget("Cash");
        foreach (var name in Row)
        {
            var w = Widget(name);
            Assert.False(Overlap(cash.Rect, w.Rect), $"{name} {w.Rect} overlaps the cash {cash.Rect} at {scale:P0}");
            Assert.Equal(Widget(Row[0]).LayoutScale, w.LayoutScale);
            Assert.True(w.LayoutScale >= (1f / scale) - 0.001f, $"{name} is drawn smaller than at 100%");
        }

        // What collides with nothing grows to the full size the player asked for.
        Assert.Equal(1f, Widget("Play").LayoutScale);
        Assert.True(Widget(Row[0]).LayoutScale > 1f / scale || cash.LayoutScale > 1f / scale, "both sides fell back to the 100% look");

        Widget Widget(string name) => host.Scene.Find(name)!.GetComponent<Widget>()!;
    }

    [Fact]
    public void A_panel_that_covers_the_screen_at_100_percent_is_left_to_cover_it()
    {
        using var host = Start(1.5f);
        var play = host.Scene.Find("Play")!.GetComponent<Widget>()!;
        var before = (play.Rect, host.Scene.Find("View")!.GetComponent<Widget>()!.Rect);
        host.Scene.Find("Modal")!.Show();
        host.StepFrames(1);

        var modal = host.Scene.Find("Modal")!.GetComponent<Widget>()!;
        // Shrunk only to fit the canvas (1280x720 at 150%), not to keep clear of what it covers.
        Assert.Equal(MathF.Min(1280f / 1800f, 720f / 1000f), modal.LayoutScale, 3);
        Assert.Equal(before, (play.Rect, host.Scene.Find("View")!.GetComponent<Widget>()!.Rect));
    }

    [Fact]
    public void At_100_percent_every_piece_stands_where_it_is_placed()
    {
        using var host = Start(1f);
        foreach (var w in host.Engine.Ui.DrawList)
        {
            Assert.Equal(1f, w.LayoutScale);
        }

        Assert.Equal(new UiRect(1920f - 570f - 250f, 30f, 250f, 100f), host.Scene.Find("Photo")!.GetComponent<Widget>()!.Rect);
    }

    private static GameHost Start(float scale)
    {
        var host = TestGame.Start(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Add(scene, canvas, "Cash", 0f, 0f, 30f, 30f, 700f);
            for (int i = 0; i < Row.Length; i++)
            {
                Add(scene, canvas, Row[i], 1f, 0f, -30f - ((Row.Length - 1 - i) * 270f), 30f, 250f);
            }

            Add(scene, canvas, "Play", 0.5f, 1f, 0f, -30f, 400f);
            var modal = Add(scene, canvas, "Modal", 0.5f, 0.5f, 0f, 0f, 1800f);
            modal.Size = new Vector2(1800f, 1000f);
            modal.Object.SetActive(false);
        });
        host.Engine.Input.WindowSize = new Vector2(1920f, 1080f);
        host.Engine.Ui.UserScale = scale;
        host.StepFrames(1);
        return host;
    }

    private static Button Add(Scene scene, SceneObject canvas, string name, float anchorX, float anchorY, float x, float y, float width)
    {
        var b = scene.Create(name, canvas).AddComponent<Button>();
        b.Place(anchorX, anchorY, x, y, width, 100f);
        return b;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
