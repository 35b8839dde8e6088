/*
 * Populates the city scene with its side activities: patient jobs, speed cameras, services, GPS
 * inset, gadgets and props. Build runs the private steps in turn; they create objects, add
 * components and connect them by assigning references and click handlers, and the components then
 * do the work during play. Characters in CityMap choose many of the places, which CityMap.World
 * turns into positions. Panels and markers that appear later are built complete, then hidden, and
 * handed to the component that shows them. CityControls finds buttons and panels by the names
 * given here, so a renamed object loses its key.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Profile;
using Velotra.Game.Scenes.City;
using Velotra.Game.Tuning;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Scenes.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>
/// Builds what the player does in the city besides the levels: the hospital's patient jobs, the speed
/// cameras, the dirt road, the car wash, the fuel stations, the repair button, the odometer, the GPS view,
/// the siren, cruise and emote buttons, the cabin-light buttons of the interior view and the props.
/// </summary>
public static class CityLifeBuilder
{
    /// <summary>The road tiles whose kerb the ten patients wait at, job 1 to job 10.</summary>
    public static readonly (int Col, int Row)[] PatientTiles =
    [
        (8, 1), (13, 6), (18, 11), (28, 16), (33, 21), (1, 13), (6, 18), (11, 3), (36, 4), (41, 18),
    ];

    /// <summary>Speed cameras: kind and road tile. The 80s stand in town, the 140s and 200s on the highway.</summary>
    public static readonly (int Kind, int Col, int Row)[] Cameras =
    [
        (80, 23, 11), (80, 33, 6), (80, 8, 16),
        (140, 15, 23), (140, 33, 23), (140, 45, 23),
    ];

    /// <summary>
    /// Good tints the caption for earned cash and Bad the one for a car that was too slow;
    /// SpeedCameras draws both at the same spot.
    /// </summary>
    private static readonly Color Good = new(0.35f, 0.95f, 0.4f);
    private static readonly Color Bad = new(1f, 0.35f, 0.3f);

    /// <summary>
    /// Call once per scene, after the dashboard and the start camera exist, since Services adds
    /// buttons to the first and Trip reads the position of the second.
    /// </summary>
    public static void Build(Scene scene, GameAssets assets, CityMap map, SceneObject canvas, DrivingDashboard dashboard, SceneObject startCamera)
    {
        var models = CityLifeModels.For(scene.Engine, assets);
        var root = scene.Create("CityLife");
        Jobs(scene, models, map, root, canvas);
        SpeedCameras(scene, models, map, root, canvas);
        Services(scene, assets, models, map, root, canvas, dashboard);
        Trip(scene, canvas, startCamera);
        Gadgets(scene, canvas);
        Props(scene, models, map, root);
        // Added after the steps above, so the buttons and panels it looks up by name in its Start
        // already exist.
        canvas.AddComponent<CityControls>();
        root.AddComponent<JobAutopilot>();
        root.AddComponent<StartingFuel>();
    }

    // ---- patient jobs ----

    private static void Jobs(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas)
    {
        // The forecourt is the run of 'h' tiles; its columns are shared between the job pad on the
        // low side and the drop-off pad on the high side.
        var forecourt = map.Find('h');
        // The extreme start values let the first tile set both bounds. The row comes from the
        // first tile alone, so both pads lie in that one row.
        int c0 = int.MaxValue, c1 = int.MinValue, row = forecourt.Count > 0 ? forecourt[0].Row : 7;
        foreach (var (c, _) in forecourt)
        {
            c0 = Math.Min(c0, c);
            c1 = Math.Max(c1, c);
        }

        // With no forecourt tile the bounds still hold their extreme start values, so columns 27
        // to 30 replace them, with row 7 chosen above.
        if (forecourt.Count == 0)
        {
            (c0, c1) = (27, 30);
        }

        // Half the forecourt's width in tiles, as a float so that an odd count splits evenly.
        // Columns 27 to 30 give 4 / 2 = 2 tiles per pad.
        float half = (c1 - c0 + 1) / 2f;
        // World takes the centre of a tile, so the middle of a stretch of half tiles lies (half -
        // 1) / 2 past its first column. For columns 27 to 30 the job pad centres on 27.5 and the
        // drop-off on 29.5.
        var jobAt = CityMap.World(c0 + ((half - 1f) / 2f), row);
        var dropAt = CityMap.World(c1 - ((half - 1f) / 2f), row);
        // Taking 4 units off leaves 2 free at either edge, so the two pads are 4 units apart and a
        // car can't stand in the middle of both.
        var padSize = new Vector3((half * CityMap.Tile) - 4f, 1f, CityMap.Tile - 4f);

        var controllerObject = scene.Create("JobController", root);
        // Pickjob is the hub of the jobs: the rest of this method hands it the job point, the
        // drop-off and the ten templates.
        var jobs = controllerObject.AddComponent<Pickjob>();

        // The job point: a blue pad on the forecourt with a sign; its volume opens the job panels.
        var hospitalPick = scene.Create("HospitalPick", root);
        hospitalPick.Position = jobAt;
        Model(scene, "JobPointPad", hospitalPick, m.Pad, m.JobPad, Vector3.Zero, scale: padSize);
        // The sign stands half a unit beyond the +z edge of the pad and is turned half round, so
        // its text faces back across the pad.
        Sign(scene, m, hospitalPick, "JobPointSign", "JOBS", new Vector3(0, 0, (padSize.Z / 2f) + 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // The volume is a child of HospitalPick, so it goes away with the pad and the sign when
        // that object is hidden.
        var jobPoint = scene.Create("JobPoint", hospitalPick);
        Trigger(jobPoint, new Vector3(padSize.X, 4f, padSize.Z));
        var showJobs = jobPoint.AddComponent<ShowJobs>();
        jobs.HospitalPick = hospitalPick;

        // The drop-off: a yellow pad with an arrow over it, and the volume that ends the job.
        var drop = scene.Create("DropPatient", root);
        drop.Position = dropAt;
        Model(scene, "DropOffPad", drop, m.Pad, m.DropMarker, Vector3.Zero, scale: padSize);
        // The arrow floats 4 units up and gets a plain Rotate, without the blade flags the fan and
        // the windmill set.
        var arrow = Model(scene, "DropOffArrow", drop, m.Arrow, m.DropMarker, new Vector3(0, 4f, 0));
        arrow.AddComponent<Rotate>();
        // The icon hangs at 14 units, the same height as the patients' icons, under the GPS camera
        // that starts 110 units above the start camera.
        Model(scene, "DropOffIcon", drop, m.DropIcon, m.Painted, new Vector3(0, 14f, 0));
        var dropZone = scene.Create("DropOffZone", drop);
        Trigger(dropZone, new Vector3(padSize.X, 4f, padSize.Z));
        var dropOff = dropZone.AddComponent<PatientDropOff>();
        // Hiding the parent puts away pad, arrow, icon and zone together; Pickjob gets the
        // reference on the next line.
        drop.Hide();
        jobs.DropPatient = drop;

        // The ten jobs' contents, hidden templates copied when a job is chosen.
        var templates = scene.Create("JobTemplates", root);
        // Hiding the common parent keeps the templates out of the world without touching the
        // active flag of the single jobs.
        templates.Hide();
        var mission = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            // Jobs are numbered from 1 and the array from 0, so PatientTiles[0] becomes Mission1.
            // The tuples below depend on the same order.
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
        // The handlers in get must stay in job order: JobPanel uses one index for the handler and
        // for the tile named in the caption, and a swap would send the player to another street.
        showJobs.MissionsPanel1 = JobPanel(scene, canvas, 1, get);
        showJobs.MissionsPanel2 = JobPanel(scene, canvas, 2, get);

        // The pick-up button and the text that follows it.
        var ui = canvas.AddComponent<PickPatient_UI>();
        // Clicking calls PickIt on the component that also holds this button and the text below.
        // Enter reaches the same handler through CityControls, which presses the button while it
        // is visible.
        var pick = Button(scene, "PickPatientBut", canvas, "PICK UP PATIENT  (Enter)", BottomCenter, new Vector2(0f, -300f), new Vector2(620f, 110f), ui.PickIt, Accent, 42f);
        pick.Object.Hide();
        ui.PickPatientBut = pick.Object;
        var text = Label(scene, "GoToHospitalText", canvas, "Patient on board: drive to the hospital!", TopCenter, new Vector2(0f, 230f), new Vector2(1100f, 80f), 50f, TextAlign.Center, Accent);
        text.Object.Hide();
        ui.GoToHospitalText = text.Object;

        // The reward panel of the drop-off; the double-reward button shows once rewarded videos can play.
        var reward = Panel(scene, "MissionRewardPanel", canvas, Middle, Vector2.Zero, new Vector2(760f, 440f), PanelColor).Object;
        Label(scene, "MissionRewardTitle", reward, "PATIENT DELIVERED", TopCenter, new Vector2(0f, 40f), new Vector2(680f, 80f), 56f);
        // The text starts with the caption constant of JobReward, and the same object is handed to
        // the reward component below so that it can be changed.
        var rewardText = Label(scene, "MissionRewardText", reward, JobReward.RewardCaption, TopCenter, new Vector2(0f, 140f), new Vector2(680f, 90f), 64f, TextAlign.Center, Accent);
        // The component sits on the panel itself, so its handlers for DOUBLE IT and OK belong to
        // the object they act for.
        var panel = reward.AddComponent<JobReward>();
        var dbl = Button(scene, "Dblbut", reward, "DOUBLE IT", BottomCenter, new Vector2(-170f, -50f), new Vector2(320f, 96f), panel.DoubleIt, Accent, 40f);
        dbl.Object.Hide();
        (panel.RewardText, panel.Dblbut) = (rewardText.Object, dbl.Object);
        // Called once RewardText and Dblbut are set, so the panel it receives already knows its
        // text and its button.
        Rewards.RewardsCity.AddDoubleReward(reward, rewardText.Object, panel);
        // The two buttons are 320 wide and centred 340 apart, which leaves 20 units between them.
        // Enter presses this one when no pick-up button is on screen.
        Button(scene, "MissionRewardOk", reward, "OK  (Enter)", BottomCenter, new Vector2(170f, -50f), new Vector2(320f, 96f), panel.Close, fontSize: 40f);

        // The panel is active while the scene loads (its components start under the load cover) and put away
        // a moment later; the drop-off launches it again.
        var launcher = controllerObject.AddComponent<Screen.ActivateRew>();
        launcher.RewPanel = reward;
        // Closes the chain: the drop-off volume holds the launcher, and the launcher holds the
        // panel.
        dropOff.Reward = launcher;
    }

    /// <summary>
    /// Builds one of the two job lists. number must be 1 or 2, because it selects five entries of
    /// get and PatientTiles, which both hold ten.
    /// </summary>
    private static SceneObject JobPanel(Scene scene, SceneObject canvas, int number, Action[] get)
    {
        var panel = Panel(scene, $"MissionsPanel{number}", canvas, Middle, new Vector2(0f, -40f), new Vector2(980f, 640f), PanelColor).Object;
        Label(scene, $"MissionsPanel{number}Title", panel, "HOSPITAL: CHOOSE A PATIENT", TopCenter, new Vector2(0f, 28f), new Vector2(900f, 70f), 48f);
        for (int k = 0; k < 5; k++)
        {
            // Turns panel and row into a job number: panel 2, row 0 gives (1 * 5) + 0 + 1 = 6,
            // which reads PatientTiles[5] and GetMission6.
            int job = ((number - 1) * 5) + k + 1;
            var tile = PatientTiles[job - 1];
            var choose = get[job - 1];
            // The leading figure is the key to press and restarts at 1 on the second panel: job 6
            // at tile (1, 13) reads "1   Patient 6: Harbour Avenue". Rows are 96 apart and 84
            // high, so the fifth ends at 120 + 384 + 84 = 588, inside the panel's 640.
            var b = Button(scene, $"Mission{job}But", panel, $"{k + 1}   Patient {job}: {StreetName(tile)}", TopCenter, new Vector2(0f, 120f + (k * 96f)), new Vector2(860f, 84f), choose, fontSize: 36f);
            // A second handler on the same button closes the list, so the job handlers need not
            // know which panel they were chosen from.
            b.OnClick(panel.Hide);
        }

        // Starts closed. CityControls treats an active job panel as open and would otherwise send
        // the digit keys to it.
        panel.Hide();
        return panel;
    }

    /// <summary>A street name for a road tile, so the job list reads as places in the city.</summary>
    public static string StreetName((int Col, int Row) tile)
    {
        // Avenues are named per five columns and streets per five rows, so neighbouring tiles of
        // one avenue can carry different names, and columns from 45 on stay at the last one,
        // Bridge.
        string[] avenues = ["Harbour", "Linden", "Castle", "Mill", "Garden", "Station", "River", "Market", "Bridge"];
        string[] streets = ["North", "Elm", "Central", "Park", "South"];
        // Rows 1, 6, 11, 16 and 21 divide by 5 to 0 to 4 and give North to South; other rows are
        // named by column. So (8, 1) is North Street, while (36, 4) gives 36 / 5 = 7, Market
        // Avenue.
        return tile.Row is 1 or 6 or 11 or 16 or 21
            ? $"{streets[Math.Clamp(tile.Row / 5, 0, streets.Length - 1)]} Street"
            : $"{avenues[Math.Clamp(tile.Col / 5, 0, avenues.Length - 1)]} Avenue";
    }

    /// <summary>Job n's content: the patient at the kerb with its marker, the map icon and the pick-up volume.</summary>
    private static SceneObject PatientJob(Scene scene, CityLifeModels m, CityMap map, SceneObject parent, int n, (int Col, int Row) tile)
    {
        // kerb is a unit vector from the road's centre to the side the patient waits on; the
        // offsets below are distances along it.
        var (road, kerb) = KerbOf(map, tile);
        var job = scene.Create($"Mission{n}", parent);
        // The job is placed before its children, whose Position values are given in world space;
        // moving it afterwards would carry them along.
        job.Position = road;

        var patient = scene.Create($"Patient{n}", job);
        patient.Tag = CityTags.Patient;
        // At 10.8 units the patient stands just outside the pick-up volume, which ends 10 units
        // from the road's centre.
        patient.Position = road + (kerb * 10.8f);
        // Turns local +z to point along -kerb, back to the road. A kerb of (0, 0, -1) gives an
        // angle of 0, and (1, 0, 0) gives minus a quarter turn.
        patient.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-kerb.X, -kerb.Z));
        Model(scene, "PatientFigure", patient, m.Patient, m.Painted, Vector3.Zero, scale: new Vector3(1.15f));
        var chevron = Model(scene, "PatientMarker", patient, m.Chevron, m.Marker, new Vector3(0, 3.2f, 0));
        chevron.AddComponent<Rotate>();
        var beam = Model(scene, "PatientBeam", patient, m.BeamColumn, m.Beam, Vector3.Zero);
        beam.GetComponent<MeshRenderer>()!.CastShadows = false;

        var icon = scene.Create($"PatientIcon{n}", job);
        icon.Tag = CityTags.PatientIcon;
        // Nearer the road than the patient, and 14 units up, clear of the chevron at 3.2.
        icon.Position = road + (kerb * 6f) + new Vector3(0, 14f, 0);
        Model(scene, "PatientIconDisc", icon, m.Icon, m.Painted, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;

        var pickUp = scene.Create($"PickUp{n}", job);
        pickUp.Position = road + (kerb * 5f);
        // kerb runs along x or z, so a z part near 1 means the road crosses it and runs along x.
        // The test against 0.5 tolerates rounding.
        bool alongX = Math.Abs(kerb.Z) > 0.5f;
        // The long side, 16, follows the road. Centred 5 units out and 10 deep, the volume reaches
        // from the centre line to 10 units out, so it covers one side of the road.
        Trigger(pickUp, alongX ? new Vector3(16f, 4f, 10f) : new Vector3(10f, 4f, 16f));
        pickUp.AddComponent<PickPatient>();
        // The visible pad is 2 units smaller both ways, so the volume begins 1 unit before the pad
        // is reached.
        Model(scene, "PickUpPad", pickUp, m.Pad, m.Marker, Vector3.Zero, scale: alongX ? new Vector3(14f, 1f, 8f) : new Vector3(8f, 1f, 14f));
        return job;
    }

    /// <summary>The centre of a road tile and the way to its kerb: towards a building, park or plot beside it.</summary>
    public static (Vector3 Road, Vector3 Kerb) KerbOf(CityMap map, (int Col, int Row) tile)
    {
        var (c, r) = tile;
        // These three characters are the road tiles that run east to west; other tiles are handled
        // as north to south.
        bool ew = map.At(c, r) is '-' or '=' or 'S';
        (int dc, int dr)[] sides = ew ? [(0, 1), (0, -1)] : [(1, 0), (-1, 0)];
        // The first side, one row down or one column right, is the answer when neither neighbour
        // qualifies, so a kerb is returned even on an open road.
        var best = sides[0];
        foreach (var s in sides)
        {
            char k = map.At(c + s.dc, r + s.dr);
            // The first side that matches wins, so with buildings on both sides the result is
            // again the first one.
            if (CityMap.IsBuilding(k) || k is 'T' or 'H')
            {
                best = s;
                break;
            }
        }

        var road = CityMap.World(c, r);
        // best is a step of one tile, so the difference is not zero and can be normalized; the
        // result has length 1 whatever the tile size.
        var kerb = Vector3.Normalize(CityMap.World(c + best.dc, r + best.dr) - road);
        return (road, kerb);
    }

    // ---- speed cameras ----

    private static void SpeedCameras(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas)
    {
        // The cameras share this caption and the next. They lie on top of each other, so one is
        // meant to be visible at a time.
        var cashText = Label(scene, "SpeedCashText", canvas, "", TopCenter, new Vector2(0f, 320f), new Vector2(800f, 110f), 90f, TextAlign.Center, Good).Object;
        cashText.Hide();
        var tooSlow = Label(scene, "TooSlowText", canvas, "TOO SLOW!", TopCenter, new Vector2(0f, 320f), new Vector2(800f, 110f), 80f, TextAlign.Center, Bad).Object;
        tooSlow.Hide();
        var parent = scene.Create("SpeedCameras", root);

        // A list copy, because the 200 cameras are added from the map's 'S' tiles while the fixed
        // array stays as it is.
        var all = new List<(int Kind, int Col, int Row)>(Cameras);
        foreach (var (c, r) in map.Find('S'))
        {
            all.Add((200, c, r));
        }

        // Counts the cameras per kind, which numbers their names from 1: SpeedCam80_1 to
        // SpeedCam80_3, then SpeedCam140_1 and so on.
        var counts = new Dictionary<int, int>();
        foreach (var (kind, col, row) in all)
        {
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            var cam = scene.Create($"SpeedCam{kind}_{counts[kind]}", parent);
            bool highway = CityMap.IsHighway(map.At(col, row));
            var (road, side) = KerbOf(map, (col, row));
            if (highway)
            {
                // On the highway the side is fixed to -z whatever stands next to the road, so
                // those posts line up along one edge.
                side = new Vector3(0, 0, -1f);
            }

            cam.Position = road;
            bool alongX = map.At(col, row) is '-' or '=' or 'S';
            // A thin gate: 3 units in the direction of travel and a whole tile across, so a car
            // passes through it in whichever lane it drives.
            Trigger(cam, alongX ? new Vector3(3f, 5f, CityMap.Tile) : new Vector3(CityMap.Tile, 5f, 3f));
            var speedCam = cam.AddComponent<SpeedCams>();
            // kind is 80, 140 or 200, so exactly one of the three flags is true.
            speedCam.speedcam_80 = kind == 80;
            speedCam.speedcam_140 = kind == 140;
            speedCam.speedcam_200 = kind == 200;
            speedCam.Cashtext = cashText;
            speedCam.TooSlowText = tooSlow;

            // The post on the verge, its sign facing the traffic that comes along the road.
            var post = scene.Create("CameraPost", cam);
            // Set in world space, 11.5 units from the road's centre; the gate itself stays on the
            // road.
            post.Position = road + (side * 11.5f);
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            // Turns the post's +z, the side its figure is on, to look along the road: a quarter
            // turn for a road along x, none for one along z.
            post.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            Model(scene, "CameraPostModel", post, m.SpeedCamera, m.Painted, Vector3.Zero);
            Label3D(scene, post, "SpeedSign", kind.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 3.7f, 0.21f), 0.6f, Palette.Black, 1.2f);

            // The back of the sign shows the figure to traffic the other way.
            var back = scene.Create("CameraPostBack", post);
            // Under this half-turned child the same model and the same text offset of 0.21 come
            // out on the opposite face.
            back.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Model(scene, "CameraSignBack", back, m.SpeedCamera, m.Painted, Vector3.Zero, scale: new Vector3(1f, 1f, 1f));
            Label3D(scene, back, "SpeedSignBack", kind.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 3.7f, 0.21f), 0.6f, Palette.Black, 1.2f);
        }
    }

    // ---- dirt, car wash, fuel, repair ----

    private static void Services(Scene scene, GameAssets assets, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas, DrivingDashboard dashboard)
    {
        // The dirt road: one volume over the whole area.
        var dirtTiles = map.Find('D');
        // The zone and its component are made even when the map has no 'D' tile; it then simply
        // has no volume.
        var dirtObject = scene.Create("DirtZone", root);
        var dirt = dirtObject.AddComponent<CarGetsDirty>();
        dirt.Dirt = assets.CarDirt;
        (dirt.RS3Mat, dirt.BMWMat, dirt.GClassMat, dirt.LamboMat) = (assets.Car(1).BodyMaterial, assets.Car(2).BodyMaterial, assets.Car(3).BodyMaterial, assets.Car(4).BodyMaterial);
        // A function, not a material: it supplies the body material for cars beyond the four
        // assigned above.
        dirt.OtherBodyOf = TuningVehicles.BodyMaterialOf;
        if (dirtTiles.Count > 0)
        {
            // The volume is the bounding box of the dirt tiles, so they should form a filled
            // rectangle; other tiles inside the box would count as dirt too.
            var (lo, hi) = Extent(dirtTiles);
            dirtObject.Position = (CityMap.World(lo.X, lo.Y) + CityMap.World(hi.X, hi.Y)) / 2f;
            // The + 1 counts both end tiles: columns 10 to 12 are 12 - 10 + 1 = 3 tiles wide.
            Trigger(dirtObject, new Vector3((hi.X - lo.X + 1) * CityMap.Tile, 6f, (hi.Y - lo.Y + 1) * CityMap.Tile));
        }

        CarWashHall(scene, m, map, root, canvas);

        // Fuel stations and their refill panel; the no-fuel panel gets a refill button too.
        dashboard.ChargeRefill = () => scene.FindFirst<Cash>()?.Refill();
        // One panel serves the fuel stations together: it is built before the loop, and each zone
        // below receives the same reference.
        var refill = Panel(scene, "RefillPanel", canvas, BottomCenter, new Vector2(0f, -430f), new Vector2(620f, 200f), PanelColor).Object;
        Label(scene, "RefillTitle", refill, "FUEL STATION", TopCenter, new Vector2(0f, 16f), new Vector2(560f, 60f), 40f);
        var fillUp = Button(scene, "RefillBut", refill, RefillCaption.FillUp, BottomCenter, new Vector2(0f, -22f), new Vector2(480f, 90f), dashboard.RefillCash, Accent, 38f);
        // ChoiceLooks gets the button together with its price. The no-fuel button further down is
        // registered with the same constant, so both follow one price.
        refill.AddComponent<ChoiceLooks>().AddPrice(fillUp, DrivingDashboard.RefillPrice);
        refill.AddComponent<RefillCaption>().Caption = fillUp.GetComponent<Text>();
        refill.Hide();
        var stations = map.Find('F');
        for (int i = 0; i < stations.Count; i++)
        {
            var (c, r) = stations[i];
            var station = scene.Create($"FuelStation{i + 1}", root);
            station.Position = CityMap.World(c, r);
            Model(scene, "FuelStationModel", station, m.FuelStation, m.Painted, Vector3.Zero);
            // The two signs sit back to back, 1.16 units either side of z = 4.5. This one is
            // turned half round so that it reads from -z.
            Label3D(scene, station, "FuelSign", "FUEL", new Vector3(7.5f, 6.4f, 3.34f), 0.5f, Palette.SignWhite, 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            Label3D(scene, station, "FuelSignFront", "FUEL", new Vector3(7.5f, 6.4f, 5.66f), 0.5f, Palette.SignWhite, 2f);
            // The pumps are centred 2.4 units out and 1.2 wide, which leaves a free lane of 3.6
            // units between them.
            AddSolid(scene, station, "FuelPumpLeft", new Vector3(2.4f, 0.8f, 0), new Vector3(1.2f, 1.6f, 5.5f));
            AddSolid(scene, station, "FuelPumpRight", new Vector3(-2.4f, 0.8f, 0), new Vector3(1.2f, 1.6f, 5.5f));
            var zone = scene.Create("FuelZone", station);
            // The volume stops 1 unit short of the tile's edge on each side, so a car passing on
            // the next tile stays out of it.
            Trigger(zone, new Vector3(CityMap.Tile - 2f, 4f, CityMap.Tile - 2f));
            zone.AddComponent<FuelStation>().RefillPanel = refill;
        }

        // The 100 in the caption is plain text, so a new RefillPrice has to be written here as
        // well.
        var noFuel = dashboard.AddNoFuelButton("NoFuelRefillBut", "REFILL 100$");
        noFuel.OnClick(dashboard.RefillCash);
        // ChoiceLooks goes on the object that holds the button, as on the refill panel. The !
        // relies on the dashboard having put the button under a parent.
        noFuel.Object.Parent!.AddComponent<ChoiceLooks>().AddPrice(noFuel, DrivingDashboard.RefillPrice);

        var repair = canvas.AddComponent<RepairCar>();
        dashboard.AddTopButton("RepairBut", "REPAIR").OnClick(repair.RepairTheCar);
    }

    /// <summary>
    /// Builds the hall, its machinery and its progress panel, and joins them in one CarWash
    /// component. Everything but the panel hangs under the wash object in local coordinates, so
    /// turning that object turns the whole building.
    /// </summary>
    private static void CarWashHall(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas)
    {
        var plots = map.Find('W');
        // Without a 'W' tile neither the hall nor its panel exists. With several, the first one is
        // used.
        if (plots.Count == 0)
        {
            return;
        }

        var (c, r) = plots[0];
        var wash = scene.Create("CarWash", root);
        wash.Position = CityMap.World(c, r);

        // The hall opens towards the road south of it (-z) when there is one, else west.
        bool south = CityMap.IsRoad(map.At(c, r + 1));
        var open = south ? new Vector3(0, 0, -1f) : Vector3.Normalize(CityMap.World(c - 1, r) - CityMap.World(c, r));
        // The hall is modelled with its opening at local -z. An open side of (0, 0, -1) gives an
        // angle of 0, and west, (-1, 0, 0), a quarter turn.
        wash.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-open.X, -open.Z));
        Model(scene, "CarWashHallModel", wash, m.WashHall, m.Painted, Vector3.Zero);
        Label3D(scene, wash, "CarWashSign", "CAR WASH", new Vector3(0, 5.9f, -6.33f), 0.9f, Palette.SignBlue, 6.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // The side walls are centred 3.4 out and 0.4 thick, so 6.4 units stay clear between them.
        // The -z end gets no solid box, which leaves the way in open.
        AddSolid(scene, wash, "CarWashWallLeft", new Vector3(3.4f, 2.3f, 0), new Vector3(0.4f, 4.6f, 12f));
        AddSolid(scene, wash, "CarWashWallRight", new Vector3(-3.4f, 2.3f, 0), new Vector3(0.4f, 4.6f, 12f));
        AddSolid(scene, wash, "CarWashWallBack", new Vector3(0, 2.3f, 6.2f), new Vector3(7.2f, 4.6f, 0.4f));

        // The bay is lit, and its back wall says that the way out is the way in.
        Model(scene, "CarWashCeilingLights", wash, m.WashLights, m.Glow, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        foreach (float z in new[] { -2.5f, 3f })
        {
            var lamp = scene.Create("CarWashLamp", wash);
            lamp.LocalPosition = new Vector3(0, 4.1f, z);
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(0.85f, 0.93f, 1f);
            light.Intensity = 1.6f;
            light.Range = 8f;
        }

        // Just in front of the back wall, whose inner face is at z = 6, and turned to face the
        // opening, so a driver going in can read it.
        Label3D(scene, wash, "CarWashWayOut", "NO EXIT", new Vector3(0, 2.5f, 5.92f), 0.55f, Palette.SignWhite, 4.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Label3D(scene, wash, "CarWashWayOutReverse", "REVERSE OUT", new Vector3(0, 1.8f, 5.92f), 0.5f, Palette.SignYellow, 4.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        var machinery = scene.Create("CarWashObj", wash);
        var brushes = machinery.AddComponent<WashBrushes>();
        var gantry = scene.Create("WashGantry", machinery);
        gantry.LocalPosition = new Vector3(0, 0, 1f);
        Model(scene, "WashGantryModel", gantry, m.Gantry, m.Painted, Vector3.Zero);
        // The side brushes mirror each other across the middle of the bay. They go into Upright
        // and the roof brush into Across, so WashBrushes can treat the two kinds differently.
        foreach (float x in new[] { 1.9f, -1.9f })
        {
            var side = Model(scene, "WashSideBrush", gantry, m.SideBrush, m.Painted, new Vector3(x, 0.05f, 0));
            brushes.Upright.Add(side);
        }

        var top = Model(scene, "WashRoofBrush", gantry, m.RoofBrush, m.Painted, new Vector3(0, 3.1f, 0));
        brushes.Across.Add(top);
        brushes.Gantry = gantry;
        // The component is switched off, not the object, so the brushes stay visible but still.
        // CarWash receives the machinery through CarWashObj.
        brushes.Enabled = false;

        // A fan on the roof turns all the time.
        var fan = scene.Create("CarWashFan", wash);
        fan.LocalPosition = new Vector3(0, 5.15f, 3f);
        // The windmill's blades at 15 percent of their size, tipped a quarter turn so that they
        // lie flat above the roof instead of standing.
        Model(scene, "CarWashFanBlades", fan, m.WindmillBlades, m.Painted, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(0.15f));
        fan.AddComponent<Rotate>().blade = true;

        // The water falls from the gantry and sweeps with it.
        var water = scene.Create("Water", gantry);
        Model(scene, "WaterSheets", water, m.WaterSheets, m.Water, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        water.AddComponent<WaterRipple>();
        // Hidden under its gantry until the wash needs it; CarWash gets the reference through
        // Water.
        water.Hide();

        // The sound has an object of its own so that CarWash can be handed it separately from the
        // water and the brushes.
        var soundObject = scene.Create("CarWashSound", wash);
        var sound = soundObject.AddComponent<SoundSource>();
        sound.Clip = m.WashSpray;
        sound.Loop = true;
        sound.Volume = 0.7f;

        // The wash spot on the floor under the gantry; its volume spans the bay wall to wall, so a car
        // caught anywhere past the door is drawn onto the spot.
        var bay = scene.Create("CarWashBay", wash);
        // The same z as the gantry, so the wash spot lies under the brushes.
        bay.LocalPosition = new Vector3(0, 0, 1f);
        // Covers x from -3 to 3, just inside the walls at 3.2, and z from -1.5 to 3.5, well behind
        // the opening.
        Trigger(bay, new Vector3(6f, 3f, 5f));
        var carWash = bay.AddComponent<CarWash>();
        carWash.Water = water;
        carWash.CarWashObj = machinery;
        carWash.CarWashSound = soundObject;

        var panel = Panel(scene, "CarWashPanel", canvas, TopCenter, new Vector2(0f, 300f), new Vector2(900f, 120f), PanelColor);
        carWash.Panel = panel.Object;
        carWash.PanelText = Label(scene, "CarWashPanelText", panel.Object, "", TopCenter, new Vector2(0f, 12f), new Vector2(860f, 56f), 38f);
        var progress = scene.Create("CarWashProgress", panel.Object).AddComponent<Slider>();
        progress.Place(0.5f, 1f, 0f, -20f, 780f, 26f);
        // The slider is used as a display: it takes no input, and with RaycastTarget off clicks go
        // through it.
        progress.Interactable = false;
        progress.RaycastTarget = false;
        progress.Color = new Color(1f, 1f, 1f, 0.15f);
        progress.FillColor = new Color(0.35f, 0.75f, 1f);
        carWash.PanelProgress = progress;
        panel.RaycastTarget = false;
        // Hidden after its text and bar are handed over, so CarWash has just to show it and fill
        // it in.
        panel.Object.Hide();
    }

    // ---- odometer and GPS view ----

    private static void Trip(Scene scene, SceneObject canvas, SceneObject startCamera)
    {
        var gps = scene.Create("GPSCamera");
        // Starts straight above the start camera, at the same 110 units that FollowGPS is given as
        // its height below.
        gps.Position = startCamera.Position + new Vector3(0, 110f, 0);
        var camera = gps.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        camera.Depth = 10;
        // The inset is in fractions of the window and the frame in 1920 by 1080 canvas units, so
        // the frame lies at (38.4, 216) and measures 326.4 by 291.6.
        camera.Viewport = GpsViewport;
        var follow = gps.AddComponent<FollowGPS>();
        // With no distance behind its target the camera looks from directly overhead.
        follow.distance = 0f;
        follow.height = 110f;
        follow.heightDamping = 2f;

        // A frame round the inset; the map itself is the camera's picture under it.
        var frame = Panel(scene, "GPSFrame", canvas, TopLeft, new Vector2(GpsViewport.X * 1920f, GpsViewport.Y * 1080f), new Vector2(GpsViewport.Z * 1920f, GpsViewport.W * 1080f), Color.Clear, 6f);
        // The panel is filled with a clear colour, so the outline is what shows and the map stays
        // visible inside it.
        frame.Outline = new Color(1f, 1f, 1f, 0.8f);
        frame.RaycastTarget = false;
        follow.Frame = frame.Object;
        Label(scene, "GPSLabel", frame.Object, "GPS", TopLeft, new Vector2(10f, 6f), new Vector2(100f, 40f), 30f, TextAlign.Left, Accent);

        // Hiding the map saves its drawing.
        var toggle = Button(scene, "GPSToggle", canvas, "HIDE", TopLeft, new Vector2(((GpsViewport.X + GpsViewport.Z) * 1920f) - 96f, (GpsViewport.Y * 1080f) + 6f), new Vector2(90f, 40f), fontSize: 22f);
        // The button is a child of the canvas and not of the frame, so it stays on screen to bring
        // the map back after the frame is hidden.
        var gpsToggle = toggle.Object.AddComponent<GpsToggle>();
        (gpsToggle.GpsCamera, gpsToggle.GpsFrame) = (gps, frame.Object);
        toggle.OnClick(gpsToggle.Toggle);

        // The trip under the map.
        var trip = Panel(scene, "TripPanel", canvas, TopLeft, new Vector2(GpsViewport.X * 1920f, ((GpsViewport.Y + GpsViewport.W) * 1080f) + 6f), new Vector2(GpsViewport.Z * 1920f, 54f), PanelColor, 12f);
        var label = Label(scene, "DistanceTravelledText", trip.Object, "0.0 KM", MiddleLeft, new Vector2(14f, 0f), new Vector2(300f, 50f), 36f, TextAlign.Left);
        var odometer = canvas.AddComponent<Distancetravelled>();
        // Distancetravelled lives on the canvas and writes to this label; the "0.0 KM" is the text
        // before its first update.
        odometer.DistanceTravelledText = label.Object;
    }

    /// <summary>Where the GPS inset draws in a 16:9 window, as fractions of it: left, under the money and the odometer.</summary>
    public static readonly Vector4 GpsViewport = new(0.02f, 0.2f, 0.17f, 0.27f);

    // ---- gadgets ----

    private static void Gadgets(Scene scene, SceneObject canvas)
    {
        // Starts at 590, below the trip panel, which ends at 0.47 * 1080 + 6 + 54 = 567.6.
        var column = Panel(scene, "GadgetButtons", canvas, TopLeft, new Vector2(38f, 590f), new Vector2(330f, 160f), Color.Clear).Object;
        // The column is an invisible container, so it must not catch clicks meant for what lies
        // under its empty parts. The siren group below needs the same.
        column.GetComponent<Image>()!.RaycastTarget = false;

        var siren = canvas.AddComponent<SirenTrigger>();
        // The siren pair has its own group because CityControls hides the two together for a car
        // without a siren.
        var sirenGroup = Panel(scene, "SirenButtons", column, TopLeft, Vector2.Zero, new Vector2(160f, 72f), Color.Clear).Object;
        sirenGroup.GetComponent<Image>()!.RaycastTarget = false;
        // On and off share one spot and size, so hiding one makes the pair look like a single
        // switch. SirenTrigger holds both.
        siren.sirenon = Button(scene, "SirenOnBut", sirenGroup, "SIREN", TopLeft, Vector2.Zero, new Vector2(160f, 72f), siren.SirenOn, fontSize: 30f).Object;
        siren.sirenoff = Button(scene, "SirenOffBut", sirenGroup, "SIREN OFF", TopLeft, Vector2.Zero, new Vector2(160f, 72f), siren.SirenOff, new Color(0.75f, 0.1f, 0.1f), 28f).Object;
        siren.sirenoff.Hide();

        var cruise = canvas.AddComponent<CruiseControl>();
        Button(scene, "CruiseOnBut", column, "CRUISE", TopLeft, new Vector2(170f, 0f), new Vector2(160f, 72f), cruise.CruiseControlON, fontSize: 30f);
        // Begins hidden. CityControls swaps this button with CRUISE whenever the car's
        // cruiseControl no longer agrees with what is shown.
        Button(scene, "CruiseOffBut", column, "CRUISE OFF", TopLeft, new Vector2(170f, 0f), new Vector2(160f, 72f), cruise.CruiseControlOFF, new Color(0.1f, 0.45f, 0.8f), 26f).Object.Hide();

        var emoji = canvas.AddComponent<PlayEmoji>();
        // The four arrays here go by the same index: entry i gives the handler, face, word and
        // tint of emote i + 1.
        Action[] play = [emoji.PlayEmoji1, emoji.PlayEmoji2, emoji.PlayEmoji3, emoji.PlayEmoji4];
        string[] faces = [":)", ":D", ":O", "<3"];
        string[] words = ["HELLO!", "HA HA!", "WOW!", "THANKS!"];
        Color[] tints = [new(1f, 0.85f, 0.2f), new(1f, 0.7f, 0.15f), new(0.5f, 0.8f, 1f), new(1f, 0.35f, 0.45f)];
        var overlays = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Steps of 82 with a width of 74 leave gaps of 8, and the fourth button ends at 246 +
            // 74 = 320, inside the column's 330.
            Button(scene, $"EmojiBut{i + 1}", column, faces[i], TopLeft, new Vector2(i * 82f, 84f), new Vector2(74f, 64f), play[i], fontSize: 30f);
            var face = Panel(scene, $"Emoji{i + 1}", canvas, Middle, new Vector2(0f, -180f), new Vector2(260f, 260f), tints[i], 130f);
            // The face covers the middle of the screen, so it must let clicks through to what is
            // behind it.
            face.RaycastTarget = false;
            Label(scene, $"Emoji{i + 1}Face", face.Object, faces[i], Middle, new Vector2(0f, -20f), new Vector2(240f, 150f), 120f, TextAlign.Center, Palette.Black);
            Label(scene, $"Emoji{i + 1}Word", face.Object, words[i], BottomCenter, new Vector2(0f, 60f), new Vector2(420f, 70f), 52f, TextAlign.Center, Color.White);
            face.Object.AddComponent<EmoteAnimator>();
            face.Object.Hide();
            overlays[i] = face.Object;
        }

        (emoji.Emoji1, emoji.Emoji2, emoji.Emoji3, emoji.Emoji4) = (overlays[0], overlays[1], overlays[2], overlays[3]);

        // The cabin light's colours, offered while the camera is inside the car.
        var interior = canvas.AddComponent<Interior>();
        // Clear above the speedometer at the bottom centre (its top lies 244 units up).
        var cabinButtons = Panel(scene, "CabinLightButtons", canvas, BottomCenter, new Vector2(0f, -300f), new Vector2(760f, 100f), PanelColor).Object;
        // The script is on the canvas, so hiding the row of buttons does not hide the component
        // they call.
        var cabin = canvas.AddComponent<CabinLightsScript>();
        Label(scene, "CabinLightTitle", cabinButtons, "CABIN LIGHT", MiddleLeft, new Vector2(20f, -30f), new Vector2(240f, 36f), 26f, TextAlign.Left, Accent);
        var cabinState = Label(scene, "CabinLightState", cabinButtons, "", MiddleLeft, new Vector2(20f, 14f), new Vector2(170f, 30f), 22f, TextAlign.Left);
        TuningPanelBuilder.CabinRow(scene, cabinButtons, 18f, "InteriorCabin", cabin, 200f);
        TuningPanelBuilder.CabinStatus(cabinButtons, cabin, cabinState, "LIGHT ON", "OFF: press RED");
        cabinButtons.Hide();
        // Interior receives the hidden row and decides when it shows.
        interior.CabinLightButtons = cabinButtons;
        var camera = scene.FindFirst<DrivingCamera>() ?? scene.Find("MainCamera")?.GetComponent<DrivingCamera>();
        // Without a driving camera there is nothing to hook, and the row stays hidden unless
        // something else runs the check.
        if (camera is not null)
        {
            // Interior is looked up at each call, so the camera keeps no reference to it and the
            // check does nothing once it is gone.
            camera.InteriorCheck = () => scene.FindFirst<Interior>()?.CheckInterior();
        }
    }

    // ---- props ----

    private static void Props(Scene scene, CityLifeModels m, CityMap map, SceneObject root)
    {
        var props = scene.Create("CityProps", root);

        // A ball on the lawn of the first park (one block of park tiles: the city has several apart).
        var parks = Block(map, 'T');
        if (parks.Count > 0)
        {
            // The middle of the park's bounding box can fall between tiles, hence the division by
            // 2f. The ball is then moved 3 and 2 units off that middle.
            var (lo, hi) = Extent(parks);
            var ball = scene.Create("Ball", props);
            ball.Position = CityMap.World((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f, 0.62f) + new Vector3(3f, 0, 2f);
            Model(scene, "BallModel", ball, m.Ball, m.Painted, Vector3.Zero);
            // A radius of 0.6 at a height of 0.62 leaves the ball 0.02 above the ground, so it
            // does not start sunk into it.
            ball.AddComponent<SphereCollider>().Radius = 0.6f;
            // A second, larger collider: it reaches 0.9 from the centre against the ball's 0.6, so
            // Foot_ball can learn of a car shortly before contact.
            var touch = ball.AddComponent<BoxCollider>();
            touch.IsTrigger = true;
            touch.Size = new Vector3(1.8f);
            var body = ball.AddComponent<RigidBody>();
            body.Mass = 20f;
            // Kinematic bodies ignore forces, so the ball rests where it was placed until this
            // flag is cleared.
            body.IsKinematic = true;
            body.LinearDamping = 0.3f;
            body.AngularDamping = 0.3f;
            ball.AddComponent<Foot_ball>();
        }

        // A windmill in the fields north of the highway.
        var mill = scene.Create("Windmill", props);
        // A fixed place, not one found on the map, so it has to be checked by hand when the map's
        // layout changes.
        mill.Position = CityMap.World(60f, 9f);
        Model(scene, "WindmillTowerModel", mill, m.WindmillTower, m.Painted, Vector3.Zero);
        AddSolid(scene, mill, "WindmillBase", new Vector3(0, 6f, 0), new Vector3(4f, 12f, 4f));
        var blades = scene.Create("WindmillBlades", mill);
        blades.LocalPosition = new Vector3(0, 11f, -1.9f);
        // This quarter turn lays the pivot's y axis along z, the line from the tower to the
        // blades. The model below is turned back by the same angle, so the blades still stand
        // upright.
        blades.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Model(scene, "WindmillBladesModel", blades, m.WindmillBlades, m.Painted, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        blades.AddComponent<Rotate>().blade2 = true;

        // A floodlight mast by the hospital forecourt, its lamp with a lens flare.
        var forecourt = map.Find('h');
        if (forecourt.Count > 0)
        {
            // The low corner alone is needed: half a tile less in both directions moves from the
            // first tile's centre to the forecourt's outer corner.
            var (lo, _) = Extent(forecourt);
            var mast = scene.Create("FloodlightMast", props);
            mast.Position = CityMap.World(lo.X - 0.5f, lo.Y - 0.5f) + new Vector3(0, 0, -1.5f);
            // 135 degrees points the mast's +z midway between +x and -z, and the lamp is set 0.6
            // forward along it.
            mast.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.75f);
            Model(scene, "FloodMastModel", mast, m.FloodMast, m.Painted, Vector3.Zero);
            Model(scene, "FloodLensModel", mast, m.FloodLens, m.Glow, Vector3.Zero);
            var lamp = scene.Create("FloodLamp", mast);
            lamp.LocalPosition = new Vector3(0, CityLifeModels.FloodHead, 0.6f);
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(1f, 0.95f, 0.82f);
            light.Intensity = 3f;
            light.Range = 30f;
            lamp.AddComponent<AssignFlare>();
        }
    }

    // ---- helpers ----

    /// <summary>The tiles of a kind joined side by side to the first one in reading order.</summary>
    public static List<(int Col, int Row)> Block(CityMap map, char kind)
    {
        // A flood fill, breadth first, so the result is ordered by distance from the first tile
        // and not by row.
        var all = map.Find(kind);
        var block = new List<(int Col, int Row)>();
        if (all.Count == 0)
        {
            return block;
        }

        // Tiles are marked when they are queued, not when they are taken out, so one reached from
        // two neighbours enters the list once.
        var seen = new HashSet<(int, int)> { all[0] };
        var queue = new Queue<(int Col, int Row)>();
        queue.Enqueue(all[0]);
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            block.Add((c, r));
            // Four neighbours, so tiles that touch at a corner belong to different blocks. At is
            // asked about places past the edge as well when the block touches it.
            foreach (var next in new[] { (c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1) })
            {
                // The kind is tested first, so seen holds tiles of this block alone; Add returns
                // false for one already there.
                if (map.At(next.Item1, next.Item2) == kind && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return block;
    }

    /// <summary>
    /// Smallest and largest column and row, both inclusive: (3, 5) and (6, 4) give (3, 4) and (6,
    /// 5). An empty list would return the extreme start values, so callers check the count first.
    /// </summary>
    private static ((int X, int Y) Lo, (int X, int Y) Hi) Extent(List<(int Col, int Row)> tiles)
    {
        int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
        foreach (var (c, r) in tiles)
        {
            (c0, c1, r0, r1) = (Math.Min(c0, c), Math.Max(c1, c), Math.Min(r0, r), Math.Max(r1, r));
        }

        return ((c0, r0), (c1, r1));
    }

    /// <summary>
    /// Adds a volume that stands on the object's origin: a size of 4 in y reaches from 0 to 4,
    /// because the centre is raised by half the height.
    /// </summary>
    private static void Trigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
    }

    /// <summary>
    /// Unlike Trigger, the box is centred on the given point, so y must be half the height for it
    /// to stand on the ground: 2.3 for a wall of 4.6.
    /// </summary>
    private static void AddSolid(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Creates a child that draws one mesh and returns it, so the caller can add components or
    /// switch its shadows off. A null rotation or scale leaves the new object's own value.
    /// </summary>
    private static SceneObject Model(Scene scene, string name, SceneObject parent, Mesh mesh, Material material, Vector3 local, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        if (rotation is { } q)
        {
            o.LocalRotation = q;
        }

        if (scale is { } s)
        {
            o.LocalScale = s;
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// Post and text hang under one turned object, so rotation applies to both, and the text keeps
    /// its place 0.08 in front of the post's middle.
    /// </summary>
    private static void Sign(Scene scene, CityLifeModels m, SceneObject parent, string name, string text, Vector3 local, Quaternion rotation)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        o.LocalRotation = rotation;
        Model(scene, name + "Post", o, m.SignPost, m.Painted, Vector3.Zero);
        Label3D(scene, o, name + "Text", text, new Vector3(0, 4.1f, 0.08f), 0.7f, Palette.SignBlue, 2.3f);
    }

    /// <summary>
    /// Places text in the world. The minimum height follows the asked one at 40 percent, so the car
    /// wash sign of 0.9 has a lower limit of 0.36.
    /// </summary>
    private static void Label3D(Scene scene, SceneObject parent, string name, string text, Vector3 local, float height, Color color, float maxWidth, Quaternion? rotation = null)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        if (rotation is { } q)
        {
            o.LocalRotation = q;
        }

        var t = o.AddComponent<Text3D>();
        t.Text = text;
        t.Height = height;
        t.Color = color;
        t.MaxWidth = maxWidth;
        t.MinHeight = height * 0.4f;
    }
}
