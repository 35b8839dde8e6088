/*
 * Follows a ghost run from its recording through the profile store to the ghost car of the next
 * try. Start writes a run's text under the key of level 1 and car 1 before the city starts,
 * because the ghost is taken from the profile there. Run makes a small valid run for the tests
 * that need no real driving, and Replay feeds recorded inputs back to a car one physics step at a
 * time. The remaining tests cover the recorder's allocations, the option that hides the ghost, and
 * stored text that must be refused.
 */
using Velotra.Game.Levels;
using Velotra.Game.Profile;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Levels;

public class GhostTests
{
    /// <summary>
    /// A finished run of level 1 is kept; replayed step for step from its inputs in a new game it ends where
    /// the original ended, and the next try shows the ghost car, which no collider or body gives substance.
    /// </summary>
    [Fact]
    public void A_kept_run_replayed_from_its_inputs_ends_where_the_original_ended()
    {
        // Both outlive the first game: the second one gets the text through its profile, and the
        // test takes the inputs and the last pose from the object.
        string kept;
        GhostRun original;
        using (var host = Start(""))
        {
            Assert.True(Autodrive.Autopilot.Enable(host.Scene));
            var panel = host.Object("LevelFinishedPanel");
            // At most 6000 frames of one fixed step each, so a run that never finishes fails below
            // instead of hanging.
            for (int i = 0; i < 50 * 120 && !panel.ActiveSelf; i++)
            {
                host.Frame(GameTime.FixedDeltaTime);
            }

            host.Frame(GameTime.FixedDeltaTime);
            Assert.True(panel.ActiveSelf, "level 1 was not finished");
            original = host.Scene.FindFirst<GhostRecorder>()!.Kept!;
            Assert.NotNull(original);
            kept = host.Engine.Store.Read(ProfileKeys.Ghost(1, 1));
            Assert.NotEqual("", kept);
        }

        using (var host = Start(kept))
        {
            var car = host.Scene.FindWithTag(VehicleSceneManager.PlayerTag)!.GetComponent<VehicleController>()!;
            var replay = new Replay(original.Inputs);
            // Attached before the car's first step, which Start leaves untaken. A step missed here
            // would shift all later inputs and the end position with them.
            car.StepDriver = replay;
            // Next counts the inputs handed out, so the loop stops with the frame that uses the
            // last recorded step.
            while (replay.Next < original.Steps)
            {
                host.Frame(GameTime.FixedDeltaTime);
            }

            // Where physics holds the car after the last step (the window shows it blended towards there).
            Assert.Equal(original.Poses[^1].Position, car.Rigid!.Position);

            var ghost = host.Scene.FindFirst<GhostCar>()!;
            Assert.True(ghost.Shown);
            var colliders = new List<Collider>();
            ghost.Object.GetComponentsInChildren(colliders);
            var bodies = new List<RigidBody>();
            ghost.Object.GetComponentsInChildren(bodies);
            Assert.Empty(colliders);
            Assert.Empty(bodies);
        }
    }

