/*
 * Lays out a panel and its text label on the canvas, then hands the label to a Distancetravelled
 * component added to the canvas itself.
 */
using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Jobs;

/// <summary>The odometer: the distance driven, in a strip under the GPS view.</summary>
public static class OdometerBuilder
{
    public static void Build(Scene scene, SceneObject canvas)
    {
        // The viewport is in fractions, scaled here to 1920 by 1080 units; if Y + W were 0.5, the
        // strip would start at 546, leaving a gap of 6.
        var viewport = GpsViewBuilder.GpsViewport;
        var trip = Panel(scene, "TripPanel", canvas, TopLeft, new Vector2(viewport.X * 1920f, ((viewport.Y + viewport.W) * 1080f) + 6f), new Vector2(viewport.Z * 1920f, 54f), PanelColor, 12f);
        var label = Label(scene, "DistanceTravelledText", trip.Object, "0.0 KM", MiddleLeft, new Vector2(14f, 0f), new Vector2(300f, 50f), 36f, TextAlign.Left);
        var odometer = canvas.AddComponent<Distancetravelled>();
        odometer.DistanceTravelledText = label.Object;
    }
}
