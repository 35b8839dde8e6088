using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>
/// Vehicles 5 to 10 of the package's template list (ambulance, police car, taxi, pickup, van, coupe): each
/// drawn with its own meshes and body, rim and window materials, and carrying a <see cref="TuningButPress"/>
/// that opens its own full tuning shop.
/// </summary>
public static class TuningVehicles
{
    public const int First = 5;
    public const int Last = 10;

    /// <summary>Makes a built car of vehicles 5 to 10 a hidden template, tagged "Player" so a copy becomes the player's car.</summary>
    public static SceneObject Template(SceneObject template)
    {
        template.Tag = VehicleSceneManager.PlayerTag;
        template.Hide();
        return template;
    }

    /// <summary>The model whose body material the car is drawn with, or null (a stand-in car).</summary>
    public static CarModel? ModelOf(SceneObject car, GameAssets assets)
    {
        var body = BodyMaterialOf(car);
        foreach (var model in assets.Cars)
        {
            if (model.BodyMaterial == body)
            {
                return model;
            }
        }

        return null;
    }

    /// <summary>The material of a car's "Body" part.</summary>
    public static Material? BodyMaterialOf(SceneObject car) => car.FindChild("Body")?.GetComponent<MeshRenderer>()?.Material;
}
