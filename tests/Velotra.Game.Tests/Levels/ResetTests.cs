using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.Tests.Levels;

public class ResetTests
{
    [Theory]
    [InlineData(2f, 3f, 35f)]
    [InlineData(-6f, 8f, 160f)]
    [InlineData(7f, -5f, 250f)]
    public void R_puts_the_car_on_the_nearest_road_facing_along_it(float offX, float offZ, float yaw)
    {
        using var host = GameplayHost.Start(1, 2);
        var car = Assert.Single(host.PlayerCars());
        var body = car.GetComponent<RigidBody>()!;
        var start = car.Position;

        // Off the road's middle, turned towards the kerb and lying on its side.
        var turned = Euler.ToQuaternion(0f, yaw, 80f);
        body.Teleport(start + new Vector3(offX, 1f, offZ), turned);
        host.StepFrames(1);
        host.Key(Key.R);

        var (col, row) = CityMap.TileOf(car.Position);
        Assert.True(CityMap.IsRoad(CityMap.City.At(col, row)));
        var centre = CityMap.World(col, row);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(car.Position.X, car.Position.Z)) < 0.5f);
        Assert.True(car.Up.Y > 0.99f);

        // Along the road: the heading is a whole quarter turn, and the one closest to where the car faced.
        var f = car.Forward;
        Assert.True(MathF.Abs(f.X) > 0.99f || MathF.Abs(f.Z) > 0.99f);
        var before = Vector3.Transform(Vector3.UnitZ, turned);
        Assert.True(Vector3.Dot(new Vector3(before.X, 0f, before.Z), f) > 0f);
    }
}
