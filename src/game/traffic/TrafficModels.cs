using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Traffic;

/// <summary>
/// The looks of the city's traffic: a handful of the game's cars in everyday colours, each merged into one
/// mesh (body, glass, trim, lights and wheels, coloured by vertex) so a car costs one draw, with a box model
/// of a few dozen triangles for the distance, and the lamps that light on a car that brakes or stands hazard.
/// Made once per program and shared by every load of the city.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class TrafficModels
{
    /// <summary>Beyond this (m) from the camera a car is drawn with its box model.</summary>
    public const float FarModelDistance = 70f;

    // The everyday cars of the ten: hatchback, saloon, off-roader, taxi, pickup, van, coupe.
    private static readonly int[] Cars = [1, 2, 3, 7, 8, 9, 10, 1, 2];

    private static readonly Color[] Paints =
    [
        new(0.72f, 0.73f, 0.75f), new(0.08f, 0.08f, 0.09f), new(0.93f, 0.93f, 0.92f), new(0.55f, 0.07f, 0.07f),
        new(0.12f, 0.2f, 0.42f), new(0.32f, 0.34f, 0.36f), new(0.18f, 0.3f, 0.2f), new(0.6f, 0.5f, 0.36f), new(0.85f, 0.85f, 0.86f),
    ];

    private TrafficModels(GameAssets assets)
    {
        Paint = new Material("TrafficPaint", Color.White);
        Paint.SetFloat(Material.Glossiness, 0.55f);
        BrakeLamp = new Material("TrafficBrakeLamp", new Color(1f, 0.08f, 0.05f)) { Emission = new Color(1f, 0.1f, 0.06f), Unlit = true };
        Hazard = new Material("TrafficHazard", new Color(1f, 0.62f, 0.08f)) { Emission = new Color(1f, 0.6f, 0.05f), Unlit = true };
        var variants = new List<TrafficCarLook>();
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = assets.Car(Cars[i]);
            var paint = i < Paints.Length ? Paints[i] : Paints[0];
            if (Cars[i] == 7)
            {
                paint = car.BodyMaterial.Color;
            }

            variants.Add(Build(car, paint, $"{car.Name}_{i}"));
        }

        Variants = variants;
    }

    public IReadOnlyList<TrafficCarLook> Variants { get; }

    /// <summary>White, coloured by the meshes' vertex colours.</summary>
    public Material Paint { get; }

    public Material BrakeLamp { get; }

    public Material Hazard { get; }

    public static TrafficModels For(Engine engine, GameAssets assets) => engine.Cache.GetOrAdd(() => new TrafficModels(assets));

    private static TrafficCarLook Build(CarModel car, Color paint, string name)
    {
        var v = car.Visual;
        var near = new MeshBuilder();
        near.AddMesh(v.BodyMesh, Matrix4x4.Identity, paint);
        if (v.WindowMesh is not null)
        {
            near.AddMesh(v.WindowMesh, Matrix4x4.Identity, new Color(0.1f, 0.12f, 0.15f));
        }

        foreach (var (mesh, material) in v.Extras)
        {
            // Extras painted in the body's material (mirrors, spoilers) take the traffic car's paint.
            near.AddMesh(mesh, Matrix4x4.Identity, material == v.BodyMaterial ? paint : material.Color);
        }

        for (int w = 0; w < v.WheelPositions.Length; w++)
        {
            var at = v.WheelPositions[w];

            // The rim meshes face +x; the right-hand wheels (x < 0) are turned round.
            var turn = at.X < 0f ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
            near.AddMesh(v.TyreMesh, turn * Matrix4x4.CreateTranslation(at), v.TyreMaterial.Color);
            near.AddMesh(v.RimMesh, turn * Matrix4x4.CreateTranslation(at), new Color(0.7f, 0.7f, 0.72f));
        }

        var size = v.BodySize;
        var c = v.BodyCenter;
        float ground = -v.WheelRadius;
        var far = new MeshBuilder();
        float bodyTop = ground + (size.Y * 0.6f);
        far.AddBox(new Vector3(c.X, (ground + 0.18f + bodyTop) / 2f, c.Z), new Vector3(size.X, bodyTop - ground - 0.18f, size.Z), color: paint);
        far.AddTaperedBox(new Vector3(c.X, bodyTop, c.Z - (size.Z * 0.05f)), new Vector2(size.X * 0.9f, size.Z * 0.55f), new Vector2(size.X * 0.78f, size.Z * 0.4f), (ground + size.Y) - bodyTop, color: new Color(0.12f, 0.14f, 0.17f));
        foreach (var at in v.WheelPositions)
        {
            far.AddBox(at, new Vector3(0.25f, v.WheelRadius * 2f, v.WheelRadius * 2f), color: new Color(0.07f, 0.07f, 0.075f));
        }

        // Lamps: two at the back for the brakes, four at the corners for the hazards.
        float back = c.Z - (size.Z / 2f) - 0.02f, front = c.Z + (size.Z / 2f) + 0.02f;
        float side = (size.X / 2f) - 0.22f, lampY = ground + (size.Y * 0.5f);
        var brake = new MeshBuilder();
        var hazard = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
        {
            brake.AddBox(new Vector3(s * side, lampY, back), new Vector3(0.3f, 0.12f, 0.04f));
            hazard.AddBox(new Vector3(s * (side + 0.08f), lampY + 0.1f, back - 0.01f), new Vector3(0.16f, 0.1f, 0.05f));
            hazard.AddBox(new Vector3(s * (side + 0.08f), lampY - 0.05f, front), new Vector3(0.16f, 0.1f, 0.05f));
        }

        return new TrafficCarLook(near.Build($"Traffic_{name}"), far.Build($"TrafficFar_{name}"), brake.Build($"TrafficBrake_{name}"), hazard.Build($"TrafficHazard_{name}"), size, c, v.WheelRadius)
        {
            Stats = StatsOf(car),
            Wheels = [.. v.WheelPositions],
        };
    }

    /// <summary>The driving character the game's car drives with, found by its preset's name.</summary>
    private static VehicleStats StatsOf(CarModel car)
    {
        foreach (var preset in VehiclePresets.All)
        {
            if (preset.Name == car.StatsName)
            {
                return preset;
            }
        }

        return VehiclePresets.Saloon;
    }
}

/// <summary>One traffic car's meshes, and the box it collides with (car axes, origin at axle height).</summary>
[Copy(CopyRule.Share)]
public sealed record TrafficCarLook(Mesh Near, Mesh Far, Mesh BrakeLamps, Mesh HazardLamps, Vector3 BodySize, Vector3 BodyCenter, float WheelRadius)
{
    /// <summary>How the car drives when it is a full car near the player.</summary>
    public VehicleStats Stats { get; init; } = VehiclePresets.Saloon;

    /// <summary>Wheel centres in car axes (FL, FR, RL, RR), at y = 0.</summary>
    public Vector3[] Wheels { get; init; } = [];

    public float Length => BodySize.Z;

    public float Width => BodySize.X;
}
