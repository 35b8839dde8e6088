namespace Velotra.Vehicles;

/// <summary>
/// How a car handles: the grip balance between the axles, how much grip a sliding tyre keeps, how hard the
/// handbrake lets the rear go, and how much the steering turns.
/// </summary>
public sealed record DriveBehavior(string Name)
{
    /// <summary>Front and rear tyre grip, relative to the car's own grip.</summary>
    public float FrontGrip { get; init; } = 1f;

    public float RearGrip { get; init; } = 1f;

    /// <summary>Slip angle (radians) at which a tyre gives its most side force.</summary>
    public float PeakSlip { get; init; } = 0.1f;

    /// <summary>Share of the peak side force a front tyre keeps when it slides well past the peak.</summary>
    public float FrontSlideGrip { get; init; } = 0.88f;

    /// <summary>The same for a rear tyre: low values make the rear let go once it starts to slide.</summary>
    public float RearSlideGrip { get; init; } = 0.85f;

    /// <summary>Side grip of the rear tyres while the handbrake is pulled, relative to their normal grip.</summary>
    public float HandbrakeGrip { get; init; } = 0.4f;

    /// <summary>Scales the car's steering lock.</summary>
    public float SteerScale { get; init; } = 1f;

    /// <summary>Steering lock kept at high speed, in degrees.</summary>
    public float HighSpeedSteer { get; init; } = 3f;

    /// <summary>Yaw damping that calms a car turning faster than its steering asks (0 none).</summary>
    public float Stability { get; init; } = 0.5f;
}

/// <summary>The selectable driving behaviours, indexed by <see cref="VehicleSettings.behaviorSelectedIndex"/>.</summary>
public static class DriveBehaviors
{
    /// <summary>Planted and forgiving: a little understeer, rear tyres with more grip than the front.</summary>
    public static readonly DriveBehavior Grip = new("Grip")
    {
        FrontGrip = 1f,
        RearGrip = 1.08f,
        RearSlideGrip = 0.85f,
        HandbrakeGrip = 0.4f,
        Stability = 0.6f,
    };

    /// <summary>Loose rear: tyres that let go past the peak, a strong handbrake and more lock for countersteer.</summary>
    public static readonly DriveBehavior Drift = new("Drift")
    {
        FrontGrip = 1f,
        RearGrip = 1.03f,
        PeakSlip = 0.12f,
        RearSlideGrip = 0.66f,
        HandbrakeGrip = 0.2f,
        SteerScale = 1.2f,
        HighSpeedSteer = 4f,
        Stability = 0.4f,
    };

    public static IReadOnlyList<DriveBehavior> All { get; } = [Grip, Drift];

    /// <summary>The behaviour at an index; an index outside the list gives the first.</summary>
    public static DriveBehavior At(int index) => index >= 0 && index < All.Count ? All[index] : All[0];
}
