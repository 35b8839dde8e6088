using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>Puts the customisation into the two scenes, one call each from the scene builders.</summary>
public static class TuningScenes
{
    /// <summary>
    /// The garage: accessories on the four car templates, basic paint shop k on the object <c>ColorChanger</c>k
    /// of its page, and the tuning panel opened by every page's <c>TuningBut</c>k.
    /// </summary>
    /// <param name="cars">The garage's car k+1 at index k; likewise its paint shop's object and tuning button.</param>
    public static TuningButPress BuildGarage(Scene scene, GameAssets assets, SceneObject canvas, IReadOnlyList<SceneObject?> cars, IReadOnlyList<SceneObject?> shops, IReadOnlyList<SceneObject?> tuningButtons)
    {
        for (int i = 0; i < cars.Count; i++)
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

        var plates = new List<PlateAnchor>();
        for (int k = 1; k <= 10; k++)
        {
            plates.AddRange(assets.Car(k).PlateAnchors);
        }

        var press = TuningPanelBuilder.Build(scene, canvas, assets.Sounds.Horn(1), TuningPanelBuilder.PlateCharacters(plates));
        foreach (var button in tuningButtons)
        {
            button?.GetComponent<Button>()?.OnClick(press.OpenCloseTuningCarPanel);
        }

        return press;
    }

    /// <summary>
    /// The city: accessories on every template of the manager's list, a full tuning shop for each of
    /// vehicles 5 to 10 (their templates are taken from the list, or made and appended when missing) with a
    /// <see cref="TuningButPress"/> on the template, the on-screen tuning and horn buttons, and the plate
    /// keeper that writes the plate text onto whichever car is driven.
    /// </summary>
    /// <param name="canvas">The canvas the shop panels go on (above the dashboard).</param>
    /// <param name="templates">The hidden parent for templates that have to be made.</param>
    /// <param name="buildCar">Builds car k under a parent, as every car of the game is built.</param>
    public static void BuildGameplay(Scene scene, GameAssets assets, SceneObject canvas, DrivingDashboard dashboard, VehicleSceneManager manager, SceneObject templates, Func<int, SceneObject, SceneObject> buildCar)
    {
        var tuningButton = dashboard.AddTopButton("TuningBut", "TUNING");
        var router = tuningButton.Object.AddComponent<DrivenCarTuning>();
        router.TuningButton = tuningButton;
        tuningButton.OnClick(router.Press);

        var shops = scene.Create("TuningShops", canvas);
        shops.AddComponent<ShopsAboveScreen>();
        for (int k = TuningVehicles.First; k <= TuningVehicles.Last; k++)
        {
            var model = assets.Car(k);
            var template = FindTemplate(manager, model, assets);
            if (template is null)
            {
                template = TuningVehicles.Template(buildCar(k, templates));
                manager.Templates.Add(template);
            }

            var parts = new FullShopParts(model.BodyMaterial, model.RimMaterial, model.WindowMaterial, assets.PaintJobs, assets.Sounds.Horns);
            var shop = FullTuningShopBuilder.Build(scene, shops, k, model.Name.ToUpperInvariant(), parts, router.Press);
            (template.GetComponent<TuningButPress>() ?? template.AddComponent<TuningButPress>()).TuningCarPanel = FullTuningShopBuilder.PanelOf(shop);

            // The shop's own LED objects are its vehicle's underglow sets.
            var leds = template.GetComponent<LedController>() ?? AccessoryBuilder.AddTo(template, model);
            (shop.Led1, shop.Led2, shop.Led3, shop.Led4, shop.Led5) = (leds.Led1, leds.Led2, leds.Led3, leds.Led4, leds.Led5);
        }

        foreach (var car in manager.Templates)
        {
            if (car.GetComponent<LedController>() is null)
            {
                AccessoryBuilder.AddTo(car, TuningVehicles.ModelOf(car, assets));
            }
        }

        var horn = dashboard.AddTopButton("HornButton", "HORN");
        TuningPanelBuilder.AddHorn(scene, horn, shops, assets.Sounds.Horn(1));

        var keeper = scene.Create("LicensePlateKeeper");
        keeper.AddComponent<LicensePlate>().menu = true;
    }

    private static SceneObject? FindTemplate(VehicleSceneManager manager, Assets.CarModel model, GameAssets assets)
    {
        foreach (var t in manager.Templates)
        {
            if (TuningVehicles.ModelOf(t, assets) == model)
            {
                return t;
            }
        }

        return null;
    }
}
