/*
 * Checks how sequences, iterators that yield Wait values, are resumed and ended by the engine. A
 * test starts one through Probe.Run or SequenceStarter, moves time on with Step or Frame, and
 * reads the list the iterator writes to. StepClock serves the tests on delta time and on the limit
 * of fixed steps per frame. The durations are picked to fall just before and just after a wait
 * runs out.
 */
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

public class SequenceTests
{
    /// <summary>
    /// The log shows how far the iterator has come: "first" appears inside Run itself, before a
    /// frame passes, and the others follow after one and two seconds.
    /// </summary>
    private static IEnumerator<Wait> TwoSteps(List<string> log)
    {
        log.Add("first");
        yield return Wait.For(1f);
        log.Add("second");
        yield return Wait.For(1f);
        log.Add("third");
    }

    [Fact]
    public void Waits_count_scaled_time_and_stand_still_at_time_scale_zero()
    {
        var log = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        host.Scene.FindFirst<Probe>()!.Run(TwoSteps(log));
        Assert.Equal(["first"], log);

        host.Engine.Time.TimeScale = 0f;
        host.Step(5f);
        Assert.Equal(["first"], log);

        host.Engine.Time.TimeScale = 0.5f;
        // At half speed 1.9 s count as 0.95 s, just short of the wait. The next 0.2 s bring it to
        // 1.05 s.
        host.Step(1.9f);
        Assert.Equal(["first"], log);
        host.Step(0.2f);
        Assert.Equal(["first", "second"], log);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("unload")]
    public void A_sequence_ends_with_its_object_or_scene(string how)
    {
        var log = new List<string>();
        // The empty second scene is there for the "unload" case to switch to.
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>(), s => { });
        var a = host.Scene.Find("a")!;
        a.GetComponent<Probe>()!.Run(TwoSteps(log));
        host.Step(0.5f);
        switch (how)
        {
            case "hide":
                a.Hide();
                break;
            case "destroy":
                a.Destroy();
                break;
            default:
                host.Engine.Scenes.LoadScene(1);
                break;
        }

        // Destroy and LoadScene take effect during a frame, so time must pass here. At 0.6 s in
        // total the first wait is still open.
        host.Step(0.1f);
        if (how == "hide")
        {
            // Showing the object again must not bring the sequence back; hiding it has ended it.
            a.Show();
        }

