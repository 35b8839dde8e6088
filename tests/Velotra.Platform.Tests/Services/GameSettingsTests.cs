using System.Globalization;

namespace Velotra.Platform.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-settings-").FullName;

    /// <summary>
    /// The velotra folder does not exist at first, so Load has to create it before it can write the
    /// defaults.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "velotra", "settings.ini");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void First_run_writes_every_default_and_the_next_run_reads_them_back_without_complaint()
    {
        var log = new MemoryLog();
        var first = GameSettings.Load(FilePath, log);
        Assert.True(File.Exists(FilePath));
        Assert.Contains(log.Lines, l => l.Contains("wrote the defaults", StringComparison.Ordinal));

        var again = new MemoryLog();
        var second = GameSettings.Load(FilePath, again);
        // An empty log shows that the written file is complete and that each value in it passes
        // its own validation.
        Assert.Empty(again.Lines);
        Assert.All(second.All, s => Assert.True(s.IsDefault, s.Name));
        Assert.Equal(first.Format(), second.Format());
        Assert.False(second.Screen.FrameCounter);
        Assert.True(second.Screen.PauseOnFocusLoss);
    }

    [Fact]
    public void Every_built_in_text_default_passes_its_own_check()
    {
        // A stored default is taken unchecked at load, so a default the check would refuse must fail here.
        foreach (var s in new GameSettings().All.OfType<TextSetting>())
        {
            Assert.True(s.Problem(s.DefaultText) is null, $"{s.Section}.{s.Name} = {s.DefaultText}: {s.Problem(s.DefaultText)}");
        }
    }

    [Fact]
    public void Saved_values_come_back_in_the_invariant_culture_whatever_the_players_locale()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A locale that writes 0,25 (built by hand: the tests may run without culture data).
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Both separators are swapped so that a leak shows in either direction: writing would
            // give 0,25, and reading 0.25 with the dot as group separator can give 25.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            var settings = GameSettings.Load(FilePath, new MemoryLog());
            settings.Audio.Master = 0.25f;
            settings.Audio.Mute = true;
            settings.Screen.Width = 1600;
            settings.Keys.Throttle.Value = Key.Up;
            // The address holds an equals sign of its own, so a line may be split only at the
            // first one.
            settings.Links.YouTube = "https://video.example.org/channel?id=7";
            Assert.True(settings.TrySave(new MemoryLog()));
            Assert.Contains("Master = 0.25", File.ReadAllText(FilePath), StringComparison.Ordinal);

            var back = GameSettings.Load(FilePath, new MemoryLog());
            Assert.Equal(0.25f, back.Audio.Master);
            Assert.True(back.Audio.Mute);
            Assert.Equal(1600, back.Screen.Width);
            Assert.Equal(Key.Up, back.Keys.Throttle.Value);
            Assert.Equal("https://video.example.org/channel?id=7", back.Links.YouTube);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("Audio", "Master", "1.5", "outside")]
    [InlineData("Audio", "Effects", "loud", "not a number")]
    [InlineData("Audio", "Engine", "NaN", "not a number")]
    [InlineData("Audio", "Mute", "maybe", "not true or false")]
    [InlineData("Screen", "Width", "99999", "outside")]
    [InlineData("Screen", "Height", "12.5", "not a whole number")]
    [InlineData("Screen", "UiScale", "1.75", "outside 0.75 to 1.5")]
    [InlineData("Screen", "UiScale", "0.5", "outside 0.75 to 1.5")]
    [InlineData("Screen", "Palette", "Purple", "not Standard or ColorBlind")]
    [InlineData("Screen", "Palette", "1", "not Standard or ColorBlind")]
    [InlineData("Pad", "Handbrake", "Trigger", "not a gamepad button name")]
    [InlineData("Keys", "Throttle", "Warp", "not a key name")]
    [InlineData("Keys", "Brake", "3", "not a key name")]
    [InlineData("Ads", "GameId", "id; rm -rf /", "not made of")]
    [InlineData("Links", "Facebook", "javascript:alert(1)", "not an absolute http")]
    [InlineData("Links", "PrivacyPolicy", "file:///etc/passwd", "not an absolute http")]
    [InlineData("Traffic", "Density", "gridlock", "not one of off, light, normal and busy")]
    [InlineData("Traffic", "Seed", "-3", "outside")]
    [InlineData("Traffic", "Seed", "99999999999", "not a whole number")]
    public void A_bad_value_falls_back_to_its_default_with_a_log_line_naming_it_and_the_rest_still_loads(string section, string name, string value, string why)
    {
        // This first load only writes the defaults file, which then serves as the template to
        // edit.
        GameSettings.Load(FilePath, new MemoryLog());
        // Master is lowered to 0.5 as a marker that the rest of the file is still read. The bad
        // line then goes in directly under its section header.
        var text = File.ReadAllText(FilePath)
            .Replace("Master = 1\n", "Master = 0.5\n", StringComparison.Ordinal)
            .Replace($"[{section}]\n", $"[{section}]\n{name} = {value}\n", StringComparison.Ordinal);
        // Removes the valid line for the same name. In the Master row, "Master = 1.5" is inserted
        // and the later "Master = 0.5" is dropped.
        text = RemoveFirst(text, $"{name} = ", after: $"{name} = {value}\n");
        File.WriteAllText(FilePath, text);

        var log = new MemoryLog();
        var settings = GameSettings.Load(FilePath, log);

        var setting = settings.Find(section, name)!;
        Assert.True(setting.IsDefault);
        // Exactly one line: the bad value is reported once, and nothing else in the file causes a
        // complaint.
        var line = Assert.Single(log.Lines);
        Assert.Contains($"{section}.{name}", line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        // In the Master row the 0.5 marker itself was removed, so there is nothing to check.
        if (name != "Master")
        {
            Assert.Equal(0.5f, settings.Audio.Master);
        }
    }

    [Theory]
    [InlineData("busy", "12", "busy", 12, 0)]
    [InlineData("LIGHT", null, "light", 0, 0)]
    [InlineData("jammed", "7", "normal", 7, 1)]
    [InlineData(null, "-1", "normal", 0, 1)]
    [InlineData("off", "seven", "off", 0, 1)]
    public void The_command_lines_traffic_and_seed_win_for_the_run_and_a_bad_one_is_named_and_defaulted(string? density, string? seed, string wantDensity, int wantSeed, int logLines)
    {
        var settings = new GameSettings();
        var log = new MemoryLog();
        settings.Traffic.FromCommandLine(density, seed, log);

        // For this run only: nothing waits to be written into the file.
        Assert.False(settings.SavePending);
        Assert.Equal(wantDensity, settings.Traffic.Density);
        Assert.Equal(wantSeed, settings.Traffic.Seed);
        Assert.Equal(logLines, log.Lines.Count);
        if (logLines > 0)
        {
            Assert.Contains(density is "jammed" ? "--traffic 'jammed'" : "--traffic-seed", log.Lines[0], StringComparison.Ordinal);
            Assert.Contains("default", log.Lines[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Missing_values_unknown_names_and_garbage_lines_never_stop_the_game()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "\0\u00ff garbage\n[Audio\nEffects = 0.3\n[Audio]\nEffects = 0.3\nColour = blue\n");
        var log = new MemoryLog();

        var settings = GameSettings.Load(FilePath, log);

        Assert.Equal(0.3f, settings.Audio.Effects);
        Assert.Equal(1f, settings.Audio.Master);
        Assert.Contains(log.Lines, l => l.Contains("Audio.Master is missing", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("Links.YouTube is missing", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("line 1", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Colour", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_path_that_cannot_be_read_or_written_gives_the_defaults_and_a_log_line()
    {
        // A directory standing at the file's path makes both reading and writing fail, without
        // depending on file permissions.
        Directory.CreateDirectory(FilePath);
        var log = new MemoryLog();

        var settings = GameSettings.Load(FilePath, log);

        Assert.All(settings.All, s => Assert.True(s.IsDefault, s.Name));
        Assert.NotEmpty(log.Lines);
        Assert.False(settings.TrySave(log));
    }

    [Theory]
    [InlineData("empty name")]
    [InlineData("root")]
    [InlineData("device")]
    [InlineData("link to a device")]
    [InlineData("fifo")]
    [InlineData("huge file")]
    [InlineData("link loop")]
    public async Task Only_a_regular_file_of_sane_size_is_read_and_anything_else_gives_the_defaults_at_once(string what)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string path = what switch
        {
            "empty name" => "",
            "root" => "/",
            "device" => "/dev/zero",
            _ => FilePath,
        };
        switch (what)
        {
            case "link to a device":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "huge file":
                // Sparse: three gigabytes on paper, nothing on the disk.
                using (var huge = new FileStream(FilePath, FileMode.CreateNew))
                {
                    huge.SetLength(3L << 30);
                }

                break;
            case "link loop":
                File.CreateSymbolicLink(FilePath, FilePath + ".2");
                File.CreateSymbolicLink(FilePath + ".2", FilePath);
                break;
        }

        var log = new MemoryLog();
        // A FIFO would block the open for ever: the load runs aside and must come back.
        var settings = await Task.Run(() => GameSettings.Load(path, log)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.All(settings.All, s => Assert.True(s.IsDefault, s.Name));
        var line = Assert.Single(log.Lines);
        Assert.Contains("using the defaults", line, StringComparison.Ordinal);
        if (path.Length > 0)
        {
            Assert.Contains(Path.GetFullPath(path), line, StringComparison.Ordinal);
        }

        // What was not read is not written over either.
        var before = Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!).Order().ToArray();
        Assert.False(settings.TrySave(log));
        Assert.Equal(before, Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!).Order().ToArray());
        if (what == "link to a device")
        {
            Assert.Equal("/dev/zero", new FileInfo(FilePath).LinkTarget);
        }
    }

    [Fact]
    public void A_failed_save_leaves_nothing_beside_the_file()
    {
        var settings = GameSettings.Load(FilePath, new MemoryLog());
        File.Delete(FilePath);
        // A folder has taken the file's place: the new text is written beside it, but cannot replace it.
        Directory.CreateDirectory(FilePath);
        var log = new MemoryLog();

        Assert.False(settings.TrySave(log));

        Assert.Contains(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void Values_set_in_code_stay_in_range()
    {
        var settings = new GameSettings();
        // Numbers are brought into range without an exception: 3 becomes 1, a width of 1 becomes
        // 320, and NaN leaves 1. A link has no nearest valid value, so setting a bad one throws.
        settings.Audio.Master = 3f;
        settings.Audio.Engine = float.NaN;
        settings.Screen.Width = 1;
        Assert.Equal(1f, settings.Audio.Master);
        Assert.Equal(1f, settings.Audio.Engine);
        Assert.Equal(320, settings.Screen.Width);
        Assert.Throws<ArgumentException>(() => settings.Links.Facebook = "ftp://example.com");
    }

    [Fact]
    public void The_config_folder_follows_XDG_CONFIG_HOME_only_when_it_is_absolute()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "velotra", "settings.ini"), GameSettings.DefaultPath());
            // A relative value is ignored, and the path falls back to one under .config.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/config");
            Assert.EndsWith(Path.Combine(".config", "velotra", "settings.ini"), GameSettings.DefaultPath(), StringComparison.Ordinal);
        }
        finally
        {
            // The variable belongs to the whole process, so it is restored for other tests. A null
            // value removes it again.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    /// <summary>Drops the first "name = ..." line after the one just inserted, so the name appears once.</summary>
    private static string RemoveFirst(string text, string prefix, string after)
    {
        int start = text.IndexOf(after, StringComparison.Ordinal) + after.Length;
        // Starts on the newline that ends the inserted line, so a match directly below it is found
        // too. A search from start would miss that one.
        int at = text.IndexOf("\n" + prefix, start - 1, StringComparison.Ordinal);
        if (at < 0)
        {
            return text;
        }

        int end = text.IndexOf('\n', at + 1);
        // Keeps the newline before the dropped line and cuts through the one after it, so the
        // dropped line must end in a newline.
        return text[..(at + 1)] + text[(end + 1)..];
    }
}
