using Velotra.Game.Assets;
using Velotra.Game.Jobs;
using Velotra.Game.Rewards;
using Velotra.Game.Roads;
using Velotra.Game.Tuning;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// Puts what the player does in the city besides the levels into it, one feature's builder after another:
/// the hospital's patient jobs, the speed cameras, the dirt road, the car wash, the fuel stations, the repair
/// button, the GPS view, the odometer, the gadget buttons, the cabin-light buttons and the props. The order
/// is the order the features' components run in.
/// </summary>
public static class CityLifeBuilder
{
    public static void Build(Scene scene, GameAssets assets, CityMap map, SceneObject canvas, DrivingDashboard dashboard, SceneObject startCamera)
    {
        var models = CityLifeModels.For(scene.Engine, assets);
        var root = scene.Create("CityLife");
        PatientJobsBuilder.Build(scene, models, map, root, canvas, static (panel, text, button) => RewardsCity.AddDoubleReward(panel, text, button).Double_Mission1);
        SpeedCamerasBuilder.Build(scene, models, map, root, canvas);
        DirtRoadBuilder.Build(scene, assets, map, root, TuningVehicles.BodyMaterialOf);
        CarWashBuilder.Build(scene, models, map, root, canvas);
        FuelStationsBuilder.Build(scene, models, map, root, canvas, dashboard);
        RepairBuilder.Build(canvas, dashboard);
        GpsViewBuilder.Build(scene, canvas, startCamera);
        OdometerBuilder.Build(scene, canvas);
        GadgetsBuilder.Build(scene, canvas);
        CabinLightBuilder.Build(scene, canvas);
        PropsBuilder.Build(scene, models, map, root);
        canvas.AddComponent<CityControls>();
        SceneAddOns.Attach(root, SceneAddOns.CityLife);
        root.AddComponent<StartingFuel>();
    }
}