        // Longer than both waits together, so a sequence that survived would have logged its other
        // steps.
        host.Step(3f);
        Assert.Equal(["first"], log);
    }

    [Fact]
    public void Starting_a_sequence_never_stops_another()
    {
        var log = new List<string>();
        var other = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        var p = host.Scene.FindFirst<Probe>()!;
        p.Run(TwoSteps(log));
        host.Step(0.5f);
        p.Run(TwoSteps(other));
        // The first sequence has now had 3.1 s and the second 2.6 s; both need 2 s. Had the second
        // replaced the first, the first log would stop early.
        host.Step(2.6f);
        Assert.Equal(["first", "second", "third"], log);
        Assert.Equal(["first", "second", "third"], other);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_next_frame_wait_resumes_on_the_following_frame_from_any_hook(string hook)
    {
        using var host = TestGame.Start(s => s.Create("a").AddComponent(new SequenceStarter { Hook = hook }));
        var starter = host.Scene.FindFirst<SequenceStarter>()!;

        host.Frame(0.02f);
        // Waits resume after Update, so a sequence begun in Start, FixedUpdate or Update reaches
        // that point later in the same frame. It must not resume there yet.
        Assert.Single(starter.Frames);

        host.Frame(0.02f);
        Assert.Equal([starter.Frames[0], starter.Frames[0] + 1], starter.Frames);
    }

    [Fact]
    public void Sequences_resume_after_update_and_before_late_update()
    {
        var journal = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent(new Probe { Id = "a", Journal = journal }));
        // Gets Start out of the way, so it does not show up in the frame under test.
        host.Frame(0.02f);
        host.Scene.FindFirst<Probe>()!.Run(Steps());
        journal.Clear();

        host.Frame(0.02f);

        Assert.Equal(["a.FixedUpdate", "a.Update", "step", "a.LateUpdate"], journal);

        IEnumerator<Wait> Steps()
        {
            yield return Wait.NextFrame;
            journal.Add("step");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void Unscaled_waits_count_real_time_whatever_the_time_scale(float scale)
    {
        var log = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        // A scaled wait would never end at 0 and would end after 0.25 s at 4, so either case
        // exposes use of the wrong clock.
        host.Engine.Time.TimeScale = scale;
        host.Scene.FindFirst<Probe>()!.Run(Unscaled(log));

        host.Step(0.9f);
        Assert.Equal(["before"], log);
        host.Step(0.2f);
        Assert.Equal(["before", "after"], log);

        static IEnumerator<Wait> Unscaled(List<string> log)
        {
            log.Add("before");
            yield return Wait.ForUnscaled(1f);
            log.Add("after");
        }
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void Delta_time_inside_fixed_update_is_the_fixed_step(float frame)
    {
        using var host = TestGame.Start(s => s.Create("a").AddComponent<StepClock>());
        var clock = host.Scene.FindFirst<StepClock>()!;
        for (int i = 0; i < 30; i++)
        {
            host.Frame(frame);
        }

        Assert.NotEmpty(clock.FixedDeltas);
        // Frames shorter and longer than a step must both give the same value, compared exactly.
        Assert.All(clock.FixedDeltas, d => Assert.Equal(GameTime.FixedDeltaTime, d));
        // Update reads the same property as FixedUpdate, yet must get the length of the frame.
        Assert.Equal(frame, clock.FrameDelta, 1e-6f);
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_eight_steps_and_drops_the_time_it_could_not_catch_up()
    {
        using var host = TestGame.Start(s => s.Create("a").AddComponent<StepClock>());
        var clock = host.Scene.FindFirst<StepClock>()!;
        host.Frame(1f / 60f);
        clock.FixedDeltas.Clear();

        // A quarter of a second owes twelve steps.
        host.Frame(0.25f);
        // Four of the twelve owed steps are left over at the limit.
        Assert.Equal(8, clock.FixedDeltas.Count);

        clock.FixedDeltas.Clear();
        host.Frame(1f / 60f);
        // Had those four steps been carried over, this short frame would run at least four instead
        // of one at most.
        Assert.InRange(clock.FixedDeltas.Count, 0, 1);
    }
}

/// <summary>Starts one sequence from the named hook and records the frames its steps run in.</summary>
internal sealed class SequenceStarter : Component, IFixedUpdate, IUpdate, ILateUpdate
{
    /// <summary>
    /// The update hooks come round each frame; this keeps them from starting a second sequence.
    /// </summary>
    private bool _started;

    public string Hook { get; set; } = "";

    public List<long> Frames { get; } = [];

    protected internal override void Start() => Begin("Start");

    public void FixedUpdate() => Begin("FixedUpdate");

    public void Update() => Begin("Update");

    public void LateUpdate() => Begin("LateUpdate");

    private void Begin(string hook)
    {
        if (hook == Hook && !_started)
        {
            _started = true;
            StartSequence(Steps());
        }
    }

    private IEnumerator<Wait> Steps()
    {
        // Runs at once, inside the hook that started the sequence, so the first entry is the frame
        // of that hook.
        Frames.Add(Engine.Time.FrameCount);
        yield return Wait.NextFrame;
        Frames.Add(Engine.Time.FrameCount);
    }
}

/// <summary>
/// Reads the same DeltaTime property from both hooks, so a test can compare what each is given.
/// </summary>
internal sealed class StepClock : Component, IFixedUpdate, IUpdate
{
    public List<float> FixedDeltas { get; } = [];

    public float FrameDelta { get; private set; }

    public void FixedUpdate() => FixedDeltas.Add(Engine.Time.DeltaTime);

    public void Update() => FrameDelta = Engine.Time.DeltaTime;
}
