/*
 * Follows the day length from the settings file through the options button to the city's clock. A
 * length is a number of seconds, with 0 meaning that the sun is held at noon, where the time of
 * day is 0.5 of a full day.
 */
using Velotra.Game.Tests.Jobs;
using Velotra.Game.Tests.Levels;
using Velotra.Game.World;
using Velotra.Platform;

namespace Velotra.Game.Tests.World;

public class DayLengthTests
{
    /// <summary>
    /// Both ends of the range count: 120 and 1200 are taken, 119 and 1201 are not. The word noon is
    /// read in either case as 0.
    /// </summary>
    [Theory]
    [InlineData("120", 120, false)]
    [InlineData("600", 600, false)]
    [InlineData("1200", 1200, false)]
    [InlineData("noon", 0, false)]
    [InlineData("Noon", 0, false)]
    [InlineData("119", 120, true)]
    [InlineData("1201", 120, true)]
    [InlineData("-5", 120, true)]
    [InlineData("2 min", 120, true)]
    [InlineData("", 120, true)]
    public void A_day_length_in_the_settings_file_is_taken_or_its_default_used_with_a_line_naming_it(string value, int seconds, bool logged)
    {
        var log = new MemoryLog();
        var settings = new GameSettings();
        // Starts from the default settings as text and swaps one value, so the other lines stay
        // valid. The replacement relies on the default being written exactly as "DayLength = 120".
        settings.Parse(new GameSettings().Format().Replace("DayLength = 120", $"DayLength = {value}", StringComparison.Ordinal), log);
        Assert.Equal(seconds, settings.Graphics.DayLengthSeconds);
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("Graphics.DayLength", StringComparison.Ordinal) && l.Contains("default 120", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_options_button_steps_through_the_lengths_and_noon_holds_the_sun()
    {
        using var s = CityStage.Start(level: 1);
        var clock = s.Scene.FindFirst<TimeController>()!;
        var caption = s.Object("DayLengthButton").GetComponent<Text>()!;
        Assert.Equal("DAY 2 MIN", caption.Value);
        Assert.Equal(120f, clock.secondsInFullDay);

        // Escape opens the options for the clicks and, pressed again, returns to the running city.
        s.Tap(Key.Escape);
        s.Click("DayLengthButton");
        Assert.Equal("DAY 5 MIN", caption.Value);
        Assert.Equal(300f, clock.secondsInFullDay);
        // The click changes the setting as well as the running clock.
        Assert.Equal(300, s.Host.Engine.Settings.Graphics.DayLengthSeconds);
        s.Click("DayLengthButton");
        s.Click("DayLengthButton");
        Assert.Equal("DAY 20 MIN", caption.Value);
        s.Click("DayLengthButton");
        Assert.Equal("NOON", caption.Value);
        s.Tap(Key.Escape);

        // Noon stays noon.
        Assert.Equal(0.5f, clock.currentTimeOfDay, 0.001f);
        s.Step(5f);
        Assert.Equal(0.5f, clock.currentTimeOfDay, 0.001f);
        Assert.Equal(TimeController.Brightness(0.5f) * clock.SunInitialIntensity, clock.sun!.Intensity, 0.001f);

        // And from noon round to two minutes again, the day goes on from noon at that pace.
        s.Tap(Key.Escape);
        s.Click("DayLengthButton");
        s.Tap(Key.Escape);
        Assert.Equal("DAY 2 MIN", caption.Value);
        // At 120 seconds a day, 12 seconds are 12 / 120 = 0.1 of it, so the clock moves from 0.5
        // to 0.6.
        s.Step(12f);
        Assert.Equal(0.6f, clock.currentTimeOfDay, 0.01f);
    }

    [Fact]
    public void A_city_loaded_with_the_sun_held_starts_at_noon_and_stays_there()
    {
        // The setting is made before the scene loads, so the clock has to start at noon without
        // any button press.
        using var host = GameplayHost.Start(1, 1, beforeStart: e => e.Settings.Graphics.DayLengthSeconds = 0);
        var clock = host.Scene.FindFirst<TimeController>()!;
        host.Step(3f);
        Assert.Equal(0.5f, clock.currentTimeOfDay, 0.001f);
        Assert.Equal("NOON", host.Object("DayLengthButton").GetComponent<Text>()!.Value);
    }
}
