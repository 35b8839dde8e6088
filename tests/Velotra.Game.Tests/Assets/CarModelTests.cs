/*
 * Checks the ten car models: sound meshes within a triangle budget, wheels and plates in the right
 * places, materials not shared, names and numbers in order. The tests read one static list from
 * CarModels.CreateAll, so a test that changed a model would affect the others. The theories run
 * once per car number and look it up at number - 1, which needs the list to be in number order;
 * the last test checks that order.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.Tests.Assets;

public class CarModelTests
{
    private static readonly IReadOnlyList<CarModel> Cars = CarModels.CreateAll();

    public static TheoryData<int> Numbers => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Car_meshes_are_valid_and_within_budget(int number)
    {
        var v = Cars[number - 1].Visual;
        // The rim and tyre are listed once because the four wheels draw the same two meshes. A car
        // without a window mesh fails here.
        var meshes = new List<Mesh> { v.BodyMesh, v.WindowMesh!, v.RimMesh, v.TyreMesh };
        meshes.AddRange(v.Extras.Select(e => e.Mesh));
        meshes.ForEach(MeshChecks.Valid);

        // Body, windows and extras count once, rim and tyre four times. A rim of 100 triangles and
        // a tyre of 150 add 1000 to the total.
        int car = v.BodyMesh.TriangleCount + v.WindowMesh!.TriangleCount + v.Extras.Sum(e => e.Mesh.TriangleCount);
        Assert.InRange(car + (4 * (v.RimMesh.TriangleCount + v.TyreMesh.TriangleCount)), 300, 5000);

        // The paint-job atlas needs every body UV inside the texture.
        Assert.All(v.BodyMesh.Uvs, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"uv {uv}"));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Wheels_sit_under_the_body_inside_its_width(int number)
    {
        var v = Cars[number - 1].Visual;
        float r = v.WheelRadius;
        var boxMin = v.BodyCenter - (v.BodySize * 0.5f);
        var boxMax = v.BodyCenter + (v.BodySize * 0.5f);
        float tyreHalfWidth = v.TyreMesh.Bounds.Size.X * 0.5f;

        Assert.Equal(4, v.WheelPositions.Length);
        // The tyre mesh is modelled round its own hub, so its highest point above the origin is
        // the wheel radius.
        Assert.InRange(v.TyreMesh.Bounds.Max.Y, r - 0.01f, r + 0.01f);
        // The order of WheelPositions matters: 0 is front left, 1 is front right and 2 is at the
        // rear.
        Assert.True(v.WheelPositions[0].X > 0f && v.WheelPositions[1].X < 0f, "front left is +x, front right -x");
        Assert.True(v.WheelPositions[0].Z > v.WheelPositions[2].Z, "front wheels are ahead of the rear ones");
        foreach (var w in v.WheelPositions)
        {
            Assert.True(w.Y < v.BodyCenter.Y, $"wheel {w} above the body centre");
            Assert.True(MathF.Abs(w.X) + tyreHalfWidth <= boxMax.X + 1e-4f, $"wheel {w} sticks out of the body width {v.BodySize.X}");
            Assert.InRange(w.Z, boxMin.Z, boxMax.Z);
            // With a wheel centre at height 0.3 and a radius of 0.3, the bottom of the box must
            // lie above 0 and below 0.6.
            Assert.True(boxMin.Y < w.Y + r, "the collision box must reach down past the wheel tops");
            Assert.True(boxMin.Y > w.Y - r, "the collision box must clear the ground");
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Plates_sit_at_the_ends_facing_out(int number)
    {
        var car = Cars[number - 1];
        var bounds = car.Visual.BodyMesh.Bounds;
        var front = car.FrontPlate;
        var rear = car.RearPlate;
        Assert.True(front.Position.Z > bounds.Max.Z - 0.2f, $"front plate at {front.Position}");
        Assert.True(rear.Position.Z < bounds.Min.Z + 0.2f, $"rear plate at {rear.Position}");
        // A plate faces along its local +Z. A Z part above 0.99 after rotation allows about 8
        // degrees of tilt.
        Assert.True(Vector3.Transform(Vector3.UnitZ, front.Rotation).Z > 0.99f);
        Assert.True(Vector3.Transform(Vector3.UnitZ, rear.Rotation).Z < -0.99f);
        Assert.True(car.RoofAnchor.Y >= bounds.Max.Y - 0.8f, "the roof anchor is on the roof");
    }

    [Fact]
    public void Every_car_owns_its_materials()
    {
        var owned = Cars.SelectMany(c => new[] { c.BodyMaterial, c.RimMaterial, c.WindowMaterial }).ToList();
        // Compared by reference, so two equal-looking materials still count as two. One instance
        // shared between cars would make the distinct count smaller than the list.
        Assert.Equal(owned.Count, owned.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(Cars, c =>
        {
            Assert.True(c.WindowMaterial.Transparent && c.WindowMaterial.Color.A < 1f);
            Assert.True(c.BodyMaterial.HasFloat(Material.Glossiness));
        });

        // The garage's four cars come in four colours.
        Assert.Equal(4, Cars.Take(4).Select(c => c.BodyMaterial.Color).Distinct().Count());
    }

    [Fact]
    public void Names_are_unique_and_pair_with_the_driving_presets()
    {
        Assert.Equal(Cars.Count, Cars.Select(c => c.Name).Distinct().Count());
        // The comparison is by sequence, so a right name in the wrong place fails too.
        Assert.Equal(
            ["Hatchback", "Saloon", "OffRoader", "Sports", "Ambulance", "Police", "Taxi", "Pickup", "Van", "Coupe"],
            Cars.Select(c => c.StatsName));
        Assert.Equal(Enumerable.Range(1, 10), Cars.Select(c => c.Number));
    }
}
