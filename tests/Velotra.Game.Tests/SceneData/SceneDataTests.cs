using System.Reflection;
using Velotra.Platform;

namespace Velotra.Game.Tests.SceneData;

/// <summary>Checks the data of both scenes: every designer field wired, every game button bound, names unique.</summary>
public class SceneDataTests
{
    public static TheoryData<int> BuildIndexes => new() { VelotraGame.CarSelection, VelotraGame.Gameplay };

    private static GameHost Start(int index)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        host.Start(index);
        host.StepFrames(2);
        return host;
    }

    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
        {
            foreach (var d in All(c))
            {
                yield return d;
            }
        }
    }

    private static List<SceneObject> Objects(Scene scene) => [.. scene.Roots.SelectMany(All)];

    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_designer_field_of_the_games_components_is_wired(int index)
    {
        using var host = Start(index);
        var unwired = new List<string>();
        foreach (var o in Objects(host.Scene))
        {
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                if (type.Namespace is null || !type.Namespace.StartsWith("Velotra.Game", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (f.FieldType == typeof(SceneObject) && f.GetValue(c) is null)
                    {
                        unwired.Add($"{o.Name}.{type.Name}.{f.Name}");
                    }
                }
            }
        }

        Assert.Empty(unwired);
    }

    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_button_of_the_games_screens_is_bound_and_named_once(int index)
    {
        using var host = Start(index);
        var buttons = Objects(host.Scene).Where(o => o.GetComponent<Button>() is not null).ToList();
        Assert.NotEmpty(buttons);

        // Pedals, steering and the horn act while held, not on a click.
        var unbound = buttons.Where(o => o.GetComponent<Button>()!.ClickBindings.Count == 0 && !IsHeldControl(o)).Select(o => o.Name).ToList();
        Assert.Empty(unbound);

        var duplicated = buttons.GroupBy(o => o.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicated);
    }

    [Fact]
    public void Every_component_type_can_be_copied_without_sharing_unknown_state()
    {
        // Jobs and spawns copy templates at run time: a refused field would only show when a player gets there.
        var refused = new List<string>();
        Type[] anchors = [typeof(Component), typeof(Velotra.Vehicles.VehicleController), typeof(VelotraGame)];
        foreach (var type in anchors.Select(a => a.Assembly).SelectMany(a => a.GetTypes()))
        {
            if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type))
            {
                try
                {
                    Copier.Check(type);
                }
                catch (InvalidOperationException e)
                {
                    refused.Add(e.Message);
                }
            }
        }

        Assert.True(refused.Count == 0, string.Join(Environment.NewLine, refused));
    }

    private static bool IsHeldControl(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Name is "Controls" || p.GetComponent<Velotra.Vehicles.DrivingDashboard>() is not null)
            {
                return true;
            }
        }

        return o.Name.Contains("Horn", StringComparison.Ordinal);
    }
}
