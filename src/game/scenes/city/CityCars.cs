using System.Numerics;
using Velotra.Game;
using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes.City;

/// <summary>The drivable car templates of the city: the garage's four cars, hidden and tagged "Player".</summary>
public static class CityCars
{
    /// <summary>A hidden template of car k (1 to 10), ready to be copied to a start point.</summary>
    public static SceneObject Template(Scene scene, GameAssets assets, int car, SceneObject parent)
    {
        var template = GameCars.Build(scene, assets, car, car <= 4 ? $"Veh{car}" : assets.Car(car).Name, parent);
        template.Tag = VehicleSceneManager.PlayerTag;
        template.Hide();
        return template;
    }
}
