using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Jobs;

/// <summary>The GPS view: a camera high over the car drawn as an inset in the top left, its frame and its HIDE button.</summary>
public static class GpsViewBuilder
{
    /// <summary>Where the GPS inset draws in a 16:9 window, as fractions of it: left, under the money and the odometer.</summary>
    public static readonly Vector4 GpsViewport = new(0.02f, 0.2f, 0.17f, 0.27f);

    public static void Build(Scene scene, SceneObject canvas, SceneObject startCamera)
    {
        var gps = scene.Create("GPSCamera");
        gps.Position = startCamera.Position + new Vector3(0, 110f, 0);
        var camera = gps.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        camera.Depth = 10;
        camera.Viewport = GpsViewport;
        var follow = gps.AddComponent<FollowGPS>();
        follow.distance = 0f;
        follow.height = 110f;
        follow.heightDamping = 2f;

        // A frame round the inset; the map itself is the camera's picture under it.
        var frame = Panel(scene, "GPSFrame", canvas, TopLeft, new Vector2(GpsViewport.X * 1920f, GpsViewport.Y * 1080f), new Vector2(GpsViewport.Z * 1920f, GpsViewport.W * 1080f), Color.Clear, 6f);
        frame.Outline = new Color(1f, 1f, 1f, 0.8f);
        frame.RaycastTarget = false;
        follow.Frame = frame.Object;
        Label(scene, "GPSLabel", frame.Object, "GPS", TopLeft, new Vector2(10f, 6f), new Vector2(100f, 40f), 30f, TextAlign.Left, Accent);

        // Hiding the map saves its drawing.
        var toggle = Button(scene, "GPSToggle", canvas, "HIDE", TopLeft, new Vector2(((GpsViewport.X + GpsViewport.Z) * 1920f) - 96f, (GpsViewport.Y * 1080f) + 6f), new Vector2(90f, 40f), fontSize: 22f);
        var gpsToggle = toggle.Object.AddComponent<GpsToggle>();
        (gpsToggle.GpsCamera, gpsToggle.GpsFrame) = (gps, frame.Object);
        toggle.OnClick(gpsToggle.Toggle);
    }
}
