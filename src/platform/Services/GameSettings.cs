using System.Text;

namespace Velotra.Platform;

/// <summary>
/// The player's settings, kept in a small text file in the config folder (see <see cref="DefaultPath"/>):
/// one "[Section]" line per section and "Name = value" lines, numbers in the invariant culture. A missing
/// file is written with the defaults; a value that is missing, malformed or out of range falls back to its
/// default with a log line naming it, and unknown names are ignored. Nothing here ever stops the game.
/// </summary>
public sealed class GameSettings
{
    private readonly List<Setting> _all = [];

    // Why the file at the path is neither read nor written, when it is not a settings file at all.
    private string? _refused;

    public GameSettings()
    {
        Audio = new AudioSettings(this);
        Screen = new ScreenSettings(this);
        Graphics = new GraphicsSettings(this);
        Keys = new KeySettings(this);
        Pad = new PadSettings(this);
        Ads = new AdSettings(this);
        Links = new LinkSettings(this);
        Traffic = new TrafficSettings(this);
    }

    public AudioSettings Audio { get; }

    public ScreenSettings Screen { get; }

    public GraphicsSettings Graphics { get; }

    public KeySettings Keys { get; }

    public PadSettings Pad { get; }

    public AdSettings Ads { get; }

    public LinkSettings Links { get; }

    public TrafficSettings Traffic { get; }

    /// <summary>Every setting, in the order of the file.</summary>
    public IReadOnlyList<Setting> All => _all;

    /// <summary>The file that <see cref="Save"/> writes, or null for settings kept in memory (tests, benches).</summary>
    public string? FilePath { get; private set; }

    /// <summary>settings.ini in the player's config folder (<see cref="UserFolders.Config"/>): $XDG_CONFIG_HOME/velotra, else ~/.config/velotra; %APPDATA%\Velotra on Windows. "" when no home folder is known.</summary>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string DefaultPath(Func<string, string?> environment, bool windows)
    {
        try
        {
            return ProfileStore.JoinFor(windows, UserFolders.Config(environment, windows), "settings.ini");
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>, or writes it with the defaults when there is none.
    /// Never throws for a bad or unreadable file: what cannot be used keeps its default, and the log says so.
    /// </summary>
    public static GameSettings Load(string path, Log log)
    {
        var settings = new GameSettings();
        string fullPath;
        try
        {
            fullPath = path.Trim().Length == 0 ? throw new ArgumentException("an empty name") : Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            settings._refused = $"'{Printable(path)}' is not a file name ({e.Message})";
            log.Write($"settings: {settings._refused}; using the defaults, and changes last until the game closes");
            return settings;
        }

        // Only a regular file of a sane size is read: a FIFO would block the start for ever, a device or a
        // huge file would fill the memory. What is not read is not written over either.
        var facts = FileFacts.Of(fullPath);
        string? problem = facts.Kind switch
        {
            FileKind.Folder => "a folder",
            FileKind.Special => "not a regular file (a device, a FIFO or a socket)",
            FileKind.Unresolvable => "not reachable (a loop of symbolic links, or a folder on the way that cannot be searched)",
            FileKind.Regular when facts.Size > MaxFileBytes => $"{facts.Size} bytes, far more than a settings file holds",
            _ when Path.GetDirectoryName(fullPath) is null || Path.EndsInDirectorySeparator(path) => "a folder",
            _ => null,
        };
        settings.FilePath = fullPath;
        if (problem is not null)
        {
            settings._refused = $"{fullPath} is {problem}";
            log.Write($"settings: {settings._refused}; using the defaults, and changes last until the game closes");
            return settings;
        }

        string text;
        try
        {
            if (facts.Kind == FileKind.Missing)
            {
                if (settings.TrySave(log))
                {
                    log.Write($"settings: wrote the defaults to {settings.FilePath}");
                }

                return settings;
            }

            text = ReadCapped(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: cannot read {settings.FilePath} ({e.Message}); using the defaults");
            return settings;
        }

        settings.Parse(text, log);
        return settings;
    }

    /// <summary>The largest settings file that is read; a real one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    // The file may have grown or changed kind since it was looked at: read no more than the cap either way.
    private static string ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxFileBytes + 1];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read > MaxFileBytes)
        {
            throw new IOException($"it grew past {MaxFileBytes} bytes while being read");
        }

        using var reader = new StreamReader(new MemoryStream(buffer, 0, read), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Takes the values of a settings text; see the class summary for what is done with faults.</summary>
    public void Parse(string text, Log log)
    {
        var seen = new HashSet<Setting>();
        string? section = null;
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';')
            {
                continue;
            }

            if (line[0] == '[')
            {
                section = line.EndsWith(']') ? line[1..^1].Trim() : null;
                if (section is null)
                {
                    log.Write($"settings: line {lineNumber} is not a [Section] line; ignored");
                }

                continue;
            }

            int eq = line.IndexOf('=');
            if (eq <= 0 || section is null)
            {
                log.Write($"settings: line {lineNumber} is not a 'Name = value' line under a [Section]; ignored");
                continue;
            }

            string name = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            var setting = Find(section, name);
            if (setting is null)
            {
                continue;
            }

            seen.Add(setting);
            if (!setting.TryLoad(value, out var why))
            {
                setting.Reset();
                log.Write($"settings: {setting.Section}.{setting.Name} = '{Printable(value)}' is {why}; using the default {setting.DefaultText}");
            }
        }

        foreach (var setting in _all)
        {
            if (!seen.Contains(setting))
            {
                setting.Reset();
                log.Write($"settings: {setting.Section}.{setting.Name} is missing; using the default {setting.DefaultText}");
            }
        }
    }

