using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The hospital's drop-off: the player's car driving in ends the job, pays the job's reward once through
/// the wallet and launches the reward panel. The volume lies inside the drop-off marker, so it exists only
/// while a patient is on board.
/// </summary>
public sealed class PatientDropOff : Component, ITriggerHandler
{
    /// <summary>Launches the reward panel.</summary>
    public ActivateRew? Reward;

    public void OnTriggerEnter(Collider other)
    {
        if (!CityTags.IsPlayer(other) || !Object.ActiveInHierarchy)
        {
            return;
        }

        var jobs = Scene.FindFirst<Pickjob>();
        if (jobs is null)
        {
            return;
        }

        // Ending the job hides this volume first, so a second collider of the same pass finds nothing to pay.
        jobs.FinishMission1();
        Scene.FindFirst<Cash>()?.dblReward();
        Reward?.LaunchIt();
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
