using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The reward panel of a finished job: each drop-off opens it afresh with the job's reward and the
/// double-reward button (which the rewarded video hides once it has paid).
/// </summary>
public sealed class JobReward : Component
{
    public const string RewardCaption = "Reward: 800$";

    public SceneObject? RewardText;
    public SceneObject? Dblbut;

    protected override void OnEnable()
    {
        if (RewardText?.GetComponent<Text>() is { } text)
        {
            text.Value = RewardCaption;
        }

        Dblbut?.Show();
    }

    public void Close() => Object.Hide();
}
