using System.Runtime.InteropServices;
using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The painted textures kept in the user's cache folder, or none when there is no home folder.</summary>
    private static Velotra.Game.Assets.TextureCache? TextureCache()
    {
        try
        {
            bool windows = OperatingSystem.IsWindows();
            var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!windows && !(cacheHome is { Length: > 0 } && Path.IsPathRooted(cacheHome)) && !Directory.Exists(Environment.GetEnvironmentVariable("HOME")))
            {
                // Never make up a home folder for a cache: without one the textures are painted each start.
                return null;
            }

            var folder = UserFolders.Cache(Environment.GetEnvironmentVariable, windows);
            return new Velotra.Game.Assets.TextureCache(windows ? folder + "\\textures" : Path.Combine(folder, "textures"), Log.Console);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The whole program: 0 done, 1 could not run (no display, no home folder, profile in use), 2 bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        StartupTrace.Mark("runtime started");
        // SQLite loads while the command line is read: the profile's opening, next, then does not wait for it.
        _ = Task.Run(ProfileStore.LoadLibrary);
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            errors.WriteLine("velotra: " + error);
            return 2;
        }

        if (options.Help)
        {
            output.Write(LaunchOptions.Usage);
            return 0;
        }

        if (Refusal(options, errors, out var profilePath) is int refused)
        {
            return refused;
        }

        var log = Log.Console;
        // The profile opens on a worker while the settings are read: neither needs the other.
        bool readOnly = options.ReadOnly;
        var opening = Task.Run(() => ProfileStore.Open(profilePath, log, readOnly));
        var settingsPath = options.SettingsPath ?? GameSettings.DefaultPath();
        var settings = GameSettings.Load(settingsPath, log);
        settings.Traffic.FromCommandLine(options.Traffic, options.TrafficSeed, log);
        StartupTrace.Mark("settings read");
        options = WithSettings(options, args, settings, profilePath);
        if (OpenedProfile(opening, errors) is not ProfileStore store)
        {
            return 1;
        }

        StartupTrace.Mark("profile opened");
        var launch = Launch(options);
        if (options.Headless)
        {
            using var headless = CreateHost(store, log, settings, launch);
            using var stopHeadless = QuitOnSignals(headless.Engine, log);
            return RunHeadless(headless, options);
        }

        return RunWindowed(store, log, settings, launch, options, output, errors);
    }

    /// <summary>The exit code when the command line or the machine cannot run the game, before anything is written.</summary>
    private static int? Refusal(LaunchOptions options, TextWriter errors, out string profilePath)
    {
        profilePath = "";
        // The whole command line is checked before anything is written.
        if (options.Scene >= VelotraGame.SceneCount)
        {
            errors.WriteLine($"velotra: there is no scene {options.Scene}; the game has {VelotraGame.SceneCount}.");
            return 2;
        }

        if (UserFolders.Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), options.ProfilePath is null, options.SettingsPath is null, Directory.Exists) is string noHome)
        {
            errors.WriteLine("velotra: " + noHome);
            return 1;
        }

        profilePath = options.ProfilePath ?? ProfileStore.DefaultPath();

        if (!options.Headless && DisplayCheck.Problem() is string noWindow)
        {
            errors.WriteLine("velotra: " + noWindow);
            return 1;
        }

        return null;
    }

    /// <summary>The command line wins over the settings file for this run.</summary>
    private static LaunchOptions WithSettings(LaunchOptions options, IReadOnlyList<string> args, GameSettings settings, string profilePath) =>
        options with
        {
            ProfilePath = profilePath,
            Width = args.Contains("--width") ? options.Width : settings.Screen.Width,
            Height = args.Contains("--height") ? options.Height : settings.Screen.Height,
            Fullscreen = options.Fullscreen || settings.Screen.Fullscreen,
        };

    /// <summary>The opened profile, or none when another running game holds it.</summary>
    private static ProfileStore? OpenedProfile(Task<ProfileStore> opening, TextWriter errors)
    {
        try
        {
            return opening.GetAwaiter().GetResult();
        }
        catch (ProfileInUseException e)
        {
            errors.WriteLine($"velotra: the profile {e.ProfilePath} is in use by another running game. Close that one first, or add --read-only to play without saving.");
            return null;
        }
    }

    private static Velotra.Game.Ui.GameLaunch Launch(LaunchOptions options) => new()
    {
        Autodrive = options.AutoDrive,
        AutodriveJobs = options.AutoDriveJobs,
        DriveTo = options.DriveTo,
        Fuel = options.Fuel,
        TimeOfDay = options.TimeOfDay,
    };

    /// <summary>
    /// The window's opening and the first scene's build are the two longest steps of the start, and the
    /// build is headless data: the game is created and its first scene built on a worker while the window
    /// opens, and the loading screen stays up until the build is done.
    /// </summary>
    private static int RunWindowed(ProfileStore store, Log log, GameSettings settings, Velotra.Game.Ui.GameLaunch launch, LaunchOptions options, TextWriter output, TextWriter errors)
    {
        int quality = options.Quality ?? DesktopWindow.StoredQuality(store);
        var created = new TaskCompletionSource<GameHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var build = Task.Run(() => BuildGame(store, log, settings, launch, options, created));
        try
        {
            DesktopWindow.Open(options.Width, options.Height, options.Hidden, options.Fullscreen, DesktopWindow.Multisampled(quality));
        }
        catch (WindowUnavailableException e)
        {
            Finish(build);
            store.Dispose();
            errors.WriteLine("velotra: " + e.Message);
            return 1;
        }

        StartupTrace.Mark("loading screen shown");
        using var host = created.Task.GetAwaiter().GetResult();
        using var stop = QuitOnSignals(host.Engine, log);
        try
        {
            return DesktopWindow.Run(host, options, output, build);
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine("velotra: " + e.Message);
            return 1;
        }
    }

    /// <summary>On the worker: creates the game, hands it to the window's thread, then builds its first scene.</summary>
    private static void BuildGame(ProfileStore store, Log log, GameSettings settings, Velotra.Game.Ui.GameLaunch launch, LaunchOptions options, TaskCompletionSource<GameHost> created)
    {
        GameHost made;
        try
        {
            made = CreateHost(store, log, settings, launch);
            if (options.Quality is int q)
            {
                made.Engine.Quality.Level = q;
            }

            Services.DesktopServices.Register(made.Engine);
        }
        catch (Exception e)
        {
            created.SetException(e);
            throw;
        }

        created.SetResult(made);
        StartupTrace.Mark("game created (worker thread)");
        made.Start(options.Scene);
        StartupTrace.Mark("first scene built (worker thread)");
    }

    /// <summary>
    /// The game over the store: the assets are made on worker threads from its creation, the painted
    /// textures coming from the cache after the first start.
    /// </summary>
    private static GameHost CreateHost(ProfileStore store, Log log, GameSettings settings, Velotra.Game.Ui.GameLaunch launch) =>
        VelotraGame.CreateHost(store, log, settings: settings, prepareAssets: true, launch: launch, assets: new Velotra.Game.Assets.GameAssets(TextureCache()));

    /// <summary>Waits for a build the window will not show; its failure is already told by the window's own.</summary>
    private static void Finish(Task build)
    {
        try
        {
            build.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // The window could not open: that is the error the player is told.
        }
    }

    /// <summary>
    /// A logout, Ctrl+C or `kill` ends the game the way its Quit button does, at the end of a frame, so the
    /// profile's last writes are committed before the process goes; the runtime's own handling would end it
    /// at once.
    /// </summary>
    private static IDisposable QuitOnSignals(Engine engine, Log log)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Cancel stops the default handling, which would end the process. The handler runs
                // off the main thread, so the quit is posted there instead of touching the engine
                // from here.
                context.Cancel = true;
                engine.MainThread.Post(() =>
                {
                    log.Write($"{context.Signal} received: saving and quitting");
                    engine.Quit();
                });
            }));
        }

        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        /// <summary>
        /// Gives the signals back to their default handling. Holding the list also keeps the
        /// registrations from being collected, which would end them early.
        /// </summary>
        public void Dispose() => items.ForEach(r => r.Dispose());
    }

    private static int RunHeadless(GameHost host, LaunchOptions options)
    {
        // Without a quality option the engine keeps the level it already has.
        if (options.Quality is int q)
        {
            host.Engine.Quality.Level = q;
        }

        host.Start(options.Scene);
        // Stops at the frame count or after the frame in which a quit was requested, whichever
        // comes first; both return 0. With 0 frames the scene is started but never stepped.
        for (int i = 0; i < options.Frames && !host.Engine.QuitRequested; i++)
        {
            // Scripted presses go in before the frame with the same index, so that frame can
            // respond to them.
            DesktopWindow.PressScripted(host, options, i);
            host.Frame(host.FrameTime);
        }

        return 0;
    }
}
