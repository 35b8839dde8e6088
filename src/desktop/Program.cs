using System.Runtime.InteropServices;
using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 done, 1 could not run (no display, no home folder, profile in use), 2 bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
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

        string profilePath;
        try
        {
            profilePath = options.ProfilePath ?? ProfileStore.DefaultPath();
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine("velotra: " + e.Message);
            return 1;
        }

        if (!options.Headless && DisplayCheck.Problem() is string noWindow)
        {
            errors.WriteLine("velotra: " + noWindow);
            return 1;
        }

        var log = Log.Console;
        var settingsPath = options.SettingsPath ?? GameSettings.DefaultPath();
        if (options.SettingsPath is null && !Path.IsPathRooted(settingsPath))
        {
            // With no home folder the default would land under the working folder.
            errors.WriteLine("velotra: no place for the settings file: HOME is unset and XDG_CONFIG_HOME is not set. Set HOME, or choose a file with --settings PATH.");
            return 1;
        }

        var settings = GameSettings.Load(settingsPath, log);
        settings.Traffic.FromCommandLine(options.Traffic, options.TrafficSeed, log);
        // The command line wins over the settings file for this run.
        options = options with
        {
            ProfilePath = profilePath,
            Width = args.Contains("--width") ? options.Width : settings.Screen.Width,
            Height = args.Contains("--height") ? options.Height : settings.Screen.Height,
            Fullscreen = options.Fullscreen || settings.Screen.Fullscreen,
        };
        ProfileStore store;
        try
        {
            store = ProfileStore.Open(profilePath, log, options.ReadOnly);
        }
        catch (ProfileInUseException e)
        {
            errors.WriteLine($"velotra: the profile {e.ProfilePath} is in use by another running game. Close that one first, or add --read-only to play without saving.");
            return 1;
        }

        if (!options.Headless)
        {
            // The window opens and shows its loading screen first, while the game is created and built.
            try
            {
                int quality = options.Quality ?? DesktopWindow.StoredQuality(store);
                DesktopWindow.Open(options.Width, options.Height, options.Hidden, options.Fullscreen, DesktopWindow.Multisampled(quality));
            }
            catch (WindowUnavailableException e)
            {
                store.Dispose();
                errors.WriteLine("velotra: " + e.Message);
                return 1;
            }
        }

        using var host = VelotraGame.CreateHost(store, log, settings: settings, prepareAssets: true);
        using var stop = QuitOnSignals(host.Engine, log);
        if (options.Scene >= host.Engine.Scenes.SceneCount)
        {
            DesktopWindow.CloseUnused();
            errors.WriteLine($"velotra: there is no scene {options.Scene}; the game has {host.Engine.Scenes.SceneCount}.");
            return 2;
        }

        if (options.AutoDrive)
        {
            Velotra.Game.Autodrive.Autopilot.DriveFromNowOn(host.Engine);
        }

        if (options.TimeOfDay is float timeOfDay)
        {
            Velotra.Game.World.WorldBuilder.StartDaysAt(host.Engine, timeOfDay);
        }

        if (options.Fuel is float fuel)
        {
            Velotra.Game.Jobs.StartingFuel.FillTanksTo(host.Engine, fuel);
        }

        if (options.DriveTo is string place)
        {
            Velotra.Game.Autodrive.JobAutopilot.DriveToFromNowOn(host.Engine, place);
        }

        if (options.AutoDriveJobs)
        {
            Velotra.Game.Autodrive.JobAutopilot.DriveFromNowOn(host.Engine);
        }

        if (options.Headless)
        {
            return RunHeadless(host, options);
        }

        Services.DesktopServices.Register(host.Engine);
        try
        {
            return DesktopWindow.Run(host, options, output);
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine("velotra: " + e.Message);
            return 1;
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
        public void Dispose() => items.ForEach(r => r.Dispose());
    }

    private static int RunHeadless(GameHost host, LaunchOptions options)
    {
        if (options.Quality is int q)
        {
            host.Engine.Quality.Level = q;
        }

        host.Start(options.Scene);
        for (int i = 0; i < options.Frames && !host.Engine.QuitRequested; i++)
        {
            DesktopWindow.PressScripted(host, options, i);
            host.Frame(host.FrameTime);
        }

        return 0;
    }
}
