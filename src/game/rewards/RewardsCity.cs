using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>The city's rewarded video: the job reward panel's double-reward button.</summary>
public static class RewardsCity
{
    /// <summary>The doubler on the reward panel; hand its <see cref="Mission1Double.Double_Mission1"/> to the panel's button.</summary>
    public static Mission1Double AddDoubleReward(SceneObject rewardPanel, SceneObject rewardText, SceneObject? doubleButton)
    {
        var doubler = rewardPanel.AddComponent<Mission1Double>();
        doubler.RewardText = rewardText;
        doubler.Dblbut = doubleButton;
        return doubler;
    }
}
