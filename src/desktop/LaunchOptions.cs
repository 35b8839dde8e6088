
namespace Velotra.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The help text, made from the options' declarations.</summary>
    public static string Usage { get; } = CommandLine.Help();

    public bool Help { get; init; }

    /// <summary>
    /// Null when the option is absent. Otherwise the path as typed: Parse checks its full form but
    /// doesn't store that.
    /// </summary>
    public string? ProfilePath { get; init; }

    /// <summary>Read the profile, change nothing on disk.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>The largest window side: X11 and the GL drivers stop somewhere past it.</summary>
    public const int MaxWindowSide = 16384;

    public string? SettingsPath { get; init; }

    /// <summary>
    /// Parse accepts 1 to MaxWindowSide: TryInt holds the lower bound, and the check after the loop
    /// the upper one.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public int Scene { get; init; }

    /// <summary>
    /// Nullable because 0 is a real level (low), so null is what tells "not given" apart from it.
    /// </summary>
    public int? Quality { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Accepted only with Frames above 0, since there is no window whose closing could end the run.
    /// </summary>
    public bool Headless { get; init; }

    public bool Hidden { get; init; }

    public bool AutoDrive { get; init; }

    public bool AutoDriveJobs { get; init; }

    /// <summary>A place of the city the car drives itself to at the start, then the player drives.</summary>
    public string? DriveTo { get; init; }

    public bool ReportStartup { get; init; }

    public bool ReportFrames { get; init; }

    /// <summary>Each frame advances the game by 1/60 s, so runs of different speed show the same frames.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Buttons to press by object name, one every <see cref="PressInterval"/> frames (demos and checks).</summary>
    public IReadOnlyList<string> Presses { get; init; } = [];

    public const int PressInterval = 30;

    /// <summary>Where the city's day starts, 0 to 1; null keeps the city's own morning.</summary>
    public float? TimeOfDay { get; init; }

    /// <summary>The traffic density asked for, as typed (checked where the settings take it); null keeps the settings file's.</summary>
    public string? Traffic { get; init; }

    /// <summary>The traffic's seed as typed; null keeps the settings file's.</summary>
    public string? TrafficSeed { get; init; }

    /// <summary>How full the tank is when a drive in the city starts, 0 to 1; null keeps a full tank.</summary>
    public float? Fuel { get; init; }

    /// <summary>Reads the command line; on failure returns null and a message saying what is wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = CommandLine.Read(args, out error);
        error ??= o is null || o.Help ? null : Conflict(o);
        return error is null ? o : null;
    }

    /// <summary>What is wrong with a command line whose every option reads well, or null.</summary>
    private static string? Conflict(LaunchOptions o)
    {
        if (o.Headless && o.Frames <= 0)
        {
            return "--headless needs --frames N (a number of frames to run).";
        }

        if (o.ScreenshotPath is not null && o.Frames <= 0)
        {
            return "--screenshot needs --frames N (the frame after which to take it).";
        }

        if (o.Headless && o.ScreenshotPath is not null)
        {
            return "--screenshot needs a window; it cannot go with --headless.";
        }

        if (o.Width > MaxWindowSide || o.Height > MaxWindowSide)
        {
            return $"--width and --height can be at most {MaxWindowSide} pixels, not {o.Width}x{o.Height}.";
        }

        return o.Quality is > 2 ? "--quality must be 0, 1 or 2." : null;
    }

    /// <summary>Why a --profile value cannot name a profile file, or null.</summary>
    internal static string? ProfilePathProblem(string path)
    {
        if (path.Length == 0)
        {
            return "--profile needs the path of a profile file, not an empty one.";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            return $"--profile '{path}' is not a usable path.";
        }

        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(full) || Path.GetDirectoryName(full) is null)
        {
            return $"--profile '{path}' is a folder; give the path of a profile file in it, such as {Path.Combine(full, "profile.db")}.";
        }

        return null;
    }
}
