using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Game.Ui;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>
/// The hospital's patient jobs: the job pad with its two panels of five patients, the ten patients at their
/// kerbs (hidden templates copied when a job is chosen), the pick-up button and the drop-off with its reward panel.
/// </summary>
public static class PatientJobsBuilder
{
    /// <summary>The road tiles whose kerb the ten patients wait at, job 1 to job 10.</summary>
    public static readonly (int Col, int Row)[] PatientTiles =
    [
        (8, 1), (13, 6), (18, 11), (28, 16), (33, 21), (1, 13), (6, 18), (11, 3), (36, 4), (41, 18),
    ];

    /// <param name="addDoubler">Puts the double-reward video on the reward panel (its panel, its reward text and
    /// its DOUBLE IT button) and gives what doubles the reward; without it the button never shows.</param>
    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas, Func<SceneObject, SceneObject, SceneObject?, Action>? addDoubler)
    {
        var forecourt = map.Find('h');
        int c0 = int.MaxValue, c1 = int.MinValue, row = forecourt.Count > 0 ? forecourt[0].Row : 7;
        foreach (var (c, _) in forecourt)
        {
            c0 = Math.Min(c0, c);
            c1 = Math.Max(c1, c);
        }

        if (forecourt.Count == 0)
        {
            (c0, c1) = (27, 30);
        }

        float half = (c1 - c0 + 1) / 2f;
        var jobAt = CityMap.World(c0 + ((half - 1f) / 2f), row);
        var dropAt = CityMap.World(c1 - ((half - 1f) / 2f), row);
        var padSize = new Vector3((half * CityMap.Tile) - 4f, 1f, CityMap.Tile - 4f);

        var controllerObject = scene.Create("JobController", root);
        var jobs = controllerObject.AddComponent<Pickjob>();

        // The job point: a blue pad on the forecourt with a sign; its volume opens the job panels.
        var hospitalPick = scene.Create("HospitalPick", root);
        hospitalPick.Position = jobAt;
        Model(scene, "JobPointPad", hospitalPick, m.Pad, m.JobPad, Vector3.Zero, scale: padSize);
        Sign(scene, m, hospitalPick, "JobPointSign", "JOBS", new Vector3(0, 0, (padSize.Z / 2f) + 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var jobPoint = scene.Create("JobPoint", hospitalPick);
        Trigger(jobPoint, new Vector3(padSize.X, 4f, padSize.Z));
        var showJobs = jobPoint.AddComponent<ShowJobs>();
        jobs.HospitalPick = hospitalPick;

        // The drop-off: a yellow pad with an arrow over it, and the volume that ends the job.
        var drop = scene.Create("DropPatient", root);
        drop.Position = dropAt;
        Model(scene, "DropOffPad", drop, m.Pad, m.DropMarker, Vector3.Zero, scale: padSize);
        var arrow = Model(scene, "DropOffArrow", drop, m.Arrow, m.DropMarker, new Vector3(0, 4f, 0));
        arrow.AddComponent<Rotate>();
        Marker(Model(scene, "DropOffIcon", drop, m.DropIcon, m.Painted, new Vector3(0, 14f, 0)), m.DropIcon, m.DropIconSafe);
        var dropZone = scene.Create("DropOffZone", drop);
        Trigger(dropZone, new Vector3(padSize.X, 4f, padSize.Z));
        var dropOff = dropZone.AddComponent<PatientDropOff>();
        drop.Hide();
        jobs.DropPatient = drop;

        // The ten jobs' contents, hidden templates copied when a job is chosen.
        var templates = scene.Create("JobTemplates", root);
        templates.Hide();
        var mission = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            mission[i] = PatientJob(scene, m, map, templates, i + 1, PatientTiles[i]);
        }

        (jobs.Mission1Obj, jobs.Mission2Obj, jobs.Mission3Obj, jobs.Mission4Obj, jobs.Mission5Obj) = (mission[0], mission[1], mission[2], mission[3], mission[4]);
        (jobs.Mission6Obj, jobs.Mission7Obj, jobs.Mission8Obj, jobs.Mission9Obj, jobs.Mission10Obj) = (mission[5], mission[6], mission[7], mission[8], mission[9]);

        // The two job panels, five jobs each; choosing a job closes its panel.
        Action[] get =
        [
            jobs.GetMission1, jobs.GetMission2, jobs.GetMission3, jobs.GetMission4, jobs.GetMission5,
            jobs.GetMission6, jobs.GetMission7, jobs.GetMission8, jobs.GetMission9, jobs.GetMission10,
        ];
        showJobs.MissionsPanel1 = JobPanel(scene, canvas, 1, get);
        showJobs.MissionsPanel2 = JobPanel(scene, canvas, 2, get);

        PickUpAndReward(scene, canvas, controllerObject, dropOff, addDoubler);
    }

    /// <summary>The pick-up button with the text that follows it, and the drop-off's reward panel.</summary>
    private static void PickUpAndReward(Scene scene, SceneObject canvas, SceneObject controllerObject, PatientDropOff dropOff, Func<SceneObject, SceneObject, SceneObject?, Action>? addDoubler)
    {
        // The pick-up button and the text that follows it.
        var ui = canvas.AddComponent<PickPatient_UI>();
        var pick = Button(scene, "PickPatientBut", canvas, "PICK UP PATIENT  (Enter)", BottomCenter, new Vector2(0f, -300f), new Vector2(620f, 110f), ui.PickIt, Accent, 42f);
        pick.Object.Hide();
        ui.PickPatientBut = pick.Object;
        var text = Label(scene, "GoToHospitalText", canvas, "Patient on board: drive to the hospital!", TopCenter, new Vector2(0f, 230f), new Vector2(1100f, 80f), 50f, TextAlign.Center, Accent);
        text.Object.Hide();
        ui.GoToHospitalText = text.Object;

        // The reward panel of the drop-off; the double-reward button shows once rewarded videos can play.
        var reward = Panel(scene, "MissionRewardPanel", canvas, Middle, Vector2.Zero, new Vector2(760f, 440f), PanelColor).Object;
        Label(scene, "MissionRewardTitle", reward, "PATIENT DELIVERED", TopCenter, new Vector2(0f, 40f), new Vector2(680f, 80f), 56f);
        var rewardText = Label(scene, "MissionRewardText", reward, JobReward.RewardCaption, TopCenter, new Vector2(0f, 140f), new Vector2(680f, 90f), 64f, TextAlign.Center, Accent);
        var panel = reward.AddComponent<JobReward>();
        var dbl = Button(scene, "Dblbut", reward, "DOUBLE IT", BottomCenter, new Vector2(-170f, -50f), new Vector2(320f, 96f), panel.DoubleIt, Accent, 40f);
        dbl.Object.Hide();
        (panel.RewardText, panel.Dblbut) = (rewardText.Object, dbl.Object);
        panel.Doubler = addDoubler?.Invoke(reward, rewardText.Object, panel.Dblbut);
        Button(scene, "MissionRewardOk", reward, "OK  (Enter)", BottomCenter, new Vector2(170f, -50f), new Vector2(320f, 96f), panel.Close, fontSize: 40f);

        // The panel is active while the scene loads (its components start under the load cover) and put away
        // a moment later; the drop-off launches it again.
        var launcher = controllerObject.AddComponent<ActivateRew>();
        launcher.RewPanel = reward;
        dropOff.Reward = launcher;
    }

    private static SceneObject JobPanel(Scene scene, SceneObject canvas, int number, Action[] get)
    {
        var panel = Panel(scene, $"MissionsPanel{number}", canvas, Middle, new Vector2(0f, -40f), new Vector2(980f, 640f), PanelColor).Object;
        Label(scene, $"MissionsPanel{number}Title", panel, "HOSPITAL: CHOOSE A PATIENT", TopCenter, new Vector2(0f, 28f), new Vector2(900f, 70f), 48f);
        for (int k = 0; k < 5; k++)
        {
            int job = ((number - 1) * 5) + k + 1;
            var tile = PatientTiles[job - 1];
            var choose = get[job - 1];
            var b = Button(scene, $"Mission{job}But", panel, $"{k + 1}   Patient {job}: {StreetName(tile)}", TopCenter, new Vector2(0f, 120f + (k * 96f)), new Vector2(860f, 84f), choose, fontSize: 36f);
            b.OnClick(panel.Hide);
        }

        Label(scene, $"MissionsPanel{number}Keys", panel, "1 - 5 takes a job; Tab moves the highlight and Enter takes it", BottomCenter, new Vector2(0f, -12f), new Vector2(900f, 36f), 26f, TextAlign.Center, new Color(1f, 1f, 1f, 0.7f));
        panel.Hide();
        return panel;
    }

    /// <summary>A street name for a road tile, so the job list reads as places in the city.</summary>
    public static string StreetName((int Col, int Row) tile)
    {
        string[] avenues = ["Harbour", "Linden", "Castle", "Mill", "Garden", "Station", "River", "Market", "Bridge"];
        string[] streets = ["North", "Elm", "Central", "Park", "South"];
        return tile.Row is 1 or 6 or 11 or 16 or 21
            ? $"{streets[Math.Clamp(tile.Row / 5, 0, streets.Length - 1)]} Street"
            : $"{avenues[Math.Clamp(tile.Col / 5, 0, avenues.Length - 1)]} Avenue";
    }

    /// <summary>Job n's content: the patient at the kerb with its marker, the map icon and the pick-up volume.</summary>
    private static SceneObject PatientJob(Scene scene, CityLifeModels m, CityMap map, SceneObject parent, int n, (int Col, int Row) tile)
    {
        var (road, kerb) = KerbOf(map, tile);
        var job = scene.Create($"Mission{n}", parent);
        job.Position = road;

        var patient = scene.Create($"Patient{n}", job);
        patient.Tag = CityTags.Patient;
        patient.Position = road + (kerb * 10.8f);
        patient.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-kerb.X, -kerb.Z));
        Model(scene, "PatientFigure", patient, m.Patient, m.Painted, Vector3.Zero, scale: new Vector3(1.15f));
        var chevron = Model(scene, "PatientMarker", patient, m.Chevron, m.Marker, new Vector3(0, 3.2f, 0));
        chevron.AddComponent<Rotate>();
        var beam = Model(scene, "PatientBeam", patient, m.BeamColumn, m.Beam, Vector3.Zero);
        beam.GetComponent<MeshRenderer>()!.CastShadows = false;

        var icon = scene.Create($"PatientIcon{n}", job);
        icon.Tag = CityTags.PatientIcon;
        icon.Position = road + (kerb * 6f) + new Vector3(0, 14f, 0);
        var disc = Model(scene, "PatientIconDisc", icon, m.Icon, m.Painted, Vector3.Zero);
        disc.GetComponent<MeshRenderer>()!.CastShadows = false;
        Marker(disc, m.Icon, m.IconSafe);

        var pickUp = scene.Create($"PickUp{n}", job);
        pickUp.Position = road + (kerb * 5f);
        bool alongX = Math.Abs(kerb.Z) > 0.5f;
        Trigger(pickUp, alongX ? new Vector3(16f, 4f, 10f) : new Vector3(10f, 4f, 16f));
        pickUp.AddComponent<PickPatient>();
        Model(scene, "PickUpPad", pickUp, m.Pad, m.Marker, Vector3.Zero, scale: alongX ? new Vector3(14f, 1f, 8f) : new Vector3(8f, 1f, 14f));
        return job;
    }

}
