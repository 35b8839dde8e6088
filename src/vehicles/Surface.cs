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
    public static float Grip(Surface s) => (uint)s < Count ? GripBySurface[(int)s] : 1f;

    // PERF: by the enum's value (a lookup the JIT inlines, where the switch was a call per wheel and step).
    private static ReadOnlySpan<float> GripBySurface => [1f, 0.92f, 0.65f, 0.55f, 0.32f, 0.72f];

    /// <summary>Loose ground a sliding or fast tyre throws up: dust on dirt and grass, spray on snow and wet roads.</summary>
    public static bool Throws(Surface s) => s is Surface.Dirt or Surface.Grass or Surface.Snow or Surface.WinterRoad;
}
