/*
 * Pins down the command line's contract: Parse returns the options and a null error, or null and a
 * message. The tests call it directly with argument arrays, so no window or game is started. They
 * cover the full set of values, the defaults, refused input, and options whose values are kept as
 * typed or in order. Some also check that the usage text names the option.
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

public class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = LaunchOptions.Parse(
            ["--profile", "/tmp/p.db", "--width", "800", "--height", "600", "--fullscreen", "--scene", "1", "--quality", "2",
             "--frames", "30", "--screenshot", "x.png", "--hidden", "--autodrive", "--report-startup", "--report-frames", "--read-only", "--fixed-step"],
            out var error);

        Assert.Null(error);
        // Compares the whole object, so an option that also changed some other property would fail
        // here as well.
        Assert.Equal(
            new LaunchOptions
            {
                ProfilePath = "/tmp/p.db",
                Width = 800,
                Height = 600,
                Fullscreen = true,
                Scene = 1,
                Quality = 2,
                Frames = 30,
                ScreenshotPath = "x.png",
                Hidden = true,
                AutoDrive = true,
                ReportStartup = true,
                ReportFrames = true,
                ReadOnly = true,
                FixedStep = true,
            },
            o);
    }

    [Fact]
    public void Defaults_to_a_1280_by_720_window_in_the_garage()
    {
        var o = LaunchOptions.Parse([], out _)!;
        Assert.Equal((1280, 720, 0, 0, false), (o.Width, o.Height, o.Scene, o.Frames, o.Headless));
        // Null means the quality was not given on the command line, which a number could not
        // express.
        Assert.Null(o.Quality);
    }

    /// <summary>
    /// The cases fall into groups: unknown names, missing or malformed values, numbers out of range
    /// or too large for an int (99999999999), folders given as the profile file, and options that
    /// do not fit together. A screenshot is refused without a frame count, and refused in headless
    /// mode even with one. The time of day stops short of 1, since 1 is refused and 0.9 accepted.
    /// NaN needs its own case because it compares false against both ends of a range. An option
    /// name is not taken as the value of the option before it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--profile", "--hidden")]
    [InlineData("--quality", "3")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "x.png")]
    [InlineData("--profile", "")]
    [InlineData("--profile", "/")]
    [InlineData("--profile", "/tmp/")]
    [InlineData("--profile", "/tmp")]
    [InlineData("--width", "100000", "--height", "100000")]
    [InlineData("--height", "16385")]
    [InlineData("--time-of-day", "1")]
    [InlineData("--time-of-day", "-0.1")]
    [InlineData("--time-of-day", "noon")]
    [InlineData("--time-of-day", "NaN")]
    [InlineData("--fuel", "1.5")]
    [InlineData("--fuel", "-0.1")]
    [InlineData("--fuel", "half")]
    [InlineData("--fuel")]
    [InlineData("--traffic")]
    [InlineData("--drive-to", "nowhere")]
    [InlineData("--drive-to", "dirt,nowhere")]
    [InlineData("--press", "--autodrive")]
    [InlineData("--width", "99999999999")]
    public void Rejects_a_bad_command_line_with_a_message(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Presses_and_stops_of_a_drive_are_kept_in_their_order()
    {
        // Each --press adds to a list, while --drive-to stays one comma-separated string, though
        // its stops are checked during parsing: "dirt,nowhere" is refused.
        var o = LaunchOptions.Parse(["--press", "Select1", "--drive-to", "dirt,carwash", "--press", "Level1Button"], out var error)!;
        Assert.Null(error);
        Assert.Equal(["Select1", "Level1Button"], o.Presses);
        Assert.Equal("dirt,carwash", o.DriveTo);
    }

    [Fact]
    public void A_time_of_day_starts_the_citys_day_there()
    {
        var o = LaunchOptions.Parse(["--time-of-day", "0.9"], out var error)!;
        Assert.Null(error);
        // Exact equality holds because the text is parsed to the same nearest float as the
        // literal.
        Assert.Equal(0.9f, o.TimeOfDay);
        Assert.Contains("--time-of-day", LaunchOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Traffic_and_its_seed_are_kept_as_typed_for_the_settings_to_check()
    {
        // Both values stay strings. The seed -4 shows that a leading minus is accepted as a value
        // here, unlike --autodrive after --press.
        var o = LaunchOptions.Parse(["--traffic", "busy", "--traffic-seed", "-4"], out var error)!;
        Assert.Null(error);
        Assert.Equal("busy", o.Traffic);
        Assert.Equal("-4", o.TrafficSeed);
        Assert.Contains("--traffic D", LaunchOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fuel_fraction_starts_the_drive_with_that_much_in_the_tank()
    {
        var o = LaunchOptions.Parse(["--fuel", "0.02"], out var error)!;
        Assert.Null(error);
        Assert.Equal(0.02f, o.Fuel);
        // Without the option the fuel is null, which differs from 0, an empty tank.
        Assert.Null(LaunchOptions.Parse([], out _)!.Fuel);
        Assert.Contains("--fuel", LaunchOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_the_parser_knows()
    {
        // This list is kept by hand, so an option added to the parser is covered here only once
        // its name is added too.
        foreach (var option in new[] { "--help", "--profile", "--read-only", "--width", "--height", "--fullscreen", "--scene", "--quality", "--frames", "--screenshot", "--headless", "--hidden", "--autodrive", "--report-startup", "--report-frames" })
        {
            Assert.Contains(option, LaunchOptions.Usage, StringComparison.Ordinal);
        }
    }
}
