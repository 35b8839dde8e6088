/*
 * Starts the game's launcher with chosen arguments and checks its exit code, what it writes to the
 * output and error writers, and which files it leaves behind. Most tests go through Run, which
 * calls Program.Run inside the test process; one starts the built executable as a child process,
 * because it needs environment variables of its own, and one asks DisplayCheck directly. xUnit
 * builds a new instance of the class for each test case, so the temporary folder is not shared
 * between cases. Tests that start a game on a profile pass paths inside that folder, which Dispose
 * deletes afterwards.
 */
using Velotra.Desktop;
using Velotra.Game;
using Velotra.Game.Assets;
using Velotra.Game.Garage;
using Velotra.Game.Levels;
using Velotra.Game.Profile;
using Velotra.Game.Scenes;
using Velotra.Game.Scenes.City;
using Velotra.Game.Screen;
using Velotra.Game.Tuning;

namespace Velotra.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-desktop-").FullName;

    /// <summary>
    /// Recursive, because the tests leave profile and settings files in the folder and a plain
    /// delete throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Runs_whole_frames_of_a_scene_headless_and_saves_the_profile(int scene)
    {
        var profile = Path.Combine(_dir, "profile.db");
        var (code, _, errors) = Run("--headless", "--frames", "120", "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"));

        // The captured error text is the assertion's message, so a failed run shows what the game
        // complained of.
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(profile));
    }

    [Fact]
    public void Unknown_option_exits_2_and_says_which()
    {
        var (code, _, errors) = Run("--warp-speed");
        Assert.Equal(2, code);
        Assert.Contains("--warp-speed", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Scenes 0 and 1 run in the test above, so 2 is the first index past them and 7 lies well
    /// beyond.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("7")]
    public void A_scene_outside_the_build_list_exits_2_before_any_file_is_written(string scene)
    {
        var (code, _, errors) = Run("--headless", "--frames", "1", "--scene", scene, "--profile", Path.Combine(_dir, "p.db"), "--settings", Path.Combine(_dir, "settings.ini"));
        Assert.Equal(2, code);
        Assert.Contains($"no scene {scene}", errors, StringComparison.Ordinal);
        // An empty folder shows that the scene was refused before the profile or the settings were
        // created.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// With no files given the game has to work out a folder from HOME, and fails with 1; with both
    /// paths given it has no need of one and ends with 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public async Task A_HOME_that_does_not_exist_is_named_and_with_both_files_given_the_game_runs(bool filesGiven, int exitCode)
    {
        var home = Path.Combine(_dir, "no-such-home");
        var info = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "velotra"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["HOME"] = home;
        // Both variables can name a data or settings folder without HOME, so a value inherited
        // from the machine would hide the case under test.
        info.Environment.Remove("XDG_DATA_HOME");
        info.Environment.Remove("XDG_CONFIG_HOME");
        foreach (var a in filesGiven ? ["--headless", "--frames", "3", "--profile", Path.Combine(_dir, "p.db"), "--settings", Path.Combine(_dir, "settings.ini")] : new[] { "--headless", "--frames", "3" })
        {
            info.ArgumentList.Add(a);
        }

        using var game = System.Diagnostics.Process.Start(info)!;
        // Standard output is drained while standard error is awaited; read one after the other, a
        // child that filled the second pipe would block and not end.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = await game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the game did not end");

        Assert.True(exitCode == game.ExitCode, errors + await output);
        if (!filesGiven)
        {
            Assert.Contains($"HOME names {home}, a folder that does not exist", errors, StringComparison.Ordinal);
        }

        // Nothing makes up a home folder.
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_exits_1_unless_it_runs_read_only()
    {
        var profile = Path.Combine(_dir, "profile.db");
        // The store stays open until the block ends, which is what makes the profile in use for
        // both runs below.
        using (var first = Velotra.Platform.ProfileStore.Open(profile, new Velotra.Platform.MemoryLog()))
        {
            first.WriteInt("Cash", 400);
            Assert.True(first.Flush());

            var (code, _, errors) = Run("--headless", "--frames", "5", "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"));
            Assert.Equal(1, code);
            Assert.StartsWith("velotra: ", errors, StringComparison.Ordinal);
            Assert.Contains("in use", errors, StringComparison.Ordinal);
            Assert.Contains("--read-only", errors, StringComparison.Ordinal);

            (code, _, errors) = Run("--headless", "--frames", "5", "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"), "--read-only");
            Assert.True(code == 0, errors);
            Assert.Equal(400, first.ReadInt("Cash"));
        }

        // Opened again after the first store is closed, so the 400 comes from the file and shows
        // that the read-only run did not disturb it.
        using var again = Velotra.Platform.ProfileStore.Open(profile, new Velotra.Platform.MemoryLog());
        Assert.Equal(400, again.ReadInt("Cash"));
    }

    [Theory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(null, "wayland-0", "needs an X server")]
    [InlineData(":7777", null, "':7777'")]
    public void A_display_that_cannot_open_a_window_is_named_before_the_window_tries(string? display, string? wayland, string said)
    {
        // The lookup is passed in as a function, so the cases neither depend on the machine's real
        // display variables nor change them.
        var problem = DisplayCheck.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });

        Assert.NotNull(problem);
        Assert.Contains(said, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal(LaunchOptions.Usage, output);
    }

    /// <summary>
    /// Gives each call its own writers, so a test that runs the game twice reads the second run's
    /// errors without the first's.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
