/*
 * Checks where a sound source's play position stands after a known number of frames, across
 * looping, pitch changes, stopping and hiding. Each test takes a started host and one source from
 * Host, steps frames at 60 Hz and compares PlayTime within a small tolerance.
 */
using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.Audio;

/// <summary>A source's play position follows the game clock and its pitch, with nothing updating it per frame.</summary>
public class SoundSourceTests
{
    [Theory]
    // clip seconds, loop, pitch, frames at 60 Hz, playing after, play time after
    [InlineData(1f, false, 1f, 30, true, 0.5f)]
    [InlineData(1f, false, 1f, 90, false, 1f)]
    [InlineData(1f, false, 2f, 45, false, 1f)]
    [InlineData(1f, true, 1f, 90, true, 0.5f)]
    [InlineData(1f, true, 0.5f, 90, true, 0.75f)]
    public void Plays_for_its_clip_at_its_pitch(float seconds, bool loop, float pitch, int frames, bool playing, float playTime)
    {
        // Without looping the position stops at the clip's end: 45 frames at pitch 2 make 1.5 s
        // but read 1. With looping it wraps: 90 frames at pitch 1 make 1.5 s and read 0.5.
        using var host = Host(seconds, out var source);
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        host.StepFrames(frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(playTime, source.PlayTime, 0.02f);
    }

    [Fact]
    public void A_pitch_change_counts_from_the_moment_it_is_made_and_stop_holds_the_position()
    {
        using var host = Host(10f, out var source);
        source.Play();
        host.StepFrames(60);
        source.Pitch = 3f;
        host.StepFrames(60);
        // One second at pitch 1 plus one at pitch 3 is 4; applying the new pitch to the whole time
        // would give 6.
        Assert.Equal(4f, source.PlayTime, 0.05f);

        source.Stop();
        host.StepFrames(60);
        Assert.False(source.IsPlaying);
        Assert.Equal(4f, source.PlayTime, 0.05f);

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlayTime);
        Assert.Equal(2, source.PlayCount);
    }

    [Fact]
    public void A_hidden_source_falls_silent_and_plays_from_the_start_when_played_again()
    {
        using var host = Host(10f, out var source);
        source.Play();
        host.StepFrames(30);
        source.Object.Hide();
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, host.Scene.Sounds);

        source.Object.Show();
        source.Play();
        host.StepFrames(30);
        Assert.Equal(0.5f, source.PlayTime, 0.02f);
    }

    private static GameHost Host(float seconds, out SoundSource source)
    {
        SoundSource? made = null;
        var host = TestGame.Start(scene =>
        {
            made = scene.Create("Speaker").AddComponent<SoundSource>();
            made.Clip = new SoundClip("Tone", new float[(int)(seconds * 1000)], 1000);
        });
        // This frame passes before the caller can call Play, so it adds nothing to the play time.
        host.StepFrames(1);
        source = made!;
        return host;
    }
}
