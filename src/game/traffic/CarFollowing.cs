namespace Velotra.Game.Traffic;

/// <summary>
/// The Intelligent Driver Model (Treiber, Hennecke and Helbing, 2000): the acceleration of a car from its
/// speed, its desired speed, and the gap to and speed of whatever is ahead.
/// </summary>
public readonly record struct CarFollowing(float MaxAcceleration, float ComfortableBraking, float TimeGap, float MinimumGap)
{
    /// <summary>A town driver: 1.5 m/s² away, 2 m/s² braking, 1.4 s behind, 2 m at a standstill.</summary>
    public static CarFollowing Town { get; } = new(1.5f, 2f, 1.4f, 2f);

    /// <summary>Braking beyond the comfortable is allowed up to this (m/s²): an emergency stop.</summary>
    public const float MaxBraking = 8f;

    /// <summary>Acceleration on a free road.</summary>
    public float Free(float speed, float desired)
    {
        float r = desired > 0.1f ? speed / desired : 2f;
        float r2 = r * r;
        return MaxAcceleration * (1f - (r2 * r2));
    }

    /// <summary>Acceleration behind a leader <paramref name="gap"/> metres ahead (bumper to bumper) going at <paramref name="leaderSpeed"/>.</summary>
    public float Follow(float speed, float desired, float gap, float leaderSpeed)
    {
        float wanted = MinimumGap + MathF.Max(0f, (speed * TimeGap) + (speed * (speed - leaderSpeed) / (2f * MathF.Sqrt(MaxAcceleration * ComfortableBraking))));
        float g = MathF.Max(gap, 0.1f);
        float k = wanted / g;
        return MathF.Max(Free(speed, desired) - (MaxAcceleration * k * k), -MaxBraking);
    }

    /// <summary>The highest speed from which a car stops within <paramref name="distance"/> braking comfortably.</summary>
    public float StoppingSpeed(float distance) => MathF.Sqrt(2f * ComfortableBraking * MathF.Max(distance, 0f));
}
