using System.Numerics;

namespace Velotra.Vehicles;

/// <summary>
/// Tells crashes from knocks by the speed a car loses in one step, and a teleport from both: an impact above
/// 15 km/h does damage, a knock above 4 km/h while moving only counts.
/// </summary>
public sealed class ImpactTracker
{
    private const float ImpactThresholdKmh = 15f;
    private const float KnockThresholdKmh = 4f;
    private const float DamagePerKmh = 0.8f;

    /// <summary>Velocity and position at the last step, and whether there is a last step to compare with.</summary>
    public Vector3 LastVelocity { get; private set; }

    public Vector3 LastPosition { get; private set; }

    public bool HaveLast { get; private set; }

    /// <summary>Speed in km/h lost in the last impact that did damage, and how many such impacts there were.</summary>
    public float LastImpactKmh { get; private set; }

    public int ImpactCount { get; private set; }

    public float LastKnockKmh { get; private set; }

    public int KnockCount { get; private set; }

    /// <summary>The next step has nothing to compare with (the car was moved, frozen or switched off).</summary>
    public void Forget() => HaveLast = false;

    /// <summary>Compares a step's motion with the last one's; returns the damage, raised by an impact (0 to 100).</summary>
    public float Track(Vector3 velocity, Vector3 position, float dt, float damage)
    {
        if (HaveLast)
        {
            // A jump in position beyond what the last velocity explains is a teleport, not a crash.
            float lastSpeed = LastVelocity.Length();
            float moved = Vector3.Distance(position, LastPosition);
            bool teleported = moved > (lastSpeed * dt * 1.5f) + 0.5f;
            // A car can lose at most about twice the speed it had (a bounce): a jolt while it stands wedged
            // against a wall is the solver pushing it out, not a crash.
            float deltaKmh = MathF.Min(Vector3.Distance(velocity, LastVelocity), 2f * lastSpeed) * 3.6f;
            if (!teleported && deltaKmh > ImpactThresholdKmh)
            {
                damage = MathF.Min(damage + ((deltaKmh - ImpactThresholdKmh) * DamagePerKmh), 100f);
                LastImpactKmh = deltaKmh;
                ImpactCount++;
            }
            else if (!teleported && deltaKmh > KnockThresholdKmh && lastSpeed * 3.6f > KnockThresholdKmh)
            {
                LastKnockKmh = deltaKmh;
                KnockCount++;
            }
        }

        LastVelocity = velocity;
        LastPosition = position;
        HaveLast = true;
        return damage;
    }
}
