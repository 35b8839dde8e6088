using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game;

/// <summary>Puts the customisation into the two scenes, one call each from the scene builders.</summary>
public static class TuningScenes
{
    /// <summary>
    /// The garage: accessories on the four car templates, basic paint shop k on the menu's object
    /// <c>ColorChanger</c>k, and the tuning panel opened by every <c>TuningBut</c>k.
    /// </summary>
    public static TuningButPress BuildGarage(Scene scene, GameAssets assets, SceneObject canvas, CarSelectMenu menu)
    {
        SceneObject?[] cars = [menu.Vehicle1, menu.Vehicle2, menu.Vehicle3, menu.Vehicle4];
        SceneObject?[] shops = [menu.ColorChanger1, menu.ColorChanger2, menu.ColorChanger3, menu.ColorChanger4];
        for (int i = 0; i < 4; i++)
        {
            var car = cars[i];
            if (car is null)
            {
                continue;
            }

            AccessoryBuilder.AddTo(car, TuningVehicles.ModelOf(car, assets));
            var body = TuningVehicles.BodyMaterialOf(car);
            if (shops[i] is { } shop && body is not null)
            {
                BasicPaintShopBuilder.Build(scene, shop, i + 1, body);
            }
        }

        var press = TuningPanelBuilder.Build(scene, canvas, assets.Sounds.Horn(1));
        foreach (var button in new[] { menu.TuningBut1, menu.TuningBut2, menu.TuningBut3, menu.TuningBut4 })
        {
            button?.GetComponent<Button>()?.OnClick(press.OpenCloseTuningCarPanel);
        }

        return press;
    }

    /// <summary>
    /// The city: accessories on the templates already in the manager's list (the garage's cars), vehicles 5
    /// to 10 appended to it with their full tuning shops, the on-screen tuning and horn buttons, and the plate
    /// keeper that writes the plate text onto whichever car is driven.
    /// </summary>
    /// <param name="canvas">The canvas the shop panels go on (above the dashboard).</param>
    /// <param name="templates">The hidden parent of the vehicle templates.</param>
    public static void BuildGameplay(Scene scene, GameAssets assets, SceneObject canvas, DrivingDashboard dashboard, VehicleSceneManager manager, SceneObject templates)
    {
        foreach (var car in manager.Templates)
        {
            if (car.GetComponent<LedController>() is null)
            {
                AccessoryBuilder.AddTo(car, TuningVehicles.ModelOf(car, assets));
            }
        }

        var tuningButton = dashboard.AddTopButton("TuningBut", "TUNING");
        var router = tuningButton.Object.AddComponent<DrivenCarTuning>();
        router.TuningButton = tuningButton;
        tuningButton.OnClick(router.Press);

        var shops = scene.Create("TuningShops", canvas);
        for (int k = TuningVehicles.First; k <= TuningVehicles.Last; k++)
        {
            var model = assets.Car(k);
            var parts = new FullShopParts(model.BodyMaterial, model.RimMaterial, model.WindowMaterial, assets.PaintJobs, assets.Sounds.Horns);
            var shop = FullTuningShopBuilder.Build(scene, shops, k, model.Name.ToUpperInvariant(), parts, router.Press);
            manager.Templates.Add(TuningVehicles.Template(scene, model, templates, FullTuningShopBuilder.PanelOf(shop)));
        }

        var horn = dashboard.AddTopButton("HornButton", "HORN");
        TuningPanelBuilder.AddHorn(scene, horn, shops, assets.Sounds.Horn(1));

        var keeper = scene.Create("LicensePlateKeeper");
        keeper.AddComponent<LicensePlate>().menu = true;
    }
}
