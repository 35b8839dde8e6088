/*
 * Turns the program's arguments into a LaunchOptions, and builds the help text from the same
 * option fields. Read and Help each make a fresh instance, whose constructor registers the option
 * fields on one Command, so no state passes from one call to the next. Parsing runs each given
 * option's custom parser; these go through ValueOf and record a bad value with AddError instead of
 * throwing. Read looks at the errors before it copies any value, so the fallbacks returned next to
 * an error never reach a LaunchOptions.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velotra.Desktop;

/// <summary>
/// The command line's options, declared once: System.CommandLine reads them and writes the help from the same
/// declarations. Each option checks its own value and says what is wrong in the game's words; what concerns
/// several options at once is checked by <see cref="LaunchOptions.Parse"/>.
/// </summary>
internal sealed partial class CommandLine
{
    /// <summary>
    /// A fixed wrapping width in characters, so the help comes out the same whatever the terminal's
    /// width.
    /// </summary>
    private const int HelpWidth = 110;

    private readonly Command _command = new("velotra", "Velotra, a car driving game. Without options it opens the garage in a window.");

    private readonly Option<string?> _profile;
    private readonly Option<bool> _readOnly = Flag("--read-only", "play without saving anything (also when another game holds the profile)");
    private readonly Option<string?> _settings = Text("--settings", "PATH", "use the settings file at PATH instead of the default");
    /// <summary>
    /// Width and height accept anything from 1 up here; DesktopWindow.Open raises each to at least
    /// 64.
    /// </summary>
    private readonly Option<int> _width = Whole("--width", "W", 1, 1280, $"window width in pixels (at most {LaunchOptions.MaxWindowSide})");
    private readonly Option<int> _height = Whole("--height", "H", 1, 720, $"window height in pixels (at most {LaunchOptions.MaxWindowSide})");
    private readonly Option<bool> _fullscreen = Flag("--fullscreen", "start full screen (F11 toggles at any time)");
    private readonly Option<int> _scene = Whole("--scene", "N", 0, 0, "start in the scene with build index N (0 garage, 1 city)");
    /// <summary>
    /// Null when the option is absent, which differs from 0 (low): DesktopWindow.Run then falls
    /// back to the stored graphics preset.
    /// </summary>
    private readonly Option<int?> _quality;
    /// <summary>
    /// 0, the default, sets no limit: DesktopWindow.RunFrames then goes on until the window closes.
    /// </summary>
    private readonly Option<int> _frames = Whole("--frames", "N", 0, 0, "run N frames, then exit");
    private readonly Option<string?> _screenshot = Text("--screenshot", "FILE", "with --frames: save a PNG of the window after the last frame");
    private readonly Option<bool> _headless = Flag("--headless", "run the game without a window, 1/60 s per frame (needs --frames)");
    private readonly Option<bool> _hidden = Flag("--hidden", "keep the window hidden (tests and benchmarks)");
    private readonly Option<bool> _autoDrive = Flag("--autodrive", "let the car drive itself");
    private readonly Option<bool> _autoDriveJobs = Flag("--autodrive-jobs", "let the car drive patient jobs by itself, one after another");
    private readonly Option<string?> _driveTo;
    private readonly Option<bool> _reportStartup = Flag("--report-startup", "print the times from process start to the loading screen and the first garage frame");
    private readonly Option<bool> _reportFrames = Flag("--report-frames", "print frame-time figures at exit; runs without a frame cap");
    private readonly Option<bool> _fixedStep = Flag("--fixed-step", "advance the game by 1/60 s every frame, whatever the frame took (benchmarks)");
    private readonly Option<string[]> _press;
    /// <summary>
    /// Nullable without a default, so "not given" stays distinct from 0, which means midnight here
    /// and an empty tank for the fuel below.
    /// </summary>
    private readonly Option<float?> _timeOfDay = Fraction("--time-of-day", "T", upTo: 1f, below: true, "start the city's day at T (0 midnight, 0.25 sunrise, 0.5 noon, 0.75 sunset)", "a fraction of the day from 0 up to (not including) 1");
    private readonly Option<float?> _fuel = Fraction("--fuel", "F", upTo: 1f, below: false, "start each drive in the city with the tank at F (0 empty, 1 full)", "how full the tank is, from 0 (empty) to 1 (full)");
    /// <summary>
    /// This value and the seed below are passed on as the text typed; neither has a check of its
    /// own in this class.
    /// </summary>
    private readonly Option<string?> _traffic = Text("--traffic", "D", "traffic in the city: off, light, normal or busy (default: the settings file's)");
    private readonly Option<string?> _trafficSeed = Text("--traffic-seed", "N", "the seed of the traffic's turns, so a drive can be run again (0: a new one each drive)");

    private CommandLine()
    {
        _profile = Text("--profile", "PATH", "use the profile database at PATH instead of the default", LaunchOptions.ProfilePathProblem);
        _quality = new Option<int?>("--quality")
        {
            Description = "hold the quality level at N (0 low, 1 medium, 2 high)",
            HelpName = "N",
            CustomParser = r => WholeValue(r, "--quality", 0, 0),
        };
        // The value stays one string, commas included; PlaceProblem splits it only to check each
        // stop.
        _driveTo = Text("--drive-to", "PLACE", $"in the city, drive the car to PLACE by itself, then hand the controls back ({string.Join(", ", Velotra.Game.Autodrive.JobAutopilot.Places)}; patient: to the hospital, and once a job is taken there, to its patient; several joined by commas one after another, e.g. dirt,carwash)", PlaceProblem);
        // The tokens of a repeated option arrive together in the order typed, so "--press A
        // --press B" gives [A, B]. A rejected name becomes empty text, but its error makes Read
        // refuse the whole line.
        _press = new Option<string[]>("--press")
        {
            Description = $"press the button named NAME (repeatable: one every {LaunchOptions.PressInterval} frames)",
            HelpName = "NAME",
            CustomParser = r => [.. r.Tokens.Select(t => ValueOf(r, "--press", t.Value) ?? "")],
        };

        // A plain Command, unlike RootCommand, brings no help option of its own, so without this
        // line --help would be unknown.
        _command.Options.Add(new HelpOption());
        // A new option must be listed here as well as declared and copied in Options: one left out
        // is neither recognised nor shown in the help.
        Option[] all =
        [
            _profile, _readOnly, _settings, _width, _height, _fullscreen, _scene, _quality, _frames, _screenshot, _headless, _hidden,
            _autoDrive, _autoDriveJobs, _driveTo, _reportStartup, _reportFrames, _fixedStep, _press, _timeOfDay, _fuel, _traffic, _trafficSeed,
        ];
        foreach (var option in all)
        {
            _command.Options.Add(option);
        }
    }

    /// <summary>The help, as --help prints it.</summary>
    public static string Help()
    {
        // Parsing a real --help yields the library's own help action, which can be adjusted before
        // it runs.
        var result = new CommandLine()._command.Parse(["--help"]);
        if (result.Action is HelpAction help)
        {
            help.MaxWidth = HelpWidth;
        }

        var text = new StringWriter();
        // Output and errors both go into the writer, so nothing reaches the console and the text
        // can be edited below.
        result.Invoke(new InvocationConfiguration { Output = text, Error = text });

        // Values named as the game always named them ("--width W"), the brackets' room kept so the columns line up.
        return ValueName().Replace(text.ToString(), "$1 $2  ");
    }

    /// <summary>
    /// Matches an option followed by one space and a bracketed name, as in "--width &lt;W&gt;".
    /// Only capital letters count as a name: a HelpName with a digit or a small letter would keep
    /// its brackets.
    /// </summary>
    [GeneratedRegex(@"(--[a-z-]+) <([A-Z]+)>")]
    private static partial Regex ValueName();

    /// <summary>The options a command line asks for, or null and what is wrong with it.</summary>
    public static LaunchOptions? Read(IReadOnlyList<string> args, out string? error)
    {
        var line = new CommandLine();
        var result = line._command.Parse(args);
        if (result.Errors.Count > 0)
        {
            // Only the first error is reported, so several mistakes show up one run at a time.
            error = result.Errors[0].Message + " Run velotra --help for the list of options.";
            return null;
        }

        error = null;
        return line.Options(result);
    }

    // Kept whole: one line per option, read side by side with the fields above.
    private LaunchOptions Options(ParseResult r) => new()
    {
        Help = r.Action is HelpAction,
        ProfilePath = r.GetValue(_profile),
        ReadOnly = r.GetValue(_readOnly),
        SettingsPath = r.GetValue(_settings),
        Width = r.GetValue(_width),
        Height = r.GetValue(_height),
        Fullscreen = r.GetValue(_fullscreen),
        Scene = r.GetValue(_scene),
        Quality = r.GetValue(_quality),
        Frames = r.GetValue(_frames),
        ScreenshotPath = r.GetValue(_screenshot),
        Headless = r.GetValue(_headless),
        Hidden = r.GetValue(_hidden),
        AutoDrive = r.GetValue(_autoDrive),
        AutoDriveJobs = r.GetValue(_autoDriveJobs),
        DriveTo = r.GetValue(_driveTo),
        ReportStartup = r.GetValue(_reportStartup),
        ReportFrames = r.GetValue(_reportFrames),
        FixedStep = r.GetValue(_fixedStep),
        Presses = r.GetValue(_press) is { Length: > 0 } presses ? presses : [],
        TimeOfDay = r.GetValue(_timeOfDay),
        Fuel = r.GetValue(_fuel),
        Traffic = r.GetValue(_traffic),
        TrafficSeed = r.GetValue(_trafficSeed),
    };

    private static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <param name="problem">Why a value is unfit, or null when it is fine.</param>
    private static Option<string?> Text(string name, string helpName, string description, Func<string, string?>? problem = null) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ValueOf(r, name, Token(r), problem),
    };

    /// <summary>
    /// The fallback serves twice: as the value when the option is absent, and as a filler when its
    /// text is rejected.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, int min, int fallback, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => WholeValue(r, name, min, fallback),
    };

    /// <summary>
    /// With below set, upTo itself is refused: 1 is no valid time of day, since the day has started
    /// again, while a fuel level of 1 is a full tank.
    /// </summary>
    private static Option<float?> Fraction(string name, string helpName, float upTo, bool below, string description, string what) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            // Null means ValueOf has already recorded the error, so no second one is added.
            if (ValueOf(r, name, Token(r)) is not { } text)
            {
                return null;
            }

            // The range test is negated as a whole so that NaN, which fails every comparison, is
            // rejected too. The invariant culture makes 0.5 read the same under every locale.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && (below ? v < upTo : v <= upTo)))
            {
                r.AddError($"{name} takes {what}, not '{text}'.");
                return null;
            }

            return v;
        },
    };

    private static int WholeValue(ArgumentResult r, string name, int min, int fallback)
    {
        if (ValueOf(r, name, Token(r)) is not { } text)
        {
            return fallback;
        }

        // NumberStyles.None allows digits only, so "+5", "-1" and "1e3" fail, as does a number too
        // large for an int, such as 3000000000.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
        {
            r.AddError($"{name} needs a whole number of at least {min}, not '{text}'.");
            return fallback;
        }

        return n;
    }

    /// <summary>
    /// Takes the last token, or empty text when there is none, so that the parsers need no check
    /// for an empty list.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    // An option's value never starts with "--": that is the next option, and this one was given no value.
    private static string? ValueOf(ArgumentResult r, string name, string text, Func<string, string?>? problem = null)
    {
        // Tested before the option's own check, so a missing value is reported as missing rather
        // than as an unfit path or place.
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{name} needs a value.");
            return null;
        }

        if (problem?.Invoke(text) is { } why)
        {
            r.AddError(why);
            return null;
        }

        return text;
    }

    private static string? PlaceProblem(string place)
    {
        // Stops are looked up exactly as split, without trimming: "dirt, carwash" looks up "
        // carwash" with its space. The first unknown stop ends the check and is the one named in
        // the message.
        foreach (var stop in place.Split(','))
        {
            if (!Velotra.Game.Autodrive.JobAutopilot.Places.Contains(stop))
            {
                return $"--drive-to takes one of {string.Join(", ", Velotra.Game.Autodrive.JobAutopilot.Places)}, or several joined by commas, not '{stop}'.";
            }
        }

        return null;
    }
}
