/*
 * Compares the source tree on disk with two conventions, reading the files as plain text. Both
 * facts start from the folder that RepoRoot finds, collect their faults in a list and fail at the
 * end with the whole list, so one run shows everything to put right. The namespace fact walks the
 * files SourceFiles yields; the README fact takes the table rows LayoutRows parses and compares
 * them with the directories in both directions. The generated patterns at the bottom define what
 * counts as a namespace, a row and a quoted folder.
 */
using System.Text.RegularExpressions;

namespace Velotra.Game.Tests.Layout;

/// <summary>The game's namespaces follow its folders, and the README's folder table names the folders there are.</summary>
public partial class SourceLayoutTests
{
    /// <summary>
    /// Searched for once, when the type is initialised; if the search throws, both facts fail with
    /// it.
    /// </summary>
    private static readonly string Root = RepoRoot();

    [Fact]
    public void Every_file_of_the_game_declares_the_namespace_of_its_folder()
    {
        var game = Path.Combine(Root, "src", "game");
        var faults = new List<string>();
        foreach (var file in SourceFiles(game))
        {
            // A file directly in src/game has the relative folder ".", which is dropped, so
            // Velotra.Game is expected. Only the first letter is raised: scenes/city gives
            // Velotra.Game.Scenes.City.
            var folders = Path.GetRelativePath(game, Path.GetDirectoryName(file)!)
                .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)
                .Where(f => f != ".")
                .Select(f => char.ToUpperInvariant(f[0]) + f[1..]);
            string expected = string.Join('.', new[] { "Velotra", "Game" }.Concat(folders));
            // All declarations in the file are taken, so a second, differing namespace is a fault
            // even when the first one fits.
            var declared = Namespace().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0 || declared.Any(d => d != expected))
            {
                faults.Add($"{Path.GetRelativePath(Root, file)}: {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}, expected {expected}");
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void The_readme_folder_table_names_every_source_folder_and_only_folders_that_exist()
    {
        var rows = LayoutRows();
        var faults = new List<string>();
        foreach (var project in Directory.GetDirectories(Path.Combine(Root, "src")))
        {
            // Built with a forward slash on any platform, to match the keys as the README writes
            // them.
            string name = $"src/{Path.GetFileName(project)}";
            if (!rows.ContainsKey(name))
            {
                faults.Add($"{name} has no row");
            }
        }

        foreach (var (folder, text) in rows)
        {
            var path = Path.Combine(Root, folder);
            if (!Directory.Exists(path))
            {
                faults.Add($"{folder} does not exist");
                continue;
            }

            // The engine's and the game's rows name their subfolders; each named one must be there and
            // each one there must be named.
            if (folder is not ("src/platform" or "src/game"))
            {
                continue;
            }

            // Only the text after the folder cell is searched, and a name quoted twice counts
            // once.
            var named = Quoted().Matches(text).Select(m => m.Groups[1].Value).ToHashSet();
            foreach (var sub in named)
            {
                if (!Directory.Exists(Path.Combine(path, sub)))
                {
                    faults.Add($"{folder}: `{sub}` is not a folder");
                }
            }

            foreach (var sub in Directory.GetDirectories(path).Select(Path.GetFileName))
            {
                // A subfolder without any C# file in or below it needs no mention. Only direct
                // children are looked up here, so quoting `a/b` does not count as naming `a`.
                if (sub is not ("bin" or "obj") && SourceFiles(Path.Combine(path, sub!)).Any() && !named.Contains(sub!))
                {
                    faults.Add($"{folder}: `{sub}` is not in the table");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>
    /// Maps each folder of the Layout table, without its trailing slash, to the rest of its row. A
    /// folder listed twice keeps the later row.
    /// </summary>
    private static Dictionary<string, string> LayoutRows()
    {
        var readme = File.ReadAllLines(Path.Combine(Root, "README.md"));
        int start = Array.IndexOf(readme, "## Layout");
        Assert.True(start >= 0, "the README has no Layout section");
        var rows = new Dictionary<string, string>();
        // The section ends at the next "## " heading or the end of the file; a "### " heading does
        // not end it.
        for (int i = start + 1; i < readme.Length && !readme[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // The first cell must be in backquotes, so the dashes under the table's header are
            // passed over.
            if (Row().Match(readme[i]) is { Success: true } m)
            {
                rows[m.Groups[1].Value.TrimEnd('/')] = m.Groups[2].Value;
            }
        }

        Assert.NotEmpty(rows);
        return rows;
    }

    /// <summary>
    /// The separators on both sides make this match whole folder names: a folder called robin stays
    /// in.
    /// </summary>
    internal static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Where(f =>
            !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// Climbs from the folder the tests run in until one holds the solution file. Above the drive's
    /// root the parent is null, which ends the loop and throws.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velotra.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the source tree is not above the test's folder");
    }

    /// <summary>
    /// Multiline lets the pattern match at the start of any line; the name ends before a semicolon,
    /// space or brace.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    /// <summary>
    /// The second group runs to the row's last bar, so the text of any further cells is part of it.
    /// </summary>
    [GeneratedRegex(@"^\|\s*`([^`]+)`\s*\|(.*)\|\s*$")]
    private static partial Regex Row();

    // Folder names the row quotes: lower or upper case words with an optional subfolder, no spaces or dots.
    [GeneratedRegex(@"`([A-Za-z]+(?:/[A-Za-z]+)?)`")]
    private static partial Regex Quoted();
}
