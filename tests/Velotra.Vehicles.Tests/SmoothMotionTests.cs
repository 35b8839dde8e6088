using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

/// <summary>What a player sees of a car at speed: every drawn frame moves it, and the chase camera holds it steady.</summary>
public class SmoothMotionTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(50)]
    public void A_car_at_speed_moves_in_every_frame_and_holds_still_in_its_chase_camera(int hz)
    {
        using var world = TestWorld.Create(extras: s =>
        {
            var cam = s.Create("MainCamera");
            cam.AddComponent<Camera>();
            cam.AddComponent<DrivingCamera>();
        });
        world.Manager.RegisterPlayerVehicle(world.Car);
        world.Step(TestWorld.Settle);
        world.DriveUntil(100f, 20f);
        Assert.True(world.Car.speed >= 100f);

        var car = world.Car.Object;
        var camera = world.Scene.Find("MainCamera")!;
        float frame = 1f / hz;
        for (int i = 0; i < hz / 2; i++)
        {
            world.Host.Frame(frame);
        }

        var before = car.Position;
        var seen = InCamera(camera, car);
        for (int i = 0; i < hz; i++)
        {
            world.Host.Frame(frame);

            // What the renderer draws is the object's pose after LateUpdate.
            float expected = world.Body.Velocity.Length() * frame;
            float moved = Vector3.Distance(car.Position, before);
            Assert.InRange(moved, 0.6f * expected, 1.4f * expected);

            var now = InCamera(camera, car);
            Assert.True(Vector3.Distance(now, seen) < 0.2f * expected, $"frame {i}: the car shifted {Vector3.Distance(now, seen):0.000} m in the camera");
            before = car.Position;
            seen = now;
        }
    }

    [Fact]
    public void Physics_still_works_on_the_pose_of_the_last_step_and_a_teleport_is_not_blended()
    {
        using var world = TestWorld.Create();
        world.Step(TestWorld.Settle);
        world.DriveUntil(60f, 20f);

        // A frame that ends a third of the way into a step shows the car between two steps.
        world.Host.Frame(0.02f);
        world.Host.Frame(0.0066f);
        Assert.NotEqual(world.Body.Position, world.Car.Object.Position);

        world.Body.Teleport(new Vector3(50f, 0.4f, 0f), Quaternion.Identity);
        world.Host.Frame(1f / 60f);
        Assert.True(world.Car.Object.Position.X > 49f, $"shown at {world.Car.Object.Position}");
    }

    private static Vector3 InCamera(SceneObject camera, SceneObject target) => camera.InverseTransformPoint(target.Position);
}
