using Velotra.Game.Autodrive;
using Velotra.Game.Jobs;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;
using Xunit.Abstractions;

namespace Velotra.Game.Tests.Jobs;

/// <summary>
/// --drive-to, asked for before the city loads: from each level's start the car drives itself to each place
/// round that level's barriers, never through its finish, and then the player drives again. The drives are
/// split over the classes below, which the test runner runs side by side: the long way to the windmill
/// has a class of its own per level.
/// </summary>
internal static class DriveTo
{
    public static TheoryData<string> Places(bool windmill)
    {
        var data = new TheoryData<string>();
        foreach (var place in JobAutopilot.Places)
        {
            if ((place == "windmill") == windmill)
            {
                data.Add(place);
            }
        }

        return data;
    }

    public static void Check(int level, string place)
    {
        using var host = GameplayHost.Start(1, level, beforeStart: engine => engine.Launch = new Velotra.Game.Ui.GameLaunch { DriveTo = place });
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        var finished = host.Object("LevelFinishedPanel");
        bool tookJob = false;
        for (int seconds = 0; seconds < 150 && !pilot.HandedBack && !finished.ActiveSelf; seconds++)
        {
            host.Step(1f);

            // On the way to a patient the car waits at the hospital until the player takes a job.
            if (place == "patient" && !tookJob && host.Object("MissionsPanel1").ActiveInHierarchy)
            {
                host.Tap("Mission1But");
                tookJob = true;
            }
        }

        Assert.False(finished.ActiveSelf, $"the car crossed level {level}'s finish on its way to {place}");
        Assert.True(pilot.HandedBack, $"the car did not reach {place} from level {level}");
        Assert.False(host.Object("LevelFlow").GetComponent<Velotra.Game.Autodrive.Autopilot>()!.Enabled);

        // The car is handed over standing, but at speed short of a camera, to pass it at a speed of the player's own.
        float speed = host.Scene.FindWithTag("Player")!.GetComponent<Velotra.Vehicles.VehicleController>()!.speed;
        Assert.True(place.StartsWith("camera", StringComparison.Ordinal) ? speed > 20f : speed <= 1f, $"handed over at {speed:F0} km/h");
        if (place == "patient")
        {
            Assert.True(tookJob);
            Assert.True(host.Object("PickPatientBut").ActiveInHierarchy);
        }

        if (place == "park")
        {
            Assert.False(host.Object("Ball").GetComponent<RigidBody>()!.IsKinematic, "the car never touched the ball");
        }

        if (place == "hospital")
        {
            Assert.True(host.Object("MissionsPanel1").ActiveInHierarchy || host.Object("MissionsPanel2").ActiveInHierarchy);
        }
    }
}

public sealed class DriveToFromLevel1
{
    public static TheoryData<string> Places => DriveTo.Places(windmill: false);

    [Theory]
    [MemberData(nameof(Places))]
    public void The_car_drives_to_a_place_round_the_level_and_hands_the_controls_back(string place) => DriveTo.Check(1, place);
}

public sealed class DriveToFromLevel3
{
    public static TheoryData<string> Places => DriveTo.Places(windmill: false);

    [Theory]
    [MemberData(nameof(Places))]
    public void The_car_drives_to_a_place_round_the_level_and_hands_the_controls_back(string place) => DriveTo.Check(3, place);
}

public sealed class DriveToFromLevel4
{
    public static TheoryData<string> Places => DriveTo.Places(windmill: false);

    [Theory]
    [MemberData(nameof(Places))]
    public void The_car_drives_to_a_place_round_the_level_and_hands_the_controls_back(string place) => DriveTo.Check(4, place);
}

public sealed class DriveToTheWindmillFromLevel1
{
    [Fact]
    public void The_car_drives_to_the_windmill_round_the_level_and_hands_the_controls_back() => DriveTo.Check(1, "windmill");
}

public sealed class DriveToTheWindmillFromLevel3
{
    [Fact]
    public void The_car_drives_to_the_windmill_round_the_level_and_hands_the_controls_back() => DriveTo.Check(3, "windmill");
}

public sealed class DriveToTheWindmillFromLevel4
{
    [Fact]
    public void The_car_drives_to_the_windmill_round_the_level_and_hands_the_controls_back() => DriveTo.Check(4, "windmill");
}

