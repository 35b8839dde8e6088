using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes;

/// <summary>The game's ten cars as vehicle templates, the same in both scenes.</summary>
public static class GameCars
{
    public const int Count = 10;

    /// <summary>The driving character of car k, paired with its model by name.</summary>
    public static VehicleStats Stats(CarModel model)
    {
        foreach (var preset in VehiclePresets.All)
        {
            if (preset.Name == model.StatsName)
            {
                return preset;
            }
        }

        return VehiclePresets.Saloon;
    }

    /// <summary>Builds car k (1 to 10) with its own shared materials, under parent, named as given.</summary>
    public static SceneObject Build(Scene scene, GameAssets assets, int k, string name, SceneObject? parent)
    {
        var model = assets.Car(k);
        var car = VehicleFactory.Build(scene, name, Stats(model), model.Visual, parent);
        Tuning.Cockpit.AddTo(car, model, assets.CarParts);
        Levels.ImpactSounds.AddTo(car, assets.Sounds.Crash, assets.Sounds.Scrape);

        // The ambulance and the police car.
        if (k is 5 or 6)
        {
            VehicleFactory.AddSiren(car);
        }

        return car;
    }
}
