using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Scenes.City;

/// <summary>The drivable car templates of the city: the garage's four cars, hidden and tagged "Player".</summary>
public static class CityCars
{
    /// <summary>The driving character of garage cars 1 to 4.</summary>
    public static VehicleSpec Spec(int car) => car switch
    {
        1 => VehicleSpecs.Hatchback,
        2 => VehicleSpecs.Saloon,
        3 => VehicleSpecs.OffRoader,
        _ => VehicleSpecs.Sports,
    };

    /// <summary>A hidden template of garage car k (1 to 4), ready to be copied to a start point.</summary>
    public static SceneObject Template(Scene scene, GameAssets assets, int car, SceneObject parent)
    {
        var template = VehicleFactory.Build(scene, $"Veh{car}", Spec(car), Visual(assets, car), parent);
        template.Tag = VehicleSceneManager.PlayerTag;
        template.Hide();
        return template;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameAssets, VehicleVisual?[]> StandIns = [];

    /// <summary>
    /// The car's look. A plain stand-in (body, cabin, wheels) made once per program and car, with its own
    /// body material.
    /// </summary>
    private static VehicleVisual Visual(GameAssets assets, int car)
    {
        var made = StandIns.GetValue(assets, static _ => new VehicleVisual?[5]);
        lock (made)
        {
            var v = made[car];
            if (v is not null)
            {
                return v;
            }

            var color = car switch
            {
                1 => new Color(0.8f, 0.1f, 0.1f),
                2 => new Color(0.5f, 0.6f, 0.75f),
                3 => new Color(0.15f, 0.4f, 0.2f),
                _ => new Color(0.95f, 0.8f, 0.1f),
            };
            var body = new SceneryBatch();
            var paint = new Material($"Car{car}Body", color);
            body.Box(paint, new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.7f, 4.2f), 0f, 1f, bottom: true);
            body.Box(paint, new Vector3(0, 0.85f, -0.3f), new Vector3(1.6f, 0.55f, 2.2f), 0f, 1f);
            var wheel = new SceneryBatch();
            var tyre = new Material("CityCarTyre", new Color(0.06f, 0.06f, 0.06f));
            wheel.Box(tyre, Vector3.Zero, new Vector3(0.25f, 0.66f, 0.66f), 0f, 1f, bottom: true);
            var rimBatch = new SceneryBatch();
            var rim = new Material($"Car{car}Rims", new Color(0.8f, 0.8f, 0.82f));
            rimBatch.Box(rim, new Vector3(0.02f, 0, 0), new Vector3(0.24f, 0.4f, 0.4f), 0f, 1f);
            v = new VehicleVisual
            {
                BodyMesh = body.Build($"Car{car}Body")[0].Mesh,
                BodyMaterial = paint,
                RimMesh = rimBatch.Build($"Car{car}Rim")[0].Mesh,
                RimMaterial = rim,
                TyreMesh = wheel.Build("CarTyre")[0].Mesh,
                TyreMaterial = tyre,
                WheelPositions = [new(0.8f, 0f, 1.3f), new(-0.8f, 0f, 1.3f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)],
                BodySize = new Vector3(1.8f, 1.2f, 4.2f),
                BodyCenter = new Vector3(0f, 0.5f, 0f),
            };
            made[car] = v;
            return v;
        }
    }
}
