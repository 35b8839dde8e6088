using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>
/// The on-screen tuning button of the city: it works the <see cref="TuningButPress"/> of the car being
/// driven (the object tagged "Player"), so each vehicle opens its own shop, and it can be pressed only while
/// that car has one. A shop left open when the player swaps vehicles is closed.
/// </summary>
public sealed class DrivenCarTuning : Component, IUpdate
{
    public Button? TuningButton;

    private TuningButPress? _current;

    /// <summary>Bound to the tuning button and the shops' close buttons.</summary>
    public void Press() => Current()?.OpenCloseTuningCarPanel();

    public void Update()
    {
        var now = Current();
        if (now != _current)
        {
            if (_current is not null && now?.TuningCarPanel != _current.TuningCarPanel)
            {
                _current.TuningCarPanel?.SetActive(false);
            }

            _current = now;
        }

        if (TuningButton is not null)
        {
            TuningButton.Interactable = now is not null;
        }
    }

    private TuningButPress? Current() => Scene.FindWithTag(VehicleSceneManager.PlayerTag)?.GetComponent<TuningButPress>();
}
