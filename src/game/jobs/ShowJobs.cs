using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The hospital's job point: the player's car driving in opens one of the two job panels, alternating per
/// visit ("misspanel"); anything driving out closes both.
/// </summary>
public sealed class ShowJobs : Component, ITriggerHandler
{
    public SceneObject? MissionsPanel1;
    public SceneObject? MissionsPanel2;

    public void OnTriggerEnter(Collider other)
    {
        if (!CityTags.IsPlayer(other))
        {
            return;
        }

        var store = Engine.Store;
        if (store.Read(ProfileKeys.MissPanel) == 0)
        {
            MissionsPanel1?.Show();
            StartSequence(WritePanel(1));
        }

        if (store.Read(ProfileKeys.MissPanel) == 1)
        {
            MissionsPanel2?.Show();
            StartSequence(WritePanel(0));
        }
    }

    public void OnTriggerExit(Collider other)
    {
        MissionsPanel1?.Hide();
        MissionsPanel2?.Hide();
    }

    private IEnumerator<Wait> WritePanel(int next)
    {
        yield return Wait.For(0.5f);
        Engine.Store.Write(ProfileKeys.MissPanel, next);
    }
}
