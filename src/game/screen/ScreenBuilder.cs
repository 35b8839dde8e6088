using System.Numerics;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Screen;

/// <summary>
/// Builds the screen pieces of both scenes: camera zoom, the frame counter, and in the city the rear-view
/// mirror, photo mode, the pause panel and the cover that hides the first frames of a load.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>The frame counter's text colour.</summary>
    public static readonly Color CounterColor = new(0f, 0f, 0.5f, 1f);

    /// <summary>Where the mirror draws: a strip at the top centre of the window, under the top buttons, as fractions of it.</summary>
    public static readonly Vector4 MirrorViewport = new(0.36f, 0.11f, 0.28f, 0.15f);

    public static void BuildGarage(Scene scene, SceneObject camera)
    {
        var zoom = camera.AddComponent<CameraZoom>();
        zoom.Cam = camera;
        zoom.vehiclecam = true;
        zoom.zoomOutMin = 25f;
        zoom.zoomOutMax = 60f;

        var canvas = Canvas(scene, "ScreenCanvas", sortOrder: 30);
        FrameCounter(scene, canvas);
    }

    public static void BuildGameplay(Scene scene, SceneObject camera, DrivingDashboard dashboard, SceneObject gameplayCanvas, SceneObject? optionsPanel)
    {
        var zoom = camera.AddComponent<CameraZoom>();
        zoom.Cam = camera;
        zoom.vehiclecam = true;
        zoom.zoomOutMin = 30f;
        zoom.zoomOutMax = 85f;
        zoom.GasBut = dashboard.GasBut;
        zoom.BrakeBut = dashboard.BrakeBut;
        zoom.HandbrakeBut = dashboard.HandbrakeBut;

        var canvas = Canvas(scene, "ScreenCanvas", sortOrder: 30);
        var mirror = Mirror(scene);
        var counter = FrameCounter(scene, canvas);

        var host = scene.Create("ScreenControls");
        var pause = host.AddComponent<PauseScript>();
        var controls = host.AddComponent<ScreenControls>();
        controls.Pause = pause;
        controls.FrameCounter = counter;

        var paused = FullScreen(scene, "PausePanel", canvas, new Color(0f, 0f, 0f, 0.55f)).Object;
        Label(scene, "PausedTitle", paused, "PAUSED", Middle, new Vector2(0f, -90f), new Vector2(800f, 110f), 90f, TextAlign.Center, Accent);
        Button(scene, "ResumeButton", paused, "RESUME", Middle, new Vector2(0f, 60f), new Vector2(360f, 110f), controls.ResumeGame, Accent, 46f);
        paused.Hide();
        controls.PausePanel = paused;
        controls.PauseButton = dashboard.AddTopButton("PauseButton", "PAUSE").OnClick(controls.PauseGame);

        var photo = host.AddComponent<PhotoMode>();
        photo.OptionsPanel = optionsPanel;
        photo.Dashboard = dashboard.Gauges;
        photo.ControllerDashboard = dashboard.Controls;
        photo.OnFootDashboard = gameplayCanvas;
        photo.Interact = dashboard.InteractButton;
        photo.Mirror = mirror;
        photo.FrameCounter = counter;
        var back = Button(scene, "BackButton", canvas, "BACK", BottomCenter, new Vector2(0f, -40f), new Vector2(300f, 100f), photo.ExitPhotoMode, Accent, 44f).Object;
        // On a plate of its own: the hint sits over whatever the photo shows, a white line on the road included.
        var hint = Panel(scene, "PhotoHintPlate", back, TopCenter, new Vector2(0f, -58f), new Vector2(620f, 48f), PanelColor, 12f);
        hint.RaycastTarget = false;
        var photoHint = Label(scene, "PhotoHint", hint.Object, "", Middle, Vector2.Zero, new Vector2(600f, 44f), 30f).Object.AddComponent<KeyHint>();
        photoHint.Format = "drag to turn, wheel to zoom, {0} saves";
        photoHint.Binding = k => k.Screenshot;
        back.Hide();
        photo.BackButton = back;
        dashboard.AddTopButton("PhotoButton", "PHOTO").OnClick(photo.EnterPhotoMode);

        OptionsToggles(scene, controls);

        // Black for the first tenth of a second, while the city's first frames settle.
        var cover = FullScreen(scene, "LoadCover", canvas, Color.Black);
        cover.RaycastTarget = false;
        cover.Object.AddComponent<discanv>();
    }

    /// <summary>
    /// The frame counter toggle at the end of the graphics row, the pause on focus loss at the end of the
    /// driving row and the ghost car at the end of the interface row: each row has a free place there, and the
    /// season row keeps to the seasons.
    /// </summary>
    private static void OptionsToggles(Scene scene, ScreenControls controls)
    {
        var box = scene.Find("OptionsBox");
        var options = scene.Find("OptionsMenu")?.GetComponent<OptionsScreen>();
        if (box is null || options is null)
        {
            return;
        }

        var size = new Vector2(215f, 84f);
        var fps = Button(scene, "FrameCounterToggle", box, "FPS", TopLeft, new Vector2(520f + (3 * 235f), GraphicsRowY), size, controls.ToggleFrameCounter, fontSize: 34f);
        options.Mark(fps, () => controls.FrameCounterOn);
        var autoPause = Button(scene, "AutoPauseToggle", box, "AUTO PAUSE", TopLeft, new Vector2(520f + (3 * 235f), DrivingRowY), size, () => controls.PauseOnFocusLoss = !controls.PauseOnFocusLoss, fontSize: 30f);
        options.Mark(autoPause, () => controls.PauseOnFocusLoss);
        var graphics = scene.Engine.Settings.Graphics;
        // At the end of the interface row: the driving row's free place went to the day's length.
        var ghost = Button(scene, "GhostToggle", box, "GHOST", TopLeft, new Vector2(520f + (3 * 235f), InterfaceRowY), size, () => graphics.Ghost = !graphics.Ghost, fontSize: 34f);
        options.Mark(ghost, () => graphics.Ghost);
    }

    // The options panel's graphics and driving rows.
    private const float GraphicsRowY = 260f;
    private const float DrivingRowY = 370f;
    private const float InterfaceRowY = 760f;

    private static SceneObject Mirror(Scene scene)
    {
        // The mirror's object is also the canvas of its frame, so hiding it takes both out of the picture.
        var o = Canvas(scene, "MirrorCamera", sortOrder: 5);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.FarClip = 300f;
        camera.Viewport = MirrorViewport;
        camera.Depth = 1;
        o.AddComponent<MirrorTheCam>().flipHorizontal = true;
        var rear = o.AddComponent<RearMirror>();

        // The frame keeps its canvas size at every window shape and the picture follows the frame (RearMirror),
        // so the mirror is the same shape in a 4:3 window as in a 16:9 one, where it fills MirrorViewport.
        var v = MirrorViewport;
        var frame = scene.Create("MirrorFrame", o).AddComponent<Image>();
        frame.Anchor = new Vector2(v.X + (v.Z / 2f), v.Y);
        frame.Pivot = new Vector2(0.5f, 0f);
        frame.Offset = new Vector2(0f, -5f);
        frame.Size = new Vector2((v.Z * UiSystem.ReferenceWidth) + 10f, (v.W * UiSystem.ReferenceHeight) + 10f);
        frame.Color = Color.Clear;
        // A lighter rim outside the housing, so the mirror reads as one against a night sky too.
        frame.Outline = new Color(0.36f, 0.37f, 0.4f, 1f);
        frame.Rounding = 8f;
        frame.RaycastTarget = false;

        // The housing: four bars round the picture, which they must not cover.
        const float Bar = 5f;
        var inner = new Vector2(v.Z * UiSystem.ReferenceWidth, v.W * UiSystem.ReferenceHeight);
        (string Name, Vector2 At, Vector2 Size)[] bars =
        [
            ("MirrorHousingTop", Vector2.Zero, new Vector2(inner.X + (2f * Bar), Bar)),
            ("MirrorHousingBottom", new Vector2(0f, inner.Y + Bar), new Vector2(inner.X + (2f * Bar), Bar)),
            ("MirrorHousingLeft", new Vector2(0f, Bar), new Vector2(Bar, inner.Y)),
            ("MirrorHousingRight", new Vector2(inner.X + Bar, Bar), new Vector2(Bar, inner.Y)),
        ];
        foreach (var (name, at, size) in bars)
        {
            var bar = scene.Create(name, frame.Object).AddComponent<Image>();
            bar.Place(0f, 0f, at.X, at.Y, size.X, size.Y);
            bar.Color = new Color(0.1f, 0.1f, 0.11f, 1f);
            bar.RaycastTarget = false;
        }
        rear.Frame = frame.Object;
        rear.FrameRim = Bar;
        return o;
    }

    private static SceneObject FrameCounter(Scene scene, SceneObject canvas)
    {
        var o = scene.Create("FPSDisplay", canvas);
        // Before the label, so it draws under it.
        var plate = scene.Create("FrameCounterPlate", o).AddComponent<Image>();
        plate.Color = new Color(1f, 1f, 1f, 0.72f);
        plate.Rounding = 3f;
        plate.RaycastTarget = false;
        var label = scene.Create("FrameCounterLabel", o).AddComponent<Text>();
        label.Color = CounterColor;
        label.Align = TextAlign.Left;
        label.ShrinkToFit = false;
        var graph = scene.Create("FrameGraph", o).AddComponent<Image>();
        graph.RaycastTarget = false;
        var fps = o.AddComponent<FPSDisplay>();
        fps.Label = label;
        fps.Graph = graph;
        fps.Plate = plate;
        o.AddComponent<DisableFPSCont>();
        o.SetActive(scene.BuildIndex != 0 && scene.Engine.Settings.Screen.FrameCounter);
        return o;
    }
}
