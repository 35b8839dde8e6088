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

    /// <summary>A full car near the player: its body and controller drive it, and the lane state follows the body.</summary>
    public bool Driven;

    /// <summary>A full car's body's velocity after the last step, to tell a knock from its own driving.</summary>
    public Vector3 BodyVelocity;

    /// <summary>Seconds left of drawing the car eased from where its body last stood to its lane, after it stopped being a full car.</summary>
    public float Blend;

    /// <summary>The model was last placed while the car stood still, so it stands where it is drawn.</summary>
    public bool DrawnStill;

    /// <summary>What the car's renderers show, kept here so a frame reads them without visiting each renderer.</summary>
    public bool DrawnFar, BrakesLit, HazardsLit;

    /// <summary>
    /// A far car moves two steps at a time, on every other step: this step was the first of its pair (its
    /// pose is two steps on; the model is drawn between the two), or <see cref="Paired"/> the second.
    /// </summary>
    public bool Halved;
    public bool Paired;
    public Vector3 BlendOffset;
    public Quaternion BlendTurn;
    public Vector3 Position;
    public Vector3 Heading;
    public Vector3 LastPosition;
    public Vector3 LastHeading;
}
