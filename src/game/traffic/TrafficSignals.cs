using Velotra.Platform;

namespace Velotra.Game.Traffic;

public enum SignalState
{
    Green,
    Amber,
    Red,
}

/// <summary>
/// The plan of the city's traffic lights: the two signal groups of a junction (0 north-south, 1 east-west)
/// take turns, green, amber, then red with a moment when both are red so the junction clears. The lit
/// junctions run one plan together, so a street of lights reads as one wave.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class TrafficSignals
{
    public const float Green = 14f;
    public const float Amber = 3f;
    public const float AllRed = 2f;
    public const float Cycle = 2f * (Green + Amber + AllRed);

    private float _time;

    /// <param name="offset">Seconds into the plan at the start, so each load does not begin on the same light.</param>
    public TrafficSignals(float offset = 0f) => _time = ((offset % Cycle) + Cycle) % Cycle;

    /// <summary>Seconds into the plan.</summary>
    public float Time => _time;

    public void Advance(float dt) => _time = (_time + dt) % Cycle;

    public SignalState State(int group)
    {
        float t = group == 0 ? _time : (_time + (Cycle / 2f)) % Cycle;
        return t < Green ? SignalState.Green : t < Green + Amber ? SignalState.Amber : SignalState.Red;
    }

    /// <summary>
    /// Whether people may start across the arms of a signal group's road: while that road's traffic stands
    /// at red and the other group has just begun its green, so none are left in the crossing at the change.
    /// </summary>
    public bool Walk(int group)
    {
        float t = group == 0 ? (_time + (Cycle / 2f)) % Cycle : _time;
        return t < Green - 6f;
    }

    /// <summary>Seconds until a group next changes light.</summary>
    public float UntilChange(int group)
    {
        float t = group == 0 ? _time : (_time + (Cycle / 2f)) % Cycle;
        return t < Green ? Green - t : t < Green + Amber ? Green + Amber - t : Cycle - t;
    }
}