    public Setting? Find(string section, string name)
    {
        foreach (var s in _all)
        {
            if (string.Equals(s.Section, section, StringComparison.OrdinalIgnoreCase) && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The whole file as <see cref="Save"/> writes it.</summary>
    public string Format()
    {
        var b = new StringBuilder();
        b.Append("# Velotra settings. A line that is removed or cannot be read gets its default back.\n");
        string? section = null;
        foreach (var s in _all)
        {
            if (s.Section != section)
            {
                section = s.Section;
                b.Append('\n').Append('[').Append(section).Append("]\n");
            }

            b.Append(s.Name).Append(" = ").Append(s.Text).Append('\n');
        }

        return b.ToString();
    }

    /// <summary>Writes every value to <see cref="FilePath"/> (nothing for settings in memory); false, with a log line, when it cannot.</summary>
    public bool TrySave(Log log)
    {
        if (_refused is not null)
        {
            log.Write($"settings: not saved, {_refused}; changes last until the game closes");
            return false;
        }

        if (FilePath is null)
        {
            return true;
        }

        // Written next to the file and moved over it, so a crash mid-write never leaves half a file.
        string temp = FilePath + ".new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllText(temp, Format());
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteLeftover(temp);
            log.Write($"settings: cannot write {FilePath} ({e.Message}); changes last until the game closes");
            return false;
        }
    }

    private static void DeleteLeftover(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be written where it was to be deleted from either.
        }
    }

    internal T Add<T>(T setting)
        where T : Setting
    {
        setting.Attach(this);
        _all.Add(setting);
        return setting;
    }

    /// <summary>How long after the last change the file is saved: a slider's drag is one save, not a hundred.</summary>
    public const double SaveDelay = 0.5;

    // Changes made in code, the count when the host last saw it grow and when, and the count last saved.
    private int _changes;
    private int _seen;
    private double _lastChangeAt;
    private int _saved;

    /// <summary>Whether a change waits to be saved.</summary>
    public bool SavePending => _changes != _saved;

    internal void MarkChanged() => _changes++;

    /// <summary>
    /// Once a frame, with the host's unscaled clock (it runs on while the game is paused behind the options):
    /// saves the file once no change has come for <see cref="SaveDelay"/> seconds.
    /// </summary>
    public void SaveWhenSettled(double now, Log log)
    {
        if (!SavePending)
        {
            return;
        }

        if (_changes != _seen)
        {
            _seen = _changes;
            _lastChangeAt = now;
            return;
        }

        if (now - _lastChangeAt >= SaveDelay)
        {
            SaveNow(log);
        }
    }

    /// <summary>Saves a change not saved yet, at once (the game closes); a failure is logged once per change.</summary>
    public void SaveNow(Log log)
    {
        if (SavePending)
        {
            _saved = _seen = _changes;
            TrySave(log);
        }
    }

    private static string Printable(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, 80));
        foreach (char c in text.Length > 80 ? text[..80] : text)
        {
            b.Append(char.IsControl(c) ? '?' : c);
        }

        return b.ToString();
    }
}

public sealed class AudioSettings
{
    private readonly FloatSetting _master;
    private readonly FloatSetting _effects;
    private readonly FloatSetting _engine;
    private readonly BoolSetting _mute;

