/*
 * Drives a headless city with the player's car parked at a lit junction and checks the traffic
 * cars that are promoted to full cars near it. ParkBesideALitJunction must run before the watched
 * frames, because it brings the player's car close to crossing traffic. The long tests then
 * advance one frame at a time and compare each pool slot with what it held a frame earlier, so a
 * change of role or path is caught in the frame it happens. Counters of what was seen keep a run
 * without events from passing.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Traffic;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Traffic;

/// <summary>Traffic cars near the player's car as full cars: on the game's controller, taken over and handed back unseen.</summary>
public class FullCarTests
{
    /// <summary>
    /// Predicts each car's position by carrying its last frame's movement on by one frame. At 10
    /// m/s and 60 frames a second, a car at 5.000 m and then 5.167 m is expected at 5.333 m; being
    /// drawn at 5.400 m in a frame where its role changes would fail the 0.04 m limit.
    /// </summary>
    [Fact]
    public void Cars_that_come_near_become_full_cars_and_go_back_to_their_lanes_without_a_jump_on_screen()
    {
        using var host = TrafficTests.City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var player = host.Scene.FindWithTag("Player")!;
        ParkBesideALitJunction(host, traffic, player);
        host.Step(1f);

        int n = traffic.PoolSize;
        var last = new Vector3[n];
        var before = new Vector3[n];
        var wasFull = new bool[n];
        var wasActive = new bool[n];
        int taken = 0, handedBack = 0, most = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            host.StepFrames(1);
            most = Math.Max(most, traffic.FullCarCount);
            for (int i = 0; i < n; i++)
            {
                bool active = traffic.IsActive(i);
                bool full = traffic.IsFullCar(i);
                var at = traffic.CarObject(i).Position;
                // The prediction needs two filled samples, and frame 2 is the first with both,
                // since the arrays start at zero.
                if (active && wasActive[i] && frame > 1)
                {
                    // What the frame before and the one before that make of this frame, against where it is drawn.
                    var expected = last[i] + (last[i] - before[i]);
                    float off = Vector3.Distance(at, expected);
                    if (full != wasFull[i])
                    {
                        taken += full ? 1 : 0;
                        handedBack += full ? 0 : 1;
                        Assert.True(off < 0.04f, $"car {i} jumped {off:F3} m on screen as it {(full ? "became a full car" : "went back to its lane")}");
                    }
                }

                // The older sample must take the newer one before that is overwritten, or both
                // would hold this frame's position.
                before[i] = last[i];
                last[i] = at;
                wasFull[i] = full;
                wasActive[i] = active;
            }
        }

        // Without these lower bounds the jump check could pass simply because no car ever changed
        // its role.
        Assert.True(taken >= 3, $"only {taken} cars became full cars in 90 s beside a junction");
        Assert.True(handedBack >= 2, $"only {handedBack} full cars went back to their lanes");
        Assert.InRange(most, 1, TrafficSystem.MostFullCars);
    }

    [Fact]
    public void A_full_car_keeps_to_its_lane_and_waits_at_red()
    {
        using var host = TrafficTests.City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var player = host.Scene.FindWithTag("Player")!;
        ParkBesideALitJunction(host, traffic, player);
        var graph = traffic.Graph;
        int waited = 0, throughRed = 0;
        float worstOff = 0f;
        var waiting = new bool[traffic.PoolSize];
        var lastPath = new int[traffic.PoolSize];
        for (int frame = 0; frame < 60 * 80; frame++)
        {
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                // Taken before the step, so that a path change made by this very frame shows up
                // below.
                lastPath[i] = traffic.StateOf(i).Path;
            }

            host.StepFrames(1);
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                var (path, distance, speed) = traffic.StateOf(i);
                if (path < 0 || !traffic.IsFullCar(i))
                {
                    // A wait counts only while the car is a full car, so leaving that role forgets
                    // it.
                    waiting[i] = false;
                    continue;
                }

                var lane = graph.Paths[path];
                var onLane = lane.PointAt(distance, out var d) + (LaneGraph.RightOf(d) * traffic.LateralOf(i));
                var body = traffic.BodyObject(i).Position;
                // Cars showing hazards are left out of the drift measure.
                if (!traffic.HasHazards(i))
                {
                    worstOff = MathF.Max(worstOff, Vector3.Distance(onLane with { Y = 0f }, body with { Y = 0f }));
                }

                bool red = lane.SignalGroup >= 0 && traffic.Signals.State(lane.SignalGroup) == SignalState.Red;
                // Both the lane state and the physical body must be at rest, and the flag counts
                // each stop once.
                if (red && speed < 0.05f && traffic.Body(i).Speed < 0.3f && !waiting[i])
                {
                    waiting[i] = true;
                    waited++;
                }

                if (lastPath[i] >= 0 && path != lastPath[i])
                {
                    var from = graph.Paths[lastPath[i]];
                    // The flag outlives the green, so a car that waited, started late and crossed
                    // on the following red would count as well.
                    if (waiting[i] && traffic.Signals.State(from.SignalGroup) == SignalState.Red)
                    {
                        throughRed++;
                    }

                    waiting[i] = false;
                }
            }
        }

        Assert.True(waited >= 2, $"only {waited} full cars stood at a red light");
        Assert.Equal(0, throughRed);
        Assert.True(worstOff < 0.8f, $"a full car strayed {worstOff:F2} m from its lane");
    }

    /// <summary>
    /// The first E press gets the player out; the second, pressed beside a standing full car, must
    /// leave them on foot.
    /// </summary>
    [Fact]
    public void A_player_on_foot_cannot_get_into_a_traffic_car()
    {
        using var host = TrafficTests.City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var player = host.Scene.FindWithTag("Player")!;
        ParkBesideALitJunction(host, traffic, player);
        host.Key(Key.E);
        host.Step(2f);
        var walker = host.Scene.FindFirst<EnterExitCharacter>()!;
        Assert.True(walker.OnFoot);

        int car = -1;
        for (int frame = 0; frame < 60 * 60 && car < 0; frame++)
        {
            host.StepFrames(1);
            for (int i = 0; i < traffic.PoolSize && car < 0; i++)
            {
                if (traffic.IsFullCar(i) && traffic.Body(i).Speed < 0.1f)
                {
                    car = i;
                }
            }
        }

        Assert.True(car >= 0, "no full car stood still beside the junction in a minute");
        var (at, heading, _, _, width) = traffic.Body(car);
        // Puts the walker on the car's right, 0.8 m clear of its side: for a width of 1.8 m that
        // is 1.7 m from its middle.
        walker.Object.Position = at + (LaneGraph.RightOf(heading) * ((width / 2f) + 0.8f)) + (Vector3.UnitY * 0.5f);
        host.Key(Key.E);
        host.Step(0.5f);
        Assert.True(walker.OnFoot, "the player got into a traffic car");
        // The car may have left the pool in the meantime, but while active it must still be a full
        // car.
        Assert.True(traffic.IsFullCar(car) || !traffic.IsActive(car));
    }

    /// <summary>The player's car on the pavement at a corner of a lit junction, where the cars of all four ways pass near.</summary>
    internal static void ParkBesideALitJunction(GameHost host, TrafficSystem traffic, SceneObject player)
    {
        // First throws if the map has no lit junction, so a test cannot go on with the car parked
        // elsewhere.
        var j = traffic.Graph.Junctions.First(j => j.Lit);
        var at = j.Center + new Vector3(13f, 0f, 13f);
        var body = player.GetComponent<RigidBody>()!;
        body.Teleport(new Vector3(at.X, -39.35f, at.Z), Quaternion.Identity);
        host.Step(0.5f);
    }
}
