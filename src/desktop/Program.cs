using Velotra.Game;
using Velotra.Platform;

namespace Velotra.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 done, 1 could not run (no display), 2 bad command line.</summary>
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

        if (!options.Headless && !DesktopWindow.HasDisplay())
        {
            errors.WriteLine("velotra: no display found (DISPLAY and WAYLAND_DISPLAY are unset). Start it from a desktop session, or use --headless --frames N.");
            return 1;
        }

        var log = Log.Console;
        var settings = GameSettings.Load(options.SettingsPath ?? GameSettings.DefaultPath(), log);
        // The command line wins over the settings file for this run.
        options = options with
        {
            Width = args.Contains("--width") ? options.Width : settings.Screen.Width,
            Height = args.Contains("--height") ? options.Height : settings.Screen.Height,
            Fullscreen = options.Fullscreen || settings.Screen.Fullscreen,
        };
        using var host = VelotraGame.CreateHost(ProfileStore.Open(options.ProfilePath ?? ProfileStore.DefaultPath(), log), log, settings: settings, prepareAssets: true);
        if (options.Scene >= host.Engine.Scenes.SceneCount)
        {
            errors.WriteLine($"velotra: there is no scene {options.Scene}; the game has {host.Engine.Scenes.SceneCount}.");
            return 2;
        }

        if (options.AutoDrive)
        {
            Velotra.Game.Scenes.GameplayScene.AutodriveFromNowOn(host.Engine);
        }

        return options.Headless ? RunHeadless(host, options) : DesktopWindow.Run(host, options, output);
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
