/*
 * Assembles the garage in one pass: Build makes the room, the display spot, the camera and the car
 * templates, then three menu components, then the screen that drives them. CarSelectMenu, Cash and
 * SelectLevelPanel are the shared state: their fields receive the objects made here, and their
 * methods become the button handlers. A PLAY button leads to the level panel, a level button to a
 * SelectLevelPanel method, and that component's Play delegate to the menu's LoadGameplay. Creation
 * order matters twice over, because later screen objects draw over earlier ones and because some
 * steps read fields or find objects that earlier steps made.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Garage;
using Velotra.Game.Levels;
using Velotra.Game.Profile;
using Velotra.Game.Screen;
using Velotra.Game.Tuning;
using Velotra.Game.Ui;
using Velotra.Game.World;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Scenes;

/// <summary>
/// Builds the garage: the showroom with the display spot and its orbit camera, the four car templates,
/// and the screen: car pages with arrows, lock panels, select and tuning buttons, the cash display, the
/// level panel, the black cover and the loading picture.
/// </summary>
public static class CarSelectionScene
{
    public static void Build(Scene scene, GameAssets assets)
    {
        BuildShowroom(scene, assets);

        var spawn = scene.Create("SpawnPos");
        // The spot is car 1's wheel radius plus 0.02 above the platform, so a radius of 0.35 puts
        // it 0.37 above the top. Only car 1 is measured, yet the menu gets this single spot for
        // all four cars.
        spawn.Position = new Vector3(0f, GarageCars.PlatformTop + assets.Car(1).Visual.WheelRadius + 0.02f, 0f);

        var camObject = scene.Create("DisplayCam");
        camObject.Position = new Vector3(-4f, 1.6f, 5f);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.FarClip = 200f;
        // The city's chase camera is the same component, so MenuMode and MenuRoom are what make it
        // behave as a showroom camera here.
        var orbit = camObject.AddComponent<DrivingCamera>();
        orbit.MenuMode = true;
        orbit.MenuRoom = GarageCars.Room;

        var templates = scene.Create("VehicleTemplates");
        // Switched off before any car is built under it, so no template ever stands under an
        // active parent.
        templates.SetActive(false);
        var vehicles = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            // Cars are numbered from 1 and the array from 0: k = 0 builds car 1 into vehicles[0],
            // which becomes Vehicle1.
            vehicles[k] = GarageCars.Template(scene, assets, k + 1, templates);
        }

        var menuObject = scene.Create("CarSelectMenu");
        var menu = menuObject.AddComponent<CarSelectMenu>();
        var cash = menuObject.AddComponent<Cash>();
        var levels = menuObject.AddComponent<SelectLevelPanel>();
        menu.SpawnPos = spawn;
        menu.DisplayCam = camObject;
        menu.Vehicle1 = vehicles[0];
        menu.Vehicle2 = vehicles[1];
        menu.Vehicle3 = vehicles[2];
        menu.Vehicle4 = vehicles[3];
        // Cash holds the menu's unlock methods as delegates, so a purchase can open a car without
        // Cash knowing the menu. Cars 1 and 4 get neither an unlock handler nor a lock panel in
        // this scene.
        cash.UnlockVehicle2 = menu.confirmbuyveh2;
        cash.UnlockVehicle3 = menu.confirmbuyveh3;
        // The level buttons only reach SelectLevelPanel; this delegate is its link to the menu
        // that runs the loading sequence.
        levels.Play = menu.LoadGameplay;

        // Must follow the assignments above, because BuildCarButtons reads menu.Vehicle1 to
        // Vehicle4 and hands them to the tuning builder.
        BuildScreen(scene, assets, menu, cash, levels);
        ScreenBuilder.BuildGarage(scene, camObject);
        SaveWarning.Build(scene);
    }

    private static void BuildShowroom(Scene scene, GameAssets assets)
    {
        Sunlight.Create(scene, new Vector3(0.35f, -1f, -0.45f), new Color(1f, 0.97f, 0.9f), 0.55f);
        scene.Lighting.Ambient = new Color(0.3f, 0.31f, 0.35f);
        scene.Lighting.Sky = new Color(0.12f, 0.13f, 0.16f);
        // The camera starts about 6.6 units from the middle of the room, so the display car is far
        // nearer than the point where fog begins.
        scene.Lighting.FogStart = 60f;
        GarageCars.Showroom(scene, assets);
    }

    /// <summary>
    /// Children of the one canvas are created from back to front: header, arrows and car buttons,
    /// then lock panels, the level panel, the rewards and garage menu, and last the loading covers.
    /// Moving a call changes what hides what, and which object takes a click.
    /// </summary>
    private static void BuildScreen(Scene scene, GameAssets assets, CarSelectMenu menu, Cash cash, SelectLevelPanel levels)
    {
        var root = Canvas(scene, "GarageCanvas");
        BuildHeader(scene, assets, root, menu, cash);
        BuildArrows(scene, root, menu);
        var selects = BuildCarButtons(scene, assets, root, menu);

        // The numbers here feed only the caption and the button's look. The buy handler takes no
        // price, so a change here has to be matched by what Cash charges for that car.
        menu.Locked2 = BuildLockPanel(scene, root, "Locked2", 1000, cash.BuyVehicle2);
        menu.Locked3 = BuildLockPanel(scene, root, "Locked3", 1500, cash.BuyVehicle3);

        // Choosing a car opens the level list; a level button starts the loading sequence.
        var levelPanel = BuildLevelPanel(scene, root, levels);
        // Found by name, so it has to exist by this point. When it does not, the garage menu below
        // is given the level panel alone.
        var tuningPanel = scene.Find("TuningCarPanel");
        foreach (var select in selects)
        {
            // These buttons were made with their PlayVeh handlers before the level panel existed,
            // so opening the panel can only be attached now. The array holds objects made by
            // Button, which is why the component is taken as present.
            select.GetComponent<Button>()!.OnClick(levelPanel.Show);
        }

        // The season box, under the panels that open over the garage and under the loading covers.
        WorldBuilder.BuildGarage(scene, assets);
        // Gets the same lock panel and unlock method that the purchase of car 2 uses, so Locked2
        // has to be assigned before this call.
        var rewards = Rewards.RewardsGarage.Build(scene, root, menu.Locked2, menu.confirmbuyveh2);

        // Options, quit, the controls and keys: above the car pages, below the covers of the loading sequence.
        var garageMenu = GarageMenuBuilder.Build(scene, root, menu, tuningPanel is null ? [levelPanel] : [levelPanel, tuningPanel]);
        // A second step, because it needs the two lists that only exist once the garage menu is
        // built, while the rewards themselves had to be created before that menu.
        rewards.BuildPanels(garageMenu.Closables, garageMenu.OverButtons);
        BuildLoadingCovers(scene, assets, root, menu);
    }

    /// <summary>The cash, top left, and the title with the name of the car in view.</summary>
    private static void BuildHeader(Scene scene, GameAssets assets, SceneObject root, CarSelectMenu menu, Cash cash)
    {
        var cashPanel = Panel(scene, "CashPanel", root, TopLeft, new Vector2(30f, 30f), new Vector2(300f, 84f), PanelColor);
        cash.MoneyText = Label(scene, "MoneyText", cashPanel.Object, "0$", MiddleLeft, new Vector2(30f, 0f), new Vector2(250f, 70f), 50f, TextAlign.Left, Accent).Object;

        var titlePanel = Panel(scene, "TitlePanel", root, TopCenter, new Vector2(0f, 30f), new Vector2(620f, 130f), PanelColor);
        Label(scene, "Title", titlePanel.Object, "GARAGE", TopCenter, new Vector2(0f, 8f), new Vector2(600f, 60f), 48f, color: Accent);
        var carName = Label(scene, "CarName", titlePanel.Object, "", BottomCenter, new Vector2(0f, -10f), new Vector2(600f, 56f), 40f);
        // The caption starts empty and this component receives what it needs to fill it: the menu,
        // the label and the names. Names is in page order, so index 0 belongs to car 1.
        var nameLabel = titlePanel.Object.AddComponent<CarPageName>();
        nameLabel.Menu = menu;
        nameLabel.Label = carName;
        nameLabel.Names = [assets.Car(1).Name, assets.Car(2).Name, assets.Car(3).Name, assets.Car(4).Name];
    }

    private static void BuildArrows(Scene scene, SceneObject root, CarSelectMenu menu)
    {
        // Forward arrows stand on one spot and back arrows on another; later ones draw on top, so the
        // arrow of the page in view is the one that takes the click when several are shown.
        var arrowSize = new Vector2(130f, 130f);
        // The number in a name is the page the arrow leads to, so page 1 needs only Next2 and
        // there is no Back4 or Next1. Offsets count from the anchored edge: 60 inward from the
        // left, -60 inward from the right.
        var back1 = Button(scene, "Back1", root, "<", MiddleLeft, new Vector2(60f, 0f), arrowSize, menu.Back1Vehicle, fontSize: 80f);
        var back2 = Button(scene, "Back2", root, "<", MiddleLeft, new Vector2(60f, 0f), arrowSize, menu.Back2Vehicle, fontSize: 80f);
        var back3 = Button(scene, "Back3", root, "<", MiddleLeft, new Vector2(60f, 0f), arrowSize, menu.Back3Vehicle, fontSize: 80f);
        var next2 = Button(scene, "Next2", root, ">", MiddleRight, new Vector2(-60f, 0f), arrowSize, menu.Next2Vehicle, fontSize: 80f);
        var next3 = Button(scene, "Next3", root, ">", MiddleRight, new Vector2(-60f, 0f), arrowSize, menu.Next3Vehicle, fontSize: 80f);
        var next4 = Button(scene, "Next4", root, ">", MiddleRight, new Vector2(-60f, 0f), arrowSize, menu.Next4Vehicle, fontSize: 80f);
        menu.Back1 = back1.Object;
        menu.Back2 = back2.Object;
        menu.Back3 = back3.Object;
        menu.Next2 = next2.Object;
        menu.Next3 = next3.Object;
        menu.Next4 = next4.Object;

        // Page 1 is the authored state.
        back1.Object.SetActive(false);
        back2.Object.SetActive(false);
        back3.Object.SetActive(false);
        next3.Object.SetActive(false);
        next4.Object.SetActive(false);
    }

    /// <summary>Each car page's PLAY and TUNING buttons and its paint shop; the PLAY buttons are returned.</summary>
    private static SceneObject[] BuildCarButtons(Scene scene, GameAssets assets, SceneObject root, CarSelectMenu menu)
    {
        var selectSize = new Vector2(420f, 110f);
        var tuningSize = new Vector2(260f, 110f);
        // In car order: index k stands for car k + 1 here and in the three arrays below, so all
        // four must keep the same order.
        Action[] play = [menu.PlayVeh1, menu.PlayVeh2, menu.PlayVeh3, menu.PlayVeh4];
        var selects = new SceneObject[4];
        var tunings = new SceneObject[4];
        var shops = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            var choose = play[k];
            // PLAY spans -360 to 60 across the bottom centre and TUNING 85 to 345, which leaves 25
            // units between them. Changing one width means moving the other.
            selects[k] = Button(scene, "Select" + (k + 1), root, "PLAY", BottomCenter, new Vector2(-150f, -60f), selectSize, choose, Accent, 52f).Object;
            // Made without a handler; the tuning builder receives these buttons at the end of the
            // method.
            tunings[k] = Button(scene, "TuningBut" + (k + 1), root, "TUNING", BottomCenter, new Vector2(215f, -60f), tuningSize, fontSize: 40f).Object;
            // A bare holder under the canvas, passed to the tuning builder and to the menu, so a
            // car's paint shop can be shown or hidden as one object.
            shops[k] = scene.Create("ColorChanger" + (k + 1), root);
            // Only car 1's controls start visible, matching the arrows, which also start on page
            // 1.
            if (k > 0)
            {
                selects[k].SetActive(false);
                tunings[k].SetActive(false);
                shops[k].SetActive(false);
            }
        }

        menu.Select1 = selects[0];
        menu.Select2 = selects[1];
        menu.Select3 = selects[2];
        menu.Select4 = selects[3];
        menu.TuningBut1 = tunings[0];
        menu.TuningBut2 = tunings[1];
        menu.TuningBut3 = tunings[2];
        menu.TuningBut4 = tunings[3];
        menu.ColorChanger1 = shops[0];
        menu.ColorChanger2 = shops[1];
        menu.ColorChanger3 = shops[2];
        menu.ColorChanger4 = shops[3];
        TuningScenes.BuildGarage(scene, assets, root, [menu.Vehicle1, menu.Vehicle2, menu.Vehicle3, menu.Vehicle4], shops, tunings);
        return selects;
    }

    /// <summary>The black and the loading screens that cover the garage while a level loads.</summary>
    private static void BuildLoadingCovers(Scene scene, GameAssets assets, SceneObject root, CarSelectMenu menu)
    {
        // Created before the loading picture, so the picture draws over the black when both are
        // shown. Both start hidden and are reached through the menu's fields.
        var black = FullScreen(scene, "BlackScreen", root, Color.Black);
        black.Object.SetActive(false);
        menu.BlackScreen = black.Object;

        var loading = FullScreen(scene, "LoadingScreen", root, Color.White);
        loading.Texture = assets.LoadingPicture;
        // In the dark sky above the sun, clear of the road and its centre line.
        Label(scene, "LoadingText", loading.Object, "Loading...", TopCenter, new Vector2(0f, 110f), new Vector2(800f, 90f), 64f);
        loading.Object.SetActive(false);
        menu.LoadingScreen = loading.Object;
    }

    /// <summary>
    /// Covers the locked car's PLAY and TUNING buttons: it spans -360 to 360 across and 50 to 240
    /// up from the bottom, while the buttons lie within -360 to 345 and 60 to 170. It must also be
    /// created after them to lie on top. It starts hidden, and the caller stores it in the menu.
    /// </summary>
    private static SceneObject BuildLockPanel(Scene scene, SceneObject root, string name, int price, Action buy)
    {
        var panel = Panel(scene, name, root, BottomCenter, new Vector2(0f, -50f), new Vector2(720f, 190f), PanelColor);
        Label(scene, name + "Caption", panel.Object, "LOCKED", TopCenter, new Vector2(0f, 12f), new Vector2(600f, 56f), 44f, color: new Color(1f, 0.45f, 0.35f));
        var buyButton = Button(scene, name + "Buy", panel.Object, "BUY " + Cash.Format(price), BottomCenter, new Vector2(0f, -16f), new Vector2(440f, 96f), buy, Accent, 46f);
        panel.Object.AddComponent<ChoiceLooks>().AddPrice(buyButton, price);
        panel.Object.SetActive(false);
        return panel.Object;
    }

    /// <summary>
    /// Returns the full-screen dimming layer, not the box inside it, so showing or hiding that one
    /// object moves the whole level list and its backdrop together.
    /// </summary>
    private static SceneObject BuildLevelPanel(Scene scene, SceneObject root, SelectLevelPanel levels)
    {
        var panel = FullScreen(scene, "LevelPanel", root, new Color(0f, 0f, 0f, 0.72f));
        // Below the garage's title panel (it ends 160 units down) in a 16:9 window, the shortest canvas.
        var box = Panel(scene, "LevelBox", panel.Object, Middle, new Vector2(0f, 70f), new Vector2(1320f, 760f), PanelColor, 28f);
        Label(scene, "LevelTitle", box.Object, "CHOOSE A LEVEL", TopCenter, new Vector2(0f, 24f), new Vector2(900f, 80f), 58f);
        // load[i] starts level i + 1, so the order of this list decides which level each button
        // loads.
        Action[] load =
        [
            levels.LoadLevel1, levels.LoadLevel2, levels.LoadLevel3, levels.LoadLevel4, levels.LoadLevel5, levels.LoadLevel6,
            levels.LoadLevel7, levels.LoadLevel8, levels.LoadLevel9, levels.LoadLevel10, levels.LoadLevel11,
        ];
        var rows = new (SceneObject Button, SceneObject Caption, SceneObject Lock)[11];
        // Sits on the panel and collects one label per level in loop order, so level 1's time
        // comes first.
        var bests = panel.Object.AddComponent<LevelBestTimes>();
        for (int i = 0; i < 11; i++)
        {
            int col = i % 4;
            int row = i / 4;
            // Four columns 310 apart and rows 200 apart leave 30 units between buttons of 280 by
            // 170; y grows downwards. Level 6 (i = 5) is column 1, row 1, at (-155, 40). The BACK
            // button's fixed (465, 240) is what i = 11 would give, so it must move with the grid.
            var offset = new Vector2(-465f + (col * 310f), -160f + (row * 200f));
            // The button has no text of its own: the caption is a separate object, so it can be
            // hidden while the padlock is shown.
            var b = Button(scene, "Level" + (i + 1) + "Button", box.Object, "", Middle, offset, new Vector2(280f, 170f), load[i]);
            var caption = Label(scene, "Level" + (i + 1) + "Text", b.Object, "Level " + (i + 1), Middle, Vector2.Zero, new Vector2(260f, 80f), 46f);
            var lockImage = Panel(scene, "Level" + (i + 1) + "LockedImage", b.Object, Middle, Vector2.Zero, new Vector2(96f, 110f), Color.White, 0f);
            bests.Times.Add(Label(scene, "Level" + (i + 1) + "BestText", b.Object, "", BottomCenter, new Vector2(0f, -8f), new Vector2(260f, 36f), 28f, TextAlign.Center, Accent));
            lockImage.Texture = GarageCars.PadlockTexture;
            // The padlock lies over the middle of the button, and must let the pointer through to
            // it.
            lockImage.RaycastTarget = false;
            // Caption and padlock share the centre of the button, so exactly one of them starts
            // visible.
            if (i > 0)
            {
                // Levels 2 to 11 are authored locked; the panel opens them from their flags.
                b.Interactable = false;
                caption.Object.SetActive(false);
            }
            else
            {
                lockImage.Object.SetActive(false);
            }

            rows[i] = (b.Object, caption.Object, lockImage.Object);
        }

        // Level n is rows[n - 1]. Row 0 is not handed over, since level 1 is built open and has
        // nothing to unlock.
        levels.Level2Button = rows[1].Button;
        levels.Level2Text = rows[1].Caption;
        levels.Level2LockedImage = rows[1].Lock;
        levels.Level3Button = rows[2].Button;
        levels.Level3Text = rows[2].Caption;
        levels.Level3LockedImage = rows[2].Lock;
        levels.Level4Button = rows[3].Button;
        levels.Level4Text = rows[3].Caption;
        levels.Level4LockedImage = rows[3].Lock;
        levels.Level5Button = rows[4].Button;
        levels.Level5Text = rows[4].Caption;
        levels.Level5LockedImage = rows[4].Lock;
        levels.Level6Button = rows[5].Button;
        levels.Level6Text = rows[5].Caption;
        levels.Level6LockedImage = rows[5].Lock;
        levels.Level7Button = rows[6].Button;
        levels.Level7Text = rows[6].Caption;
        levels.Level7LockedImage = rows[6].Lock;
        levels.Level8Button = rows[7].Button;
        levels.Level8Text = rows[7].Caption;
        levels.Level8LockedImage = rows[7].Lock;
        levels.Level9Button = rows[8].Button;
        levels.Level9Text = rows[8].Caption;
        levels.Level9LockedImage = rows[8].Lock;
        levels.Level10Button = rows[9].Button;
        levels.Level10Text = rows[9].Caption;
        levels.Level10LockedImage = rows[9].Lock;
        levels.Level11Button = rows[10].Button;
        levels.Level11Text = rows[10].Caption;
        levels.Level11LockedImage = rows[10].Lock;

        // The way back takes the twelfth place of the grid.
        Button(scene, "LevelBack", box.Object, "BACK", Middle, new Vector2(465f, 240f), new Vector2(280f, 170f), panel.Object.Hide, fontSize: 46f);
        panel.Object.SetActive(false);
        return panel.Object;
    }
}
