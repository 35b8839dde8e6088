using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// A level's finish volume: any collider entering it shows the level-finished panel, stores the next level's
/// unlock and the time, pays the reward and, a second later, freezes the player's car where it stands.
/// </summary>
public sealed class TriggerLevelFinish : Component, ITriggerHandler
{
    private SceneObject? Player;

    public void OnTriggerEnter(Collider other)
    {
        var controller = Scene.FindFirst<LevelController>();
        if (controller is null)
        {
            return;
        }

        controller.ShowLevelFinishedPanel();
        controller.RecordFinish();
        Player = Scene.FindWithTag("Player");
        if (Player is null)
        {
            return;
        }

        var wallet = Scene.FindFirst<Cash>();
        if (wallet is null)
        {
            return;
        }

        wallet.AddReward();
        StartSequence(FreezePlayer());
    }

    public void OnTriggerExit(Collider other)
    {
    }

    private IEnumerator<Wait> FreezePlayer()
    {
        yield return Wait.For(1f);
        var body = Player?.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }
    }
}
