using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>A job reward panel's double-reward button: a watched video adds 800 more and the button goes.</summary>
public sealed class Mission1Double : RewardedVideo
{
    public const string DoubledText = "Reward: 1600$";

    public SceneObject? RewardText;
    public SceneObject? Dblbut;

    public void Double_Mission1() => LoadPlacement();

    protected override void Grant()
    {
        var cash = Scene.FindFirst<Cash>();
        if (cash is null)
        {
            return;
        }

        cash.dblReward();
        var text = RewardText?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = DoubledText;
        }

        Dblbut?.Hide();
    }
}
