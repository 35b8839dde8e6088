using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// What a car looks like: meshes and the car's own shared materials, and where its wheels sit. Rim and tyre
/// meshes are modelled for a left wheel: axle along x, outer face towards +x (the car's left); the factory
/// turns them round for the right side.
/// </summary>
public sealed class VehicleVisual
{
    public required Mesh BodyMesh { get; init; }

    public required Material BodyMaterial { get; init; }

    public Mesh? WindowMesh { get; init; }

    public Material? WindowMaterial { get; init; }

    public required Mesh RimMesh { get; init; }

    public required Material RimMaterial { get; init; }

    public required Mesh TyreMesh { get; init; }

    public required Material TyreMaterial { get; init; }

    /// <summary>Extra parts (lights, bumpers, trim) drawn with the body.</summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Extras { get; init; } = [];

    /// <summary>Wheel centres in the car's local axes: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelPositions { get; init; }

    public float WheelRadius { get; init; } = 0.33f;

    /// <summary>Size of the body's collision box and its centre.</summary>
    public required Vector3 BodySize { get; init; }

    public Vector3 BodyCenter { get; init; }
}
