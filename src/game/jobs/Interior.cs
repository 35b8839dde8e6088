using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>Shows the cabin-light buttons in the first-person view and hides them back in the chase view ("cam").</summary>
public sealed class Interior : Component
{
    public SceneObject? CabinLightButtons;

    public void CheckInterior()
    {
        switch (Engine.Store.Read(ProfileKeys.Cam))
        {
            case 1:
                CabinLightButtons?.Show();
                break;
            case 2:
                CabinLightButtons?.Hide();
                break;
        }
    }
}
