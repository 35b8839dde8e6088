using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>The siren buttons of the emergency vehicles: one of on and off shows at a time.</summary>
public sealed class SirenTrigger : Component
{
    public SceneObject? sirenon;
    public SceneObject? sirenoff;

    public void SirenOn()
    {
        sirenon?.Hide();
        sirenoff?.Show();
        Siren()?.SirenOn();
    }

    public void SirenOff()
    {
        sirenon?.Show();
        sirenoff?.Hide();
        Siren()?.SirenOff();
    }

    /// <summary>On when off, off when on (the siren key).</summary>
    public void Toggle()
    {
        if (Siren() is { IsOn: true })
        {
            SirenOff();
        }
        else
        {
            SirenOn();
        }
    }

    // The player's car's own siren, so a parked police car elsewhere stays quiet.
    private PoliceSiren? Siren() => Scene.FindWithTag(CityTags.Player)?.GetComponent<PoliceSiren>();
}
