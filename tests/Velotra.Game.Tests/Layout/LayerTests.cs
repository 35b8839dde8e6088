/*
 * Enforces which folders of the game may depend on which, using one table and MayUse for two
 * separate searches. The first walks the compiled types: TypesUsedBy gathers what each type names,
 * with MembersNamedIn decoding the method bodies, and FolderOf turns a type into its folder. The
 * second searches the source text for namespaces and root type names. Other tests check the table
 * itself, with Cycle looking for loops. The static tables are initialised from top to bottom and
 * build on each other, so the lists must stay above the rows that spread them.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Velotra.Game.Tests.Layout;

/// <summary>
/// The game's folders are layers: each may use only the folders its row of <see cref="Allowed"/> names.
/// Checked on the compiled types (every signature and every type, method and field a method body names)
/// and on each file's using directives, which also catch the constants the compiler copies into the caller.
/// </summary>
public partial class LayerTests
{
    // The bottom: what every screen shares.
    private static readonly string[] Base = ["profile", "ui"];

    // Everything a feature folder may build on.
    private static readonly string[] Shared = [.. Base, "assets", "roads"];

    // Every feature folder; a new one goes here and gets a row below.
    private static readonly string[] Features = ["garage", "levels", "tuning", "jobs", "world", "screen", "rewards", "traffic", "navigation"];

    /// <summary>
    /// The folders of src/game ("" is the root) and the folders each may use besides itself, bottom first.
    /// Feature folders talk to each other through events, callbacks or a small type in a lower folder; the
    /// self-driving code (autodrive) drives the game as a player does and nothing below the root names it.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["profile"] = [],
        ["ui"] = ["profile"],
        ["assets"] = Base,
        ["roads"] = [.. Base, "assets"],
        ["garage"] = Shared,
        ["levels"] = Shared,
        ["tuning"] = Shared,
        ["jobs"] = Shared,
        ["world"] = Shared,
        ["screen"] = Shared,
        ["rewards"] = Shared,
        ["traffic"] = [.. Shared, "world"],
        ["navigation"] = [.. Shared, "levels", "jobs"],
        ["scenes"] = [.. Shared, .. Features],
        ["autodrive"] = [.. Shared, "levels", "jobs", "traffic", "scenes"],
        [""] = [.. Shared, .. Features, "scenes", "autodrive"],
    };

    [Fact]
    public void No_type_of_the_game_uses_a_folder_its_layer_may_not_use()
    {
        // Many types can yield the same line; the sorted set keeps one of each in a stable order,
        // and all of them are reported together at the end.
        var faults = new SortedSet<string>();
        foreach (var type in typeof(VelotraGame).Assembly.GetTypes())
        {
            string from = FolderOf(type);
            foreach (var used in TypesUsedBy(type))
            {
                // Types of other assemblies are free to use. Types without a namespace, such as
                // helpers the compiler emits, are skipped, because FolderOf would take them for
                // the root. The var pattern matches whatever it is given and only names the folder
                // for the rest of the test.
                if (used.Assembly == type.Assembly && Outer(used).Namespace is not null && FolderOf(used) is var to && !MayUse(from, to))
                {
                    faults.Add($"{Shown(from)} uses {Shown(to)}: {Outer(type).FullName} -> {Outer(used).FullName}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void No_file_of_the_game_opens_a_namespace_its_layer_may_not_use()
    {
        var game = Path.Combine(SourceLayoutTests.RepoRoot(), "src", "game");
        var faults = new List<string>();
        foreach (var file in SourceLayoutTests.SourceFiles(game))
        {
            // A path with at least two parts belongs to its first folder, so jobs/a.cs gives jobs,
            // and a file directly in src/game gives the root. The name is used as it stands on
            // disk, so it must match its row's key in case too.
            string from = Path.GetRelativePath(game, file).Split(Path.DirectorySeparatorChar) is [var first, _, ..] ? first : "";
            string text = File.ReadAllText(file);
            foreach (Match m in GameNamespace().Matches(text))
            {
                // Only the part right after Velotra.Game counts: Velotra.Game.Jobs.SpeedCams gives
                // jobs. The whole text is searched, so a name written in a comment counts as a
                // use.
                string to = m.Groups[1].Value.ToLowerInvariant();
                if (!MayUse(from, to))
                {
                    faults.Add($"{Path.GetRelativePath(game, file)}: {m.Value.Trim()}");
                }
            }

            // The root's types are in reach of every namespace below it without a using directive.
            foreach (var root in RootTypes)
            {
                // No row lists the root, so this holds for every folder but the root itself. The
                // word boundaries keep a longer name that merely contains a root type's name from
                // matching.
                if (!MayUse(from, "") && Regex.IsMatch(text, $@"\b{root}\b"))
                {
                    faults.Add($"{Path.GetRelativePath(game, file)}: {root}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_folder_of_the_game_has_a_row_and_the_rows_form_layers_without_a_cycle()
    {
        var game = Path.Combine(SourceLayoutTests.RepoRoot(), "src", "game");
        // Build output is ignored, and a folder without source files needs no row yet.
        var missing = Directory.GetDirectories(game).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj") && SourceLayoutTests.SourceFiles(Path.Combine(game, f!)).Any() && !Allowed.ContainsKey(f!))
            .ToList();
        Assert.True(missing.Count == 0, "folders without a row: " + string.Join(", ", missing));

        // A misspelt folder in a row would match nothing in MayUse and look like a dead end to
        // Cycle, so it is caught here by name.
        var unknown = Allowed.SelectMany(r => r.Value.Where(v => !Allowed.ContainsKey(v)).Select(v => $"{Shown(r.Key)} -> {v}")).ToList();
        Assert.True(unknown.Count == 0, "rows naming folders without a row: " + string.Join(", ", unknown));

        Assert.Null(Cycle(Allowed));
    }

    [Fact]
    public void A_cycle_in_a_table_of_layers_is_found()
    {
        Assert.Equal(["a", "b", "c", "a"], Cycle(new() { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"] }));
        // Here c is reached both directly and through b. Two ways to one folder are allowed; only
        // a way back is a cycle.
        Assert.Null(Cycle(new() { ["a"] = ["b", "c"], ["b"] = ["c"], ["c"] = [] }));
    }

    /// <summary>
    /// Only top-level types exactly in Velotra.Game are listed; nested and compiler-made types are
    /// left out, since source text does not name them on their own.
    /// </summary>
    private static readonly string[] RootTypes = typeof(VelotraGame).Assembly.GetTypes()
        .Where(t => t.Namespace == "Velotra.Game" && t.DeclaringType is null && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
        .Select(t => t.Name).ToArray();

    /// <summary>
    /// Permission is not passed on: a row must name every folder it needs, even one that an allowed
    /// folder uses. A folder without a row may use only itself.
    /// </summary>
    private static bool MayUse(string from, string to) =>
        from == to || (Allowed.TryGetValue(from, out var allowed) && allowed.Contains(to));

    private static string Shown(string folder) => folder.Length == 0 ? "the root" : folder;

    /// <summary>The folder of a type of the game assembly: the namespace's third part, lower case ("" for the root).</summary>
    private static string FolderOf(Type type)
    {
        // Velotra.Game.Jobs has a third part and gives jobs; Velotra.Game has only two and gives
        // the root, as does a missing namespace.
        var parts = (Outer(type).Namespace ?? "").Split('.');
        return parts.Length > 2 ? parts[2].ToLowerInvariant() : "";
    }

    private static Type Outer(Type type)
    {
        // Nested types, including those the compiler makes for lambdas and iterators, are climbed
        // out of so that a fault names the type a reader can find.
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    /// <summary>A path of the table that comes back to where it starts, or null.</summary>
    private static List<string>? Cycle(Dictionary<string, string[]> table)
    {
        // The set holds every folder ever entered, the list only the chain now being followed. A
        // folder in the set but not in the list has been fully searched without finding a cycle.
        var done = new HashSet<string>();
        var path = new List<string>();

        List<string>? Visit(string folder)
        {
            // This has to come before the set is asked: a folder on the current chain is in the
            // set as well, so the other order would return null and miss every cycle.
            int at = path.IndexOf(folder);
            if (at >= 0)
            {
                // The lead-in is cut off: with the chain x, a, b and a met again, the result is a,
                // b, a.
                return [.. path[at..], folder];
            }

            if (!done.Add(folder))
            {
                return null;
            }

            path.Add(folder);
            foreach (var next in table.GetValueOrDefault(folder, []))
            {
                if (Visit(next) is { } found)
                {
                    return found;
                }
            }

            // The folder leaves the chain once its branches are done; left there, a second way to
            // it would be reported as a cycle.
            path.RemoveAt(path.Count - 1);
            return null;
        }

        // Every row is tried as a start, because one start need not reach all the others.
        foreach (var folder in table.Keys)
        {
            if (Visit(folder) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Inherited members are left out, as they are checked with the type that declares them.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Every type named by the type's declaration, its members' signatures and its methods' bodies.</summary>
    private static HashSet<Type> TypesUsedBy(Type type)
    {
        var used = new HashSet<Type>();
        Add(used, type.BaseType);
        foreach (var i in type.GetInterfaces())
        {
            Add(used, i);
        }

        foreach (var f in type.GetFields(Declared))
        {
            Add(used, f.FieldType);
        }

        foreach (var p in type.GetProperties(Declared))
        {
            Add(used, p.PropertyType);
        }

        foreach (var e in type.GetEvents(Declared))
        {
            Add(used, e.EventHandlerType);
        }

        // GetMethods does not return constructors, so they are added separately; only real methods
        // have a return type to record.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo info)
            {
                Add(used, info.ReturnType);
            }

            foreach (var p in m.GetParameters())
            {
                Add(used, p.ParameterType);
            }

            // Abstract and extern methods have no body and so no locals.
            foreach (var local in m.GetMethodBody()?.LocalVariables ?? [])
            {
                Add(used, local.LocalType);
            }

            foreach (var member in MembersNamedIn(m))
            {
                switch (member)
                {
                    case Type t:
                        Add(used, t);
                        break;
                    // A field access names both the type that owns the field and the type it
                    // holds.
                    case FieldInfo f:
                        Add(used, f.DeclaringType);
                        Add(used, f.FieldType);
                        break;
                    case MethodBase called:
                        Add(used, called.DeclaringType);
                        // Type arguments appear only at the call, so a call of GetComponent<Text>
                        // records Text here. The guard is needed because asking a constructor for
                        // generic arguments throws.
                        foreach (var g in called.IsGenericMethod ? called.GetGenericArguments() : [])
                        {
                            Add(used, g);
                        }

                        break;
                }
            }
        }

        return used;
    }

    private static void Add(HashSet<Type> used, Type? type)
    {
        // Interfaces have no base type, for example, so null is accepted and ignored.
        if (type is null)
        {
            return;
        }

        // Arrays, references and pointers are peeled until a plain type is left: an array of
        // arrays of Text ends at Text.
        if (type.HasElementType)
        {
            Add(used, type.GetElementType());
            return;
        }

        // A constructed generic is split up: a Dictionary<string, Text[]> records string, Text and
        // the open Dictionary. The arguments go through Add again, so nesting of any depth is
        // handled.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var arg in type.GetGenericArguments())
            {
                Add(used, arg);
            }

            type = type.GetGenericTypeDefinition();
        }

        // A type parameter such as T belongs to no folder.
        if (!type.IsGenericParameter)
        {
            used.Add(type);
        }
    }

    /// <summary>
    /// Both tables are indexed by an opcode's last byte; the second holds those that start with the
    /// prefix byte 0xfe.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static LayerTests()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)field.GetValue(null)!;
            // Two-byte opcodes are negative as a short. The cast brings back the raw bits: ceq is
            // -511, which becomes 0xfe01 and goes to entry 1 of the second table.
            ushort value = unchecked((ushort)op.Value);
            if (value < 0x100)
            {
                OneByte[value] = op;
            }
            else if ((value & 0xff00) == 0xfe00)
            {
                TwoByte[value & 0xff] = op;
            }
        }
    }

    /// <summary>The types, fields and methods a method's body names through its metadata tokens.</summary>
    private static IEnumerable<MemberInfo> MembersNamedIn(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        // Tokens inside generic code can refer to the type parameters of the type or method around
        // them, and they resolve only when these are supplied.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // After the prefix byte the index moves on to the second byte. The increment below
            // then leaves it at the start of the operand in both cases.
            var op = il[i] == 0xfe ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            // Each case must move past exactly the operand's size, or the bytes that follow are
            // read as opcodes out of step. Instructions without an operand match no case and need
            // no further move.
            switch (op.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    var member = Resolve(method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    if (member is not null)
                    {
                        yield return member;
                    }

                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then that many 4-byte targets, so three targets
                    // take 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR:
                    i += 4;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
            }
        }
    }

    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (ArgumentException)
        {
            // A token of another module's generic context; its declaring type is named elsewhere too.
            return null;
        }
    }

    // using Velotra.Game.X; using static Velotra.Game.X.Y; and names qualified with Velotra.Game.X.
    [GeneratedRegex(@"\bVelotra\.Game\.([A-Z]\w*)")]
    private static partial Regex GameNamespace();
}