    internal AudioSettings(GameSettings s)
    {
        _master = s.Add(new FloatSetting("Audio", "Master", 1f, 0f, 1f));
        _effects = s.Add(new FloatSetting("Audio", "Effects", 1f, 0f, 1f));
        _engine = s.Add(new FloatSetting("Audio", "Engine", 1f, 0f, 1f));
        _mute = s.Add(new BoolSetting("Audio", "Mute", false));
    }

    /// <summary>0 to 1, applied to every sound.</summary>
    public float Master { get => _master.Value; set => _master.Value = value; }

    /// <summary>0 to 1: crashes, horns, sirens, the interface.</summary>
    public float Effects { get => _effects.Value; set => _effects.Value = value; }

    /// <summary>0 to 1: the cars' engines.</summary>
    public float Engine { get => _engine.Value; set => _engine.Value = value; }

    public bool Mute { get => _mute.Value; set => _mute.Value = value; }
}

public sealed class ScreenSettings
{
    private readonly BoolSetting _frameCounter;
    private readonly BoolSetting _pauseOnFocusLoss;
    private readonly IntSetting _width;
    private readonly IntSetting _height;
    private readonly BoolSetting _fullscreen;
    private readonly FloatSetting _uiScale;
    private readonly TextSetting _palette;

    internal ScreenSettings(GameSettings s)
    {
        _frameCounter = s.Add(new BoolSetting("Screen", "FrameCounter", false));
        _pauseOnFocusLoss = s.Add(new BoolSetting("Screen", "PauseOnFocusLoss", true));
        _width = s.Add(new IntSetting("Screen", "Width", 1280, 320, 7680));
        _height = s.Add(new IntSetting("Screen", "Height", 720, 240, 4320));
        _fullscreen = s.Add(new BoolSetting("Screen", "Fullscreen", false));
        _uiScale = s.Add(new FloatSetting("Screen", "UiScale", 1f, MinUiScale, MaxUiScale));
        _palette = s.Add(new TextSetting("Screen", "Palette", nameof(HudPalette.Standard), CheckPalette));
    }

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

    /// <summary>How large the interface is drawn, 0.75 to 1.5 of its size for the window.</summary>
    public float UiScale { get => _uiScale.Value; set => _uiScale.Value = value; }

    /// <summary>The colours of the screen's signals: the standard ones, or ones told apart without red and green.</summary>
    public HudPalette Palette
    {
        get => Enum.Parse<HudPalette>(_palette.Value, ignoreCase: true);
        set => _palette.Value = value.ToString();
    }

    private static string? CheckPalette(string name) =>
        Enum.TryParse<HudPalette>(name, ignoreCase: true, out var p) && Enum.IsDefined(p) && !int.TryParse(name, out _) ? null : "not Standard or ColorBlind";

    public bool FrameCounter { get => _frameCounter.Value; set => _frameCounter.Value = value; }

    public bool PauseOnFocusLoss { get => _pauseOnFocusLoss.Value; set => _pauseOnFocusLoss.Value = value; }

    /// <summary>Window width in pixels when not full screen.</summary>
    public int Width { get => _width.Value; set => _width.Value = value; }

    public int Height { get => _height.Value; set => _height.Value = value; }

    public bool Fullscreen { get => _fullscreen.Value; set => _fullscreen.Value = value; }
}

/// <summary>What the city's look keeps beside the graphics preset (which the profile keeps): the length of its day.</summary>
public sealed class GraphicsSettings
{
    public const int DefaultDayLength = 120;
    public const int ShortestDay = 120;
    public const int LongestDay = 20 * 60;

    /// <summary>The word that holds the sun at noon instead of a length in seconds.</summary>
    public const string Noon = "noon";

    private readonly TextSetting _dayLength;
    private readonly BoolSetting _ghost;

    internal GraphicsSettings(GameSettings s)
    {
        _dayLength = s.Add(new TextSetting("Graphics", "DayLength", DefaultDayLength.ToString(System.Globalization.CultureInfo.InvariantCulture), CheckDayLength));
        _ghost = s.Add(new BoolSetting("Graphics", "Ghost", true));
    }

    /// <summary>Whether the ghost car drives the best kept run of the level beside the player.</summary>
    public bool Ghost { get => _ghost.Value; set => _ghost.Value = value; }