public class JobCycleTests(ITestOutputHelper output)
{
    /// <summary>
    /// "patient,hospital" plays a whole job: the car waits at the hospital for the player's choice, at the
    /// patient for the player's pick-up, and then brings the patient to the drop-off.
    /// </summary>
    [Fact]
    public void Driving_to_the_patient_and_then_the_hospital_waits_for_the_pick_up_and_ends_the_job()
    {
        using var host = GameplayHost.Start(1, 4, beforeStart: engine => engine.Launch = new Velotra.Game.Ui.GameLaunch { DriveTo = "patient,hospital" });
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        var car = host.Scene.FindWithTag("Player")!;
        bool tookJob = false, pickedUp = false;
        for (int seconds = 0; seconds < 300 && !pilot.HandedBack; seconds++)
        {
            host.Step(1f);
            if (!tookJob && host.Object("MissionsPanel1").ActiveInHierarchy)
            {
                host.Key(Key.Digit1);
                tookJob = true;
            }

            if (tookJob && !pickedUp && host.Object("PickPatientBut").ActiveInHierarchy)
            {
                // The car stops at the patient and stands there, however long the player takes.
                host.Step(2f);
                var at = car.Position;
                host.Step(4f);
                Assert.True(System.Numerics.Vector3.Distance(at, car.Position) < 0.5f, "the car drove on without the patient");
                Assert.True(host.Object("PickPatientBut").ActiveInHierarchy);
                host.Key(Key.Enter);
                pickedUp = true;
            }
        }

        Assert.True(pickedUp, "the car never reached the patient");
        Assert.True(pilot.HandedBack, "the car did not bring the patient to the hospital");
        Assert.True(host.Object("MissionRewardPanel").ActiveInHierarchy, "the job did not end at the drop-off");
    }

    /// <summary>
    /// The player's way with the wash: the drive stops at the door with the dirt on, W takes the car in,
    /// the wash holds and cleans it, S backs it out, and the garage shows it clean.
    /// </summary>
    [Fact]
    public void The_car_drives_through_the_dirt_to_the_wash_door_and_the_player_drives_in_and_comes_out_clean()
    {
        using var host = GameplayHost.Start(4, 1, beforeStart: engine => engine.Launch = new Velotra.Game.Ui.GameLaunch { DriveTo = "dirt,carwash" });
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        var body = host.Scene.FindFirst<CarGetsDirty>()!.LamboMat!;
        var wash = host.Object("CarWashBay").GetComponent<CarWash>()!;
        bool dirty = false;
        for (int seconds = 0; seconds < 240 && !pilot.HandedBack; seconds++)
        {
            host.Step(1f);
            dirty |= body.GetFloat(Material.Glossiness) == CarGetsDirty.DirtyGloss;
        }

        Assert.True(dirty, "the car never got dirty on the way");
        Assert.True(pilot.HandedBack);
        Assert.False(wash.Washing, "the drive went on into the wash instead of stopping at its door");
        Assert.NotNull(body.MainTexture);

        var input = host.Engine.Input;
        input.SetKey(Key.W, true);
        host.Step(2f);
        input.SetKey(Key.W, false);
        Assert.True(wash.Washing, "driving in did not start the wash");
        Assert.True(host.Object("CarWashPanel").ActiveInHierarchy);
        host.Step(CarWash.WashSeconds + CarWash.RinseSeconds);
        Assert.False(wash.Washing);
        Assert.Null(body.MainTexture);
        Assert.Equal(CarGetsDirty.CleanGloss, body.GetFloat(Material.Glossiness));

        // Backing out along the bay, past the door.
        var car = host.Scene.FindWithTag("Player")!;
        var hall = host.Object("CarWash");
        input.SetKey(Key.S, true);
        host.Step(3f);
        input.SetKey(Key.S, false);
        Assert.True(System.Numerics.Vector3.Dot(car.Position - hall.Position, hall.Forward) < -6f, "the car did not back out of the hall");

        host.Key(Key.Escape);
        host.Tap("OptionsGarage");
        host.Step(6f);
        Assert.Equal("CarSelection", host.Scene.Name);
        Assert.Null(body.MainTexture);
    }

