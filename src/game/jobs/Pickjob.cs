using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The job controller: copies the chosen job's content (patient, map icon, pick-up volume) into the city,
/// shows the drop-off marker once the patient is on board and clears the job at the drop-off.
/// </summary>
public sealed class Pickjob : Component
{
    /// <summary>How many jobs there are: the ten patients.</summary>
    public const int Jobs = 10;

    // The jobs' templates, job 1 at index 0; the given names below read and write them.
    private readonly SceneObject?[] _missions = new SceneObject?[Jobs];

    public SceneObject? Mission1Obj { get => _missions[0]; set => _missions[0] = value; }

    public SceneObject? Mission2Obj { get => _missions[1]; set => _missions[1] = value; }

    public SceneObject? Mission3Obj { get => _missions[2]; set => _missions[2] = value; }

    public SceneObject? Mission4Obj { get => _missions[3]; set => _missions[3] = value; }

    public SceneObject? Mission5Obj { get => _missions[4]; set => _missions[4] = value; }

    public SceneObject? Mission6Obj { get => _missions[5]; set => _missions[5] = value; }

    public SceneObject? Mission7Obj { get => _missions[6]; set => _missions[6] = value; }

    public SceneObject? Mission8Obj { get => _missions[7]; set => _missions[7] = value; }

    public SceneObject? Mission9Obj { get => _missions[8]; set => _missions[8] = value; }

    public SceneObject? Mission10Obj { get => _missions[9]; set => _missions[9] = value; }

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

    /// <summary>The template of job n (1 to 10), or null.</summary>
    public SceneObject? Template(int n) => n is >= 1 and <= Jobs ? _missions[n - 1] : null;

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

        // One job at a time: a job chosen while another waits replaces it, patient, icon and pick-up alike.
        obj?.Destroy();
        obj = Scene.Instantiate(template, template.Position, template.Rotation);
        HospitalPick?.Hide();
        Engine.Store.Write(ProfileKeys.Mission, n);
    }
}
