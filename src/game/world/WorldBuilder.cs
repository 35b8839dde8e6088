using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>Builds the seasons of both scenes, and the city's day-night clock over its sun with the street lamps' lights.</summary>
public static class WorldBuilder
{
    /// <summary>Where a new city load starts its day: mid-morning, so the drive begins in daylight.</summary>
    public const float StartTimeOfDay = 0.3f;

    /// <summary>The garage's season box.</summary>
    public static void BuildGarage(Scene scene, GameAssets assets)
    {
        var canvas = scene.Find("GarageCanvas") ?? throw new InvalidOperationException("The garage has no canvas for its season buttons.");
        SeasonsBuilder.BuildGarage(scene, assets, canvas);
    }

    /// <param name="lampLenses">Where the street lamps' lenses are, for their lights.</param>
    /// <param name="markChoice">Marks a season button of the options as the choice in effect while the condition holds.</param>
    /// <param name="buildings">The centre and size of each building, for the windows lit at night.</param>
    public static TimeController BuildGameplay(Scene scene, GameAssets assets, IReadOnlyList<Vector3> lampLenses, Action<Button, Func<bool>>? markChoice, IReadOnlyList<(Vector3 Centre, Vector3 Size)>? buildings = null)
    {
        SeasonsBuilder.BuildOptions(scene, assets, markChoice);
        var root = scene.Create("World");
        var sun = scene.Find(Sunlight.ObjectName)?.GetComponent<Light>()
            ?? throw new InvalidOperationException("The city has no sun to turn.");

        var clock = root.AddComponent<TimeController>();
        clock.sun = sun;
        clock.secondsInFullDay = 120f;
        var chosenTime = GameLaunch.Of(scene.Engine).TimeOfDay;
        clock.currentTimeOfDay = chosenTime ?? StartTimeOfDay;
        DayLength.Build(scene, root, clock, chosenTime is not null);

        var look = root.AddComponent<NightLook>();
        look.Clock = clock;
        var lamps = scene.Create("StreetLampLights", root);
        var lenses = lampLenses;
        for (int i = 0; i < lenses.Count; i++)
        {
            var o = scene.Create("StreetLampLight", lamps);
            o.Position = lenses[i];
            var light = o.AddComponent<Light>();
            light.Color = new Color(1f, 0.82f, 0.55f);
            light.Intensity = 1.6f;
            light.Range = 16f;
            light.Enabled = false;
            look.StreetLamps.Add(light);
        }

        look.LitAtNight.Add(NightLights.For(scene.Engine, lampLenses, buildings ?? []).Place(scene));
        DressHorizon(scene, assets, root);
        return clock;
    }

    /// <summary>The land beyond the city follows the season of the shared grass.</summary>
    private static void DressHorizon(Scene scene, GameAssets assets, SceneObject root)
    {
        if (!scene.Engine.Cache.TryGet<Horizon>(out var horizon) || scene.Find("Horizon") is not { } land)
        {
            return;
        }

        var seasonal = root.AddComponent<SeasonalHorizon>();
        seasonal.Grass = assets.Scenery.Grass;
        seasonal.WinterGrass = assets.Scenery.Seasons.GrassWinterTexture;
        foreach (var child in land.Children)
        {
            if (child.GetComponent<MeshRenderer>() is { } r)
            {
                var winter = r.Mesh == horizon.Hills ? horizon.WinterHills : r.Mesh == horizon.Fields ? horizon.WinterFields : null;
                if (winter is not null)
                {
                    seasonal.Land.Add((r, r.Mesh!, winter));
                }
            }
        }
    }

    /// <summary>The sun's forward at a time of day (it shines along it).</summary>
    public static Vector3 SunForward(float timeOfDay) =>
        Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion((timeOfDay * 360f) - 90f, 170f, 0f));
}
