using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// A spinning prop (fan, windmill): about its own axes, 0.1 degree about y when <see cref="blade"/> is set,
/// 0.1 degree about z when <see cref="blade2"/> is set, then 2 degrees about y, per 1/60 s of game time, so
/// the speed is the same at any frame rate.
/// </summary>
public sealed class Rotate : Component, IUpdate
{
    public const float FrameRate = 60f;
    private const float Rad = MathF.PI / 180f;

    public bool blade;
    public bool blade2;
    public SceneObject? thatrans { get; set; }

    public void Update()
    {
        float frames = Engine.Time.DeltaTime * FrameRate;
        if (frames <= 0f)
        {
            return;
        }

        var r = Object.LocalRotation;
        if (blade)
        {
            r *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * frames * Rad);
        }

        if (blade2)
        {
            r *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * frames * Rad);
        }

        r *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * frames * Rad);
        Object.LocalRotation = Quaternion.Normalize(r);
    }
}
