namespace Velotra.Game.Tests.Services;

public class PerEngineStateTests
{
    /// <summary>
    /// State that belongs to one engine (its settings, flags, caches over its assets) lives in the engine's
    /// services, not in static tables keyed by the engine or its assets, which outlive and mix engines.
    /// </summary>
    [Fact]
    public void No_source_keeps_per_engine_state_in_a_static_side_table()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var sep = Path.DirectorySeparatorChar;
        var found = Directory.EnumerateFiles(Path.Combine(dir.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}", StringComparison.Ordinal) && !f.Contains($"{sep}bin{sep}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("ConditionalWeakTable", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(dir.FullName, f))
            .ToList();

        Assert.True(found.Count == 0, "Use Engine.Services instead of a ConditionalWeakTable in: " + string.Join(", ", found));
    }
}
