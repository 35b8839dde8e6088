/*
 * Checks that instantiating a template gives an object whose components refer to each other and
 * not back to the template. The small components at the top each hold one kind of field the copier
 * must remap, refuse or leave fresh. Each test builds an inactive template in the start callback,
 * instantiates it and compares the copy with the template, which must stay untouched.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

internal sealed class Counter : Component
{
    public int Hits;

    public void Hit() => Hits++;
}

/// <summary>Holds references of every shape the copier remaps: delegates, closures, lists of structs.</summary>
internal sealed class Caller : Component
{
    public Action? Bound;
    public Action? Lambda;
    public List<Action> Many = [];
    public List<(Counter Target, int Times)> Pairs = [];
    public object? Any;
    public Dictionary<string, Counter> ByName = [];
}

/// <summary>
/// The field's declared type alone is enough for the copier to refuse it.
/// </summary>
internal sealed class HoldsBuilder : Component
{
    public System.Text.StringBuilder Notes = new();
}

/// <summary>
/// The field is declared as object, so the copier can only refuse it after looking at the value it
/// holds.
/// </summary>
internal sealed class HoldsAnything : Component
{
    public object? Payload;
}

internal sealed class HoldsCache : Component
{
    /// <summary>
    /// Fresh makes the copy start with its own empty dictionary, without the template's entries.
    /// </summary>
    [Copy(CopyRule.Fresh)]
    public Dictionary<string, int> Cache = [];
}

public class CopyTests
{
    [Fact]
    public void Copies_of_a_trigger_each_report_only_their_own_overlaps()
    {
        using var host = TestGame.Start(s =>
        {
            var template = s.Create("zoneTemplate");
            // While inactive, the template takes no part in overlaps and so logs nothing itself.
            template.SetActive(false);
            var box = template.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 2, 4);
            template.AddComponent<TriggerLog>();

            var crate = s.Create("crate");
            // Without gravity the crate stays where it was made, inside the zone at x 0 and far
            // from the one at x 50.
            crate.AddComponent<RigidBody>().UseGravity = false;
            crate.AddComponent<BoxCollider>();
        });
        var template = host.Scene.Find("zoneTemplate")!;
        var a = host.Scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var b = host.Scene.Instantiate(template, new Vector3(50, 1, 0), Quaternion.Identity);

        host.Step(1f);

        Assert.Equal(["enter crate"], a.GetComponent<TriggerLog>()!.Events);
        Assert.Empty(b.GetComponent<TriggerLog>()!.Events);
        Assert.Empty(template.GetComponent<TriggerLog>()!.Events);
    }

    [Fact]
    public void A_copy_binds_delegates_closures_and_struct_lists_to_its_own_components()
    {
        using var host = TestGame.Start(s =>
        {
            var root = s.Create("template");
            root.SetActive(false);
            var counter = root.AddComponent<Counter>();
            var caller = s.Create("caller", root).AddComponent<Caller>();
            caller.Bound = counter.Hit;
            // The lambda reaches the counter through a captured variable, so the copier must copy
            // the closure object too, not just the delegate's target.
            caller.Lambda = () => counter.Hit();
            caller.Many.Add(counter.Hit);
            caller.Pairs.Add((counter, 2));
            caller.Any = counter;
            caller.ByName["own"] = counter;
        });
        var template = host.Scene.Find("template")!;
        var copy = host.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var caller = copy.FindChild("caller")!.GetComponent<Caller>()!;
        var own = copy.GetComponent<Counter>()!;

        caller.Bound!();
        caller.Lambda!();
        caller.Many[0]();

        // One hit comes from each of the three delegates. A delegate still bound to the template
        // would leave 2 here and put 1 on the template's counter.
        Assert.Equal(3, own.Hits);
        Assert.Same(own, caller.Pairs[0].Target);
        Assert.Equal(2, caller.Pairs[0].Times);
        Assert.Same(own, caller.Any);
        Assert.Same(own, caller.ByName["own"]);
        Assert.Equal(0, template.GetComponent<Counter>()!.Hits);
        Assert.NotSame(template.FindChild("caller")!.GetComponent<Caller>()!.Many, caller.Many);
    }

    [Theory]
    [InlineData(false, "HoldsBuilder.Notes (StringBuilder)")]
    [InlineData(true, "HoldsAnything.Payload (StringBuilder)")]
    public void A_field_the_copier_cannot_copy_is_refused_by_name_and_nothing_is_built(bool byValue, string named)
    {
        using var host = TestGame.Start(s =>
        {
            var t = s.Create("template");
            t.SetActive(false);
            // The offending component sits on a child, so the copier has to search the whole tree
            // before it builds anything.
            var child = s.Create("child", t);
            if (byValue)
            {
                child.AddComponent<HoldsAnything>().Payload = new System.Text.StringBuilder();
            }
            else
            {
                child.AddComponent<HoldsBuilder>();
            }
        });
        int roots = host.Scene.Roots.Count;

        var e = Assert.Throws<InvalidOperationException>(() =>
            host.Scene.Instantiate(host.Scene.Find("template")!, Vector3.Zero, Quaternion.Identity));

        // The message names component, field and type, which leads straight to the field to
        // change.
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.Equal(roots, host.Scene.Roots.Count);
        // No half-built copy may be left active. When byValue is true the template's child does
        // hold this component, but it is inactive and FindFirst passes over it.
        Assert.Null(host.Scene.FindFirst<HoldsAnything>());
    }

    [Fact]
    public void A_field_marked_fresh_starts_empty_in_the_copy()
    {
        using var host = TestGame.Start(s =>
        {
            var t = s.Create("template");
            t.SetActive(false);
            t.AddComponent<HoldsCache>().Cache["seen"] = 1;
        });
        var copy = host.Scene.Instantiate(host.Scene.Find("template")!, Vector3.Zero, Quaternion.Identity);

        Assert.Empty(copy.GetComponent<HoldsCache>()!.Cache);
        // Starting fresh must not clear the template's own cache, which keeps its one entry.
        Assert.Single(host.Scene.Find("template")!.GetComponent<HoldsCache>()!.Cache);
    }
}
