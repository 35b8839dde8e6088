/*
 * Covers what happens to a car left standing: the body falls asleep, the engine keeps burning
 * fuel, and throttle or a change in the ground wakes it. The larger test runs two identical lots
 * side by side, one with SkipSettledSteps on and one with it off. Both get the same disturbance
 * between the same frames, and RunSide compares the text that State writes for each car after
 * every frame. Any step that was wrongly skipped therefore shows up at the first frame where the
 * two differ.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velotra.Platform;

namespace Velotra.Vehicles.Tests;

/// <summary>A car left standing goes to sleep, costs the world nothing, and wakes for the driver or the ground.</summary>
public class ParkingTests
{
    [Fact]
    public void A_parked_car_falls_asleep_holds_its_place_idles_and_drives_off_on_the_throttle()
    {
        using var w = TestWorld.Create();
        // The settling time of 1.5 s plus 3 s at rest gives the body 4.5 s to fall asleep.
        w.Step(TestWorld.Settle + 3f);
        Assert.True(w.Body.IsSleeping);

        var parked = w.Car.Object.Position;
        float fuel = w.Car.fuelLevel;
        w.Step(2f);
        // Compared without a tolerance, so even the smallest creep while asleep fails.
        Assert.Equal(parked, w.Car.Object.Position);
        Assert.True(w.Car.fuelLevel < fuel, "a sleeping car's engine still idles");

        w.Drive(throttle: 1f);
        w.Step(1f);
        Assert.False(w.Body.IsSleeping);
        Assert.True(w.Car.speed > 5f, $"speed {w.Car.speed}");
    }

    /// <summary>
    /// The drop has two roles: for the hidden ground it is a bound the car must fall past, and for
    /// the lowered ground it is the distance the ground itself moves.
    /// </summary>
    [Theory]
    [InlineData("hidden", -5f)]
    [InlineData("lowered", -0.5f)]
    public void A_sleeping_car_wakes_when_its_ground_goes_or_moves(string change, float drop)
    {
        using var w = TestWorld.Create();
        w.Step(TestWorld.Settle + 3f);
        Assert.True(w.Body.IsSleeping);
        float y = w.Car.Object.Position.Y;

        var ground = w.Scene.Find("Ground")!;
        if (change == "hidden")
        {
            ground.Hide();
        }
        else
        {
            ground.Position += new Vector3(0f, drop, 0f);
        }

        w.Step(2f);
        float fell = w.Car.Object.Position.Y - y;
        // With no ground the car falls freely and passes 5 m well within the 2 s. With lowered
        // ground it must come to rest again 0.5 m down, give or take 0.05 m.
        Assert.True(change == "hidden" ? fell < drop : MathF.Abs(fell - drop) < 0.05f, $"moved {fell} m");
    }

    /// <summary>
    /// A parked car that has settled skips the steps that would change nothing. Whatever then happens to it,
    /// it must go on exactly as a car that ran every step: the same poses, speeds, revs, gear, fuel and damage
    /// at every frame, to the last bit.
    /// </summary>
    [Theory]
    [InlineData("hit by another car")]
    [InlineData("throttle")]
    [InlineData("engine killed")]
    [InlineData("fuel runs out while parked")]
    [InlineData("ground lowered")]
    [InlineData("teleported")]
    [InlineData("scenery elsewhere moved")]
    public void A_settled_parked_car_goes_on_exactly_as_one_that_ran_every_step(string disturbance)
    {
        using var skipping = Lot(skip: true);
        using var every = Lot(skip: false);
        var log = new List<string>();
        RunSide(skipping, every, 300, log);
        // Without this check the comparison could pass simply because no step had been skipped
        // yet.
        Assert.True(skipping.Car.Settled, "the parked car settles before it is disturbed");

        // Both worlds are changed between the same two frames, since a disturbance one frame apart
        // would make the states differ by itself.
        foreach (var w in new[] { skipping, every })
        {
            Disturb(w, disturbance);
        }

        RunSide(skipping, every, 360, log);
        var parked = skipping.Car;
        // These checks show that the disturbance really took effect, because two worlds in which
        // nothing happened would also match.
        switch (disturbance)
        {
            case "hit by another car":
                Assert.True(parked.Object.Position.Z > 0.5f, $"pushed to z = {parked.Object.Position.Z}");
                break;
            case "fuel runs out while parked":
                Assert.Equal(0f, parked.fuelLevel);
                Assert.Equal(0, parked.Gear);
                Assert.True(parked.Settled, "settled again with the engine stopped");
                break;
            case "throttle":
                Assert.True(parked.speed > 5f, $"speed {parked.speed}");
                break;
            case "scenery elsewhere moved":
                Assert.True(parked.Settled, "still settled: its own ground did not move");
                break;
        }
    }

    private static TestWorld Lot(bool skip)
    {
        var w = TestWorld.Create(extras: s =>
        {
            // The striker starts 9 m behind the player's car, which stands at the origin facing
            // +z. Both bodies are 4.3 m long, so the gap is about 4.7 m and full throttle alone is
            // enough to hit it.
            var striker = VehicleFactory.Build(s, "Striker", VehiclePresets.Hatchback, TestMeshes.Car("Striker"));
            striker.Position = new Vector3(0f, 0.4f, -9f);
            var post = s.Create("Post");
            // At x = 40 the post is far from both cars, so moving it changes the scene without
            // touching the ground they stand on.
            post.Position = new Vector3(40f, 1f, 0f);
            post.AddComponent<BoxCollider>();
        });
        // The flag is set on both cars, so the striker's own skipped steps are put to the same
        // test.
        w.Car.SkipSettledSteps = skip;
        Striker(w).SkipSettledSteps = skip;
        return w;
    }

    private static VehicleController Striker(TestWorld w) => w.Scene.Find("Striker")!.GetComponent<VehicleController>()!;

    private static void Disturb(TestWorld w, string disturbance)
    {
        switch (disturbance)
        {
            case "hit by another car":
                Striker(w).Input = new DriveInput { Throttle = 1f };
                break;
            case "throttle":
                w.Drive(throttle: 1f);
                break;
            case "engine killed":
                w.Car.KillEngine();
                break;
            case "fuel runs out while parked":
                // About two seconds of idling left.
                w.Car.fuelLevel = 0.006f;
                break;
            case "ground lowered":
                w.Scene.Find("Ground")!.Position += new Vector3(0f, -0.3f, 0f);
                break;
            case "scenery elsewhere moved":
                w.Scene.Find("Post")!.Position += new Vector3(0f, 0f, 3f);
                break;
            case "teleported":
                w.Body.Teleport(new Vector3(4f, 0.4f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
                break;
        }
    }

    /// <summary>Steps both worlds frame by frame and requires both cars of each to be in the same state.</summary>
    private static void RunSide(TestWorld skipping, TestWorld every, int frames, List<string> log)
    {
        for (int f = 0; f < frames; f++)
        {
            skipping.Host.Frame(skipping.Host.FrameTime);
            every.Host.Frame(every.Host.FrameTime);
            foreach (var name in new[] { "PlayerCar", "Striker" })
            {
                string expected = State(every.Scene.Find(name)!);
                string actual = State(skipping.Scene.Find(name)!);
                // The log serves as a frame counter shared by both RunSide calls, so the first
                // frame after the disturbance is reported as 300 and not as 0.
                Assert.True(expected == actual, $"{name} at frame {log.Count}:\n  every step: {expected}\n  skipping:   {actual}");
            }

            log.Add("");
        }
    }

    private static string State(SceneObject car)
    {
        var c = car.GetComponent<VehicleController>()!;
        var b = c.Rigid!;
        var s = new StringBuilder();
        // The R format writes enough digits to tell different floats apart, so comparing the text
        // is as strict as comparing the values, and a failure can still be read.
        void F(float v) => s.Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        void V(Vector3 v)
        {
            F(v.X);
            F(v.Y);
            F(v.Z);
        }

        V(car.Position);
        var r = car.Rotation;
        F(r.X);
        F(r.Y);
        F(r.Z);
        F(r.W);
        V(b.Velocity);
        V(b.AngularVelocity);
        F(c.Rpm);
        F(c.Throttle);
        F(c.fuelLevel);
        F(c.damage);
        s.Append($"gear {c.Gear} braking {c.Braking} impacts {c.ImpactCount} knocks {c.KnockCount} asleep {b.IsSleeping} ");
        foreach (var w in c.Wheels)
        {
            F(w.SpringLength);
            F(w.SpinAngle);
        }

        foreach (var name in WheelIndex.Names)
        {
            // A turn by angle a about the local x axis, the axle of these wheels, is (sin a/2, 0,
            // 0, cos a/2), so X and W carry the drawn spin.
            var q = car.FindChild(name)!.LocalRotation;
            F(q.X);
            F(q.W);
        }

        return s.ToString();
    }
}
