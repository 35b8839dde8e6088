using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

/// <summary>Writes its id to a shared journal in each phase.</summary>
internal class Stepper : Component, IFixedUpdate, IUpdate, ILateUpdate
{
    public List<string> Journal { get; set; } = [];

    public string Id { get; set; } = "";

    public void FixedUpdate() => Journal.Add("F" + Id);

    public void Update() => Journal.Add("U" + Id);

    public void LateUpdate() => Journal.Add("L" + Id);
}

internal sealed class Engine1 : Stepper;

[UpdatesAfter(typeof(Engine1))]
internal sealed class Gauge : Stepper;

[UpdatesBefore(typeof(Engine1))]
internal sealed class Driver : Stepper;

internal class Wheel : Stepper;

internal sealed class FrontWheel : Wheel;

[UpdatesAfter(typeof(Wheel))]
internal sealed class Brakes : Stepper;

[UpdatesAfter(typeof(Loop2))]
internal sealed class Loop1 : Stepper;

[UpdatesAfter(typeof(Loop3))]
internal sealed class Loop2 : Stepper;

[UpdatesAfter(typeof(Loop1))]
internal sealed class Loop3 : Stepper;

public class UpdateOrderTests
{
    private static List<string> Phase(List<string> journal, char phase) =>
        [.. journal.Where(e => e[0] == phase).Select(e => e[1..])];

    private static (GameHost Host, List<string> Journal) Run(params Stepper[] activationOrder)
    {
        var journal = new List<string>();
        var host = TestGame.Start(s =>
        {
            foreach (var stepper in activationOrder)
            {
                stepper.Journal = journal;
                s.Create(stepper.Id).AddComponent(stepper);
            }
        });
        host.Frame(0.02f);
        return (host, journal);
    }

    [Fact]
    public void Declared_orders_hold_in_every_phase_and_undeclared_ones_keep_activation_order()
    {
        var (host, journal) = Run(
            new Gauge { Id = "gauge" }, new Stepper { Id = "a" }, new Engine1 { Id = "engine" }, new Stepper { Id = "b" }, new Driver { Id = "driver" });
        using var _ = host;

        // The gauge waits for the engine and the engine for the driver; the rest run in activation order,
        // each as soon as nothing it must follow is left.
        List<string> expected = ["a", "b", "driver", "engine", "gauge"];
        Assert.Equal(expected, Phase(journal, 'F'));
        Assert.Equal(expected, Phase(journal, 'U'));
        Assert.Equal(expected, Phase(journal, 'L'));
    }

    [Fact]
    public void A_declaration_covers_subclasses_and_every_instance_of_a_type()
    {
        var (host, journal) = Run(
            new Brakes { Id = "brakes" }, new FrontWheel { Id = "front" }, new Stepper { Id = "a" }, new Wheel { Id = "rear" });
        using var _ = host;

        Assert.Equal(["front", "a", "rear", "brakes"], Phase(journal, 'U'));
    }

    [Fact]
    public void A_component_shown_later_takes_its_declared_place()
    {
        var (host, journal) = Run(new Gauge { Id = "gauge" }, new Stepper { Id = "a" });
        using var _ = host;
        var engine = new Engine1 { Id = "engine", Journal = journal };
        host.Scene.Create("engine").AddComponent(engine);
        journal.Clear();

        host.Frame(0.001f);
        Assert.Equal(["a", "engine", "gauge"], Phase(journal, 'U'));

        int sorted = host.Engine.UpdateOrder.SetsSorted;
        host.Scene.Find("engine")!.Hide();
        host.Scene.Find("engine")!.Show();
        host.Frame(0.001f);
        Assert.Equal(sorted, host.Engine.UpdateOrder.SetsSorted);
    }

    [Fact]
    public void A_cycle_of_declarations_is_found_and_refused_when_its_types_meet()
    {
        var cycle = UpdateOrder.FindCycle([typeof(Loop1), typeof(Loop2), typeof(Loop3)]);
        Assert.Equal([typeof(Loop1), typeof(Loop3), typeof(Loop2), typeof(Loop1)], cycle);
        Assert.Null(UpdateOrder.FindCycle([typeof(Loop1), typeof(Loop2)]));

        var e = Assert.Throws<InvalidOperationException>(() => Run(new Loop1 { Id = "1" }, new Loop2 { Id = "2" }, new Loop3 { Id = "3" }).Host.Dispose());
        Assert.Contains("Loop1 -> Loop3 -> Loop2 -> Loop1", e.Message);
    }
}
