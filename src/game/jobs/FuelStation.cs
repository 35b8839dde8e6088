using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>A fuel station: the refill panel shows while the player's car stands in its volume.</summary>
public sealed class FuelStation : Component, ITriggerHandler
{
    public SceneObject? RefillPanel;

    // A car has several colliders: the panel opens with the first of them in and closes with the last out.
    private int _playerCollidersInside;

    public void OnTriggerEnter(Collider other)
    {
        if (CityTags.IsPlayer(other) && _playerCollidersInside++ == 0)
        {
            RefillPanel?.Show();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (CityTags.IsPlayer(other) && _playerCollidersInside > 0 && --_playerCollidersInside == 0)
        {
            RefillPanel?.Hide();
        }
    }
}
