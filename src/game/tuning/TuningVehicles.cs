using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game;

/// <summary>
/// Vehicles 5 to 10 of the package's template list (ambulance, police car, taxi, pickup, van, coupe), each
/// with its own meshes and body, rim and window materials, its accessories, and a <see cref="TuningButPress"/>
/// that opens its own full tuning shop.
/// </summary>
public static class TuningVehicles
{
    public const int First = 5;
    public const int Last = 10;

    /// <summary>A hidden template of vehicle k (5 to 10), tagged "Player" so a copy becomes the player's car.</summary>
    public static SceneObject Template(Scene scene, CarModel model, SceneObject parent, SceneObject shopPanel)
    {
        var spec = SpecOf(model);
        var template = VehicleFactory.Build(scene, model.Name, spec, model.Visual, parent);
        AccessoryBuilder.AddTo(template, model);
        template.AddComponent<TuningButPress>().TuningCarPanel = shopPanel;
        template.Tag = VehicleSceneManager.PlayerTag;
        template.Hide();
        return template;
    }

    /// <summary>The driving preset a model names, or the hatchback's when it names none.</summary>
    public static VehicleSpec SpecOf(CarModel model)
    {
        foreach (var spec in VehicleSpecs.All)
        {
            if (spec.Name == model.SpecName)
            {
                return spec;
            }
        }

        return VehicleSpecs.Hatchback;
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
