using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>A fuel station: the refill panel shows while something stands in its volume.</summary>
public sealed class FuelStation : Component, ITriggerHandler
{
    public SceneObject? RefillPanel;

    public void OnTriggerEnter(Collider other) => RefillPanel?.Show();

    public void OnTriggerExit(Collider other) => RefillPanel?.Hide();
}
