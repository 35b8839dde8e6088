using System.Numerics;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>Builds the city's sun, its day-night clock and the street lamps' lights.</summary>
public static class WorldBuilder
{
    /// <summary>Where a new city load starts its day: mid-morning, so the drive begins in daylight.</summary>
    public const float StartTimeOfDay = 0.3f;

    public static TimeController BuildGameplay(Scene scene, CityMap map)
    {
        var root = scene.Create("World");
        var sunObject = scene.Create("Sun", root);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = scene.Lighting.SunColor;
        sun.Intensity = scene.Lighting.SunIntensity;

        var clock = root.AddComponent<TimeController>();
        clock.sun = sun;
        clock.secondsInFullDay = 120f;
        clock.currentTimeOfDay = StartTimeOfDay;

        var look = root.AddComponent<NightLook>();
        look.Clock = clock;
        var lamps = scene.Create("StreetLampLights", root);
        var lenses = CityBuilder.LampLenses(map);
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

        return clock;
    }

    /// <summary>The sun's forward at a time of day (it shines along it).</summary>
    public static Vector3 SunForward(float timeOfDay) =>
        Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion((timeOfDay * 360f) - 90f, 170f, 0f));
}
