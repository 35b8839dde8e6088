using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The package's synthesised sounds. Assets live for the whole program, so each clip is made once and
/// shared by every car in every scene. Every clip loops without a click: each tone fits a whole number of
/// cycles into the clip.
/// </summary>
public static class VehicleSounds
{
    private const int Rate = 22050;

    /// <summary>Base frequency of the engine clip; the controller's pitch scales it with the revs.</summary>
    public const float EngineBaseHz = 40f;

    private static readonly Lazy<SoundClip> EngineClip = new(MakeEngine);
    private static readonly Lazy<SoundClip> SirenClip = new(MakeSiren);
    private static readonly Lazy<SoundClip> SkidClip = new(MakeSkid);

    /// <summary>A one-second low buzz: the firing tone and a few harmonics with a little roughness.</summary>
    public static SoundClip Engine => EngineClip.Value;

    /// <summary>A three-second wail rising and falling between about 600 and 1300 Hz.</summary>
    public static SoundClip Siren => SirenClip.Value;

    /// <summary>Half a second of filtered noise with a squeal, for sliding tyres.</summary>
    public static SoundClip Skid => SkidClip.Value;

    private static SoundClip MakeEngine()
    {
        var s = new float[Rate];
        float[] amp = [1f, 0.6f, 0.45f, 0.25f, 0.18f, 0.1f];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int h = 0; h < amp.Length; h++)
            {
                // Harmonic h+1 of the base, with a slow beat on the even ones for a rougher idle.
                double f = EngineBaseHz * (h + 1);
                double wobble = (h & 1) == 1 ? 0.15 * Math.Sin(2 * Math.PI * 5 * t) : 0;
                v += amp[h] * Math.Sin((2 * Math.PI * f * t) + wobble);
            }

            s[i] = (float)(v * 0.32);
        }

        return new SoundClip("VehicleEngine", s, Rate);
    }

    private static SoundClip MakeSiren()
    {
        const double period = 3.0;
        int n = (int)(Rate * period);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // 950 Hz +- 350 Hz over the period: 2850 whole cycles, so the loop joins cleanly.
            double f = 950 + (350 * Math.Sin(2 * Math.PI * t / period));
            phase += 2 * Math.PI * f / Rate;
            double v = Math.Sin(phase) + (0.3 * Math.Sin(2 * phase)) + (0.12 * Math.Sin(3 * phase));
            s[i] = (float)(v * 0.5);
        }

        return new SoundClip("PoliceSiren", s, Rate);
    }

    private static SoundClip MakeSkid()
    {
        int n = Rate / 2;
        var s = new float[n];
        var rng = new Random(7);
        double low = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double noise = (rng.NextDouble() * 2) - 1;
            low += (noise - low) * 0.25;
            double squeal = Math.Sin(2 * Math.PI * 880 * t) * (0.6 + (0.4 * Math.Sin(2 * Math.PI * 14 * t)));
            s[i] = (float)((low * 0.7) + (squeal * 0.25));
        }

        return new SoundClip("TyreSkid", s, Rate);
    }
}
