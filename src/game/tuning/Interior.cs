using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>
/// Shows the cabin-light buttons in the first-person view and hides them back in the chase view ("cam").
/// They are the car's: hidden while the player is on foot, back on getting in, and put away once the level is
/// over so they never lie over its panel.
/// </summary>
public sealed class Interior : Component, IUpdate
{
    public SceneObject? CabinLightButtons;

    private bool _onFoot;
    private LevelState? _level;

    private bool LevelOver => _level is { LevelOver: true };

    protected override void Start() => _level = Scene.FindFirst<LevelState>();

    public void CheckInterior()
    {
        if (_onFoot || LevelOver)
        {
            CabinLightButtons?.Hide();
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
        if (LevelOver)
        {
            if (CabinLightButtons is { ActiveSelf: true })
            {
                CabinLightButtons.Hide();
            }

            return;
        }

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
