/*
 * Exercises the on-disk texture cache in a temporary folder. Each test asks a TextureCache for a
 * named texture and passes a painter whose output or call count shows whether the result came from
 * disk or was painted. New cache objects over the same folder play the part of later program
 * starts, and the build string decides which stored file belongs to which build.
 */
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.Tests.Assets;

public sealed class TextureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with an empty
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-textures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// 4 x 2 pixels of 4 bytes make the 32 values. The cast wraps past 255 (seed 9 at i = 29 gives
    /// 261, stored as 5), and different seeds give different pixels, which tells the painters
    /// apart.
    /// </summary>
    private static Texture Painted(int seed) =>
        new($"Paint{seed}", 4, 2, [.. Enumerable.Range(0, 32).Select(i => (byte)(i * seed))]) { Repeat = false };

    [Fact]
    public void A_second_start_reads_what_the_first_painted_and_another_build_paints_again()
    {
        int painted = 0;
        Texture Paint()
        {
            painted++;
            return Painted(3);
        }

        var first = new TextureCache(_dir, new MemoryLog(), "build1").Get("grass", Paint);
        var second = new TextureCache(_dir, new MemoryLog(), "build1").Get("grass", Paint);
        Assert.Equal(1, painted);
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal((first.Name, first.Width, first.Height, first.Repeat), (second.Name, second.Width, second.Height, second.Repeat));

        // Another build's textures may differ: they are painted again. Three builds keep theirs side by side
        // (a package and a build from source taking turns paint nothing), and a fourth removes the oldest.
        for (int b = 2; b <= 4; b++)
        {
            // The file last in name order is the previous build's. It is stamped 8, 7, then 6
            // minutes into the past, so the files' ages follow the build order even when the loop
            // runs within one clock tick.
            File.SetLastWriteTimeUtc(Directory.GetFiles(_dir).OrderBy(f => f).Last(), DateTime.UtcNow.AddMinutes(b - 10));
            new TextureCache(_dir, new MemoryLog(), $"build{b}").Get("grass", Paint);
        }

        Assert.Equal(4, painted);
        Assert.Equal(["grass.build2.tex", "grass.build3.tex", "grass.build4.tex"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // Build 3's file outlived the removal, so the count stays at 4.
        new TextureCache(_dir, new MemoryLog(), "build3").Get("grass", Paint);
        Assert.Equal(4, painted);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(-1)]
    public void A_broken_file_is_painted_again_with_a_log_line_and_replaced(int keep)
    {
        var cache = new TextureCache(_dir, new MemoryLog(), "b");
        cache.Get("road", () => Painted(5));
        var file = Directory.GetFiles(_dir).Single();
        var bytes = File.ReadAllBytes(file);
        // Cut short, or the right length with a wrong size in its header.
        if (keep >= 0)
        {
            File.WriteAllBytes(file, bytes[..keep]);
        }
        else
        {
            // Only a header byte changes and the length stays right, so a check of the file's
            // length alone would not catch it.
            bytes[4] = 9;
            File.WriteAllBytes(file, bytes);
        }

        var log = new MemoryLog();
        var texture = new TextureCache(_dir, log, "b").Get("road", () => Painted(7));
        Assert.Equal(Painted(7).Pixels, texture.Pixels);
        Assert.Contains("painting it again", Assert.Single(log.Lines), StringComparison.Ordinal);
        // The painter with seed 9 would give itself away here: getting seed 7's pixels proves that
        // the broken file was replaced on disk.
        Assert.Equal(Painted(7).Pixels, new TextureCache(_dir, new MemoryLog(), "b").Get("road", () => Painted(9)).Pixels);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_only_the_painting()
    {
        // A plain file stands where a parent folder is needed, so the cache's folder cannot be
        // created.
        var blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "not a folder");
        var log = new MemoryLog();
        var cache = new TextureCache(Path.Combine(blocked, "textures"), log, "b");
        Assert.Equal(Painted(2).Pixels, cache.Get("a", () => Painted(2)).Pixels);
        Assert.Equal(Painted(2).Pixels, cache.Get("b", () => Painted(2)).Pixels);
        // Two textures were asked for, yet only one line may be logged.
        Assert.Contains("cannot keep", Assert.Single(log.Lines), StringComparison.Ordinal);
    }
}
