/*
 * Assembles the city scene by running the builders in a fixed order and passing their results
 * along. One CityMap feeds the streets, courses, ground and traffic; the car templates go to the
 * vehicle manager and the first four also to LoadCarSelected, which gets the start points and
 * level objects too. Screen buttons call LevelController to restart, go on or return to the
 * garage, and the controller and loader hold the panels they need. Several steps find earlier
 * objects by name, so the order of calls in Build is part of the wiring.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Jobs;
using Velotra.Game.Levels;
using Velotra.Game.Navigation;
using Velotra.Game.Profile;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Game.Screen;
using Velotra.Game.Traffic;
using Velotra.Game.Tuning;
using Velotra.Game.Ui;
using Velotra.Game.World;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Scenes;

/// <summary>
/// Builds the city with its eleven levels: the streets, every level's start point, course and finish, the
/// car templates, the chase camera, the level flow and the screen (money, panels, first-run controls).
/// </summary>
public static class GameplayScene
{
    public static void Build(Scene scene, GameAssets assets)
    {
        // The same map object goes to everything that needs to know where the roads are, so the
        // drawn city, the ground under the wheels and the courses agree.
        var map = CityMap.City;
        var look = CityLook.For(scene.Engine, assets);

        Light(scene);
        var city = CityBuilder.Build(scene, assets, map);
        var courses = LevelCourses.Build(scene, look, map);

        var templates = scene.Create("VehicleTemplates");
        // All ten cars are built here, though the garage offers four; the manager gets the full
        // list. Index k holds car k + 1.
        var veh = new SceneObject[GameCars.Count];
        for (int k = 0; k < GameCars.Count; k++)
        {
            veh[k] = CityCars.Template(scene, assets, k + 1, templates);
        }

        // Comes after the templates, which it adds to the manager, and before the camera, which
        // registers itself with that manager.
        var (managerObject, manager, driver) = BuildVehicleManager(scene, map, veh);
        var cameraObject = BuildCamera(scene, map, courses, manager);
        var (controller, loader, help, clock) = BuildLevelFlow(scene, assets);
        WireSpawns(loader, veh, courses);
        var enterExit = BuildDriver(scene, assets, managerObject);
        var dashboard = BuildDashboard(scene, enterExit, controller);

        var optionsButton = BuildScreen(scene, controller, loader, help, clock);
        // BuildScreen has just created this canvas under that exact name, which is why null is
        // ruled out. Renaming it there breaks this line.
        var canvas = scene.Find("GameplayCanvas")!;
        BuildOptions(scene, assets, optionsButton, cameraObject, city, driver);
        // The tuning code gets a function instead of finished cars: given a car number from 1 to
        // 10 and a parent, it builds that car, named after its model.
        TuningScenes.BuildGameplay(scene, assets, canvas, dashboard, manager, templates, (k, parent) => GameCars.Build(scene, assets, k, assets.Car(k).Name, parent));
        CityLifeBuilder.Build(scene, assets, map, canvas, dashboard, cameraObject);
        NavigationBuilder.Build(scene, canvas);
        // The options screen is searched for by name after BuildOptions has run. If the object or
        // its component is missing, null goes in place of its Mark method and the world is still
        // built.
        WorldBuilder.BuildGameplay(scene, assets, CityBuilder.LampLenses(map), scene.Find("OptionsMenu")?.GetComponent<OptionsScreen>() is { } optionsScreen ? optionsScreen.Mark : null, CityBuilder.Buildings(map));
        TrafficBuilder.Build(scene, assets, map);
        // The options panel is looked up here, so BuildOptions has to come earlier; if nothing has
        // that name, null is passed on.
        ScreenBuilder.BuildGameplay(scene, cameraObject, dashboard, canvas, scene.Find("OptionsPanel"));
        SaveWarning.Build(scene);
    }

    private static void Light(Scene scene)
    {
        Sunlight.Create(scene, new Vector3(0.4f, -1f, 0.35f), new Color(1f, 0.96f, 0.88f), 1.05f);
        scene.Lighting.Ambient = new Color(0.38f, 0.41f, 0.48f);
        scene.Lighting.Sky = new Color(0.56f, 0.73f, 0.92f);
        // Fog begins long before the chase camera's far clip of 1200, so distant buildings are
        // hazed before they are cut off.
        scene.Lighting.FogStart = 220f;
    }

    /// <summary>
    /// Creates one object for the player's vehicle handling; BuildDriver later adds the getting in
    /// and out to the same object.
    /// </summary>
    private static (SceneObject Object, VehicleSceneManager Manager, PlayerDriveInput Driver) BuildVehicleManager(Scene scene, CityMap map, SceneObject[] veh)
    {
        var managerObject = scene.Create("VehicleSceneManager");
        var manager = managerObject.AddComponent<VehicleSceneManager>();
        manager.Templates.AddRange(veh);
        manager.Ground = new CityGround(map, scene.Engine);
        var driver = managerObject.AddComponent<PlayerDriveInput>();
        // Passed as a function so the input component can ask for a road point at any time without
        // holding the map itself.
        driver.NearestRoadPoint = p => CityBuilder.NearestRoad(map, p);
        // Created once, outside the function below, so every call uses the same instance. The
        // options screen later receives that same function.
        var roadSpots = new RoadSpots(map);
        driver.RoadSpot = (p, forward) => roadSpots.Nearest(scene, p, forward);
        return (managerObject, manager, driver);
    }

    /// <summary>The chase camera behind the first level's start, kept clear of the lamp posts.</summary>
    private static SceneObject BuildCamera(Scene scene, CityMap map, CourseObjects courses, VehicleSceneManager manager)
    {
        var cameraObject = scene.Create("MainCamera");
        // The offset is in world axes, 3 up and 6 towards -Z, whichever way the start faces: a
        // start at (10, 0, 20) gives (10, 3, 14).
        cameraObject.Position = courses.SpawnPoints[0].Position + new Vector3(0, 3f, -6f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1200f;
        var chase = cameraObject.AddComponent<DrivingCamera>();
        // The camera gets the posts as plain foot, height and radius data, read from the map and
        // not from scene objects, so a change to the posts' layout has to show in LampPosts too.
        foreach (var (foot, height, radius) in CityBuilder.LampPosts(map))
        {
            chase.Posts.Add(foot, height, radius);
        }

        // The manager needs to know the camera in use, so this link is made as soon as the camera
        // is complete.
        manager.activePlayerCamera = chase;
        return cameraObject;
    }

    /// <summary>
    /// Puts the level components on one object and returns only the four that later steps wire up;
    /// the rest are reached through that object.
    /// </summary>
    private static (LevelController Controller, LoadCarSelected Loader, ControlsHelp Help, LevelClock Clock) BuildLevelFlow(Scene scene, GameAssets assets)
    {
        var flow = scene.Create("LevelFlow");
        var controller = flow.AddComponent<LevelController>();
        var loader = flow.AddComponent<LoadCarSelected>();
        flow.AddComponent<Tutorial>();
        flow.AddComponent<GameOverWatch>();
        var help = flow.AddComponent<ControlsHelp>();
        var clock = flow.AddComponent<LevelClock>();
        // The ghost has an object of its own, while its recorder sits with the level flow and is
        // linked by reference.
        var ghost = scene.Create("GhostCar").AddComponent<GhostCar>();
        ghost.Recorder = flow.AddComponent<GhostRecorder>();
        // The range check comes before the lookup: 0 or 11 yields no visual instead of asking the
        // assets for a car that does not exist.
        ghost.Visuals = k => k is >= 1 and <= GameCars.Count ? assets.Car(k).Visual : null;
        SceneAddOns.Attach(flow, SceneAddOns.LevelFlow);
        return (controller, loader, help, clock);
    }

    /// <summary>
    /// Copies lists into the loader's separate fields; level n is always index n - 1. Only the
    /// first four templates are handed over, the same number as the garage has pages.
    /// </summary>
    private static void WireSpawns(LoadCarSelected loader, SceneObject[] veh, CourseObjects courses)
    {
        loader.Veh1 = veh[0];
        loader.Veh2 = veh[1];
        loader.Veh3 = veh[2];
        loader.Veh4 = veh[3];
        // Start points are read up to index 10 and the groups below up to index 9, so a course
        // list that is too short fails here, while the scene is being built.
        var s = courses.SpawnPoints;
        (loader.SpawnPos_Lvl1, loader.SpawnPos_Lvl2, loader.SpawnPos_Lvl3, loader.SpawnPos_Lvl4) = (s[0], s[1], s[2], s[3]);
        (loader.SpawnPos_Lvl5, loader.SpawnPos_Lvl6, loader.SpawnPos_Lvl7, loader.SpawnPos_Lvl8) = (s[4], s[5], s[6], s[7]);
        (loader.SpawnPos_Lvl9, loader.SpawnPos_Lvl10, loader.SpawnPos_Lvl11) = (s[8], s[9], s[10]);
        var g = courses.Groups;
        (loader.Lvl1_Objects, loader.Lvl2_Objects, loader.Lvl3_Objects, loader.Lvl4_Objects) = (g[0], g[1], g[2], g[3]);
        (loader.Lvl5_Objects, loader.Lvl6_Objects, loader.Lvl7_Objects, loader.Lvl8_Objects) = (g[4], g[5], g[6], g[7]);
        (loader.Lvl9_Objects, loader.Lvl10_Objects) = (g[8], g[9]);
    }

    /// <summary>Getting out and walking: the driver starts seated in the player's car.</summary>
    private static EnterExitManager BuildDriver(Scene scene, GameAssets assets, SceneObject managerObject)
    {
        var enterExit = managerObject.AddComponent<EnterExitManager>();
        var character = EnterExitCharacter.Build(scene, "Driver", assets.CarParts.Plastic, new Material("DriverSkin", new Color(0.86f, 0.68f, 0.55f)));
        // Only the figure is switched off. The EnterExitManager is on another object and stays
        // active, holding the reference it needs to bring the driver out.
        character.Object.SetActive(false);
        enterExit.character = character;
        return enterExit;
    }

    /// <summary>The dashboard comes before the screen, so the game's panels draw over it.</summary>
    private static DrivingDashboard BuildDashboard(Scene scene, EnterExitManager enterExit, LevelController controller)
    {
        var dashboard = DashboardBuilder.Build(scene);
        var interact = dashboard.InteractButton;
        // A dashboard without this button is accepted: the wiring is skipped and the rest is built
        // as usual.
        if (interact is not null)
        {
            interact.GetComponent<Button>()?.OnClick(enterExit.Interact);
            interact.Show();
        }

        // A dry tank's way on: the level again from its start.
        dashboard.AddNoFuelButton("NoFuelRestartButton", "RESTART").OnClick(controller.RestartLevel);
        return dashboard;
    }

    private static void BuildOptions(Scene scene, GameAssets assets, Button optionsButton, SceneObject cameraObject, SceneObject city, PlayerDriveInput driver)
    {
        // Index 0 is car 1, the same shift as for the templates.
        var names = new string[GameCars.Count];
        for (int k = 0; k < names.Length; k++)
        {
            names[k] = assets.Car(k + 1).Name;
        }

        var options = OptionsScreenBuilder.Build(scene, optionsButton, cameraObject, MapObjects(city), names);

        // The options open with the keyboard's focus on RESUME.
        if (options.GetComponent<OptionsScreen>() is { } optionsOpen && scene.Find("OptionsResume")?.GetComponent<Button>() is { } resume
            && scene.Find("PanelNavigation")?.GetComponent<Garage.KeyboardNavigation>() is { } nav)
        {
            // Set only when the options screen, its RESUME button and the keyboard navigation are
            // all found; otherwise the options open without moving the focus. The navigation
            // object is made in BuildScreen, which therefore has to run first.
            optionsOpen.Opened = () => nav.FocusOn(resume);
        }

        // Copies the function the driver holds at this moment, so BuildVehicleManager must have
        // set it already.
        options.SpawnSpot = driver.RoadSpot;
    }

    /// <summary>The ten largest shadow-casting pieces of scenery, whose shadows follow the graphics preset.</summary>
    private static List<SceneObject> MapObjects(SceneObject city)
    {
        var renderers = new List<MeshRenderer>();
        city.GetComponentsInChildren(renderers);
        // Removing renderers without a mesh here is also what lets the sort below read triangle
        // counts without a null check.
        renderers.RemoveAll(r => !r.CastShadows || r.Mesh is null);
        // Comparing b with a puts the largest first: 200, 5000, 900 becomes 5000, 900, 200. Size
        // means triangle count, not how much room a piece takes up.
        renderers.Sort((a, b) => b.Mesh!.TriangleCount.CompareTo(a.Mesh!.TriangleCount));
        var objects = new List<SceneObject>();
        // Stops at ten or at the end of the list, so a small city simply gives fewer objects.
        for (int i = 0; i < renderers.Count && objects.Count < 10; i++)
        {
            objects.Add(renderers[i].Object);
        }

        return objects;
    }

    /// <summary>
    /// Fills the panel fields of the controller and loader and the text fields of the clock. The
    /// options button is returned without a handler, because the options screen it belongs to is
    /// built afterwards.
    /// </summary>
    private static Button BuildScreen(Scene scene, LevelController controller, LoadCarSelected loader, ControlsHelp help, LevelClock clock)
    {
        var root = Canvas(scene, "GameplayCanvas", sortOrder: 10);

        // Money, top left.
        var wallet = root.AddComponent<Cash>();
        var cashPanel = Panel(scene, "CashPanel", root, TopLeft, new Vector2(30f, 30f), new Vector2(300f, 84f), PanelColor);
        wallet.MoneyText = Label(scene, "MoneyText", cashPanel.Object, "0$", MiddleLeft, new Vector2(30f, 0f), new Vector2(250f, 70f), 50f, TextAlign.Left, Accent).Object;

        // The level and its running time, under the money.
        var levelPanel = Panel(scene, "LevelClockPanel", root, TopLeft, new Vector2(30f, 126f), new Vector2(300f, 64f), PanelColor);
        // The two texts share the 300-unit panel exactly: the level runs from 24 to 174 and the
        // time from 174 to 276. Widening one makes it run into the other.
        clock.LevelText = Label(scene, "LevelText", levelPanel.Object, "", MiddleLeft, new Vector2(24f, 0f), new Vector2(150f, 56f), 32f, TextAlign.Left);
        clock.TimeText = Label(scene, "LevelTimeText", levelPanel.Object, "0:00", MiddleRight, new Vector2(-24f, 0f), new Vector2(102f, 56f), 32f, TextAlign.Right, Accent);

        // The options menu opens from here and from Esc.
        var optionsButton = Button(scene, "OptionsButton", root, "Options", TopRight, new Vector2(-30f, 120f), new Vector2(220f, 72f), fontSize: 32f);

        // Level finished: the reward, the next level's button, and the way back.
        // Between the rear-view mirror and the dashboard, which leave about 520 units in a 16:9 window.
        var finished = Panel(scene, "LevelFinishedPanel", root, Middle, new Vector2(0f, 5f), new Vector2(760f, 460f), PanelColor).Object;
        // The texts fill the panel from 24 down to 300, and the buttons take 334 to 430 of its 460
        // units, so there is room for little more than a thin line between them.
        Label(scene, "LevelFinishedTitle", finished, "LEVEL COMPLETE", TopCenter, new Vector2(0f, 24f), new Vector2(680f, 80f), 60f);
        // A fixed text whose label is not handed to anything here, so it has to be kept in step
        // with the reward that is paid.
        Label(scene, "RewardText", finished, "+400$", TopCenter, new Vector2(0f, 104f), new Vector2(680f, 90f), 72f, TextAlign.Center, Accent);
        clock.FinishTimeText = Label(scene, "FinishTimeText", finished, "", TopCenter, new Vector2(0f, 196f), new Vector2(680f, 56f), 40f);
        clock.BestTimeText = Label(scene, "BestTimeText", finished, "", TopCenter, new Vector2(0f, 250f), new Vector2(680f, 50f), 34f, TextAlign.Center, new Color(1f, 1f, 1f, 0.75f));
        Action[] next =
        [
            controller.NextLevel_2, controller.NextLevel_3, controller.NextLevel_4, controller.NextLevel_5, controller.NextLevel_6,
            controller.NextLevel_7, controller.NextLevel_8, controller.NextLevel_9, controller.NextLevel_10, controller.NextLevel_11,
        ];
        // Entry i leads to level i + 2, because no level leads on to level 1: index 0 is level 2
        // and index 9 is level 11.
        var buttons = new SceneObject[next.Length];
        for (int i = 0; i < next.Length; i++)
        {
            int level = i + 2;
            buttons[i] = Button(scene, $"NextLvlBut_{level}", finished, $"Level {level}", BottomCenter, new Vector2(170f, -30f), new Vector2(320f, 96f), next[i], Accent, 40f).Object;
            // All ten buttons stand on the same spot, so they start hidden and only the one for
            // the coming level should be shown, through the loader's fields.
            buttons[i].Hide();
        }

        (loader.NextLvlBut_2, loader.NextLvlBut_3, loader.NextLvlBut_4, loader.NextLvlBut_5, loader.NextLvlBut_6) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        (loader.NextLvlBut_7, loader.NextLvlBut_8, loader.NextLvlBut_9, loader.NextLvlBut_10, loader.NextLvlBut_11) = (buttons[5], buttons[6], buttons[7], buttons[8], buttons[9]);
        var finishedGarage = Button(scene, "FinishedGarageButton", finished, "Garage", BottomCenter, new Vector2(-170f, -30f), new Vector2(320f, 96f), controller.BackToGarage, fontSize: 40f);
        var finishedKeys = finished.AddComponent<PanelKeys>();
        finishedKeys.Buttons.AddRange(buttons.Select(b => b.GetComponent<Button>()!));
        // Added after the next-level buttons, so it comes last in the list. After level 11 there
        // is no next level, and this is the button that remains.
        finishedKeys.Buttons.Add(finishedGarage);
        // Hidden once its contents are complete; the controller keeps the reference with which to
        // show it.
        finished.Hide();
        controller.LevelFinishedPanel = finished;

        // Game over: try again or go back.
        var over = Panel(scene, "GameOverPanel", root, Middle, Vector2.Zero, new Vector2(760f, 440f), PanelColor).Object;
        Label(scene, "GameOverTitle", over, "GAME OVER", TopCenter, new Vector2(0f, 50f), new Vector2(680f, 90f), 72f, TextAlign.Center, new Color(1f, 0.35f, 0.3f));
        var restart = Button(scene, "RestartButton", over, "Restart", BottomCenter, new Vector2(170f, -50f), new Vector2(320f, 96f), controller.RestartLevel, Accent, 40f);
        Button(scene, "GameOverGarageButton", over, "Garage", BottomCenter, new Vector2(-170f, -50f), new Vector2(320f, 96f), controller.BackToGarage, fontSize: 40f);
        // The panel's keys are given Restart alone, so going back to the garage is not among their
        // choices.
        over.AddComponent<PanelKeys>().Buttons.Add(restart);
        over.Hide();
        controller.GameOverPanel = over;

        // Nothing to drive: said plainly, with the way back to the garage.
        var nothing = Panel(scene, "NothingToDrivePanel", root, Middle, Vector2.Zero, new Vector2(900f, 400f), PanelColor).Object;
        // Left empty and handed to the loader, which can then say what is missing, while the hint
        // below stays the same.
        var why = Label(scene, "NothingToDriveText", nothing, "", TopCenter, new Vector2(0f, 70f), new Vector2(820f, 100f), 60f);
        Label(scene, "NothingToDriveHint", nothing, "Choose a car and a level in the garage.", TopCenter, new Vector2(0f, 170f), new Vector2(820f, 60f), 34f);
        Button(scene, "NothingToDriveGarageButton", nothing, "Garage", BottomCenter, new Vector2(0f, -50f), new Vector2(360f, 96f), controller.BackToGarage, Accent, 40f);
        nothing.Hide();
        loader.NothingToDrivePanel = nothing;
        loader.NothingToDriveText = why.Object;

        // First run and F1: the controls.
        ControlsHelpBuilder.Build(scene, help);

        // While the game is held (the options, the pause), Tab and Enter work the panel on top as in the garage;
        // Esc stays the options' own back key.
        var nav = scene.Create("PanelNavigation").AddComponent<Garage.KeyboardNavigation>();
        var time = scene.Engine.Time;
        // Checked as a function, not stored as a value, so it follows the clock: at a time scale
        // of 1 the keys are left to driving, at 0 they work the panels.
        nav.Active = () => time.TimeScale <= 0f;
        Garage.GarageMenuBuilder.BuildRing(scene, nav);
        return optionsButton;
    }
}
