/*
 * Tests traffic at three levels: the lane graph and signal plan as plain data, the car-following
 * model in a small hand-written integration loop, and the whole city run through a game host. City
 * starts the host with a fixed density and seed, so each scenario repeats. Scenario tests first
 * wait for a suitable car with WaitForCarAtRed or MovingCarOnAStreet, then use Place to set the
 * player's car relative to it, and step on to see the reaction. Tests over many frames snapshot
 * the state by pool slot before each step and compare it afterwards.
 */
using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Traffic;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Traffic;

public class TrafficTests
{
    /// <summary>
    /// Density and seed are written in the beforeStart callback, so the level starts with them
    /// instead of having them changed under it. The launch options are replaced only when a test
    /// passes its own.
    /// </summary>
    internal static GameHost City(int density = 2, int seed = 7, int level = 1, int car = 1, Log? log = null, Ui.GameLaunch? launch = null) =>
        GameplayHost.Start(car, level, log: log, beforeStart: engine =>
        {
            engine.Settings.Traffic.DensityLevel = density;
            engine.Settings.Traffic.Seed = seed;
            if (launch is not null)
            {
                engine.Launch = launch;
            }
        });

    /// <summary>
    /// Checks connectivity edge by edge: each path needs a successor, and its last point must lie
    /// within 1 cm of the first point of each successor, or a car would jump when moving on.
    /// </summary>
    [Fact]
    public void Every_lane_leads_on_and_every_way_through_a_junction_joins_two_lanes()
    {
        var graph = LaneGraph.Build(CityMap.City);
        Assert.Equal(9, graph.Junctions.Count(j => j.Lit));
        foreach (var p in graph.Paths)
        {
            Assert.True(p.Next.Length > 0, $"path {p.Id} leads nowhere");
            foreach (int n in p.Next)
            {
                var next = graph.Paths[n];
                Assert.True(Vector3.Distance(p.Points[^1], next.Points[0]) < 0.01f, $"path {p.Id} does not meet path {n}");
            }

            // A negative junction index marks a lane between junctions; paths with an index run
            // through one and skip the tile check.
            if (p.Junction < 0)
            {
                // A lane lies on road tiles, its middle off the centre line on the right of its way.
                var (col, row) = CityMap.TileOf(p.PointAt(p.Length / 2f, out _));
                Assert.True(CityMap.IsRoad(CityMap.City.At(col, row)), $"lane {p.Id} runs off the road at {col},{row}");
            }
        }
    }

    /// <summary>
    /// Directions are numbered clockwise in quarter turns, so a right turn adds 1 and a left turn
    /// adds 3, modulo 4. Coming in on 3 and turning left gives 3 + 3 = 6, which is direction 2.
    /// </summary>
    [Theory]
    [InlineData(0, Turn.Straight, 0)]
    [InlineData(0, Turn.Right, 1)]
    [InlineData(0, Turn.Left, 3)]
    [InlineData(1, Turn.Right, 2)]
    [InlineData(3, Turn.Left, 2)]
    public void A_turn_at_a_crossroads_leaves_the_way_it_says(int inStep, Turn turn, int outStep)
    {
        var graph = LaneGraph.Build(CityMap.City);
        var crossroads = graph.Junctions.First(j => j.Lit);
        var heading = LaneGraph.Direction(inStep);
        // Finds the one street lane that ends at this junction with the wanted heading. A dot
        // product above 0.99 allows about 8 degrees, and Single fails the test if there is no such
        // lane or more than one.
        var lane = graph.Paths.Single(p => p.Junction < 0 && p.EndJunction == crossroads.Id && Vector3.Dot(Direction(p), heading) > 0.99f);
        // The successors of an incoming lane are the ways through the junction; the successor of
        // the chosen way is the outgoing lane whose direction is compared.
        var through = lane.Next.Select(n => graph.Paths[n]).Single(p => p.Turn == turn);
        Assert.True(Vector3.Dot(Direction(graph.Paths[through.Next[0]]), LaneGraph.Direction(outStep)) > 0.99f);
    }

    /// <summary>
    /// Each case starts the plan at a given second. The third falls just after group 0's amber,
    /// when both groups are red; the fourth falls just past half a cycle, when group 1 has its
    /// green.
    /// </summary>
    [Theory]
    [InlineData(0f, SignalState.Green, SignalState.Red)]
    [InlineData(TrafficSignals.Green + 1f, SignalState.Amber, SignalState.Red)]
    [InlineData(TrafficSignals.Green + TrafficSignals.Amber + 1f, SignalState.Red, SignalState.Red)]
    [InlineData((TrafficSignals.Cycle / 2f) + 1f, SignalState.Red, SignalState.Green)]
    public void The_two_signal_groups_take_turns_with_a_clearing_red_between(float time, SignalState northSouth, SignalState eastWest)
    {
        var signals = new TrafficSignals(time);
        Assert.Equal(northSouth, signals.State(0));
        Assert.Equal(eastWest, signals.State(1));
    }

