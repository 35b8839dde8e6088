namespace Velotra.Vehicles;

/// <summary>What one tyre works with in a step: its load, the contact patch's motion and what asks for force.</summary>
public struct TyreInput
{
    public bool Front;

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load;

    /// <summary>Speed of the contact patch along and across the wheel, in m/s.</summary>
    public float LongSpeed;

    public float SideSpeed;

    /// <summary>Mass the corner carries, in kg: bounds the force that just stops the patch in one step.</summary>
    public float Mass;

    /// <summary>Friction coefficient of this tyre on this ground.</summary>
    public float Mu;

    /// <summary>Held by the handbrake.</summary>
    public bool Locked;

    /// <summary>Drive force, brake force and engine braking this wheel is asked for, in newtons.</summary>
    public float Drive;

    public float Brake;

    public float EngineBrake;

    /// <summary>Standing with no throttle: the tyre holds the car with all its grip.</summary>
    public bool Hold;

    /// <summary>Anti-lock brakes: the brake force stays under the tyre's limit and leaves it room to steer.</summary>
    public bool AntiLock;
}

/// <summary>The force a tyre gives along (drive positive) and across its wheel, and how far past its grip it is.</summary>
public readonly record struct TyreForce(float Long, float Side, float Slide);

/// <summary>
/// The tyre model: drive, brakes and resistance along the wheel, a side force that rises with the slip angle
/// to a peak and falls to the sliding grip, both shared by a friction ellipse scaled by the load.
/// </summary>
public static class Tyre
{
    public const float RollingResistance = 0.013f;

    /// <summary>
    /// A road tyre's side grip as a share of its grip along the wheel: it brakes harder than it corners (about
    /// 1 g against 0.9 g on a road saloon).
    /// </summary>
    public const float SideGrip = 0.92f;

    /// <summary>The most of the tyre's grip along the wheel that anti-lock brakes use: just under the peak.</summary>
    public const float AntiLockLimit = 0.95f;

    /// <summary>However hard the tyre corners, anti-lock brakes keep this share of the braking.</summary>
    public const float LeastBrakeShare = 0.45f;

    public static TyreForce Solve(in TyreInput t, DriveBehavior behavior, float dt) => Solve(in t, behavior, dt, SlipAngle(in t));

    /// <summary>The slip angle in radians: how far the contact patch moves across the wheel for its speed along it.</summary>
    public static float SlipAngle(in TyreInput t) => MathF.Atan2(MathF.Abs(t.SideSpeed), MathF.Max(MathF.Abs(t.LongSpeed), 1f));

    /// <summary>The force for a slip angle already worked out by <see cref="SlipAngle"/>.</summary>
    public static TyreForce Solve(in TyreInput t, DriveBehavior behavior, float dt, float alpha)
    {
        float vl = t.LongSpeed;
        float vs = t.SideSpeed;
        float stopLong = MathF.Abs(vl) * t.Mass / dt;
        float maxLong = t.Mu * t.Load;
        float maxSide = maxLong * SideGrip;
        if (t.Locked)
        {
            maxSide *= behavior.HandbrakeGrip;
        }

        float curve = alpha < behavior.PeakSlip
            ? alpha / behavior.PeakSlip
            : 1f - ((1f - (t.Front ? behavior.FrontSlideGrip : behavior.RearSlideGrip)) * MathF.Min((alpha - behavior.PeakSlip) / (behavior.PeakSlip * 2f), 1f));
        float fy = -MathF.Sign(vs) * MathF.Min(maxSide * curve, MathF.Abs(vs) * t.Mass * 0.9f / dt);

        // Anti-lock brakes hold the wheel just short of locking and ease off as far as the tyre's cornering
        // needs, so a car braking hard still turns.
        float brake = t.Brake;
        if (t.AntiLock && !t.Locked && maxSide > 0f)
        {
            float cornering = MathF.Abs(fy) / maxSide;
            float room = MathF.Sqrt(MathF.Max(1f - (cornering * cornering), LeastBrakeShare * LeastBrakeShare));
            brake = MathF.Min(brake, AntiLockLimit * maxLong * room);
        }

        // Longitudinal: never more than stops the wheel.
        float fx = 0f;
        if (!t.Locked)
        {
            fx += t.Drive;
        }

        float resist = brake + (RollingResistance * t.Load) + t.EngineBrake;
        if (t.Locked)
        {
            resist += maxLong * 0.8f;
        }

        if (t.Hold)
        {
            resist = maxLong;
        }

        fx -= MathF.Sign(vl) * MathF.Min(resist, stopLong);

        // Friction ellipse: the tyre shares its grip between driving and cornering.
        float ex = maxLong > 0f ? fx / maxLong : 0f;
        float ey = maxSide > 0f ? fy / maxSide : 0f;
        float e = MathF.Sqrt((ex * ex) + (ey * ey));
        if (e > 1f)
        {
            fx /= e;
            fy /= e;
        }

        float slide = MathF.Max(e, alpha / behavior.PeakSlip * (MathF.Abs(vs) > 1f ? 1f : MathF.Abs(vs)));
        return new TyreForce(fx, fy, slide);
    }
}
