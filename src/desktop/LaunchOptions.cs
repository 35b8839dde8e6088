using System.Globalization;

namespace Velotra.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        Usage: velotra [options]

          --help               show this help and exit
          --profile PATH       use the profile database at PATH instead of the default
          --read-only          play without saving anything (also when another game holds the profile)
          --settings PATH      use the settings file at PATH instead of the default
          --width W            window width in pixels (default 1280, at most 16384)
          --height H           window height in pixels (default 720, at most 16384)
          --fullscreen         start full screen (F11 toggles at any time)
          --scene N            start in the scene with build index N (0 garage, 1 city)
          --quality N          hold the quality level at N (0 low, 1 medium, 2 high)
          --frames N           run N frames, then exit
          --screenshot FILE    with --frames: save a PNG of the window after the last frame
          --headless           run the game without a window, 1/60 s per frame (needs --frames)
          --hidden             keep the window hidden (tests and benchmarks)
          --autodrive          let the car drive itself
          --autodrive-jobs     let the car drive patient jobs by itself, one after another
          --drive-to PLACE     in the city, drive the car to PLACE by itself, then hand the controls back
                               (hospital, carwash, dirt, fuel, camera80, camera140, camera200, park, windmill;
                               patient: to the hospital, and once a job is taken there, to its patient;
                               several joined by commas one after another, e.g. dirt,carwash)
          --report-startup     print the times from process start to the loading screen and the first garage frame
          --report-frames      print frame-time figures at exit; runs without a frame cap
          --fixed-step         advance the game by 1/60 s every frame, whatever the frame took (benchmarks)
          --press NAME         press the button named NAME (repeatable: one every 30 frames)
          --time-of-day T      start the city's day at T (0 midnight, 0.25 sunrise, 0.5 noon, 0.75 sunset)
          --fuel F             start each drive in the city with the tank at F (0 empty, 1 full)
          --traffic D          traffic in the city: off, light, normal or busy (default: the settings file's)
          --traffic-seed N     the seed of the traffic's turns, so a drive can be run again (0: a new one each drive)

        """;

    public bool Help { get; init; }

    public string? ProfilePath { get; init; }

    /// <summary>Read the profile, change nothing on disk.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>The largest window side: X11 and the GL drivers stop somewhere past it.</summary>
    public const int MaxWindowSide = 16384;

    public string? SettingsPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public int Scene { get; init; }

    public int? Quality { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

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
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--hidden":
                    o = o with { Hidden = true };
                    break;
                case "--autodrive":
                    o = o with { AutoDrive = true };
                    break;
                case "--autodrive-jobs":
                    o = o with { AutoDriveJobs = true };
                    break;
                case "--read-only":
                    o = o with { ReadOnly = true };
                    break;
                case "--report-startup":
                    o = o with { ReportStartup = true };
                    break;
                case "--report-frames":
                    o = o with { ReportFrames = true };
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = true };
                    break;
                case "--profile":
                    if (!TryValue(args, ref i, out var path, out error))
                    {
                        return null;
                    }

                    if (ProfilePathProblem(path) is string problem)
                    {
                        error = problem;
                        return null;
                    }

                    o = o with { ProfilePath = path };
                    break;
                case "--settings":
                    if (!TryValue(args, ref i, out var settingsPath, out error))
                    {
                        return null;
                    }

                    o = o with { SettingsPath = settingsPath };
                    break;
                case "--press":
                    if (!TryValue(args, ref i, out var press, out error))
                    {
                        return null;
                    }

                    o = o with { Presses = [.. o.Presses, press] };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot, out error))
                    {
                        return null;
                    }

                    o = o with { ScreenshotPath = shot };
                    break;
                case "--width" or "--height" or "--frames" or "--scene" or "--quality":
                    if (!TryInt(args, ref i, a == "--frames" || a == "--scene" || a == "--quality" ? 0 : 1, out int n, out error))
                    {
                        return null;
                    }

                    o = a switch
                    {
                        "--width" => o with { Width = n },
                        "--height" => o with { Height = n },
                        "--frames" => o with { Frames = n },
                        "--scene" => o with { Scene = n },
                        _ => o with { Quality = n },
                    };
                    break;
                case "--time-of-day":
                    if (!TryValue(args, ref i, out var tod, out error))
                    {
                        return null;
                    }

                    if (!float.TryParse(tod, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float t) || !(t >= 0f && t < 1f))
                    {
                        error = $"--time-of-day takes a fraction of the day from 0 up to (not including) 1, not '{tod}'.";
                        return null;
                    }

                    o = o with { TimeOfDay = t };
                    break;
                case "--traffic" or "--traffic-seed":
                    if (!TryValue(args, ref i, out var traffic, out error))
                    {
                        return null;
                    }

                    o = a == "--traffic" ? o with { Traffic = traffic } : o with { TrafficSeed = traffic };
                    break;
                case "--fuel":
                    if (!TryValue(args, ref i, out var fuel, out error))
                    {
                        return null;
                    }

                    if (!float.TryParse(fuel, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) || !(f >= 0f && f <= 1f))
                    {
                        error = $"--fuel takes how full the tank is, from 0 (empty) to 1 (full), not '{fuel}'.";
                        return null;
                    }

                    o = o with { Fuel = f };
                    break;
                case "--drive-to":
                    if (!TryValue(args, ref i, out var place, out error))
                    {
                        return null;
                    }

                    foreach (var stop in place.Split(','))
                    {
                        if (!Velotra.Game.Autodrive.JobAutopilot.Places.Contains(stop))
                        {
                            error = $"--drive-to takes one of {string.Join(", ", Velotra.Game.Autodrive.JobAutopilot.Places)}, or several joined by commas, not '{stop}'.";
                            return null;
                        }
                    }

                    o = o with { DriveTo = place };
                    break;
                default:
                    error = $"Unknown option '{a}'. Run velotra --help for the list of options.";
                    return null;
            }
        }

        if (o.Help)
        {
            return o;
        }

        if (o.Headless && o.Frames <= 0)
        {
            error = "--headless needs --frames N (a number of frames to run).";
            return null;
        }

        if (o.ScreenshotPath is not null && o.Frames <= 0)
        {
            error = "--screenshot needs --frames N (the frame after which to take it).";
            return null;
        }

        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot go with --headless.";
            return null;
        }

        if (o.Width > MaxWindowSide || o.Height > MaxWindowSide)
        {
            error = $"--width and --height can be at most {MaxWindowSide} pixels, not {o.Width}x{o.Height}.";
            return null;
        }

        if (o.Quality is > 2)
        {
            error = "--quality must be 0, 1 or 2.";
            return null;
        }

        return o;
    }

    /// <summary>Why a --profile value cannot name a profile file, or null.</summary>
    private static string? ProfilePathProblem(string path)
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

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{args[i]} needs a value.";
            return false;
        }

        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, int min, out int value, out string? error)
    {
        string name = args[i];
        value = 0;
        if (!TryValue(args, ref i, out var text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name} needs a whole number of at least {min}, not '{text}'.";
            return false;
        }

        return true;
    }
}
