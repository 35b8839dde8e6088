/*
 * Builds the garage's and the city's tuning interfaces around plain box cars and checks that each
 * shop works on the right vehicle. Stage runs the builder when it starts and again on Restart,
 * over one in-memory profile, so saved choices have to be restored by the build itself. A last
 * test uses the complete gameplay scene instead, because there the shop has to lie above the
 * driving screen's own buttons.
 */
using System.Numerics;
using Velotra.Game.Garage;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Tuning;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tests.Tuning;

public class TuningScenesTests
{
    [Fact]
    public void In_the_garage_each_page_restores_its_own_shop_and_the_panel_works_on_the_car_in_view()
    {
        var assets = new Velotra.Game.Assets.GameAssets();
        // These materials are created outside the builder, so they outlive the scene and can be
        // inspected after a restart.
        var bodies = new[] { new Material("B1", Color.White), new Material("B2", Color.White), new Material("B3", Color.White), new Material("B4", Color.White) };
        using var s = new Stage((_, scene) =>
        {
            var templates = scene.Create("Templates");
            var cars = new SceneObject[4];
            for (int k = 0; k < 4; k++)
            {
                cars[k] = TestCars.Build(scene, "Vehicle" + (k + 1), bodies[k], templates, accessories: false);
            }

            // The parent is switched off so that the four cars serve as templates only; the menu
            // shows a car of its own, read below as DisplayCar.
            templates.SetActive(false);
            var canvas = Stage.Screen(scene);
            var menuObject = scene.Create("CarSelectMenu");
            var menu = menuObject.AddComponent<CarSelectMenu>();
            menu.SpawnPos = scene.Create("SpawnPos");
            (menu.Vehicle1, menu.Vehicle2, menu.Vehicle3, menu.Vehicle4) = (cars[0], cars[1], cars[2], cars[3]);
            var tuning = new SceneObject[4];
            var shops = new SceneObject[4];
            for (int k = 0; k < 4; k++)
            {
                tuning[k] = Button(scene, "TuningBut" + (k + 1), canvas, "TUNING", BottomCenter, new Vector2(215f, -60f), new Vector2(260f, 110f)).Object;
                shops[k] = scene.Create("ColorChanger" + (k + 1), canvas);
                // Only the first car's button and shop start active, matching the page the menu
                // opens on.
                tuning[k].SetActive(k == 0);
                shops[k].SetActive(k == 0);
            }

            (menu.TuningBut1, menu.TuningBut2, menu.TuningBut3, menu.TuningBut4) = (tuning[0], tuning[1], tuning[2], tuning[3]);
            (menu.ColorChanger1, menu.ColorChanger2, menu.ColorChanger3, menu.ColorChanger4) = (shops[0], shops[1], shops[2], shops[3]);
            TuningScenes.BuildGarage(scene, assets, canvas, cars, shops, tuning);
        }, ("CarColor1", 5), ("CarColor2", 3), ("ledd", 4), ("locked2", 1));
        // Stage's starting profile takes only integers, so the plate text is written afterwards
        // and the scene built again to read it.
        s.Store.WriteString("licensepl", "GARAGE");
        s.Restart();

        var menu = s.Scene.FindFirst<CarSelectMenu>()!;
        Assert.Equal(Palette.Yellow, bodies[0].Color);
        // Car 2 has colour 3 saved but is still white: its shop is inactive until its page opens,
        // and only then does the paint turn blue.
        Assert.Equal(Color.White, bodies[1].Color);
        var display = menu.DisplayCar!;
        Assert.True(display.FindChild("Led4")!.ActiveSelf);
        Assert.Equal("GARAGE", display.FindChild("FrontPlateText")!.GetComponent<Text3D>()!.Text);

        menu.Next2Vehicle();
        s.Frame();
        Assert.Equal(Palette.Blue, bodies[1].Color);
        // The car in view is read again after the page change, since the earlier reference belongs
        // to the first page.
        display = menu.DisplayCar!;
        Assert.Equal("GARAGE", display.FindChild("RearPlateText")!.GetComponent<Text3D>()!.Text);

        s.Press("Paint2Pink");
        Assert.Equal(Palette.Pink, bodies[1].Color);
        Assert.Equal(Palette.Yellow, bodies[0].Color);

        s.Press("TuningBut2");
        s.Press("TuningLed2");
        Assert.True(display.FindChild("Led2")!.ActiveSelf);
        Assert.False(display.FindChild("Led4")!.ActiveSelf);
        // The underglow is saved under one key for the whole garage: car 1 showed the 4 stored
        // there, and choosing 2 on car 2 overwrites it.
        Assert.Equal(2, s.Store.ReadInt("ledd"));
    }

