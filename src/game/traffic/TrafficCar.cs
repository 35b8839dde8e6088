using System.Numerics;

namespace Velotra.Game.Traffic;

/// <summary>One car of the pool: where it is on its lane, how it drives, its pose now and at the last step.</summary>
internal struct TrafficCar
{
    public int Path;
    public int Next;
    public float S;
    public float V;
    public float Lateral;
    public float Hazard;
    public float Waited;
    public float Mood;
    public bool Braking;
    public bool YieldsToPlayer;
    public bool Touching;
    public Vector3 Position;
    public Vector3 Heading;
    public Vector3 LastPosition;
    public Vector3 LastHeading;
}
