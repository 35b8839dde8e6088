/*
 * Runs the desktop program in process and checks its exit codes, its messages and what it leaves
 * in the profile. Run passes string writers in place of the console and returns the code with both
 * texts. Profiles and settings go into a temporary folder, which xUnit's new class instance per
 * test case makes fresh each time and Dispose deletes. The display check is tested apart from the
 * program, with a made-up environment.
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

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Runs_whole_frames_of_a_scene_headless_and_saves_the_profile(int scene)
    {
        var profile = Path.Combine(_dir, "profile.db");
        // The settings path points into the temporary folder too, so the run does not depend on a
        // settings file elsewhere on the machine.
        var (code, _, errors) = Run("--headless", "--frames", "120", "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"));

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

    [Fact]
    public void A_scene_outside_the_build_list_exits_2()
    {
        var (code, _, _) = Run("--headless", "--frames", "1", "--scene", "7", "--profile", Path.Combine(_dir, "p.db"), "--settings", Path.Combine(_dir, "settings.ini"));
        // The same code as for an unknown option: a scene number that does not exist counts as a
        // usage error.
        Assert.Equal(2, code);
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_exits_1_unless_it_runs_read_only()
    {
        var profile = Path.Combine(_dir, "profile.db");
        // The open store holds the profile for the whole block, which is what makes the runs
        // inside it a second game.
        using (var first = Velotra.Platform.ProfileStore.Open(profile, new Velotra.Platform.MemoryLog()))
        {
            first.WriteInt("Cash", 400);
            // Flushed before the runs start, so the 400 is already on disk when they open the
            // profile.
            Assert.True(first.Flush());

            var (code, _, errors) = Run("--headless", "--frames", "5", "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"));
            Assert.Equal(1, code);
            Assert.StartsWith("velotra: ", errors, StringComparison.Ordinal);
            Assert.Contains("in use", errors, StringComparison.Ordinal);
            Assert.Contains("--read-only", errors, StringComparison.Ordinal);

            (code, _, errors) = Run("--headless", "--frames", "5", "--profile", profile, "--settings", Path.Combine(_dir, "settings.ini"), "--read-only");
            Assert.True(code == 0, errors);
            // The read-only run played its frames without changing the owner's value.
            Assert.Equal(400, first.ReadInt("Cash"));
        }

        // Opened after the first store is disposed, so this reads the file itself and shows that
        // 400 survived both runs.
        using var again = Velotra.Platform.ProfileStore.Open(profile, new Velotra.Platform.MemoryLog());
        Assert.Equal(400, again.ReadInt("Cash"));
    }

    [Theory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(null, "wayland-0", "needs an X server")]
    [InlineData(":7777", null, "':7777'")]
    public void A_display_that_cannot_open_a_window_is_named_before_the_window_tries(string? display, string? wayland, string said)
    {
        // The lookup is passed in as a function, so the rows need not change the environment of
        // the test process. The last row names a display number that no server is expected to
        // answer.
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
        // Equality, not Contains, so the program must print the usage text with nothing before or
        // after it.
        Assert.Equal(LaunchOptions.Usage, output);
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