    /// <summary>Seconds of game time in one day, or 0 while the sun is held at noon; set values are clamped into range.</summary>
    public int DayLengthSeconds
    {
        get => string.Equals(_dayLength.Value, Noon, StringComparison.OrdinalIgnoreCase) ? 0 : int.Parse(_dayLength.Value, System.Globalization.CultureInfo.InvariantCulture);
        set => _dayLength.Value = value <= 0 ? Noon : Math.Clamp(value, ShortestDay, LongestDay).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool HoldsNoon => DayLengthSeconds == 0;

    private static string? CheckDayLength(string text)
    {
        if (string.Equals(text, Noon, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seconds) && seconds is >= ShortestDay and <= LongestDay
            ? null
            : $"not {ShortestDay} to {LongestDay} seconds or '{Noon}'";
    }
}

/// <summary>Keyboard bindings by action. A new action is one more line here.</summary>
public sealed class KeySettings
{
    internal KeySettings(GameSettings s)
    {
        Throttle = s.Add(new KeySetting("Keys", "Throttle", Key.W));
        Brake = s.Add(new KeySetting("Keys", "Brake", Key.S));
        SteerLeft = s.Add(new KeySetting("Keys", "SteerLeft", Key.A));
        SteerRight = s.Add(new KeySetting("Keys", "SteerRight", Key.D));
        Handbrake = s.Add(new KeySetting("Keys", "Handbrake", Key.Space));
        Camera = s.Add(new KeySetting("Keys", "Camera", Key.C));
        Reset = s.Add(new KeySetting("Keys", "Reset", Key.R));
        EnterExit = s.Add(new KeySetting("Keys", "EnterExit", Key.E));
        Options = s.Add(new KeySetting("Keys", "Options", Key.Escape));
        ControlsHelp = s.Add(new KeySetting("Keys", "ControlsHelp", Key.F1));
        FrameCounter = s.Add(new KeySetting("Keys", "FrameCounter", Key.F3));
        PhotoMode = s.Add(new KeySetting("Keys", "PhotoMode", Key.P));
        Fullscreen = s.Add(new KeySetting("Keys", "Fullscreen", Key.F11));
        Screenshot = s.Add(new KeySetting("Keys", "Screenshot", Key.F12));
    }

    public KeySetting Throttle { get; }

    public KeySetting Brake { get; }

    public KeySetting SteerLeft { get; }

    public KeySetting SteerRight { get; }

    public KeySetting Handbrake { get; }

    public KeySetting Camera { get; }

    public KeySetting Reset { get; }

    public KeySetting EnterExit { get; }

    public KeySetting Options { get; }

    public KeySetting ControlsHelp { get; }

    public KeySetting FrameCounter { get; }

    public KeySetting PhotoMode { get; }

    public KeySetting Fullscreen { get; }

    public KeySetting Screenshot { get; }

    /// <summary>Counts the changes made while the game runs, so a hint that names a key knows when to read it again.</summary>
    public int Revision { get; private set; }

    public void Changed() => Revision++;
}

/// <summary>Gamepad buttons by action, for the actions a player may move; the sticks, triggers and the rest stay fixed.</summary>
public sealed class PadSettings
{
    internal PadSettings(GameSettings s)
    {
        Handbrake = s.Add(new PadSetting("Pad", "Handbrake", PadButton.South));
        Camera = s.Add(new PadSetting("Pad", "Camera", PadButton.Back));
        Reset = s.Add(new PadSetting("Pad", "Reset", PadButton.West));
        EnterExit = s.Add(new PadSetting("Pad", "EnterExit", PadButton.North));
        PhotoMode = s.Add(new PadSetting("Pad", "PhotoMode", PadButton.RightStick));
    }

    public PadSetting Handbrake { get; }

    public PadSetting Camera { get; }

    public PadSetting Reset { get; }

    public PadSetting EnterExit { get; }

    public PadSetting PhotoMode { get; }
}

/// <summary>The rewarded-video service: the game's identifier with it, its test flag, and a switch that makes every load fail.</summary>
public sealed class AdSettings
{
    private readonly TextSetting _gameId;
    private readonly BoolSetting _testMode;
    private readonly BoolSetting _failLoads;

    internal AdSettings(GameSettings s)
    {
        _gameId = s.Add(new TextSetting("Ads", "GameId", "velotra-local", CheckGameId));
        _testMode = s.Add(new BoolSetting("Ads", "TestMode", false));
        _failLoads = s.Add(new BoolSetting("Ads", "FailLoads", false));
    }

    public string GameId { get => _gameId.Value; set => _gameId.Value = value; }

    public bool TestMode { get => _testMode.Value; set => _testMode.Value = value; }

    /// <summary>Every load fails (to try the failure path of the rewarded videos).</summary>
    public bool FailLoads { get => _failLoads.Value; set => _failLoads.Value = value; }

    private static string? CheckGameId(string id)
    {
        if (id.Length is 0 or > 64)
        {
            return "not 1 to 64 characters long";
        }

        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_' and not '.')
            {
                return "not made of letters, digits, '-', '_' and '.'";
            }
        }

        return null;
    }
}

/// <summary>The five outside pages the garage's About panel opens. Each must be an absolute http or https address.</summary>
public sealed class LinkSettings
{
    private readonly TextSetting _privacyPolicy;
    private readonly TextSetting _moreGames;
    private readonly TextSetting _facebook;
    private readonly TextSetting _instagram;
    private readonly TextSetting _youTube;

