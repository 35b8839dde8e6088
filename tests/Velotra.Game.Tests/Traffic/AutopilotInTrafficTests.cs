using System.Numerics;
using Velotra.Game.Autodrive;
using Velotra.Game.Roads;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Traffic;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Traffic;

/// <summary>The autopilots among the traffic: where they stop at a junction with lights, and what they meet on the way to a place.</summary>
public class AutopilotInTrafficTests
{
    private const float NearZebraEdge = LaneGraph.CrossingAt + (LaneGraph.CrossingWidth / 2f);
    private const float FarZebraEdge = LaneGraph.CrossingAt - (LaneGraph.CrossingWidth / 2f);

    /// <summary>
    /// The car driven at a junction with lights from <paramref name="metres"/> out at <paramref name="kmh"/>,
    /// its light turning red <paramref name="redIn"/> seconds later (0: red already): standing, it is never on
    /// a zebra; where it stops before the junction, its front is short of the near one.
    /// </summary>
    [Theory]
    [InlineData(90f, 50f, 0f)]
    [InlineData(45f, 40f, 0f)]
    [InlineData(25f, 30f, 0f)]
    [InlineData(70f, 60f, 1.5f)]
    [InlineData(40f, 50f, 2.5f)]
    [InlineData(30f, 50f, 1f)]
    public void Stopped_at_a_light_the_car_stands_short_of_the_zebra(float metres, float kmh, float redIn)
    {
        using var host = TrafficTests.City(density: 1);
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var pilot = host.Object("LevelFlow").GetComponent<Autopilot>()!;
        var player = host.Scene.FindWithTag("Player")!;
        var controller = player.GetComponent<VehicleController>()!;
        float half = player.GetComponent<BoxCollider>()!.Size.Z / 2f;

        // Southwards along the middle avenue at its second lit crossroads, in the right-hand lane.
        var junction = traffic.Graph.Junctions.Where(j => j.Lit).OrderBy(j => j.Col).ThenBy(j => j.Row).ElementAt(1);
        var heading = -Vector3.UnitZ;
        var lane = LaneGraph.RightOf(heading) * LaneGraph.StreetLane;
        var start = junction.Center - (heading * metres) + lane;
        int group = 0;
        host.Step(0.5f);
        SetLight(traffic.Signals, group, redIn);

        TrafficTests.Place(player, start, heading, kmh);
        pilot.Follow([start, junction.Center + (heading * 80f) + lane]);
        pilot.Enabled = true;
        bool stoppedBefore = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            host.StepFrames(1);
            if (controller.speed > 0.5f)
            {
                continue;
            }

            // The body's ends, measured back from the junction's middle towards where the car came from.
            float front = Vector3.Dot(junction.Center - player.Position, heading) - half;
            float rear = front + (2f * half);
            Assert.False(front < NearZebraEdge && rear > FarZebraEdge, $"stands on the near zebra, its front {front:F1} m from the middle");
            Assert.False(front < -FarZebraEdge && rear > -NearZebraEdge, $"stands on the far zebra, its front {front:F1} m from the middle");
            stoppedBefore |= front > 0f;
        }

        // Red from afar, it waits at the line rather than rolling over on the red.
        if (redIn == 0f && metres > 40f)
        {
            Assert.True(stoppedBefore, "drove through the red");
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 11)]
    [InlineData(4, 1)]
    [InlineData(4, 11)]
    public void Driven_to_the_dirt_through_busy_traffic_the_car_gives_way_at_the_highway_and_arrives_whole(int level, int seed)
    {
        using var host = TrafficTests.City(density: 3, seed: seed, level: level, launch: new Velotra.Game.Ui.GameLaunch { DriveTo = "dirt" });
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        var over = host.Object("GameOverPanel");
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        bool gaveWay = false;
        for (int step = 0; step < 4 * 300 && !pilot.HandedBack && !over.ActiveSelf; step++)
        {
            host.Step(0.25f);
            gaveWay |= traffic.HeldBy == -4;
        }

        var car = host.Scene.FindWithTag("Player")!.GetComponent<VehicleController>()!;
        Assert.False(over.ActiveSelf, "game over on the way");
        Assert.True(pilot.HandedBack, "did not get there");
        Assert.True(car.damage < 20f, $"arrived with {car.damage:F0}% damage");
        Assert.True(gaveWay, "never waited for a car coming across");
    }

    /// <summary>Puts the plan of the lights where <paramref name="group"/> turns red in <paramref name="seconds"/> (0: red for a long while yet).</summary>
    private static void SetLight(TrafficSignals signals, int group, float seconds)
    {
        for (int i = 0; i < 100 * (int)TrafficSignals.Cycle; i++)
        {
            var state = signals.State(group);
            float untilRed = state switch
            {
                SignalState.Green => signals.UntilChange(group) + TrafficSignals.Amber,
                SignalState.Amber => signals.UntilChange(group),
                _ => 0f,
            };
            bool there = seconds == 0f ? state == SignalState.Red && signals.UntilChange(group) > 15f : MathF.Abs(untilRed - seconds) < 0.02f;
            if (there)
            {
                return;
            }

            signals.Advance(0.01f);
        }

        throw new InvalidOperationException("the plan never came to that light");
    }
}
