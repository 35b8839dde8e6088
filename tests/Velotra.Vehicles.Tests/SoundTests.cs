/*
 * Checks that the engine's sound source plays while the engine runs and stops once it is killed,
 * and that its pitch follows the revs only when an audio device is ready.
 */
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

public class SoundTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_engine_sounds_while_it_runs_and_its_pitch_follows_the_revs_only_where_heard(bool device)
    {
        using var w = TestWorld.Create();
        w.Host.Engine.Audio.DeviceReady = device;
        var engine = w.Car.GetComponent<SoundSource>()!;
        w.Step(TestWorld.Settle);
        float idle = engine.Pitch;
        w.DriveUntil(80f, 20f);

        Assert.True(engine.IsPlaying);
        if (device)
        {
            // Pitch is revs over 1200, so 3600 revs give a pitch of 3.
            Assert.Equal(Math.Clamp(w.Car.Rpm / 1200f, 0.5f, 7.5f), engine.Pitch, 0.01f);
            Assert.True(engine.Pitch > idle);
        }
        else
        {
            Assert.Equal(idle, engine.Pitch);
        }

        w.Car.KillEngine();
        w.Step(0.1f);
        Assert.False(engine.IsPlaying);
    }
}
