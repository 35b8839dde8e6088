using System.Globalization;
using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// The rewarded video on screen: a short clip of the game's own, drawn over everything with widgets, with a
/// countdown to the reward and a close button. It counts unscaled time, so it plays on while the game is
/// paused. Watched to the end it reports COMPLETED; closed early (the close button, Esc, Enter, or the
/// gamepad's B) it reports SKIPPED. While it plays it takes every key and the pointer: nothing under it
/// reacts. Made by <see cref="AdService.Show"/>.
/// </summary>
public sealed class AdClip : Component, IUpdate, IInputCapture
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 10_000;

    private static readonly string[] Countdown = [.. Enumerable.Range(0, (int)AdService.ClipSeconds + 1).Select(s => s == 0 ? "Reward earned" : string.Create(CultureInfo.InvariantCulture, $"Reward in {s}"))];

    [Copy(CopyRule.Share)]
    private AdService _service = null!;
    private Image _screen = null!;
    private Image _car = null!;
    private Image _fill = null!;
    private Text _countdown = null!;
    private int _shownSecond = -1;
    private bool _ended;

    public string PlacementId { get; private set; } = "";

    public IAdShowListener Listener { get; private set; } = null!;

    /// <summary>Seconds of the clip played so far.</summary>
    public float Elapsed { get; private set; }

    public Button CloseButton { get; private set; } = null!;

    internal static AdClip Open(Scene scene, AdService service, string placementId, IAdShowListener listener, bool testMode)
    {
        var root = scene.Create("AdClip");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch = true;
        backdrop.Color = new Color(0.01f, 0.01f, 0.02f, 1f);

        var screen = ClipScreen(scene, root, out var car);
        var fill = ProgressBar(scene, root);
        var countdown = CountdownText(scene, root);
        var close = CloseButtonOver(scene, root);
        if (testMode)
        {
            TestModeLabel(scene, root);
        }

        var clip = root.AddComponent<AdClip>();
        clip._service = service;
        clip.PlacementId = placementId;
        clip.Listener = listener;
        clip._screen = screen;
        clip._car = car;
        clip._fill = fill;
        clip._countdown = countdown;
        clip.CloseButton = close;
        screen.OnClick(clip.Click);
        close.OnClick(clip.Skip);
        clip.Show(0f);
        clip.Engine.Input.Capture = clip;
        return clip;
    }

    /// <summary>The clip's picture: a car on a road under the game's title and line; clicking it counts as a click on the ad.</summary>
    private static Button ClipScreen(Scene scene, SceneObject root, out Image car)
    {
        var screen = scene.Create("AdClipScreen", root).AddComponent<Button>();
        screen.Place(0.5f, 0.5f, 0f, -20f, 1440f, 810f);
        screen.PressedTint = Color.White;
        car = Car(scene, screen.Object);
        var road = scene.Create("AdClipRoad", screen.Object).AddComponent<Image>();
        road.Place(0.5f, 1f, 0f, -40f, 1440f, 110f);
        road.Color = new Color(0.12f, 0.12f, 0.14f);
        road.RaycastTarget = false;
        Label(scene, "AdClipTitle", screen.Object, "VELOTRA", 0.22f, 150f, 1200f);
        Label(scene, "AdClipLine", screen.Object, "Every street is yours. Keep driving!", 0.42f, 54f, 1200f);
        return screen;
    }

    private static Image Car(Scene scene, SceneObject screen)
    {
        var car = scene.Create("AdClipCar", screen).AddComponent<Image>();
        car.Place(0f, 1f, 0f, -190f, 360f, 110f);
        car.Rounding = 40f;
        car.Color = new Color(0.95f, 0.35f, 0.1f);
        car.RaycastTarget = false;
        var cabin = scene.Create("AdClipCabin", car.Object).AddComponent<Image>();
        cabin.Place(0.5f, 0f, 10f, -60f, 190f, 80f);
        cabin.Rounding = 30f;
        cabin.Color = new Color(0.2f, 0.3f, 0.4f);
        cabin.RaycastTarget = false;
        for (int w = 0; w < 2; w++)
        {
            var wheel = scene.Create("AdClipWheel" + (w + 1), car.Object).AddComponent<Image>();
            wheel.Place(w == 0 ? 0.2f : 0.8f, 1f, 0f, 42f, 84f, 84f);
            wheel.Rounding = 42f;
            wheel.Color = new Color(0.08f, 0.08f, 0.09f);
            wheel.Outline = new Color(0.7f, 0.7f, 0.75f);
            wheel.RaycastTarget = false;
        }

        return car;
    }

    /// <summary>The bar along the bottom; its fill grows as the clip plays.</summary>
    private static Image ProgressBar(Scene scene, SceneObject root)
    {
        var bar = scene.Create("AdClipProgress", root).AddComponent<Image>();
        bar.Place(0.5f, 1f, 0f, -40f, 1440f, 16f);
        bar.Color = new Color(1f, 1f, 1f, 0.2f);
        bar.RaycastTarget = false;
        var fill = scene.Create("AdClipProgressFill", bar.Object).AddComponent<Image>();
        fill.Place(0f, 0.5f, 0f, 0f, 0f, 16f);
        fill.Color = new Color(1f, 0.62f, 0.1f);
        fill.RaycastTarget = false;
        return fill;
    }

    private static Text CountdownText(Scene scene, SceneObject root)
    {
        var countdown = scene.Create("AdClipCountdown", root).AddComponent<Text>();
        countdown.Place(0f, 0f, 60f, 30f, 600f, 70f);
        countdown.Align = TextAlign.Left;
        countdown.FontSize = 44f;
        return countdown;
    }

    private static Button CloseButtonOver(Scene scene, SceneObject root)
    {
        var close = scene.Create("AdClipClose", root).AddComponent<Button>();
        close.Place(1f, 0f, -40f, 24f, 220f, 76f);
        close.Color = new Color(0.16f, 0.18f, 0.22f, 0.95f);
        close.Rounding = 22f;
        close.Outline = new Color(1f, 1f, 1f, 0.3f);
        var closeText = close.Object.AddComponent<Text>();
        closeText.Stretch = true;
        closeText.Value = "CLOSE";
        closeText.FontSize = 36f;
        return close;
    }

    private static void TestModeLabel(Scene scene, SceneObject root)
    {
        var test = scene.Create("AdClipTestMode", root).AddComponent<Text>();
        test.Place(0.5f, 0f, 0f, 30f, 600f, 70f);
        test.Value = "TEST VIDEO";
        test.FontSize = 40f;
        test.Color = new Color(1f, 0.85f, 0.2f);
    }

    /// <summary>Ends the clip early, as the close button does.</summary>
    public void Skip() => End(AdCompletionState.SKIPPED);

    public void Update()
    {
        if (_ended)
        {
            return;
        }

        Elapsed += Engine.Time.UnscaledDeltaTime;
        if (Elapsed >= AdService.ClipSeconds)
        {
            Show(AdService.ClipSeconds);
            End(AdCompletionState.COMPLETED);
            return;
        }

        Show(Elapsed);
    }

    /// <summary>Sees the frame's input before the rest of the game, which then sees none of it.</summary>
    public void TakeInput(InputState input)
    {
        if (!_ended && (input.KeyDown(Key.Escape) || input.KeyDown(Key.Enter) || input.PadDown(PadButton.East)))
        {
            Skip();
        }
    }

    protected internal override void OnDestroy()
    {
        Release();
        if (!_ended)
        {
            _ended = true;
            _service.Dropped(this);
        }
    }

    private void Click()
    {
        if (!_ended)
        {
            _service.Clicked(this);
        }
    }

    private void End(AdCompletionState state)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        Release();
        _service.Ended(this, state);
        Object.Destroy();
    }

    private void Release()
    {
        if (Engine.Input.Capture == this)
        {
            Engine.Input.Capture = null;
        }
    }

    private void Show(float t)
    {
        float share = t / AdService.ClipSeconds;
        _fill.Size = new Vector2(1440f * share, 16f);
        // The car crosses the picture without leaving it: nothing clips widgets to their parent.
        _car.Offset = new Vector2((1440f - 360f) * share, -190f);
        // The sky goes from day to dusk over the clip.
        _screen.Color = Color.Lerp(new Color(0.35f, 0.62f, 0.92f), new Color(0.55f, 0.28f, 0.45f), share);
        int second = Math.Clamp((int)MathF.Ceiling(AdService.ClipSeconds - t), 0, Countdown.Length - 1);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdown.Value = Countdown[second];
        }
    }

    private static void Label(Scene scene, string name, SceneObject parent, string text, float y, float size, float width)
    {
        var t = scene.Create(name, parent).AddComponent<Text>();
        t.Place(0.5f, y, 0f, 0f, width, size * 1.4f);
        t.Value = text;
        t.FontSize = size;
        t.RaycastTarget = false;
    }
}
