using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>The pick-up button of the screen and the text that sends the player back to the hospital.</summary>
public sealed class PickPatient_UI : Component
{
    public SceneObject? PickPatientBut;
    public SceneObject? GoToHospitalText;

    public void ShowButton() => PickPatientBut?.Show();

    public void HideButton() => PickPatientBut?.Hide();

    public void PickIt()
    {
        StartSequence(HospitalText());
        int mission = Engine.Store.Read(ProfileKeys.Mission);
        if (mission is < 1 or > 10)
        {
            return;
        }

        // Whichever job the content belongs to, the active pick-up volume is the one at hand.
        var pick = Scene.FindFirst<PickPatient>();
        if (pick is null)
        {
            return;
        }

        pick.PickPatientMission1();
        HideButton();
    }

    private IEnumerator<Wait> HospitalText()
    {
        GoToHospitalText?.Show();
        yield return Wait.For(3f);
        GoToHospitalText?.Hide();
    }
}