    /// <summary>A place the level's barriers close off: the car stays where it is, the log says why and the player drives.</summary>
    [Fact]
    public void A_place_the_level_closes_off_stops_the_drive_and_says_so()
    {
        var log = new MemoryLog();
        using var host = GameplayHost.Start(1, 1, log: log, beforeStart: engine => engine.Launch = new Velotra.Game.Ui.GameLaunch { DriveTo = "dirt" });

        // The dirt road's one way in, from the highway, closed like a level's side street; the drive is asked again.
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        pilot.Enabled = false;
        var barrier = host.Scene.Create("Barrier_Test");
        barrier.Position = Velotra.Game.Roads.CityMap.World(88f, 22.45f, 0.55f);
        barrier.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(17f, 1.1f, 0.5f);
        var car = host.Scene.FindWithTag("Player")!;
        var start = car.Position;
        pilot.Enabled = true;
        host.Step(10f);

        Assert.True(pilot.Unreachable);
        Assert.False(pilot.HandedBack);
        Assert.False(host.Object("LevelFlow").GetComponent<Velotra.Game.Autodrive.Autopilot>()!.Enabled);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Position) < 3f, "the car drove off along the level's route");
        Assert.Contains(log.Lines, l => l.Contains("drive-to dirt", StringComparison.Ordinal) && l.Contains("level 1", StringComparison.Ordinal));
    }

    /// <summary>The job autopilot drives in the real city: job point, panel, patient, pick-up, drop-off, reward.</summary>
    [Theory]
    [InlineData(1, 4, 60)]
    [InlineData(3, 7, 60)]
    [InlineData(1, 4, 10)]
    public void The_job_autopilot_drives_a_whole_job_and_the_drop_off_pays_800_once(int car, int level, int framesPerSecond)
    {
        using var host = GameplayHost.Start(car, level, cash: 50);
        host.FrameTime = 1f / framesPerSecond;
        var store = host.Engine.Store;
        var credits = new List<int>();
        int last = store.ReadInt("Cash");
        store.Written += key =>
        {
            if (key == "Cash")
            {
                credits.Add(store.ReadInt("Cash") - last);
                last = store.ReadInt("Cash");
            }
        };

        Assert.True(JobAutopilot.Enable(host.Scene));
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        bool pickedUp = false;
        int seconds = 0;
        for (; seconds < 400 && pilot.Delivered == 0; seconds++)
        {
            host.Step(1f);
            pickedUp |= host.Object("DropPatient").ActiveSelf;
        }

        output.WriteLine($"delivered after {seconds} s, credits {string.Join(", ", credits)}");
        Assert.Equal(1, pilot.Delivered);
        Assert.True(pickedUp);

        // Speed cameras on the way may pay too; the drop-off is one credit of 800.
        Assert.Single(credits, c => c == 800);
        Assert.Equal(50 + credits.Sum(), store.ReadInt("Cash"));
        Assert.Equal(1, store.ReadInt("mission"));
        Assert.Equal(1, store.ReadInt("misspanel"));
        Assert.True(host.Object("MissionRewardPanel").ActiveSelf);
        Assert.True(host.Object("HospitalPick").ActiveSelf);
        Assert.False(host.Object("DropPatient").ActiveSelf);
        Assert.Null(host.Scene.FindWithTag("Patient"));
    }

    /// <summary>
    /// Job after job the car takes knocks and burns its tank: the autopilot repairs, refills and gets back
    /// on the road as a player would, and each drop-off pays 800 once.
    /// </summary>
    [Fact]
    public void The_job_autopilot_keeps_taking_jobs_one_after_another()
    {
        using var host = GameplayHost.Start(1, 4, cash: 50);
        var store = host.Engine.Store;
        int rewards = 0, last = store.ReadInt("Cash");
        store.Written += key =>
        {
            if (key == "Cash")
            {
                rewards += store.ReadInt("Cash") - last == 800 ? 1 : 0;
                last = store.ReadInt("Cash");
            }
        };

        Assert.True(JobAutopilot.Enable(host.Scene));
        var pilot = host.Scene.FindFirst<JobAutopilot>()!;
        for (int seconds = 0; seconds < 1200 && pilot.Delivered < 3; seconds++)
        {
            host.Step(1f);
        }

        Assert.Equal(3, pilot.Delivered);
        Assert.Equal(3, rewards);
        Assert.False(host.Scene.FindFirst<Velotra.Game.Levels.GameOverWatch>()!.IsOver);
    }
}
