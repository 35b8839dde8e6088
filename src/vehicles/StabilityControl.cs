using System.Numerics;

namespace Velotra.Vehicles;

/// <summary>Yaw damping that catches a spin: it acts only on yaw beyond what the steering asks, never on the turn.</summary>
public static class StabilityControl
{
    /// <summary>
    /// The yaw rate (rad/s) to take away this step, or false when the car is not spinning beyond the asked
    /// turn (or the aid is off: handbrake pulled, wheels off the ground, walking pace).
    /// </summary>
    public static bool Correction(DriveBehavior behavior, bool handbrake, int grounded, float yaw, float vLong, float tanDelta, float wheelBase, float dt, out float correction)
    {
        correction = 0f;
        if (behavior.Stability <= 0f || handbrake || grounded < 3 || MathF.Abs(vLong) < 3f)
        {
            return false;
        }

        float wanted = vLong * tanDelta / wheelBase;
        float excess = yaw - wanted;
        if (MathF.Abs(yaw) <= MathF.Abs(wanted) || yaw * excess <= 0f)
        {
            return false;
        }

        correction = excess * MathF.Min(behavior.Stability * 4f * dt, 0.5f);
        return true;
    }

    /// <summary>The yaw rate about <paramref name="up"/>.</summary>
    public static float Yaw(Vector3 spin, Vector3 up) => Vector3.Dot(spin, up);
}
