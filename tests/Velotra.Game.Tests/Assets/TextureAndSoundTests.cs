/*
 * Checks the procedurally made textures, horn sounds and shared game assets by measuring their raw
 * data. Textures are judged from their pixel bytes, four to a pixel: paint jobs are compared in
 * pairs through DifferentPixels, and the car dirt is averaged block by block. Horns are judged
 * from their samples, both within each clip and between clips. The last test compares object
 * references, so it fails if an asset is built a second time.
 */
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.Tests.Assets;

public class TextureAndSoundTests
{
    [Fact]
    public void Paint_jobs_differ_from_each_other()
    {
        // Paint jobs are numbered from 1 while the array counts from 0, so jobs[i] is paint job i
        // + 1, as the failure message prints it.
        var jobs = Enumerable.Range(1, ProceduralTextures.PaintJobCount).Select(ProceduralTextures.PaintJob).ToArray();
        for (int i = 0; i < jobs.Length; i++)
        {
            for (int j = i + 1; j < jobs.Length; j++)
            {
                Assert.True(DifferentPixels(jobs[i], jobs[j]) > 0.3f, $"paint jobs {i + 1} and {j + 1} look alike");
            }
        }

        // The 6 is written out, not derived from PaintJobCount, so adding a sixth paint job means
        // changing this line too.
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.PaintJob(6));
    }

    /// <summary>
    /// Seen from the chase camera a car's texture is drawn from its small mip levels: averaged over 8 x 8
    /// pixels, the dirt must still darken much of the body plainly, not fade into a tint of the paint.
    /// </summary>
    [Fact]
    public void Car_dirt_stays_plain_when_its_texture_is_averaged_as_from_afar()
    {
        var t = ProceduralTextures.CarDirt();
        int dark = 0, blocks = 0;
        for (int by = 0; by < t.Height / 8; by++)
        {
            for (int bx = 0; bx < t.Width / 8; bx++)
            {
                float sum = 0f;
                for (int y = 0; y < 8; y++)
                {
                    for (int x = 0; x < 8; x++)
                    {
                        // Block and pixel offsets become a byte index. In a texture 256 wide, by =
                        // 1, bx = 2, y = 3, x = 4 is row 11, column 20, so (11 * 256 + 20) * 4 =
                        // 11344.
                        int i = ((((by * 8) + y) * t.Width) + (bx * 8) + x) * 4;
                        sum += ((0.3f * t.Pixels[i]) + (0.59f * t.Pixels[i + 1]) + (0.11f * t.Pixels[i + 2])) / 255f;
                    }
                }

                blocks++;
                // The sum holds 64 brightness values between 0 and 1. A block summing to 47
                // averages 0.73 and counts as dark; one summing to 48 averages exactly 0.75 and
                // does not.
                dark += sum / 64f < 0.75f ? 1 : 0;
            }
        }

        Assert.True(dark > blocks * 0.45f, $"only {dark} of {blocks} blocks show the dirt from afar");
    }

    [Fact]
    public void Horns_loop_without_a_click_and_sound_different()
    {
        var sounds = new SoundAssets();
        Assert.Equal(SoundAssets.HornCount, sounds.Horns.Count);
        foreach (var horn in sounds.Horns)
        {
            var s = horn.Samples;
            Assert.Equal(SoundAssets.SampleRate, horn.SampleRate);
            Assert.InRange(horn.Length, 0.2f, 2f);
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));

            // The jump from the last sample back to the first is no bigger than the clip's own steps.
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++)
            {
                largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            }

            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{horn.Name} clicks at the loop point");
        }

        for (int i = 0; i < sounds.Horns.Count; i++)
        {
            for (int j = i + 1; j < sounds.Horns.Count; j++)
            {
                Assert.False(sounds.Horns[i].Samples.AsSpan().SequenceEqual(sounds.Horns[j].Samples), $"horns {i + 1} and {j + 1} are the same");
            }
        }
    }

    [Fact]
    public void Game_assets_are_made_once()
    {
        var assets = new GameAssets();
        Assert.Same(assets.Car(3), assets.Cars[2]);
        Assert.Same(assets.Cars, assets.Cars);
        // Two different cars must hand out the very same material object, not equal copies.
        Assert.Same(assets.Car(1).Visual.TyreMaterial, assets.Car(10).Visual.TyreMaterial);
        Assert.Same(assets.PaintJob(2), assets.PaintJobs[1]);
    }

    private static float DifferentPixels(Texture a, Texture b)
    {
        int differ = 0;
        for (int p = 0; p < a.Pixels.Length; p += 4)
        {
            // Alpha is left out. A pixel 20 apart in each colour totals 60 and still counts as
            // alike; 21, 20 and 20 make 61 and count as different.
            int d = Math.Abs(a.Pixels[p] - b.Pixels[p]) + Math.Abs(a.Pixels[p + 1] - b.Pixels[p + 1]) + Math.Abs(a.Pixels[p + 2] - b.Pixels[p + 2]);
            if (d > 60)
            {
                differ++;
            }
        }

        // Dividing by 4f keeps the result a fraction; whole-number division would give 0 for
        // anything short of a full difference. The loop runs over a's length, so both textures
        // must be the same size.
        return differ / (a.Pixels.Length / 4f);
    }
}
