using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// The game's synthesised sounds, 44.1 kHz mono. The horns are sustained loops: the horn plays for as
/// long as it is held, so each clip holds whole cycles of every tone (or ends on silence) and loops
/// without a click.
/// </summary>
public sealed class SoundAssets
{
    public const int SampleRate = 44100;
    public const int HornCount = 5;

    private const float Peak = 0.8f;

    public SoundAssets()
    {
        Horns =
        [
            new SoundClip("Horn1", SingleTone(), SampleRate),
            new SoundClip("Horn2", DualTone(), SampleRate),
            new SoundClip("Horn3", AirHorn(), SampleRate),
            new SoundClip("Horn4", ThreeNotes(), SampleRate),
            new SoundClip("Horn5", Beeps(), SampleRate),
        ];
        Click = new SoundClip("Click", UiClick(), SampleRate);
        Crash = new SoundClip("Crash", CrashSound(), SampleRate);
        Scrape = new SoundClip("Scrape", ScrapeSound(), SampleRate);
    }

    /// <summary>A hard hit: a low thump under a burst of crunching noise and rattling metal.</summary>
    public SoundClip Crash { get; }

    /// <summary>A glancing knock: a short grinding scrape.</summary>
    public SoundClip Scrape { get; }

    /// <summary>Horn 1 a single tone, 2 a two-tone car horn, 3 a truck's air horn, 4 three rising notes, 5 quick high beeps.</summary>
    public IReadOnlyList<SoundClip> Horns { get; }

    /// <summary>A short tick for buttons.</summary>
    public SoundClip Click { get; }

    /// <summary>Horn <paramref name="number"/>, 1 to 5.</summary>
    public SoundClip Horn(int number) => Horns[number - 1];

    // Frequencies are even numbers of hertz so a half-second clip holds whole cycles.
    private static float[] SingleTone() => Normalise(Render(0.5f, t => MathF.Tanh(2.2f * Harmonics(t, 420f, 6, 1.2f))));

    private static float[] DualTone() =>
        Normalise(Render(0.5f, t => MathF.Tanh(1.8f * (Harmonics(t, 410f, 6, 1.1f) + (0.85f * Harmonics(t, 512f, 6, 1.1f))))));

    private static float[] AirHorn() => Normalise(Render(0.5f, t =>
    {
        // Three low, reedy tones with a slow shared wobble; 6 Hz is whole cycles in the clip too.
        float wobble = 0.004f * MathF.Sin(MathF.Tau * 6f * t);
        float s = Saw(t, 156f, wobble) + (0.8f * Saw(t, 196f, wobble)) + (0.6f * Saw(t, 234f, wobble));
        return MathF.Tanh(1.2f * s);
    }));

    private static float[] ThreeNotes()
    {
        float[] notes = [523.25f, 659.25f, 783.99f];
        const float Note = 0.16f;
        return Normalise(Render(Note * notes.Length, t =>
        {
            int i = Math.Min(notes.Length - 1, (int)(t / Note));
            float local = t - (i * Note);
            float env = Envelope(local, Note, 0.01f, 0.035f);
            return env * MathF.Tanh(1.5f * Harmonics(local, notes[i], 5, 1.6f, oddOnly: true));
        }));
    }

    private static float[] Beeps()
    {
        const float Cycle = 0.125f;
        const float On = 0.07f;
        return Normalise(Render(0.5f, t =>
        {
            float local = t % Cycle;
            if (local > On)
            {
                return 0f;
            }

            float f = 1400f + (1500f * local);
            float env = Envelope(local, On, 0.005f, 0.012f);
            return env * ((0.8f * MathF.Sin(MathF.Tau * f * local)) + (0.2f * MathF.Sin(MathF.Tau * 2f * f * local)));
        }));
    }

    private static float[] UiClick()
    {
        var samples = Render(0.03f, t =>
        {
            float decay = MathF.Exp(-t * 260f);
            float tick = Noise.Hash((int)(t * SampleRate), 0, 7) - 0.5f;
            return decay * ((0.7f * MathF.Sin(MathF.Tau * 2200f * t)) + (0.6f * tick * MathF.Exp(-t * 900f)));
        });
        return Normalise(samples, 0.6f);
    }

    private static float[] CrashSound()
    {
        float low = 0f;
        return Normalise(Render(0.7f, t =>
        {
            int i = (int)(t * SampleRate);
            float noise = Noise.Hash(i, 3, 11) - 0.5f;
            low += (noise - low) * 0.18f;
            float thump = MathF.Sin(MathF.Tau * (70f - (40f * t)) * t) * MathF.Exp(-t * 9f);
            float crunch = low * 2.4f * MathF.Exp(-t * 6f);
            float rattle = (MathF.Sin(MathF.Tau * 1730f * t) + (0.7f * MathF.Sin(MathF.Tau * 2410f * t))) * 0.12f * MathF.Exp(-t * 11f);
            return MathF.Tanh(1.6f * (thump + crunch + (rattle * (0.6f + noise))));
        }));
    }

    private static float[] ScrapeSound()
    {
        float low = 0f;
        return Normalise(Render(0.4f, t =>
        {
            int i = (int)(t * SampleRate);
            float noise = Noise.Hash(i, 5, 13) - 0.5f;
            low += (noise - low) * 0.45f;
            float grind = MathF.Sin(MathF.Tau * 930f * t) * (0.5f + (0.5f * MathF.Sin(MathF.Tau * 37f * t)));
            return Envelope(t, 0.4f, 0.01f, 0.15f) * ((low * 0.9f) + (grind * 0.25f * noise));
        }), 0.6f);
    }

    private static float[] Render(float seconds, Func<float, float> f)
    {
        var s = new float[(int)MathF.Round(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = f(i / (float)SampleRate);
        }

        return s;
    }

    private static float Harmonics(float t, float f, int count, float falloff, bool oddOnly = false)
    {
        float sum = 0f;
        for (int n = 1; n <= count; n++)
        {
            int h = oddOnly ? (2 * n) - 1 : n;
            sum += MathF.Sin(MathF.Tau * f * h * t) / MathF.Pow(h, falloff);
        }

        return sum;
    }

    private static float Saw(float t, float f, float wobble)
    {
        float sum = 0f;
        for (int n = 1; n <= 10; n++)
        {
            sum += MathF.Sin((MathF.Tau * f * n * t) + (n * wobble * 40f)) / n;
        }

        return sum * 0.6f;
    }

    private static float Envelope(float t, float length, float attack, float release) =>
        Math.Clamp(MathF.Min(t / attack, (length - t) / release), 0f, 1f);

    private static float[] Normalise(float[] s, float peak = Peak)
    {
        float max = 1e-6f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }

        return s;
    }
}
