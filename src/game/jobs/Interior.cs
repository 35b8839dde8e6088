using Velotra.Game.Profile;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>
/// Shows the cabin-light buttons in the first-person view and hides them back in the chase view ("cam").
/// They are the car's: hidden while the player is on foot, back on getting in.
/// </summary>
public sealed class Interior : Component, IUpdate
{
    public SceneObject? CabinLightButtons;

    private bool _onFoot;

    public void CheckInterior()
    {
        if (_onFoot)
        {
            return;
        }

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

    public void Update()
    {
        bool onFoot = Scene.FindFirst<EnterExitCharacter>() is { OnFoot: true };
        if (onFoot == _onFoot)
        {
            return;
        }

        _onFoot = onFoot;
        if (onFoot)
        {
            CabinLightButtons?.Hide();
        }
        else
        {
            CheckInterior();
        }
    }
}
