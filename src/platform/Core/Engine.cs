namespace Velotra.Platform;

/// <summary>
/// What components reach of the engine: the clock, input, scenes, the profile, settings, services, quality,
/// the UI and the log. One per running game; a test makes its own.
/// </summary>
public sealed class Engine
{
    public Engine(ProfileStore store, Log? log = null, TimeProvider? clock = null, GameSettings? settings = null)
    {
        Store = store;
        Log = log ?? Log.Console;
        Clock = clock ?? TimeProvider.System;
        Settings = settings ?? new GameSettings();
        Ui.UserScale = Settings.Screen.UiScale;
        Ui.Palette = Settings.Screen.Palette;
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue(Log);
        LocalServices.RegisterHeadless(this);
    }

    public ProfileStore Store { get; }

    /// <summary>The settings file's values (defaults in memory unless the host loaded a file).</summary>
    public GameSettings Settings { get; }

    /// <summary>This engine's services and per-engine state; the window registers its real services here.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>What the engine's scenes make once and share (merged meshes, built models).</summary>
    public EngineCache Cache { get; } = new();

    /// <summary>The choices the run was started with; set before the first scene loads, null for none.</summary>
    public LaunchChoices? Launch { get; set; }

    /// <summary>Callbacks from other threads, run on the main thread at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; }

    public Log Log { get; }

    /// <summary>Wall-clock time (daily rewards, reminders); game time is <see cref="Time"/>.</summary>
    public TimeProvider Clock { get; }

    public GameTime Time { get; } = new();

    /// <summary>The declared update order of the component types, sorted once per set of types that run together.</summary>
    public UpdateOrder UpdateOrder { get; } = new();

    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public QualitySettings Quality { get; } = new();

    public UiSystem Ui { get; } = new();

    public AudioState Audio { get; } = new();

    /// <summary>What the renderer reads while it draws a camera (culling inversion for mirrors).</summary>
    public RenderState Render { get; } = new();

    public Scene? ActiveScene => Scenes.Active;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>The engine's quality levels: 0 low, 1 medium, 2 high.</summary>
public sealed class QualitySettings
{
    public const int Levels = 3;
    private int _level = 1;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Levels - 1);
    }
}
