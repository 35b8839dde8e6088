/*
 * Keeps the profile's key catalogue and the code that uses it in step, from two sides. One test
 * scans the source text with the regexes at the bottom and gathers each stray key access before
 * failing. Another runs real scenes and checks the names the store reports as written. The
 * remaining test checks the catalogue itself: unique names, numbered families and their limits.
 */
using System.Text.RegularExpressions;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tests.Profile;

public partial class ProfileKeysTests
{
    [Fact]
    public void The_catalogue_names_each_key_once_and_holds_the_families_whole()
    {
        var names = ProfileKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        for (int n = 1; n <= 10; n++)
        {
            Assert.Equal("CarColor" + n, ProfileKeys.CarColor(n).Name);
        }

        // Level keys start at 2; asking for level 1 throws, as asserted below.
        for (int n = 2; n <= 21; n++)
        {
            Assert.Equal($"level{n}unlocked", ProfileKeys.LevelUnlocked(n).Name);
        }

        Assert.Equal("Car10Horn", ProfileKeys.CarHorn(10).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileKeys.RimsColor(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileKeys.LevelUnlocked(1));
        Assert.All(ProfileKeys.All, k => Assert.False(string.IsNullOrWhiteSpace(k.ZeroMeans), k.Name));
    }

    /// <summary>
    /// Every read or write of the profile in the game and the vehicle package names a catalogued key: through
    /// <see cref="ProfileKeys"/>, or as a literal that the catalogue lists with the same type.
    /// </summary>
    [Fact]
    public void No_source_reads_or_writes_a_key_the_catalogue_does_not_list()
    {
        var root = RepoRoot();
        var faults = new List<string>();
        foreach (var folder in new[] { "src/game", "src/vehicles", "src/desktop" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Generated sources under obj are skipped, and so is the catalogue, which has to
                // construct keys itself.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    || Path.GetFileName(file) == "ProfileKeys.cs")
                {
                    continue;
                }

                string text = File.ReadAllText(file);
                string where = Path.GetRelativePath(root, file);
                foreach (Match m in RawAccess().Matches(text))
                {
                    var type = Enum.Parse<ProfileValueType>(m.Groups["type"].Value);
                    // The argument must be one plain literal. ReadInt("Cash") yields Cash and is
                    // looked up, while "CarColor" + n or a variable does not match, leaves key
                    // null and is reported as a fault.
                    var literal = StringLiteral().Match(m.Groups["arg"].Value);
                    var key = literal.Success ? ProfileKeys.Find(literal.Groups[1].Value) : null;
                    if (key is null || key.Type != type)
                    {
                        faults.Add($"{where}: {m.Value.Trim()} uses a key that is not catalogued as {type}");
                    }
                }

                foreach (Match m in KeyConstruction().Matches(text))
                {
                    faults.Add($"{where}: {m.Value} makes a key outside the catalogue");
                }
            }
        }

        // Faults are collected first, so one failing run lists them together with their files.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(VelotraGame.CarSelection)]
    [InlineData(VelotraGame.Gameplay)]
    public void Every_key_written_while_a_scene_runs_is_catalogued(int scene)
    {
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        var written = new HashSet<string>();
        // Subscribed before the two writes below, so the set also holds the keys this test writes
        // itself.
        host.Engine.Store.Written += k => written.Add(k);
        host.Engine.Store.Write(ProfileKeys.CarSel, 2);
        host.Engine.Store.Write(ProfileKeys.LoadLevel, 1);
        host.Start(scene);
        host.Step(1f);

        Assert.All(written, k => Assert.NotNull(ProfileKeys.Find(k)));
    }

    /// <summary>
    /// Climbs from the test's output folder until it meets the solution file, so the scan does not
    /// depend on build configuration or working directory. Reaching the drive root throws instead
    /// of scanning nothing.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the source tree is not above the test's folder");
    }

    // Calls on a profile store: the game names it Store or store (Engine.Store, a local "store").
    [GeneratedRegex(@"[Ss]tore\s*\.\s*(?:Read|Write)(?<type>Int|Float|String)\((?<arg>[^,)]*)")]
    private static partial Regex RawAccess();

    /// <summary>
    /// Quotes, backslashes and braces inside the literal rule out a match, so escaped or composed
    /// names count as uncatalogued.
    /// </summary>
    [GeneratedRegex(@"^\s*""([^""\\{}]*)""\s*$")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"new\s+(?:IntKey|FloatKey|StringKey)\s*\(")]
    private static partial Regex KeyConstruction();
}
