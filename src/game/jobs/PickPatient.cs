using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The pick-up volume of a job's content: the pick-up button shows while the player's car stands in it, and
/// the pick-up hides the patient, its map icon and this volume, and shows the drop-off marker.
/// </summary>
public sealed class PickPatient : Component, ITriggerHandler
{
    /// <summary>The patient figure hidden at the pick-up.</summary>
    public SceneObject? Patient { get; private set; }

    /// <summary>The map icon hidden at the pick-up.</summary>
    public SceneObject? PatientIcon { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        if (CityTags.IsPlayer(other))
        {
            Scene.FindFirst<PickPatient_UI>()?.ShowButton();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (CityTags.IsPlayer(other))
        {
            Scene.FindFirst<PickPatient_UI>()?.HideButton();
        }
    }

    public void PickPatientMission1()
    {
        Patient = Scene.FindWithTag(CityTags.Patient);
        if (Patient is null)
        {
            return;
        }

        Patient.Hide();
        PatientIcon = Scene.FindWithTag(CityTags.PatientIcon);
        if (PatientIcon is null)
        {
            return;
        }

        PatientIcon.Hide();
        Object.Hide();
        Scene.FindFirst<Pickjob>()?.ActivateDropIcon();
    }
}