    internal LinkSettings(GameSettings s)
    {
        _privacyPolicy = s.Add(new TextSetting("Links", "PrivacyPolicy", "https://www.example.com/velotra/privacy", WebAddress.Check));
        _moreGames = s.Add(new TextSetting("Links", "MoreGames", "https://www.example.com/velotra/games", WebAddress.Check));
        _facebook = s.Add(new TextSetting("Links", "Facebook", "https://www.example.com/velotra/facebook", WebAddress.Check));
        _instagram = s.Add(new TextSetting("Links", "Instagram", "https://www.example.com/velotra/instagram", WebAddress.Check));
        _youTube = s.Add(new TextSetting("Links", "YouTube", "https://www.example.com/velotra/youtube", WebAddress.Check));
    }

    public string PrivacyPolicy { get => _privacyPolicy.Value; set => _privacyPolicy.Value = value; }

    public string MoreGames { get => _moreGames.Value; set => _moreGames.Value = value; }

    public string Facebook { get => _facebook.Value; set => _facebook.Value = value; }

    public string Instagram { get => _instagram.Value; set => _instagram.Value = value; }

    public string YouTube { get => _youTube.Value; set => _youTube.Value = value; }
}

/// <summary>How busy the city's streets are, and the seed of the traffic's choices (0: a new one each load).</summary>
public sealed class TrafficSettings
{
    /// <summary>The densities, quietest first, as the file and the command line spell them.</summary>
    public static readonly IReadOnlyList<string> Densities = ["off", "light", "normal", "busy"];

    private readonly TextSetting _density;
    private readonly IntSetting _seed;

    internal TrafficSettings(GameSettings s)
    {
        _density = s.Add(new TextSetting("Traffic", "Density", "normal", CheckDensity));
        _seed = s.Add(new IntSetting("Traffic", "Seed", 0, 0, int.MaxValue));
    }

    /// <summary>"off", "light", "normal" or "busy".</summary>
    public string Density { get => _density.Value; set => _density.Value = value; }

    /// <summary>0 to 3, off to busy.</summary>
    public int DensityLevel
    {
        get
        {
            for (int i = 0; i < Densities.Count; i++)
            {
                if (string.Equals(Densities[i], _density.Value, StringComparison.OrdinalIgnoreCase))
                {
                    return i;
                }
            }

            return 2;
        }

        set => _density.Value = Densities[Math.Clamp(value, 0, Densities.Count - 1)];
    }

    public int Seed { get => _seed.Value; set => _seed.Value = value; }

    /// <summary>
    /// Takes the command line's density and seed for this run (null: not given), without marking the file
    /// changed. A value that cannot be used is named in a log line and the default is used instead: a typo
    /// never stops the game.
    /// </summary>
    public void FromCommandLine(string? density, string? seed, Log log)
    {
        if (density is not null)
        {
            if (CheckDensity(density) is { } why)
            {
                _density.Reset();
                log.Write($"--traffic '{density}' is {why}; using the default {_density.Default}");
            }
            else
            {
                // Loaded rather than set: a value for this run is not one to write into the file.
                _density.TryLoad(density.ToLowerInvariant(), out _);
            }
        }

        if (seed is not null)
        {
            if (!_seed.TryLoad(seed, out var why))
            {
                _seed.Reset();
                log.Write($"--traffic-seed '{seed}' is {why}; using the default {_seed.Default} (a new seed each drive)");
            }
        }
    }

    private static string? CheckDensity(string value)
    {
        foreach (var d in Densities)
        {
            if (string.Equals(d, value, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
        }

        return "not one of off, light, normal and busy";
    }
}
