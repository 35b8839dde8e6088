using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>The sounds of the city's services, made by the game itself.</summary>
public static class CitySounds
{
    private const int Rate = 22050;

    /// <summary>Two seconds of hissing water with a low brush rumble, looped during a wash.</summary>
    public static SoundClip MakeWashSpray()
    {
        var samples = new float[Rate * 2];
        uint seed = 0x2545F491u;
        float low = 0f, hiss = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            float noise = (seed / (float)uint.MaxValue * 2f) - 1f;
            hiss += (noise - hiss) * 0.6f;
            low += (noise - low) * 0.02f;
            float t = i / (float)Rate;

            // The brushes thump twice a second; the loop joins where the thump starts again.
            float thump = 0.5f + (0.5f * MathF.Sin(t * MathF.Tau * 2f));
            samples[i] = (hiss * 0.25f) + (low * 1.2f * thump);
        }

        return new SoundClip("CarWashSpray", samples, Rate);
    }
}
