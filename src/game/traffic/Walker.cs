using System.Numerics;

namespace Velotra.Game.Traffic;

/// <summary>Someone on foot: the pavement edge they walk, their place on its route, and how they cross.</summary>
internal struct Walker
{
    public int Edge;
    public int NextEdge;
    public int Index;
    public int Count;
    public int CrossGroup;
    public int CrossJunction;
    public int Falls;
    public People.Stage Stage;
    public float Pace;
    public float Aside;
    public float Timer;
    public Vector3 Position;
    public Vector3 Heading;
    public Vector3[] Route;
}
