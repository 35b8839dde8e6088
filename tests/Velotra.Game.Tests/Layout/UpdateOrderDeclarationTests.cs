using Velotra.Platform;

namespace Velotra.Game.Tests.Layout;

/// <summary>The update orders the game's, the vehicles' and the engine's components declare go round in no cycle.</summary>
public class UpdateOrderDeclarationTests
{
    [Fact]
    public void The_declared_update_orders_of_every_component_type_form_no_cycle()
    {
        Type[] components =
        [
            .. new[] { typeof(VelotraGame), typeof(Velotra.Vehicles.VehicleController), typeof(Component) }
                .SelectMany(t => t.Assembly.GetTypes())
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract),
        ];
        Assert.NotEmpty(components);

        var cycle = UpdateOrder.FindCycle(components);
        Assert.True(cycle is null, "the declared update order goes round: " + string.Join(" -> ", cycle?.Select(t => t.Name) ?? []));
    }
}