    /// <summary>
    /// Recording goes on past two minutes of steps without a frame allocating: the recorder's room is made as
    /// the run starts, not grown as it goes.
    /// </summary>
    [Fact]
    public void A_run_past_two_minutes_is_recorded_without_a_frame_allocating()
    {
        // The traffic setting is changed before the scene starts, so the city comes up with it
        // already in place.
        using var host = GameplayHost.Start(1, 5, beforeStart: engine => engine.Settings.Traffic.DensityLevel = 0);
        var recorder = host.Scene.FindFirst<GhostRecorder>()!;
        // Runs up to here outside the measurement, so what start-up and first calls allocate is
        // not counted. The measured stretch from 5800 to 6400 steps spans step 6000, which is two
        // minutes at 50 steps a second.
        while (recorder.Steps < 5800)
        {
            host.Frame(0.1f);
        }

        // Counts the bytes of this thread only, the one that runs the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (recorder.Steps < 6400)
        {
            host.Frame(0.1f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated while the run passed two minutes");
    }

    [Fact]
    public void The_ghost_option_in_the_options_hides_and_shows_the_ghost_and_is_kept_in_the_settings()
    {
        using var host = Start(Run(1, 1).Encode(), frame: 1f / 60f);
        var ghost = host.Scene.FindFirst<GhostCar>()!;
        Assert.True(ghost.Shown);

        // Opens the options, where the toggle is. The ghost is checked while they are still open,
        // so the switch must take effect at once.
        host.Key(Key.Escape);
        host.Tap("GhostToggle");
        Assert.False(host.Engine.Settings.Graphics.Ghost);
        Assert.False(ghost.Shown);

        host.Tap("GhostToggle");
        Assert.True(host.Engine.Settings.Graphics.Ghost);
        Assert.True(ghost.Shown);
    }

    /// <summary>
    /// Pairs a text to store with a word its log line must contain. The altered texts start from
    /// one good run, so each differs from a valid one in a single respect.
    /// </summary>
    public static TheoryData<string, string> BadGhosts()
    {
        string good = Run(1, 1).Encode();
        var bytes = System.Convert.FromBase64String(good);
        var flipped = (byte[])bytes.Clone();
        // An XOR with a non-zero value is sure to change the byte. The text stays valid Base64, so
        // it is the content that has to be found damaged.
        flipped[40] ^= 0x5a;
        var newer = (byte[])bytes.Clone();
        // Writes a revision one above the current one at offset 8, which must be reported as
        // another version and not as damage.
        BitConverter.GetBytes(GhostRun.DrivingRevision + 1).CopyTo(newer, 8);
        // The last row is a sound run, but of level 2: stored under the key of level 1, it must be
        // refused as well.
        return new TheoryData<string, string>
        {
            { System.Convert.ToBase64String(flipped), "damaged" },
            { "not a ghost at all", "damaged" },
            { System.Convert.ToBase64String(newer), "of another version" },
            { new string('A', GhostRun.MaxTextLength + 4), "too long" },
            { Run(2, 1).Encode(), "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void A_damaged_other_version_or_too_long_ghost_is_ignored_with_a_log_line_and_the_level_starts(string stored, string why)
    {
        var log = new MemoryLog();
        using var host = Start(stored, log: log);
        host.Step(1f);

        // The ghost car's object is there even without a usable run; it is merely not shown.
        Assert.False(host.Scene.FindFirst<GhostCar>()!.Shown);
        Assert.Contains(log.Lines, l => l.StartsWith("ghost:", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        Assert.NotNull(host.Scene.FindWithTag(VehicleSceneManager.PlayerTag));
    }

    /// <summary>Level 1 with car 1 and the given kept run, up to the car standing ready before its first step.</summary>
    private static GameHost Start(string ghost, float frame = GameTime.FixedDeltaTime, MemoryLog? log = null)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), log ?? new MemoryLog());
        host.FrameTime = frame;
        var store = host.Engine.Store;
        store.WriteInt("carsel", 1);
        store.WriteInt("loadlevel", 1);
        store.WriteInt("Tutorial_int", 1);
        // Written before the start, as the running scene would come too late to find it.
        store.Write(ProfileKeys.Ghost(1, 1), ghost);
        host.Start(VelotraGame.Gameplay);
        // A frame of no length starts the scene's components without a physics step, so a test can
        // attach a driver before the first one.
        host.Frame(0f);
        return host;
    }

    /// <summary>A short made-up run of a level and car.</summary>
    private static GhostRun Run(int level, int car)
    {
        var inputs = new DriveInput[12];
        Array.Fill(inputs, new DriveInput { Throttle = 1f });
        // GhostRun itself says how many poses go with 12 inputs, which keeps the made-up run
        // consistent if the pose spacing changes.
        var poses = new GhostPose[GhostRun.PoseCount(inputs.Length)];
        for (int i = 0; i < poses.Length; i++)
        {
            poses[i] = new GhostPose(new System.Numerics.Vector3(0f, -39f, i), System.Numerics.Quaternion.Identity);
        }

        return new GhostRun(level, car, inputs, poses);
    }

    /// <summary>
    /// Drives a car from a recorded list of inputs in place of a player.
    /// </summary>
    private sealed class Replay(DriveInput[] inputs) : IStepDriver
    {
        /// <summary>
        /// Index of the input to hand out next, and so the number already used; it stops at the
        /// length of the list.
        /// </summary>
        public int Next { get; private set; }

        /// <summary>
        /// Past the end the car gets a default input instead of an index error: with 12 inputs, the
        /// 13th step has no throttle.
        /// </summary>
        public void BeforeStep(VehicleController car) => car.Input = Next < inputs.Length ? inputs[Next++] : default;
    }
}
