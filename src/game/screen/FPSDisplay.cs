using System.Globalization;
using Velotra.Platform;

namespace Velotra.Game.Screen;

/// <summary>
/// The frame counter: the smoothed frame time and rate, "16.7 ms (60 fps)", in the top left corner, with a
/// graph of the last frame times beside it. Runs on real time, so it keeps counting while the game is paused.
/// Sets the target frame rate to 60 when its scene starts.
/// </summary>
/// <remarks>
/// Label and graph share the label's strip at the very top, clear of the cash panel under it; a pale plate
/// behind the text keeps the dark blue readable over a night sky.
/// </remarks>
public sealed class FPSDisplay : Component, IUpdate, ILateUpdate
{
    public const int GraphFrames = 180;
    public const int GraphHeight = 40;

    /// <summary>Formatted labels by their shown values, so a steady rate formats no new string.</summary>
    private readonly Dictionary<long, string> _texts = [];
    private readonly float[] _history = new float[GraphFrames];
    private int _next;
    private float deltaTime;

    /// <summary>The label, placed and sized from the window's height each frame.</summary>
    public Text? Label;

    /// <summary>The frame-time graph's picture and the image that shows it beside the label.</summary>
    public Image? Graph;

    /// <summary>The pale plate behind the label's text.</summary>
    public Image? Plate;

    /// <summary>Width of the label's text in font sizes: enough for "100.0 ms (10 fps)".</summary>
    public const float TextEms = 7f;

    /// <summary>Width of the graph in font sizes.</summary>
    public const float GraphEms = 9f;

    public Texture? GraphTexture { get; private set; }

    public float DeltaTime => deltaTime;

    /// <summary>Font size and height of the label in window pixels: 2% of the window's height, truncated.</summary>
    public static int LabelPixels(float windowHeight) => (int)windowHeight * 2 / 100;

    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);

    protected override void Awake()
    {
        GraphTexture = new Texture("FrameTimes", GraphFrames, GraphHeight, new byte[GraphFrames * GraphHeight * 4]) { Repeat = false };
        if (Graph is not null)
        {
            Graph.Texture = GraphTexture;
        }
    }

    protected override void Start() => Engine.Time.TargetFrameRate = 60;

    public void Update()
    {
        float frame = Engine.Time.UnscaledDeltaTime;
        deltaTime += (frame - deltaTime) * 0.1f;
        _history[_next] = frame;
        _next = (_next + 1) % GraphFrames;
    }

    public void LateUpdate()
    {
        var ui = Engine.Ui;
        float height = Engine.Input.WindowSize.Y;
        int k = LabelPixels(height);
        float scale = ui.Scale > 0f ? ui.Scale : 1f;
        if (Label is not null)
        {
            // The label is laid out in canvas units; k is in window pixels.
            float units = k / scale;
            Label.Place(0f, 0f, 0f, 0f, Engine.Input.WindowSize.X / scale, units);
            Label.FontSize = units;
            Label.Align = TextAlign.Left;
            Label.Value = LabelText();
            float text = units * TextEms;
            Plate?.Place(0f, 0f, 0f, 0f, text + (units * 0.3f), units);
            Graph?.Place(0f, 0f, text + (units * 0.6f), 0f, units * GraphEms, units);
        }

        PaintGraph();
    }

    private string LabelText()
    {
        if (deltaTime <= 0f)
        {
            return "";
        }

        long key = ((long)MathF.Round(deltaTime * 10000f) << 20) | (long)Math.Clamp(MathF.Round(1f / deltaTime), 0f, 1_000_000f);
        if (!_texts.TryGetValue(key, out var text))
        {
            if (_texts.Count > 4096)
            {
                _texts.Clear();
            }

            text = Format(deltaTime);
            _texts[key] = text;
        }

        return text;
    }

    /// <summary>One column per frame, oldest on the left; a line marks the 60 fps frame time.</summary>
    private void PaintGraph()
    {
        var texture = GraphTexture;
        if (texture is null || Graph is null || !Graph.IsActiveAndEnabled)
        {
            return;
        }

        var px = texture.Pixels;
        const float FullScale = 1f / 20f;
        int target = GraphHeight - 1 - (int)((1f / 60f) / FullScale * GraphHeight);
        for (int x = 0; x < GraphFrames; x++)
        {
            float t = _history[(_next + x) % GraphFrames];
            int bar = Math.Clamp((int)(t / FullScale * GraphHeight), 0, GraphHeight);
            byte r = t > 1f / 30f ? (byte)230 : t > 1f / 55f ? (byte)230 : (byte)40;
            byte g = t > 1f / 30f ? (byte)50 : t > 1f / 55f ? (byte)180 : (byte)200;
            for (int y = 0; y < GraphHeight; y++)
            {
                int i = ((y * GraphFrames) + x) * 4;
                bool filled = y >= GraphHeight - bar;
                bool line = y == target;
                px[i] = filled ? r : line ? (byte)255 : (byte)0;
                px[i + 1] = filled ? g : line ? (byte)255 : (byte)0;
                px[i + 2] = filled ? (byte)60 : line ? (byte)255 : (byte)0;
                px[i + 3] = filled ? (byte)220 : line ? (byte)160 : (byte)90;
            }
        }

        texture.MarkChanged();
    }
}

/// <summary>Hides its own object when the garage is the loaded scene.</summary>
public sealed class DisableFPSCont : Component
{
    protected override void Start()
    {
        if (Scene.BuildIndex == 0)
        {
            Object.Hide();
        }
    }
}
