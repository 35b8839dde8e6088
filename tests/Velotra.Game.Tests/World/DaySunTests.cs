/*
 * Runs the city level and checks that its clock drives the sun, the sky, the street lamps and the
 * car's headlights. The time is a fraction of a day: 0 is midnight and 0.5 is noon. Apart from the
 * one on starting at night, the tests take a running host from City, set currentTimeOfDay by hand,
 * step some frames and read the scene. The stepping matters, because the lights follow the clock
 * during frames and not at the assignment.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Game.World;
using Velotra.Platform;

namespace Velotra.Game.Tests.World;

public class DaySunTests
{
    /// <summary>
    /// The caller owns the host and must dispose it; the clock is part of that host's scene.
    /// </summary>
    private static (GameHost Host, TimeController Clock) City()
    {
        var host = GameplayHost.Start(car: 1, level: 1);
        return (host, host.Scene.FindFirst<TimeController>()!);
    }

    /// <summary>
    /// The factor is the share of full strength. It climbs from 0 at 0.23 to 1 at 0.25, so 0.24
    /// gives a half, and falls the same way between 0.73 and 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.23f, 0f)]
    [InlineData(0.24f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.73f, 1f)]
    [InlineData(0.74f, 0.5f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.9f, 0f)]
    public void The_sun_turns_and_fades_with_the_time_of_day_and_stands_while_time_is_stopped(float t, float factor)
    {
        var (host, clock) = City();
        using var _ = host;
        float full = clock.SunInitialIntensity;
        Assert.True(full > 0f);
        // With time stopped the clock stays exactly at t, which allows the exact comparison below,
        // while the frames still have to place the sun.
        host.Engine.Time.TimeScale = 0f;
        clock.currentTimeOfDay = t;
        host.StepFrames(3);

        Assert.Equal(t, clock.currentTimeOfDay);
        Assert.Equal(factor * full, clock.sun!.Intensity, 3);
        var expected = WorldBuilder.SunForward(t);
        Assert.True(Vector3.Distance(expected, clock.sun.Object.Forward) < 1e-3f, $"sun points {clock.sun.Object.Forward}, expected {expected}");
        if (t == 0.5f)
        {
            Assert.True(clock.sun.Object.Forward.Y < -0.99f, "the noon sun does not shine straight down");
        }
    }

    [Fact]
    public void A_day_lasts_its_seconds_and_a_frame_past_the_end_of_the_day_starts_it_again_at_midnight()
    {
        var (host, clock) = City();
        using var _ = host;
        float start = clock.currentTimeOfDay;
        // 12 seconds move the clock by 0.1, so a day starts out 120 seconds long.
        host.Step(12f);
        Assert.Equal(start + 0.1f, clock.currentTimeOfDay, 2);

        clock.secondsInFullDay = 10f;
        clock.currentTimeOfDay = 0.999f;
        // 0.05 s of a 10 s day adds 0.005, which takes 0.999 to 1.004. The result must be exactly
        // 0: the surplus 0.004 is dropped, not carried into the new day.
        host.Frame(0.05f);
        Assert.Equal(0f, clock.currentTimeOfDay);
    }

    [Fact]
    public void A_day_of_no_length_holds_the_clock_instead_of_breaking_it()
    {
        var (host, clock) = City();
        using var _ = host;
        // Dividing a frame's time by this zero would give infinity or NaN, which would spread from
        // the clock to the sun's strength.
        clock.secondsInFullDay = 0f;
        clock.currentTimeOfDay = 0.4f;
        host.Step(1f);
        Assert.Equal(0.4f, clock.currentTimeOfDay);
        Assert.False(float.IsNaN(clock.sun!.Intensity));
    }

    [Fact]
    public void After_dusk_the_sky_darkens_and_the_street_lamps_and_headlights_come_on_until_dawn()
    {
        var (host, clock) = City();
        using var _ = host;
        var look = host.Scene.FindFirst<NightLook>()!;
        var headlight = host.Scene.FindWithTag("Player")!.FindChild("Headlight_L")!.GetComponent<Light>()!;
        // Taken in daylight before the clock moves, as the measure for both the dark sky and its
        // return.
        var daySky = host.Scene.Lighting.Sky;
        Assert.NotEmpty(look.StreetLamps);
        Assert.False(look.LightsOn);
        Assert.False(headlight.Enabled);
        Assert.All(look.StreetLamps, l => Assert.False(l.Enabled));

        clock.currentTimeOfDay = 0.76f;
        host.StepFrames(2);
        Assert.True(look.LightsOn);
        Assert.True(headlight.Enabled);
        Assert.All(look.StreetLamps, l => Assert.True(l.Enabled));
        var sky = host.Scene.Lighting.Sky;
        Assert.True(sky.R + sky.G + sky.B < (daySky.R + daySky.G + daySky.B) * 0.3f);

        clock.currentTimeOfDay = 0.3f;
        host.StepFrames(2);
        Assert.False(look.LightsOn);
        Assert.False(headlight.Enabled);
        // Exact equality: a night must leave no trace in the day's sky colour.
        Assert.Equal(daySky, host.Scene.Lighting.Sky);
    }

    [Fact]
    public void A_headlight_fitted_to_a_car_at_night_comes_on_at_the_next_look_at_the_cars()
    {
        var (host, clock) = City();
        using var _ = host;
        clock.currentTimeOfDay = 0.76f;
        host.StepFrames(2);
        var car = host.Scene.FindWithTag("Player")!;
        Assert.True(car.FindChild("Headlight_L")!.GetComponent<Light>()!.Enabled);

        // The old lamp goes under another name and a new one takes its place.
        car.FindChild("Headlight_L")!.Name = "Headlight_L_Old";
        var fitted = host.Scene.Create("Headlight_L", car).AddComponent<Light>();
        fitted.Enabled = false;
        // A whole second, not a frame or two, leaves time for the next look at the cars.
        host.Step(1f);
        Assert.True(fitted.Enabled);
    }

    [Fact]
    public void A_city_asked_to_start_at_night_starts_with_its_lights_on()
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        using var _ = host;
        host.Engine.Launch = new Ui.GameLaunch { TimeOfDay = 0.9f };
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(2);
        // The clock is running here, so two decimals allow for the two frames already stepped.
        Assert.Equal(0.9f, host.Scene.FindFirst<TimeController>()!.currentTimeOfDay, 2);
        Assert.True(host.Scene.FindFirst<NightLook>()!.LightsOn);
    }
}