    [Fact]
    public void In_the_city_vehicles_5_to_10_join_the_list_and_the_tuning_button_opens_the_driven_ones_shop()
    {
        var assets = new Velotra.Game.Assets.GameAssets();
        using var s = new Stage((stage, scene) =>
        {
            var templates = scene.Create("VehicleTemplates");
            var manager = scene.Create("VehicleSceneManager").AddComponent<VehicleSceneManager>();
            // The manager starts with one template, and BuildGameplay appends vehicles 5 to 10 for
            // 1 + 6 = 7. Spawn index 0 is therefore Veh1, 1 is vehicle 5 and 2 is vehicle 6.
            manager.Templates.Add(TestCars.Build(scene, "Veh1", stage.Car.Body, templates, accessories: false));
            templates.SetActive(false);
            var dashboard = DashboardBuilder.Build(scene);
            var canvas = Stage.Screen(scene);
            TuningScenes.BuildGameplay(scene, assets, canvas, dashboard, manager, templates, (k, parent) => Scenes.GameCars.Build(scene, assets, k, assets.Car(k).Name, parent));
        }, ("Cash", 1000), ("CarColor6", 4));

        var manager = s.Scene.FindFirst<VehicleSceneManager>()!;
        Assert.Equal(7, manager.Templates.Count);
        Assert.All(manager.Templates, t => Assert.NotNull(t.GetComponent<LedController>()));
        // Saved colour 4 is already on vehicle 6's material although none has been spawned, so the
        // build restores it.
        Assert.Equal(Palette.Green, assets.Car(6).BodyMaterial.Color);

        manager.Spawn(0, Vector3.Zero, Quaternion.Identity, true, true, false);
        s.Frame();
        // Veh1 has no shop in this scene, so while it is driven the button has nothing to open.
        Assert.False(s.Object("TuningBut").GetComponent<Button>()!.Interactable);

        var ambulance = manager.Spawn(1, new Vector3(10f, 0f, 0f), Quaternion.Identity, true, true, false);
        s.Frame();
        s.Press("TuningBut");
        Assert.True(s.Shown("ColorChanger5Panel"));
        s.Press("Shop5_SetColorRed_Car");
        Assert.Equal(Palette.Red, assets.Car(5).BodyMaterial.Color);
        // The spawned car wears the very material the assets hold, not a copy, so painting it also
        // changes the template.
        Assert.Same(assets.Car(5).BodyMaterial, TuningVehicles.BodyMaterialOf(ambulance.Object));
        // One paint costs 100: 1000 - 100 = 900.
        Assert.Equal(900, s.Store.ReadInt("Cash"));

        // Swapping to the police car closes the ambulance's shop; the button now opens the police car's.
        manager.Spawn(2, new Vector3(20f, 0f, 0f), Quaternion.Identity, true, true, false);
        s.Frame();
        Assert.False(s.Shown("ColorChanger5Panel"));
        s.Press("TuningBut");
        Assert.True(s.Shown("ColorChanger6Panel"));
    }

    [Fact]
    public void The_open_shop_lies_above_the_driving_screens_buttons_and_takes_their_clicks()
    {
        using var host = GameplayHost.Start(car: 1, level: 2, cash: 500);
        host.Tap("OptionsButton");
        host.Tap("OptionsVehicles");
        host.Tap("Spawn5");
        host.StepFrames(2);
        host.Tap("TuningBut");
        var panel = host.Object("ColorChanger5Panel");
        Assert.True(panel.ActiveInHierarchy);

        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        // Hit tests use laid-out rectangles, so the layout is refreshed after the shop opens and
        // before any centre is probed.
        host.Engine.Ui.Layout(host.Scene, host.Engine.Input.WindowSize);
        buttons.RemoveAll(b => !b.Object.ActiveInHierarchy);
        foreach (var b in buttons)
        {
            // The topmost widget at a button's centre may be any object inside the panel, the
            // button itself or something on it. What fails is a hit outside the panel, or none.
            var hit = host.Engine.Ui.HitTest(b.Rect.Center);
            Assert.True(hit is not null && IsWithin(hit.Object, panel), $"{b.Object.Name} lies under {hit?.Object.Name}");
        }

        // A click where the siren's button lies under the shop's left column presses the shop, not the siren.
        host.Tap("Shop5_SetColorBlue_Car");
        // The price of 100 leaves 500 - 100 = 400, which shows the click reached the shop.
        Assert.Equal(400, host.Engine.Store.ReadInt("Cash"));
    }

    /// <summary>
    /// Walks up the parents from o. An object counts as within itself, and a null start or a chain
    /// that ends without meeting the ancestor gives false.
    /// </summary>
    private static bool IsWithin(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
