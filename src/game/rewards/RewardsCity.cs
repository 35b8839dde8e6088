/*
 * Adds the double-reward component to the job reward panel, gives it the text and button it
 * changes, and hands the panel its load method as Doubler.
 */
using Velotra.Game.Jobs;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>The city's rewarded video: the job reward panel's double-reward button.</summary>
public static class RewardsCity
{
    public static Mission1Double AddDoubleReward(SceneObject rewardPanel, SceneObject rewardText, JobReward panel)
    {
        var doubler = rewardPanel.AddComponent<Mission1Double>();
        doubler.RewardText = rewardText;
        doubler.Dblbut = panel.Dblbut;
        panel.Doubler = doubler.Double_Mission1;
        return doubler;
    }
}
