using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>Shows the free-cash button while "freecash" is 0 (which nothing writes, so always).</summary>
public sealed class FreeCash : Component
{
    public SceneObject? FreeCashButton;

    protected override void Start()
    {
        if (Engine.Store.Read(ProfileKeys.FreeCash) == 0)
        {
            FreeCashButton?.Show();
        }
        else
        {
            FreeCashButton?.Hide();
        }
    }
}
