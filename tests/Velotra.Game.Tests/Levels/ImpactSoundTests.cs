/*
 * Checks that the car's impact sounds depend on how hard it is stopped. Hit gives the car a speed
 * and then sets its velocity to zero, so no wall is needed, and the tests read which of the two
 * sounds plays and how loudly.
 */
using Velotra.Game.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class ImpactSoundTests
{
    /// <summary>The car rolls at a speed, then stops dead within one physics step, as against a wall.</summary>
    private static ImpactSounds Hit(GameHost host, float kmh)
    {
        var car = Assert.Single(host.PlayerCars());
        var sounds = car.GetComponent<ImpactSounds>()!;
        var body = car.GetComponent<RigidBody>()!;
        host.Step(1f);
        // Both must be silent beforehand, so that a sound heard later comes from the stop.
        Assert.False(sounds.Crash!.IsPlaying || sounds.Scrape!.IsPlaying);

        // Turns km/h into metres per second: 90 / 3.6 = 25.
        body.Velocity = car.Forward * (kmh / 3.6f);
        host.StepFrames(2);
        body.Velocity = System.Numerics.Vector3.Zero;
        host.StepFrames(3);
        return sounds;
    }

    /// <summary>
    /// The ranges do not overlap, so the harder hit has to be the louder one.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.4f, 0.7f)]
    [InlineData(90f, 0.99f, 1f)]
    public void A_hard_hit_crashes_as_loud_as_it_was_hard(float kmh, float least, float most)
    {
        using var host = GameplayHost.Start(1, 2);
        var sounds = Hit(host, kmh);
        Assert.True(sounds.Crash!.IsPlaying);
        Assert.InRange(sounds.Crash.Volume, least, most);
    }

    [Fact]
    public void A_light_knock_scrapes_quietly_and_does_not_crash()
    {
        using var host = GameplayHost.Start(1, 2);
        var sounds = Hit(host, 10f);
        Assert.False(sounds.Crash!.IsPlaying);
        Assert.True(sounds.Scrape!.IsPlaying);
        Assert.InRange(sounds.Scrape.Volume, 0.15f, 0.8f);
    }
}
