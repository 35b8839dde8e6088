namespace Velotra.Platform;

/// <summary>A mono sound, as float samples from -1 to 1. Sounds are assets made by the game.</summary>
[Copy(CopyRule.Share)]
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    public object? DeviceHandle { get; set; }
}

/// <summary>
/// A sound source: which clip, whether it loops, volume and pitch, and whether it plays. State only; the
/// window's audio plays what is marked playing.
/// </summary>
public sealed class SoundSource : Component, IUpdate
{
    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Bumped at every Play, so the device restarts the sound even if it was already playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        PlayTime = 0f;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public void Update()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlayTime += Engine.Time.DeltaTime * Pitch;
        if (PlayTime >= Clip.Length)
        {
            if (Loop)
            {
                PlayTime %= MathF.Max(Clip.Length, 1e-3f);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    protected internal override void OnEnable()
    {
        Scene.Sounds.Add(this);
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        Scene.Sounds.Remove(this);
    }
}
