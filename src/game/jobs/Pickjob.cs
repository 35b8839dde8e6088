using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The job controller: copies the chosen job's content (patient, map icon, pick-up volume) into the city,
/// shows the drop-off marker once the patient is on board and clears the job at the drop-off.
/// </summary>
public sealed class Pickjob : Component
{
    public SceneObject? Mission1Obj;
    public SceneObject? Mission2Obj;
    public SceneObject? Mission3Obj;
    public SceneObject? Mission4Obj;
    public SceneObject? Mission5Obj;
    public SceneObject? Mission6Obj;
    public SceneObject? Mission7Obj;
    public SceneObject? Mission8Obj;
    public SceneObject? Mission9Obj;
    public SceneObject? Mission10Obj;

    private SceneObject? obj;

    public SceneObject? HospitalPick;
    public SceneObject? DropPatient;

    /// <summary>The content of the job chosen last in this scene, or null.</summary>
    public SceneObject? Current => obj;

    public void GetMission1() => GetMission(1);

    public void GetMission2() => GetMission(2);

    public void GetMission3() => GetMission(3);

    public void GetMission4() => GetMission(4);

    public void GetMission5() => GetMission(5);

    public void GetMission6() => GetMission(6);

    public void GetMission7() => GetMission(7);

    public void GetMission8() => GetMission(8);

    public void GetMission9() => GetMission(9);

    public void GetMission10() => GetMission(10);

    public SceneObject? Template(int n) => n switch
    {
        1 => Mission1Obj,
        2 => Mission2Obj,
        3 => Mission3Obj,
        4 => Mission4Obj,
        5 => Mission5Obj,
        6 => Mission6Obj,
        7 => Mission7Obj,
        8 => Mission8Obj,
        9 => Mission9Obj,
        10 => Mission10Obj,
        _ => null,
    };

    public void ActivateDropIcon() => DropPatient?.Show();

    public void FinishMission1()
    {
        obj?.Destroy();
        obj = null;
        HospitalPick?.Show();
        DropPatient?.Hide();
    }

    private void GetMission(int n)
    {
        var template = Template(n);
        if (template is null)
        {
            return;
        }

        // A copy made before is left where it is; only the reference moves on.
        obj = Scene.Instantiate(template, template.Position, template.Rotation);
        HospitalPick?.Hide();
        Engine.Store.Write(ProfileKeys.Mission, n);
    }
}
