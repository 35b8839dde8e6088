using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>The scene's sun: a directional light on an object named "Sun", shining along its forward.</summary>
public static class Sunlight
{
    public const string ObjectName = "Sun";

    /// <summary>
    /// Makes the sun shining along direction. Its rotation is set as Euler angles (x tilts it down, y turns
    /// it), the form in which a day-night cycle turns it.
    /// </summary>
    public static Light Create(Scene scene, Vector3 direction, Color color, float intensity)
    {
        var d = Vector3.Normalize(direction);
        var o = scene.Create(ObjectName);
        float x = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * 180f / MathF.PI;
        float y = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        o.LocalRotation = Euler.ToQuaternion(x, y, 0f);
        var sun = o.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = color;
        sun.Intensity = intensity;
        return sun;
    }
}
