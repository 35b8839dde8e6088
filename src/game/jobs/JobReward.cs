using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The reward panel of a finished job. Its double-reward button shows only when something can grant the
/// double (<see cref="Doubler"/>, the rewarded video).
/// </summary>
public sealed class JobReward : Component
{
    public SceneObject? Dblbut;

    /// <summary>Plays the rewarded video that doubles the reward; null while there is none.</summary>
    public Action? Doubler { get; set; }

    protected override void OnEnable() => Dblbut?.SetActive(Doubler is not null);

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
