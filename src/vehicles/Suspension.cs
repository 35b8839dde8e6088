namespace Velotra.Vehicles;

/// <summary>
/// Four spring-damper corners tuned to one natural frequency, so the car sits level, and an anti-roll bar
/// per axle. Works out each corner's force from how far its wheel stands below the mount.
/// </summary>
public sealed class Suspension
{
    /// <summary>Travel above and below the rest position of the wheel, in metres.</summary>
    public const float BumpTravel = 0.22f;

    public const float DroopTravel = 0.18f;

    private const float Gravity = 9.81f;
    private const float DampingRatio = 0.45f;

    // Anti-roll bar stiffness as a share of a corner's spring, for a car whose centre of mass stands this
    // high (m); a taller one gets softer bars, as vans and off-roaders have, so it leans more.
    private const float AntiRoll = 0.5f;
    private const float AntiRollHeight = 0.5f;

    private readonly float[] _spring = new float[WheelIndex.Count];
    private readonly float[] _damper = new float[WheelIndex.Count];
    private readonly float[] _share = new float[WheelIndex.Count];
    private readonly float[] _compression = new float[WheelIndex.Count];
    private readonly float[] _force = new float[WheelIndex.Count];
    private readonly bool[] _grounded = new bool[WheelIndex.Count];
    private float _antiRoll = AntiRoll;

    /// <summary>Spring length with no load: the rest length plus the static sag.</summary>
    public float NaturalLength { get; private set; } = BumpTravel;

    /// <summary>Longest the spring gets with the wheel hanging free.</summary>
    public static float FullDroop => BumpTravel + DroopTravel;

    /// <summary>Sets the corners for a car of this mass with this share of it on the front axle.</summary>
    public void Configure(float mass, float frequency, float frontShare, float centreOfMassHeight = AntiRollHeight)
    {
        _antiRoll = AntiRoll * Math.Clamp(AntiRollHeight / MathF.Max(centreOfMassHeight, 0.1f), 0.25f, 1f);
        float omega = 2f * MathF.PI * MathF.Max(frequency, 0.5f);
        float sag = Gravity / (omega * omega);
        NaturalLength = BumpTravel + sag;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            float m = mass * 0.5f * (WheelIndex.IsFront(i) ? frontShare : 1f - frontShare);
            _share[i] = m;
            _spring[i] = m * omega * omega;
            _damper[i] = 2f * DampingRatio * MathF.Sqrt(_spring[i] * m);
        }
    }

    /// <summary>The mass a corner carries at rest, in kg.</summary>
    public float Share(int wheel) => _share[wheel];

    /// <summary>The corner's force after <see cref="ApplyAntiRoll"/>, in newtons (negative when it pulls).</summary>
    public float Force(int wheel) => _force[wheel];

    /// <summary>A wheel on the ground with its spring at <paramref name="length"/>, closing at this speed (m/s).</summary>
    public void Contact(int wheel, float length, float closing)
    {
        float x = NaturalLength - length;
        _grounded[wheel] = true;
        _compression[wheel] = x;
        _force[wheel] = (_spring[wheel] * x) + (_damper[wheel] * closing);
    }

    /// <summary>A wheel in the air: no force.</summary>
    public void Airborne(int wheel)
    {
        _grounded[wheel] = false;
        _compression[wheel] = 0f;
        _force[wheel] = 0f;
    }

    /// <summary>The bars push the more compressed side of each axle down less and the other side more.</summary>
    public void ApplyAntiRoll()
    {
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = (_compression[axle] - _compression[axle + 1]) * _spring[axle] * _antiRoll;
            if (_grounded[axle])
            {
                _force[axle] += diff;
            }

            if (_grounded[axle + 1])
            {
                _force[axle + 1] -= diff;
            }
        }
    }
}