    /// <summary>
    /// Samples the plan every 0.1 s for one full cycle, so the starting point of the plan does not
    /// matter. Amber counts as open here: the two groups may only overlap when at least one is red.
    /// </summary>
    [Fact]
    public void Over_a_whole_cycle_the_groups_are_never_both_open_and_people_walk_only_over_a_road_at_red()
    {
        var signals = new TrafficSignals();
        for (float t = 0f; t < TrafficSignals.Cycle; t += 0.1f)
        {
            Assert.False(signals.State(0) != SignalState.Red && signals.State(1) != SignalState.Red, $"both open at {t}");
            for (int g = 0; g < 2; g++)
            {
                Assert.False(signals.Walk(g) && signals.State(g) != SignalState.Red, $"walk over group {g}'s road at {t} while its cars may go");
            }

            // Advanced by the same amount as the loop variable, so the time in a failure message
            // is the time since the plan was made.
            signals.Advance(0.1f);
        }
    }

    /// <summary>
    /// Integrates a follower and a leader for 3000 steps of 0.02 s, which is 60 s, from a gap of 80
    /// m. A leader at 8 m/s rolls about 10.6 m further before it stands, so that follower has about
    /// 90.6 m to stop in. The speeds 13.9 and 30.6 m/s are about 50 and 110 km/h.
    /// </summary>
    [Theory]
    [InlineData(13.9f, 0f)]
    [InlineData(30.6f, 0f)]
    [InlineData(13.9f, 8f)]
    public void A_car_following_a_leader_that_stops_stops_behind_it_without_touching(float speed, float leaderSpeed)
    {
        var model = CarFollowing.Town;
        float x = 0f, v = speed, leader = 80f, lv = leaderSpeed, closest = float.MaxValue;
        for (int i = 0; i < 3000; i++)
        {
            // The leader brakes to a stop from its speed at 3 m/s².
            lv = MathF.Max(0f, lv - (3f * 0.02f));
            leader += lv * 0.02f;
            float a = model.Follow(v, speed, leader - x, lv);
            // Clamped at zero so that strong braking cannot turn into driving backwards. The new
            // speed, not the old one, then moves the car.
            v = MathF.Max(0f, v + (a * 0.02f));
            x += v * 0.02f;
            // The smallest gap is tracked at each step, because a car could come too close and
            // still end at a good distance.
            closest = MathF.Min(closest, leader - x);
        }

        Assert.True(closest > 1f, $"came within {closest:F2} m");
        Assert.True(v < 0.05f);
        // The final gap has an upper bound too, so a model that stops far too early fails as well.
        Assert.InRange(leader - x, 1f, model.MinimumGap + 0.5f);
    }

    /// <summary>
    /// Runs 100 s from standstill with no leader. The speed must end within 0.6 m/s below the
    /// desired 13.9 m/s and not above it.
    /// </summary>
    [Fact]
    public void On_a_free_road_a_car_settles_at_its_desired_speed()
    {
        var model = CarFollowing.Town;
        float v = 0f;
        for (int i = 0; i < 5000; i++)
        {
            v += model.Free(v, 13.9f) * 0.02f;
        }

        Assert.InRange(v, 13.3f, 13.9f);
    }

