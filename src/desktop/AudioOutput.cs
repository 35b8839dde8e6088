/*
 * Keeps raylib's sounds in step with the scene: each Update refreshes the gains, then starts,
 * stops or adjusts a voice for each listed source that has samples. Meeting a source stamps its
 * voice with the current frame number, and voices with an older stamp are freed at the end.
 * Uploaded sounds stay in _clips until Dispose, since the voices' aliases share their sample data.
 * Without a ready device, Update and Dispose do nothing.
 */
using Raylib_cs;
using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// Plays the scene's sound sources. Each clip is uploaded once; each source plays through its own alias of
/// the clip's sound, so two cars can sound one clip at once. Looping replays a finished sound.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private readonly List<ClipSound> _clips = [];
    private readonly Dictionary<SoundSource, Voice> _voices = [];
    private readonly List<SoundSource> _gone = [];
    private int _frame;
    private float _effectsGain = 1f;
    private float _engineGain = 1f;

    public AudioOutput(Log log)
    {
        if (SoundHardware.Present())
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }

        if (!Ready)
        {
            log.Write("No sound device: the game runs silent.");
        }
    }

    public bool Ready { get; }

    public void Update(Scene? scene)
    {
        if (!Ready)
        {
            return;
        }

        // With a null scene no voice gets this new number, so all of them are freed below.
        _frame++;
        if (scene is not null)
        {
            // The player's volumes: master times the group's, nothing at all while muted.
            var audio = scene.Engine.Settings.Audio;
            float master = audio.Mute ? 0f : Math.Clamp(audio.Master, 0f, 1f);
            // Master 0.8 with effects 0.5 gives 0.4, which later scales each source's own volume.
            _effectsGain = master * Math.Clamp(audio.Effects, 0f, 1f);
            _engineGain = master * Math.Clamp(audio.Engine, 0f, 1f);
            var sounds = scene.Sounds;
            for (int i = 0; i < sounds.Count; i++)
            {
                UpdateSource(sounds[i]);
            }
        }

        // Sources that left the scene (hidden, destroyed, scene changed) fall silent.
        foreach (var (source, voice) in _voices)
        {
            if (voice.Seen != _frame)
            {
                _gone.Add(source);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            var v = _voices[_gone[i]];
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(_gone[i]);
        }

        // A source left here would be looked up in _voices at the next update, after its removal,
        // and throw.
        _gone.Clear();
    }

    private void UpdateSource(SoundSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
        {
            // Leaving before the stamp lets Update free the voice of a source that has lost its
            // clip.
            return;
        }

        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            if (voice is not null)
            {
                // The entry is overwritten below, so the old alias has to be freed while it can
                // still be reached.
                Raylib.StopSound(voice.Sound);
                Raylib.UnloadSoundAlias(voice.Sound);
            }

            // One less than the source's count, so a source already playing when first met starts
            // in this same call.
            voice = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)), PlayCount = source.PlayCount - 1 };
            _voices[source] = voice;
        }

        voice.Seen = _frame;
        if (!source.IsPlaying)
        {
            if (Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.StopSound(voice.Sound);
            }

            // Plays that began and ended between two updates count as handled, so they do not
            // sound late.
            voice.PlayCount = source.PlayCount;
            return;
        }

        float gain = clip == Velotra.Vehicles.VehicleSounds.Engine ? _engineGain : _effectsGain;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(source.Volume, 0f, 1f) * gain);
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(source.Pitch, 0.05f, 4f));
        // A new count starts the sound from the beginning even if it is still sounding; several
        // plays since the last update give one start.
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Raylib.PlaySound(voice.Sound);
        }
        else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    private Sound SoundOf(SoundClip clip)
    {
        // A handle made by another AudioOutput is passed over and the clip uploaded again, as that
        // sound is the other instance's to unload.
        if (clip.DeviceHandle is ClipSound cached && cached.Owner == this)
        {
            return cached.Sound;
        }

        Sound sound;
        // Pinned so that the garbage collector cannot move the array while raylib reads through
        // the pointer.
        fixed (float* samples = clip.Samples)
        {
            // 32-bit float mono; raylib converts it to the device's format and keeps its own copy.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        var entry = new ClipSound { Sound = sound, Owner = this };
        clip.DeviceHandle = entry;
        _clips.Add(entry);
        return sound;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        // Aliases go first because they share the data of the sounds unloaded next; the device
        // closes last.
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var c in _clips)
        {
            Raylib.UnloadSound(c.Sound);
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipSound
    {
        public object? Owner;
        public Sound Sound;
    }

    private sealed class Voice
    {
        public SoundClip Clip = null!;
        public Sound Sound;
        public int PlayCount;
        public int Seen;
    }
}
