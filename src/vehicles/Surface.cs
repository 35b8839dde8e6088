using System.Numerics;

namespace Velotra.Vehicles;

/// <summary>What a tyre stands on.</summary>
public enum Surface
{
    Asphalt,

    /// <summary>Paving slabs and concrete: forecourts, plots, pavements.</summary>
    Pavement,
    Dirt,
    Grass,
    Snow,

    /// <summary>A winter road: cold, wet asphalt with slush banked along it.</summary>
    WinterRoad,
}

/// <summary>Tells the cars what lies under a point of the ground (the game's map of the world).</summary>
public interface IGroundSurfaces
{
    Surface At(Vector3 point);
}

/// <summary>How each surface grips and what a tyre on it throws up.</summary>
public static class Surfaces
{
    public const int Count = 6;

    /// <summary>Friction relative to dry asphalt: dirt and grass about two thirds and a half, snow a third.</summary>
    public static float Grip(Surface s) => s switch
    {
        Surface.Pavement => 0.92f,
        Surface.Dirt => 0.65f,
        Surface.Grass => 0.55f,
        Surface.Snow => 0.32f,
        Surface.WinterRoad => 0.72f,
        _ => 1f,
    };

    /// <summary>Loose ground a sliding or fast tyre throws up: dust on dirt and grass, spray on snow and wet roads.</summary>
    public static bool Throws(Surface s) => s is Surface.Dirt or Surface.Grass or Surface.Snow or Surface.WinterRoad;
}
