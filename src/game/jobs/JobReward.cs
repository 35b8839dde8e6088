using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The reward panel of a finished job: each drop-off opens it afresh with the job's reward. Its
/// double-reward button shows only when something can grant the double (<see cref="Doubler"/>, the
/// rewarded video, which hides the button once it has paid).
/// </summary>
public sealed class JobReward : Component
{
    public const string RewardCaption = "Reward: 800$";

    public SceneObject? RewardText;
    public SceneObject? Dblbut;

    /// <summary>Plays the rewarded video that doubles the reward; null while there is none.</summary>
    public Action? Doubler { get; set; }

    protected override void OnEnable()
    {
        if (RewardText?.GetComponent<Text>() is { } text)
        {
            text.Value = RewardCaption;
        }

        Dblbut?.SetActive(Doubler is not null);
    }

    public void DoubleIt()
    {
        if (Doubler is null)
        {
            return;
        }

        // The panel stays: after the video it shows the doubled reward.
        Doubler();
    }

    public void Close() => Object.Hide();
}
