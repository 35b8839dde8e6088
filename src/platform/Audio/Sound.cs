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

/// <summary>Whether anything can be heard: the window sets it once its sound device is open.</summary>
public sealed class AudioState
{
    /// <summary>False headless and with no sound device: sounds keep their state, nothing works out how they sound.</summary>
    public bool DeviceReady { get; set; }
}

/// <summary>
/// A sound source: which clip, whether it loops, volume and pitch, and whether it plays. State only; the
/// window's audio plays what is marked playing. The play position follows from the game clock when read,
/// so a source costs nothing per frame.
/// </summary>
public sealed class SoundSource : Component
{
    private bool _playing;
    private float _pitch = 1f;

    // Play position at _since (scaled game time), advancing at the pitch from then on.
    private float _played;
    private double _since;

    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (value != _pitch)
            {
                Settle();
                _pitch = value;
            }
        }
    }

    public bool PlayOnStart { get; set; }

    /// <summary>Whether the window would sound it: a device is open and the source is live.</summary>
    public bool IsHeard => Live && Engine.Audio.DeviceReady;

    public bool IsPlaying
    {
        get
        {
            if (_playing && !Loop)
            {
                Settle();
            }

            return _playing;
        }
    }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlayTime
    {
        get
        {
            Settle();
            return _played;
        }
    }

    /// <summary>Bumped at every Play, so the device restarts the sound even if it was already playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        _playing = true;
        _played = 0f;
        _since = Now;
        PlayCount++;
    }

    public void Stop()
    {
        Settle();
        _playing = false;
    }

    private double Now => Object is null ? 0d : Engine.Time.Time;

    /// <summary>Brings the play position up to now; a clip that does not loop stops at its end.</summary>
    private void Settle()
    {
        double now = Now;
        if (!_playing || Clip is null)
        {
            _since = now;
            return;
        }

        _played += (float)(now - _since) * _pitch;
        _since = now;
        if (_played >= Clip.Length)
        {
            if (Loop)
            {
                _played %= MathF.Max(Clip.Length, 1e-3f);
            }
            else
            {
                _played = Clip.Length;
                _playing = false;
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
        Settle();
        _playing = false;
        Scene.Sounds.Remove(this);
    }
}