    /// <summary>
    /// Follows each slot for 3000 frames, checking its speed against the path it is on and watching
    /// for cars that stood at red and moved on before the green.
    /// </summary>
    [Fact]
    public void Normal_traffic_drives_its_lanes_at_the_roads_speed_and_stops_at_red()
    {
        using var host = City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        host.Step(0.5f);
        // The host was started at density 2, the index used into the table of car counts.
        Assert.Equal(TrafficBuilder.CarsAt[2], traffic.ActiveCount);

        var graph = traffic.Graph;
        var last = new int[traffic.PoolSize];
        var waiting = new bool[traffic.PoolSize];
        float fastest = 0f;
        int throughRed = 0, movesOn = 0, waited = 0;
        for (int step = 0; step < 60 * 50; step++)
        {
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                // Read before the step, since the step may move the car to another path or empty
                // its slot.
                last[i] = traffic.StateOf(i).Path;
            }

            host.StepFrames(1);
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                var (path, _, speed) = traffic.StateOf(i);
                // A negative path means the slot holds no car on a lane, and indexing the graph
                // with it would fail.
                if (path < 0)
                {
                    continue;
                }

                fastest = MathF.Max(fastest, speed);

                // Drivers differ by up to a tenth either side of the limit.
                Assert.True(speed <= (graph.Paths[path].Speed * 1.1f) + 0.5f, $"car {i} at {speed * 3.6f:F0} km/h on a {graph.Paths[path].Speed * 3.6f:F0} road");
                var lane = graph.Paths[path];
                // The group is tested first because a lane without a light has a negative group,
                // which must not reach the signals.
                bool red = lane.SignalGroup >= 0 && traffic.Signals.State(lane.SignalGroup) == SignalState.Red;
                // The flag makes a car that stands for many frames at one light count once.
                if (red && speed < 0.05f && !waiting[i])
                {
                    waiting[i] = true;
                    waited++;
                }

                if (last[i] >= 0 && path != last[i])
                {
                    movesOn++;
                    var from = graph.Paths[last[i]];
                    // The light of the path just left decides, not that of the new one. A set flag
                    // means the car had stopped for red, so still finding red here means it set
                    // off too early.
                    if (waiting[i] && traffic.Signals.State(from.SignalGroup) == SignalState.Red)
                    {
                        throughRed++;
                    }

                    waiting[i] = false;
                }
                else if (!red)
                {
                    // Once the light is no longer red the wait is over, and driving on is allowed.
                    waiting[i] = false;
                }
            }
        }

        // These totals show that the run had enough stops and path changes for the zero above them
        // to mean something. The speed floor of 100 km/h, 27.8 m/s, can only be met on the
        // highway.
        Assert.True(waited > 10, $"only {waited} cars stood at a red light in a minute");
        Assert.Equal(0, throughRed);
        Assert.True(movesOn > 200, $"only {movesOn} cars moved on to another path in a minute");
        Assert.True(fastest > 100f / 3.6f, $"nobody went faster than {fastest * 3.6f:F0} km/h (the highway is 110)");
    }

    /// <summary>
    /// Compares the drawn rotation with the body's heading once a second for six seconds, for cars
    /// that are not full cars.
    /// </summary>
    [Fact]
    public void Every_lane_car_is_drawn_facing_along_its_lane_whichever_way_it_heads()
    {
        using var host = City(density: 3);
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        int seen = 0;
        var quadrants = new HashSet<(bool, bool)>();
        for (int s = 0; s < 6; s++)
        {
            host.Step(1f);
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                if (!traffic.IsActive(i) || traffic.IsFullCar(i))
                {
                    continue;
                }

                // Flattened and normalised again, so that a slope does not lower the dot product.
                var heading = Vector3.Normalize(traffic.Body(i).Heading with { Y = 0f });
                var (_, turn) = traffic.DrawnPose(i);
                // Models face along +Z, so turning that axis by the drawn rotation gives the drawn
                // direction. The limit of 0.96 allows about 16 degrees.
                var facing = Vector3.Transform(Vector3.UnitZ, turn);
                // Drawn between its last two steps (a far car's pair of them): a few degrees behind on a turn.
                Assert.True(Vector3.Dot(facing, heading) > 0.96f, $"car {i} heads {heading} but is drawn facing {facing}");
                // A quaternion off unit length would not be a pure rotation, which would also
                // distort the facing computed from it.
                Assert.Equal(1f, turn.Length(), 4);
                // The signs of X and Z sort headings into four quadrants. All four must turn up,
                // so an error that shows only for some directions cannot go unseen.
                quadrants.Add((heading.X > 0f, heading.Z > 0f));
                seen++;
            }
        }

        // Six samples must yield more than 500 sightings, which is over 83 cars a sample on
        // average.
        Assert.True(seen > 500);
        Assert.Equal(4, quadrants.Count);
    }

    /// <summary>
    /// Checks each active car in each frame for 40 s: the model's pose against the drawn pose, the
    /// near or far mesh against the camera distance, and the brake lamps against the speed.
    /// </summary>
    [Fact]
    public void Each_frame_every_car_model_stands_where_its_car_is_drawn_with_the_model_and_lamps_its_state_calls_for()
    {
        using var host = City(density: 3);
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        FullCarTests.ParkBesideALitJunction(host, traffic, host.Scene.FindWithTag("Player")!);
        // Between these two distances either model is accepted, since a car there may keep the one
        // it had. With the extra metre of slack, nothing is asserted within 6 m of
        // FarModelDistance.
        const float In = TrafficModels.FarModelDistance - 5f, Out = TrafficModels.FarModelDistance + 5f;
        var hazardSeen = new bool[traffic.PoolSize];
        var wasActive = new bool[traffic.PoolSize];
        int checkedCars = 0, stillNear = 0, far = 0, arrived = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Light traffic for a while, then busy again: cars leave and others take their places in the pool.
            if (frame == 60 * 10 || frame == 60 * 20)
            {
                host.Engine.Settings.Traffic.DensityLevel = frame == 60 * 10 ? 1 : 3;
            }

            host.StepFrames(1);
            var eye = host.Scene.MainCamera!.Object.Position;
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                bool active = traffic.IsActive(i);
                // An empty slot that fills again holds a new car, so what was remembered of the
                // old one's hazards is dropped. Frame 0 is left out because the cars present from
                // the start are not arrivals.
                if (active && !wasActive[i] && frame > 0)
                {
                    arrived++;
                    hazardSeen[i] = false;
                }

                wasActive[i] = active;
                if (!active)
                {
                    continue;
                }

                var model = traffic.CarObject(i);
                var (at, turn) = traffic.DrawnPose(i);
                Assert.True(Vector3.Distance(model.Position, at) < 1e-3f, $"car {i}'s model at {model.Position}, drawn at {at}");
                // A quaternion and its negative describe the same rotation, so the sign of the dot
                // product is ignored.
                Assert.True(MathF.Abs(Quaternion.Dot(model.Rotation, turn)) > 0.9999f, $"car {i}'s model turned {model.Rotation}, drawn {turn}");

                var look = model.GetComponent<MeshRenderer>()!;
                var brakes = model.FindChild("BrakeLamps")!.GetComponent<MeshRenderer>()!;
                var hazards = model.FindChild("HazardLamps")!.GetComponent<MeshRenderer>()!;
                // A null mesh means the lamps are dark. Hazards blink, so one dark frame proves
                // nothing; the flag therefore remembers them from the first lit frame until the
                // slot gets a new car.
                hazardSeen[i] |= hazards.Mesh is not null;

                // The camera moved after the models were placed: a metre's slack either side of the swap band.
                float d = Vector3.Distance(at, eye);
                if (d > Out + 1f)
                {
                    far++;
                    Assert.True(look.Mesh is not null && look.Mesh.Name.StartsWith("TrafficFar_", StringComparison.Ordinal), $"car {i} {d:F0} m away drawn with {look.Mesh?.Name}");
                    // Far models carry no lit brake lamps, even when the car stands.
                    Assert.Null(brakes.Mesh);
                }
                else if (d < In - 1f)
                {
                    Assert.True(look.Mesh is not null && !look.Mesh.Name.StartsWith("TrafficFar_", StringComparison.Ordinal), $"car {i} {d:F0} m away drawn with {look.Mesh?.Name}");
                    // Cars that have shown hazards are exempt, so only ordinary standing cars must
                    // have their brake lamps lit.
                    if (traffic.Body(i).Speed < 0.2f && !hazardSeen[i])
                    {
                        stillNear++;
                        Assert.NotNull(brakes.Mesh);
                    }
                }

                checkedCars++;
            }
        }

        // Cars came and went, stood near and drove far, so each renderer changed what it shows many times.
        Assert.True(arrived > 5, $"only {arrived} cars arrived");
        Assert.True(stillNear > 100 && far > 1000, $"{stillNear} still near, {far} far");
        Assert.True(checkedCars > 10000);
    }

    /// <summary>
    /// Runs the same 20 s twice in separate hosts and compares a text made of each slot's path,
    /// distance and body position, rounded to a few decimals. A difference in a single slot fails
    /// the test.
    /// </summary>
    [Fact]
    public void A_run_with_a_seed_is_the_same_run_again()
    {
        // Beside a junction, where full cars drive on their controllers among the others.
        string Run()
        {
            using var host = City(seed: 1234);
            var traffic = host.Scene.FindFirst<TrafficSystem>()!;
            FullCarTests.ParkBesideALitJunction(host, traffic, host.Scene.FindWithTag("Player")!);
            int full = 0;
            for (int s = 0; s < 20; s++)
            {
                host.Step(1f);
                full += traffic.FullCarCount;
            }

            // Without a full car the comparison would say nothing about cars driven by their
            // controllers.
            Assert.True(full > 0, "no full car in 20 s beside a junction");
            return string.Join(";", Enumerable.Range(0, traffic.PoolSize).Select(i => $"{traffic.StateOf(i).Path}:{traffic.StateOf(i).Distance:F3}:{traffic.BodyObject(i).Position:F4}"));
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void No_car_appears_near_the_start_or_in_a_trigger_volume_and_none_plays_a_rule()
    {
        using var host = City(density: 3);
        var player = host.Scene.FindWithTag("Player")!;
        var start = player.Position;
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var triggers = new List<BoxCollider>();
        host.Scene.FindAll(triggers);
        // The search returns solid boxes too; only trigger volumes matter here.
        triggers.RemoveAll(t => !t.IsTrigger);
        for (int i = 0; i < traffic.PoolSize; i++)
        {
            if (!traffic.IsActive(i))
            {
                continue;
            }

            var at = traffic.CarObject(i).Position;
            // The height is replaced by the start's, so the 30 m are measured on the ground plane.
            Assert.True(Vector3.Distance(at with { Y = start.Y }, start) > 30f, $"car {i} stands at the start");
            foreach (var t in triggers)
            {
                // Working in the trigger's own space keeps the test right for turned boxes. A box
                // of size 10 by 4 by 6 counts a car as inside when it is within 5 m in X, 3 m in Z
                // and, with 2 m added, 4 m in Y of its centre.
                var local = t.Object.InverseTransformPoint(at) - t.Center;
                Assert.False(MathF.Abs(local.X) < t.Size.X / 2f && MathF.Abs(local.Z) < t.Size.Z / 2f && MathF.Abs(local.Y) < t.Size.Y / 2f + 2f, $"car {i} inside {t.Object.Name}");
            }
        }

        // A minute of busy traffic over the cameras, the pumps and the finish, the player parked: nothing pays, nothing opens.
        int cash = host.Engine.Store.ReadInt("Cash");
        host.Step(60f);
        Assert.Equal(cash, host.Engine.Store.ReadInt("Cash"));
        Assert.False(host.Object("LevelFinishedPanel").ActiveSelf);
        // The panel may be absent from this level; a missing panel counts as closed.
        Assert.False(host.Scene.Find("RefillPanel")?.ActiveInHierarchy ?? false);
    }

    /// <summary>
    /// Steps in quarter seconds until the finish panel shows, with a limit of 180 simulated seconds
    /// so that a stuck car fails instead of hanging the run.
    /// </summary>
    [Fact]
    public void The_level_autopilot_drives_level_1_to_its_finish_through_normal_traffic_waiting_where_it_must()
    {
        using var host = City();
        var pilot = host.Object("LevelFlow").GetComponent<Autodrive.Autopilot>()!;
        Assert.True(Autodrive.Autopilot.Enable(host.Scene));
        var panel = host.Object("LevelFinishedPanel");
        var car = host.Scene.FindWithTag("Player")!.GetComponent<VehicleController>()!;
        bool held = false;
        float t = 0f;
        while (!panel.ActiveSelf && t < 180f)
        {
            host.Step(0.25f);
            t += 0.25f;
            // Sampled at each step and kept, because by the finish the autopilot is no longer
            // held.
            held |= pilot.HeldByTraffic;
        }

        Assert.True(panel.ActiveSelf, $"not finished after {t} s");
        Assert.True(held, "the traffic never held the autopilot up");
        Assert.True(car.damage < 20f, $"the car took {car.damage:F0}% damage on the way");
    }

    [Fact]
    public void The_job_autopilot_drives_a_whole_job_through_normal_traffic()
    {
        using var host = City(level: 4);
        var store = host.Engine.Store;
        Assert.True(Autodrive.JobAutopilot.Enable(host.Scene));
        var pilot = host.Scene.FindFirst<Autodrive.JobAutopilot>()!;
        int cash = store.ReadInt("Cash");
        // Ends at the first delivery, so the count is exactly 1 on success and 0 when the 400 s
        // run out.
        for (int seconds = 0; seconds < 400 && pilot.Delivered == 0; seconds++)
        {
            host.Step(1f);
        }

        Assert.Equal(1, pilot.Delivered);
        Assert.True(store.ReadInt("Cash") >= cash + 800);
    }

    /// <summary>
    /// Rams a car waiting at a red light, then clears the road and checks that it recovers.
    /// </summary>
    [Fact]
    public void A_car_the_player_runs_into_stops_with_its_hazards_on_then_drives_on()
    {
        using var host = City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        int target = WaitForCarAtRed(host, traffic);
        var (position, heading, _, length, _) = traffic.Body(target);
        var player = host.Scene.FindWithTag("Player")!;
        var controller = player.GetComponent<VehicleController>()!;
        // Starts behind the target in its own lane at 30 km/h, 8.3 m/s. With two cars of equal
        // length the gap is 6 m, closed in about 0.7 s, so the knock falls within the next second.
        Place(player, position - (heading * (length + 6f)), heading, 30f);
        host.Step(1f);

        Assert.True(traffic.IsFullCar(target), "the car near the player's car is not a full car");
        Assert.True(traffic.HasHazards(target), "the car that was hit shows no hazards");
        Assert.True(controller.ImpactCount > 0 || controller.damage > 0f, "the player's car took no knock");
        // The lamps may be in the dark half of a blink just now, in which case Blinks steps on to
        // look for a lit frame.
        Assert.True(traffic.CarObject(target).FindChild("HazardLamps")!.GetComponent<MeshRenderer>()!.Mesh is not null || Blinks(host, traffic, target));

        // Out of its way, it waits out its hazards, then goes on when the road lets it.
        Place(player, position - (heading * 60f) + (LaneGraph.RightOf(heading) * -7f), heading);
        var (path, distance, _) = traffic.StateOf(target);
        // The hazards must run out first; a whole signal cycle on top makes sure the light turns
        // green once, whatever phase it was in.
        host.Step(TrafficSystem.HazardSeconds + TrafficSignals.Cycle);
        Assert.False(traffic.HasHazards(target));
        Assert.NotEqual((path, distance), (traffic.StateOf(target).Path, traffic.StateOf(target).Distance));
    }

    /// <summary>
    /// Tests the same pair of cars three ways: siren off behind the target, siren on, and siren on
    /// but already past.
    /// </summary>
    [Fact]
    public void With_the_siren_on_the_car_ahead_moves_over_and_slows_until_passed_and_without_it_stays_in_lane()
    {
        using var host = City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var manager = host.Scene.FindFirst<VehicleSceneManager>()!;
        var old = host.Scene.FindWithTag("Player")!;

        // The ambulance, its siren on.
        manager.Spawn(4, old.Position, old.Rotation, true, true, true);
        // The old car goes only after its pose was used for the spawn, and before the lookup by
        // tag, which must find the ambulance.
        old.Destroy();
        host.Step(0.1f);
        var ambulance = host.Scene.FindWithTag("Player")!;
        var siren = ambulance.GetComponentInChildren<PoliceSiren>()!;

        int target = MovingCarOnAStreet(host, traffic);
        var (position, heading, _, _, _) = traffic.Body(target);
        // The target drives StreetLane to the right of the centre line, so taking that offset away
        // puts the ambulance on the centre line, 15 m behind.
        Place(ambulance, position - (heading * 15f) - (LaneGraph.RightOf(heading) * LaneGraph.StreetLane), heading);
        host.Step(0.5f);
        // This check comes before the siren is switched on, or the later move aside could not be
        // put down to the siren.
        Assert.True(traffic.LateralOf(target) < 0.1f, "moved over with no siren");

        siren.SetSiren(true);
        host.Step(2.5f);
        Assert.True(traffic.LateralOf(target) > 1.2f, $"moved over only {traffic.LateralOf(target):F1} m");
        Assert.True(traffic.StateOf(target).Speed < 20f / 3.6f, $"still at {traffic.StateOf(target).Speed * 3.6f:F0} km/h");

        // Passed (the ambulance put ahead of it), it goes back to its lane.
        (position, heading, _, _, _) = traffic.Body(target);
        // The siren stays on, so it is only the ambulance's place 25 m ahead that lets the car
        // return.
        Place(ambulance, position + (heading * 25f) - (LaneGraph.RightOf(heading) * LaneGraph.StreetLane), heading);
        host.Step(5f);
        Assert.True(traffic.LateralOf(target) < 0.1f);
    }

    /// <summary>
    /// Watches a minute of crossings against the walk signal, then knocks one walker down with the
    /// player's car and waits for them to stand again.
    /// </summary>
    [Fact]
    public void People_cross_only_on_their_walk_signal_and_one_a_car_touches_falls_and_gets_up()
    {
        using var host = City();
        var people = host.Scene.FindFirst<People>()!;
        var signals = host.Scene.FindFirst<TrafficSystem>()!.Signals;
        Assert.Equal(TrafficBuilder.PeopleAt[2], people.ActiveCount);
        var before = new People.Stage[people.PoolSize];
        int crossings = 0;
        for (int step = 0; step < 60 * 60; step++)
        {
            for (int i = 0; i < people.PoolSize; i++)
            {
                before[i] = people.StageOf(i);
            }

            host.StepFrames(1);
            for (int i = 0; i < people.PoolSize; i++)
            {
                // The word or joins the two stages inside the pattern, so this reads as crossing
                // now and walking or waiting before. It is true only in the first frame of a
                // crossing, which is when the signal must allow it.
                if (people.StageOf(i) == People.Stage.Crossing && before[i] is People.Stage.Walking or People.Stage.Waiting)
                {
                    crossings++;
                    Assert.True(signals.Walk(people.CrossingGroupOf(i)), $"person {i} stepped out against the light");
                }
            }
        }

        Assert.True(crossings > 0, "nobody crossed in a minute");

        // Someone walking, and the player's car driven at them too close to step aside.
        int who = Enumerable.Range(0, people.PoolSize).First(i => people.IsActive(i) && people.StageOf(i) == People.Stage.Walking);
        var person = people.PersonObject(who);
        var (at, walking) = people.PoseOf(who);
        int falls = people.FallsOf(who);
        var player = host.Scene.FindWithTag("Player")!;

        // Head on along the pavement, a little to the road's side, clear of the buildings.
        var towards = at + (walking * 3.5f) + (LaneGraph.RightOf(walking) * -0.8f);
        // At 20 km/h the car moves about 2.8 m in the next half second. That is less than the 3.5
        // m between the centres, but its front reaches ahead of its centre.
        Place(player, towards, -walking, 20f);
        host.Step(0.5f);
        // Exactly one more fall: contact lasting several frames must not count again.
        Assert.Equal(falls + 1, people.FallsOf(who));
        Assert.Equal(People.Stage.Down, people.StageOf(who));
        Assert.True(Vector3.Dot(person.Up, Vector3.UnitY) < 0.5f, "not lying down");

        // The car is moved 30 m aside first, so that it cannot knock the person over again as they
        // get up.
        Place(player, at - (LaneGraph.RightOf(walking) * 30f), walking);
        host.Step(People.DownSeconds + 0.5f);
        Assert.NotEqual(People.Stage.Down, people.StageOf(who));
        Assert.True(Vector3.Dot(person.Up, Vector3.UnitY) > 0.99f, "not back on their feet");
    }

    /// <summary>
    /// Repeats with several seeds, since one seed could leave a junction without walkers by chance.
    /// The loop ends as soon as each lit junction has had a full crossing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void With_normal_traffic_people_cross_kerb_to_kerb_at_every_lit_junction_within_two_minutes(int seed)
    {
        using var host = City(seed: seed);
        var people = host.Scene.FindFirst<People>()!;
        var signals = host.Scene.FindFirst<TrafficSystem>()!.Signals;
        var lit = LaneGraph.Build(CityMap.City).Junctions.Where(j => j.Lit).ToArray();
        var crossed = new bool[lit.Length];
        var before = new People.Stage[people.PoolSize];
        var from = new Vector3[people.PoolSize];
        for (int step = 0; step < 120 * 50 && crossed.Contains(false); step++)
        {
            for (int i = 0; i < people.PoolSize; i++)
            {
                before[i] = people.StageOf(i);
            }

            host.StepFrames(1);
            for (int i = 0; i < people.PoolSize; i++)
            {
                var (at, _) = people.PoseOf(i);
                if (people.StageOf(i) == People.Stage.Crossing && before[i] is People.Stage.Walking or People.Stage.Waiting)
                {
                    Assert.True(signals.Walk(people.CrossingGroupOf(i)), $"person {i} stepped out against the light");
                    // Keeps where the crossing began. On its end, the distance from here must come
                    // to twice the pavement's offset from the centre line, less half a metre, so
                    // someone who turned back does not count.
                    from[i] = at;
                }
                else if (people.StageOf(i) == People.Stage.Walking && before[i] == People.Stage.Crossing
                    && Vector3.Distance(from[i], at) > (2f * People.Pavement) - 0.5f)
                {
                    // Credits the crossing to the first lit junction within 20 m on the ground
                    // plane; FindIndex gives -1 when there is none, and the crossing is ignored.
                    int k = Array.FindIndex(lit, j => Vector3.Distance(j.Center with { Y = at.Y }, at) < 20f);
                    if (k >= 0)
                    {
                        crossed[k] = true;
                    }
                }
            }
        }

        var none = lit.Where((_, k) => !crossed[k]).Select(j => $"{j.Col},{j.Row}");
        Assert.True(!crossed.Contains(false), $"nobody crossed at {string.Join("; ", none)}");
    }

    /// <summary>
    /// Stands the player 32 m ahead in a moving car's lane, checks where the car stops, then clears
    /// the lane and checks that it starts again.
    /// </summary>
    [Fact]
    public void A_car_brakes_for_the_player_walking_in_its_lane_and_drives_on_once_they_step_off()
    {
        using var host = City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        var player = host.Scene.FindWithTag("Player")!;
        host.Key(Key.E);
        var walker = host.Scene.FindFirst<EnterExitCharacter>()!;
        Assert.True(walker.OnFoot);

        // The parked car well off the road, out of every lane's way.
        Place(player, CityMap.World(45f, 12f), Vector3.UnitZ);
        int target = MovingCarOnAStreet(host, traffic);
        var (position, heading, _, length, _) = traffic.Body(target);
        // MovingCarOnAStreet promises more than 45 m of lane ahead, so a point 32 m on is still in
        // the same lane.
        var at = position + (heading * 32f);
        walker.PlaceAt(at, MathF.Atan2(LaneGraph.RightOf(heading).X, LaneGraph.RightOf(heading).Z));
        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            host.StepFrames(1);
            // The gap from the car's front to the player along its heading. With centres 32 m
            // apart and a car 4 m long it starts at 30 m, and driving over the spot would make it
            // negative.
            closest = MathF.Min(closest, Vector3.Dot(at - traffic.Body(target).Position, heading) - (length / 2f));
        }

        Assert.True(traffic.StateOf(target).Speed < 0.1f, $"still at {traffic.StateOf(target).Speed * 3.6f:F1} km/h, {closest:F1} m short");
        Assert.InRange(closest, 0.5f, 4f);

        // Back on the pavement, the way is clear again.
        walker.PlaceAt(at + (LaneGraph.RightOf(heading) * (People.Pavement - LaneGraph.StreetLane)), 0f);
        host.Step(3f);
        Assert.True(traffic.StateOf(target).Speed > 2f, "did not drive on");
    }

    /// <summary>
    /// Changes the density through the options row: the caption and setting must follow at once,
    /// while cars near the camera must stay.
    /// </summary>
    [Fact]
    public void The_options_traffic_row_changes_the_density_at_once_and_cars_leave_only_out_of_sight()
    {
        using var host = City();
        var traffic = host.Scene.FindFirst<TrafficSystem>()!;
        host.Step(0.5f);
        Assert.Equal(TrafficBuilder.CarsAt[2], traffic.ActiveCount);
        var camera = host.Scene.MainCamera!.Object;
        // ToList fixes the choice at this moment. Left lazy, the query would run again at the
        // later loop and skip the very cars that had vanished.
        var seen = Enumerable.Range(0, traffic.PoolSize)
            .Where(i => traffic.IsActive(i) && Vector3.Distance(traffic.CarObject(i).Position, camera.Position) < TrafficSystem.UnseenDistance)
            .ToList();

        host.Tap("OptionsButton");
        var caption = host.Object("TrafficDensity").GetComponent<Text>()!;
        Assert.Equal("TRAFFIC: NORMAL", caption.Value);
        host.Tap("TrafficDensity");
        Assert.Equal("TRAFFIC: BUSY", caption.Value);
        host.Tap("TrafficDensity");
        Assert.Equal("TRAFFIC: OFF", caption.Value);
        Assert.Equal("off", host.Engine.Settings.Traffic.Density);
        host.Tap("OptionsResume");
        host.Step(3f);

        // Those behind the camera go at once; those in view only once they drive out of it.
        Assert.InRange(traffic.ActiveCount, 1, TrafficBuilder.CarsAt[2] - 20);
        foreach (int i in seen)
        {
            Assert.True(traffic.IsActive(i), $"car {i}, near the camera, vanished");
        }

        host.Tap("OptionsButton");
        // The row goes round: busy was followed by off, and three more taps lead from off back to
        // busy.
        host.Tap("TrafficDensity");
        host.Tap("TrafficDensity");
        host.Tap("TrafficDensity");
        Assert.Equal("busy", host.Engine.Settings.Traffic.Density);
        host.Tap("OptionsResume");
        // New cars are given 20 s to fill the pool up to the busy count.
        host.Step(20f);
        Assert.Equal(TrafficBuilder.CarsAt[3], traffic.ActiveCount);
    }

    /// <summary>
    /// Steps up to 30 frames, half a second, and reports whether the hazard lamps were lit in any
    /// of them. It moves the simulation on for the caller.
    /// </summary>
    private static bool Blinks(GameHost host, TrafficSystem traffic, int i)
    {
        var lamps = traffic.CarObject(i).FindChild("HazardLamps")!.GetComponent<MeshRenderer>()!;
        for (int f = 0; f < 30; f++)
        {
            host.StepFrames(1);
            if (lamps.Mesh is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A car standing at a light that has just turned red, away from the player's car.</summary>
    private static int WaitForCarAtRed(GameHost host, TrafficSystem traffic)
    {
        for (int step = 0; step < 60 * 60; step++)
        {
            host.StepFrames(1);
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                var (path, _, speed) = traffic.StateOf(i);
                if (path < 0 || speed > 0.01f)
                {
                    continue;
                }

                var lane = traffic.Graph.Paths[path];
                // More than 10 s of red left keeps the car standing while a test sets up and hits
                // it. Within 8 m of the lane's end it is at the front of the queue.
                if (lane.SignalGroup >= 0 && traffic.Signals.State(lane.SignalGroup) == SignalState.Red && traffic.Signals.UntilChange(lane.SignalGroup) > 10f
                    && lane.Length - traffic.StateOf(i).Distance < 8f)
                {
                    return i;
                }
            }
        }

        // Throwing names the missing precondition, where an index of -1 would fail later with a
        // less clear message.
        throw new InvalidOperationException("no car stood at a red light in a minute");
    }

    /// <summary>A car on a street lane at speed, well before its end.</summary>
    private static int MovingCarOnAStreet(GameHost host, TrafficSystem traffic)
    {
        for (int step = 0; step < 60 * 60; step++)
        {
            host.StepFrames(1);
            for (int i = 0; i < traffic.PoolSize; i++)
            {
                var (path, distance, speed) = traffic.StateOf(i);
                // The distance left on the lane gives tests room to act ahead of the car before it
                // reaches the junction.
                if (path >= 0 && speed > 8f && traffic.Graph.Paths[path] is { Junction: < 0, Highway: false } lane && lane.Length - distance > 45f && distance > 5f)
                {
                    return i;
                }
            }
        }

        throw new InvalidOperationException("no car drove a street in a minute");
    }

    /// <summary>
    /// Puts a car on the road at a fixed height, using only X and Z of the given point. The angle
    /// comes from X over Z, so +Z gives 0 and +X gives 90 degrees. The facing must not be zero,
    /// since normalising it would make the velocity NaN even at 0 km/h.
    /// </summary>
    internal static void Place(SceneObject car, Vector3 ground, Vector3 facing, float kmh = 0f)
    {
        var body = car.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.Teleport(new Vector3(ground.X, -39.35f, ground.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z)));
        // Set after the teleport, so the car leaves its new place at this speed: 30 km/h becomes
        // 8.33 m/s, and the default of 0 leaves it standing.
        body.Velocity = Vector3.Normalize(facing) * (kmh / 3.6f);
    }

    /// <summary>
    /// The line from first to last point, which is the heading only for a straight path; the tests
    /// use it on street lanes.
    /// </summary>
    private static Vector3 Direction(LanePath p) => Vector3.Normalize(p.Points[^1] - p.Points[0]);
}
