namespace Velotra.Platform;

/// <summary>Short messages drawn over the running scene for a few seconds, without catching the pointer.</summary>
public sealed class Toasts(Engine engine)
{
    public const float Seconds = 8f;

    private readonly List<string> _shown = [];

    /// <summary>Every message shown so far (tests and the log read it).</summary>
    public IReadOnlyList<string> Shown => _shown;

    public void Show(string title, string text)
    {
        _shown.Add(title + ": " + text);
        var scene = engine.Scenes.Active;
        if (scene is null)
        {
            engine.Log.Write($"toast (no scene to show it in): {title}: {text}");
            return;
        }

        ToastView.Open(scene, title, text);
    }
}

/// <summary>One toast on screen: a panel at the top of the screen that goes after <see cref="Toasts.Seconds"/>.</summary>
public sealed class ToastView : Component, IUpdate
{
    public const int SortOrder = 9_000;

    private float _left = Toasts.Seconds;

    internal static void Open(Scene scene, string title, string text)
    {
        var root = scene.Create("Toast");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var full = root.AddComponent<Image>();
        full.Stretch = true;
        full.Color = Color.Clear;
        full.RaycastTarget = false;

        var panel = scene.Create("ToastPanel", root).AddComponent<Image>();
        // Below the title bars both scenes keep at the top.
        panel.Place(0.5f, 0f, 0f, 200f, 1000f, 150f);
        panel.Color = new Color(0.06f, 0.07f, 0.09f, 0.92f);
        panel.Rounding = 20f;
        panel.Outline = new Color(1f, 0.62f, 0.1f, 0.8f);
        panel.RaycastTarget = false;

        var head = scene.Create("ToastTitle", panel.Object).AddComponent<Text>();
        head.Place(0.5f, 0f, 0f, 14f, 940f, 50f);
        head.Value = title;
        head.FontSize = 38f;
        head.Color = new Color(1f, 0.62f, 0.1f);

        var body = scene.Create("ToastText", panel.Object).AddComponent<Text>();
        body.Place(0.5f, 1f, 0f, -18f, 940f, 64f);
        body.Value = text;
        body.FontSize = 34f;

        root.AddComponent<ToastView>();
    }

    public void Update()
    {
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Object.Destroy();
        }
    }
}
