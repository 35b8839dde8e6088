using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// The game's window: owns the raylib window, the renderer, the UI drawing, audio and input mapping, and
/// runs one frame at a time around a <see cref="GameHost"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly GameHost _host;
    private readonly GpuCache _gpu;
    private readonly SceneRenderer _renderer;
    private readonly UiRenderer _ui;
    private readonly FontCache _fonts;
    private readonly AudioOutput _audio;
    private readonly InputMapper _input;
    private readonly int? _quality;
    private readonly bool _uncapped;
    private int _shotCount;
    private string? _note;
    private long _noteShown;
    private Scene? _lastScene;
    private int _framesSinceSweep;
    private int _targetFps = -1;
    private bool _disposed;

    public DesktopWindow(GameHost host, int width, int height, bool hidden = false, bool fullscreen = false, int? quality = null, bool uncapped = false, int? startQuality = null)
    {
        if (!HasDisplay())
        {
            throw new InvalidOperationException("No display: DISPLAY and WAYLAND_DISPLAY are unset.");
        }

        _host = host;
        _input = new InputMapper(host.Engine.Settings);
        _quality = quality;
        _uncapped = uncapped;
        var log = host.Engine.Log;
        if (!Raylib.IsWindowReady())
        {
            Open(width, height, hidden, fullscreen, Multisampled(startQuality ?? quality ?? StoredQuality(host.Engine.Store)));
        }

        _gpu = new GpuCache();
        _fonts = new FontCache(log);
        _renderer = new SceneRenderer(_gpu, _fonts, log)
        {
            // The render benchmark's floor: the same draws with a trivial shader.
            FloorShader = Environment.GetEnvironmentVariable("VELOTRA_FLOOR_SHADER") == "1",
            Passes = Environment.GetEnvironmentVariable("VELOTRA_PASS_TIMES") == "1" ? new PassTimes() : null,
        };
        _ui = new UiRenderer(_fonts, _gpu);
        _audio = new AudioOutput(log);
    }

    /// <summary>The quality level of the stored graphics preset (1 low, 2 medium, 3 high; none is medium).</summary>
    internal static int StoredQuality(ProfileStore store) => store.Read(ProfileKeys.Graphics) switch
    {
        1 => 0,
        3 => 2,
        _ => 1,
    };

    /// <summary>
    /// Whether a window opened at this quality level multisamples: medium and high smooth the stair-steps of
    /// roof lines and kerbs with 4x multisampling, low goes without (under software rendering it costs a
    /// good part of the frame).
    /// </summary>
    internal static bool Multisampled(int quality) => quality >= 1;

    /// <summary>Whether the open window was opened with multisampling (see <see cref="Multisampled"/>).</summary>
    internal static bool OpenedMultisampled { get; private set; }

    /// <summary>When the first frame, the loading screen, was presented.</summary>
    public static DateTime FirstFrameShown { get; private set; }

    /// <summary>
    /// Opens the window and presents the loading screen at once; the game calls this before it creates the
    /// game, the window's object takes the open window over.
    /// </summary>
    public static void Open(int width, int height, bool hidden, bool fullscreen, bool multisampling)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window opens: it comes with the preset chosen at start (held by
        // --quality, else the stored one), see Multisampled.
        var flags = ConfigFlags.ResizableWindow;
        if (multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        OpenedMultisampled = multisampling;

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(width, 64), Math.Max(height, 64), "Velotra");
        WindowUnavailableException.ThrowUnlessReady();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        StartupTrace.Mark("window open");
        // The loading screen goes up before the game, the shaders, fonts and sound device are made.
        LoadingFrame(0);
        FirstFrameShown = DateTime.Now;
    }

    /// <summary>Closes a window opened by <see cref="Open"/> that no game took over.</summary>
    public static void CloseUnused()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Meshes drawn in the last frame over all passes.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Times the map's picture of the still scenery has been made (tests and the benchmark).</summary>
    public int MapPicturesMade => _renderer.MapPicturesMade;

    /// <summary>Widgets drawn in the last frame.</summary>
    public int WidgetsDrawn => _ui.Drawn;

    /// <summary>Rounded panels and outlines the last frame drew from their corners' masks.</summary>
    internal int ShapesFromMasks => _ui.ShapesFromMasks;

    /// <summary>Whether the window's framebuffer has samples (read by the last frame's interface).</summary>
    internal bool HasSamples => _ui.Multisampled;

    /// <summary>Game time each frame advances by, whatever its real time; null takes the real time.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Where F12 saves pictures of the window; null turns F12 off.</summary>
    public string? ScreenshotFolder { get; set; }

    public bool CloseRequested => Raylib.WindowShouldClose() || _host.Engine.QuitRequested;

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// One whole frame: input, the game's update, drawing, then the frame's end. With a capture path, the
    /// finished picture is saved as a PNG before it is shown; returns false if that failed.
    /// </summary>
    public bool Frame(string? capturePath = null) => Frame(capturePath, null);

    /// <summary>One whole frame, handing back the finished picture as RGBA rows from the top (tests).</summary>
    public byte[] FramePicture(out int width, out int height)
    {
        var picture = new Picture();
        Frame(null, picture);
        width = picture.Width;
        height = picture.Height;
        return picture.Pixels;
    }

    private bool Frame(string? capturePath, Picture? picture)
    {
        var engine = _host.Engine;
        var passes = _renderer.Passes;
        passes?.Start();
        ApplyQualityAndFrameRate(engine);
        string? keyShot = ReadInput(engine, capturePath is null);
        capturePath ??= keyShot;
        engine.Audio.DeviceReady = _audio.Ready;
        _host.Update(FixedFrameTime ?? Raylib.GetFrameTime());
        _audio.Update(engine.ActiveScene);
        passes?.Mark(PassTimes.Update);

        bool saved = Draw(engine, passes, capturePath, keyShot, picture);
        passes?.Mark(PassTimes.Present);
        passes?.EndFrame();
        _host.EndFrame();
        KeepGpuCopies(engine.ActiveScene);
        return saved;
    }

    private void ApplyQualityAndFrameRate(Engine engine)
    {
        if (_quality is int q)
        {
            engine.Quality.Level = q;
        }

        int fps = _uncapped ? 0 : Math.Max(engine.Time.TargetFrameRate, 0);
        if (fps != _targetFps)
        {
            Raylib.SetTargetFPS(fps);
            _targetFps = fps;
        }
    }

    /// <summary>Fills the game's input and handles the window's own keys; returns where F12 saves a picture this frame.</summary>
    private string? ReadInput(Engine engine, bool mayShoot)
    {
        _input.Fill(engine.Input);
        if (engine.Input.KeyDown(Key.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (mayShoot && ScreenshotFolder is not null && engine.Input.KeyDown(Key.F12))
        {
            return Path.Combine(ScreenshotFolder, string.Create(CultureInfo.InvariantCulture, $"velotra-{DateTime.Now:yyyyMMdd-HHmmss}-{++_shotCount}.png"));
        }

        return null;
    }

    /// <summary>Draws and presents the frame, saving the asked-for pictures; false when a capture failed.</summary>
    private bool Draw(Engine engine, PassTimes? passes, string? capturePath, string? keyShot, Picture? picture)
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (engine.ActiveScene is { } scene)
        {
            _renderer.Draw(scene, engine, w, h);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        bool saved = true;
        if (keyShot is not null && engine.Render.ScreenshotsWithoutUi)
        {
            // Photo mode: the picture is saved before the interface is drawn over it.
            saved = Capture(keyShot);
            Saved(keyShot, saved);
            saved = true;
            capturePath = null;
            keyShot = null;
        }

        _ui.Draw(engine);
        if (passes is not null)
        {
            Rlgl.DrawRenderBatchActive();
            passes.Mark(PassTimes.Ui);
        }

        if (capturePath is not null)
        {
            saved = Capture(capturePath);
            if (keyShot is not null)
            {
                Saved(keyShot, saved);
                saved = true;
            }
        }

        // Drawn after any capture, so the note is never in a saved picture.
        DrawNote(w, h, engine.Ui.Scale);

        if (picture is not null)
        {
            picture.Pixels = ReadScreen(out picture.Width, out picture.Height);
        }

        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>How long the note of a saved picture stays up, in seconds.</summary>
    internal const double NoteSeconds = 2.0;

    /// <summary>Logs a picture the screenshot key saved and tells the player on screen, where it went or that it failed.</summary>
    private void Saved(string path, bool ok)
    {
        _host.Engine.Log.Write(ok ? "screenshot saved to " + path : "could not save the screenshot " + path);
        _note = ok ? "Picture saved: " + Path.GetFileName(path) : "Could not save the picture";
        _noteShown = Stopwatch.GetTimestamp();
    }

    private void DrawNote(int width, int height, float scale)
    {
        if (_note is null)
        {
            return;
        }

        // Real time, so it goes away while the game is paused or in photo mode too.
        double age = Stopwatch.GetElapsedTime(_noteShown).TotalSeconds;
        if (age >= NoteSeconds)
        {
            _note = null;
            return;
        }

        _ui.DrawNote(_note, scale, width, height, (float)Math.Min(1.0, (NoteSeconds - age) / 0.3));
    }

    /// <summary>
    /// A newly loaded scene's meshes and textures go to the GPU before its first frame. The old scene's own
    /// meshes become garbage: a background collection finds them, and a sweep once a second frees their GPU
    /// copies, so nothing grows from load to load.
    /// </summary>
    private void KeepGpuCopies(Scene? scene)
    {
        if (scene != _lastScene)
        {
            _lastScene = scene;
            if (scene is not null)
            {
                _gpu.Preload(scene);
            }

            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            _framesSinceSweep = 0;
        }

        if (++_framesSinceSweep >= 60)
        {
            _framesSinceSweep = 0;
            _gpu.Sweep();
        }
    }

    /// <summary>Meshes and textures held on the GPU now.</summary>
    public int GpuCached => _gpu.Count;

    /// <summary>Frees the GPU copies of assets nothing uses any more, at once (tests and the benchmark).</summary>
    public int SweepGpu() => _gpu.Sweep();

    private static unsafe byte[] ReadScreen(out int width, out int height)
    {
        // Everything still batched (text, 2D) must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        width = image.Width;
        height = image.Height;
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(image);
        return bytes;
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>Presses the next button of --press when its frame comes; a name not found is logged.</summary>
    internal static void PressScripted(GameHost host, LaunchOptions options, int frame)
    {
        int n = frame / LaunchOptions.PressInterval;
        if (frame == 0 || frame % LaunchOptions.PressInterval != 0 || n > options.Presses.Count)
        {
            return;
        }

        string name = options.Presses[n - 1];
        var button = host.Scene.Find(name)?.GetComponent<Velotra.Platform.Button>();
        if (button is null)
        {
            host.Engine.Log.Write($"--press: no button named '{name}' in {host.Scene.Name}");
            return;
        }

        button.Click();
    }

    /// <summary>
    /// Runs the game in a window until it closes or the given frames have run; <paramref name="build"/> is
    /// the first scene's build when it was begun already (see Program), else it is begun here.
    /// </summary>
    public static int Run(GameHost host, LaunchOptions options, TextWriter output, Task? build = null)
    {
        int quality = options.Quality ?? StoredQuality(host.Engine.Store);
        if (build is null && options.Quality is int q)
        {
            host.Engine.Quality.Level = q;
        }

        // Opening the window and building the first scene are the two longest steps before the first
        // frame; the build touches no graphics and nothing else runs the engine meanwhile, so they overlap.
        build ??= Task.Run(() =>
        {
            host.Start(options.Scene);
            StartupTrace.Mark("first scene built (worker thread)");
        });
        using var window = OpenOver(host, options, quality, build);
        StartupTrace.Mark("shaders, fonts and sound device made");
        if (!ShowLoadingUntilBuilt(window, build, options, output))
        {
            return 0;
        }

        StartupTrace.Mark("loading screen left");
        return RunFrames(host, window, options, output);
    }

    /// <summary>The window's object over the open window; when it cannot be made, the build is waited for first.</summary>
    private static DesktopWindow OpenOver(GameHost host, LaunchOptions options, int quality, Task build)
    {
        try
        {
            return new DesktopWindow(host, options.Width, options.Height, options.Hidden, options.Fullscreen, options.Quality, options.ReportFrames, quality);
        }
        catch
        {
            build.GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>
    /// The window is open before the first scene is built: a loading screen is shown at once and kept up,
    /// so the player sees the game start instead of an empty window. False when the window was closed meanwhile.
    /// </summary>
    private static bool ShowLoadingUntilBuilt(DesktopWindow window, Task build, LaunchOptions options, TextWriter output)
    {
        long loadingStart = Stopwatch.GetTimestamp();
        if (options.ReportStartup)
        {
            var since = FirstFrameShown - Process.GetCurrentProcess().StartTime;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame (loading screen) after {since.TotalMilliseconds:F0} ms"));
        }

        // About 30 loading frames a second, leaving the processor to the build; the wait between them ends the
        // moment the build is done rather than at the next frame's turn.
        Raylib.SetTargetFPS(0);
        window._targetFps = 0;
        while (!build.IsCompleted)
        {
            long frameStart = Stopwatch.GetTimestamp();
            LoadingFrame(Stopwatch.GetElapsedTime(loadingStart).TotalSeconds);
            if (Raylib.WindowShouldClose())
            {
                build.GetAwaiter().GetResult();
                return false;
            }

            // Waits without throwing: a failed build's own exception comes out of GetResult below.
            ((IAsyncResult)build).AsyncWaitHandle.WaitOne(TimeSpan.FromMilliseconds(Math.Max(0, 33 - Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds)));
        }

        build.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>The game's frames until the window closes or the given frames have run; 1 when a screenshot could not be written.</summary>
    private static int RunFrames(GameHost host, DesktopWindow window, LaunchOptions options, TextWriter output)
    {
        window.FixedFrameTime = options.FixedStep ? 1f / 60f : null;
        window.ScreenshotFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.ProfilePath ?? ProfileStore.DefaultPath()))!, "screenshots");
        int frames = options.Frames;
        var report = options.ReportFrames && frames > 0 ? new FrameReport(frames) : null;
        for (int i = 0; frames <= 0 || i < frames; i++)
        {
            if (window.CloseRequested)
            {
                break;
            }

            PressScripted(host, options, i);
            bool last = frames > 0 && i == frames - 1;
            string? shot = last ? options.ScreenshotPath : null;
            long start = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (!window.Frame(shot))
            {
                host.Engine.Log.Write($"could not write the screenshot {options.ScreenshotPath}");
                return 1;
            }

            if (shot is null)
            {
                report?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, window.DrawCalls, GC.GetAllocatedBytesForCurrentThread() - allocated);
            }

            if (i == Math.Min(150, frames / 3) - 1)
            {
                window._renderer.Passes?.Reset();
            }

            if (i == 0 && options.ReportStartup)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first garage frame after {SinceStart():F0} ms"));
                StartupTrace.Mark("first garage frame presented");
                output.Write(StartupTrace.Summary());
            }
        }

        if (report is not null)
        {
            output.WriteLine(report.Summary());
            if (Environment.GetEnvironmentVariable("VELOTRA_ALLOC_FRAMES") == "1")
            {
                output.WriteLine(report.AllocatingFrames());
            }

            if (window._renderer.Passes is { } p)
            {
                output.WriteLine(p.Summary());
            }
        }

        return 0;
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// One frame of the loading screen: the clear colour, the title and a moving bar, drawn with the
    /// built-in font so it needs no asset; shown while the first scene is built on a worker thread.
    /// </summary>
    private static void LoadingFrame(double seconds)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        int title = Math.Max(h / 10, 20);
        Raylib.DrawText("Velotra", (w - Raylib.MeasureText("Velotra", title)) / 2, h / 2 - title * 2, title, Raylib_cs.Color.RayWhite);
        const string Label = "Loading...";
        int size = Math.Max(h / 36, 10);
        Raylib.DrawText(Label, (w - Raylib.MeasureText(Label, size)) / 2, h / 2, size, Raylib_cs.Color.LightGray);
        // The build reports no fraction done, so the bar sweeps to show the game is working, not stuck.
        int barW = w / 3, barH = Math.Max(h / 90, 4);
        int x = (w - barW) / 2, y = h / 2 + size * 2;
        Raylib.DrawRectangle(x, y, barW, barH, new Raylib_cs.Color(60, 66, 78, 255));
        double t = seconds * 0.8 % 1.0;
        int segment = barW / 4;
        int start = (int)(t * (barW + segment)) - segment;
        int left = Math.Max(start, 0), right = Math.Min(start + segment, barW);
        if (right > left)
        {
            Raylib.DrawRectangle(x + left, y, right - left, barH, new Raylib_cs.Color(230, 170, 40, 255));
        }

        Raylib.EndDrawing();
    }

    private sealed class Picture
    {
        public byte[] Pixels = [];
        public int Width;
        public int Height;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _audio.Dispose();
        _input.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _renderer.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Frame times, draw calls and managed allocations of a run, summarised after a warm-up: the first 150
/// frames (half of a short run), while the JIT still recompiles the hot paths and the renderer compiles
/// its programs for states it meets for the first time.
/// </summary>
internal sealed class FrameReport(int capacity)
{
    private readonly double[] _times = new double[capacity];
    private readonly int[] _draws = new int[capacity];
    private readonly long[] _bytes = new long[capacity];
    private int _count;

    public void Add(double milliseconds, int drawCalls, long allocatedBytes)
    {
        if (_count < _times.Length)
        {
            _times[_count] = milliseconds;
            _draws[_count] = drawCalls;
            _bytes[_count] = allocatedBytes;
            _count++;
        }
    }

    public string Summary()
    {
        int warm = Math.Min(150, _count / 2);
        int n = _count - warm;
        if (n <= 0)
        {
            return "frames 0";
        }

        var sorted = _times.AsSpan(warm, n).ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average();
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(n * 0.95) - 1, 0, n - 1)];
        double draws = 0, bytes = 0;
        for (int i = warm; i < _count; i++)
        {
            draws += _draws[i];
            bytes += _bytes[i];
        }

        return string.Create(CultureInfo.InvariantCulture, $"frames {n} mean {mean:F2} ms p95 {p95:F2} ms draws {draws / n:F1} alloc {bytes / n:F0} B");
    }

    /// <summary>The frames after the warm-up that allocated, by number from the first, with their bytes: where to look for garbage.</summary>
    public string AllocatingFrames()
    {
        var sb = new StringBuilder("allocating frames:");
        for (int i = Math.Min(150, _count / 2); i < _count; i++)
        {
            if (_bytes[i] > 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $" {i + 1} ({_bytes[i]} B)");
            }
        }

        return sb.ToString();
    }
}
