using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.Services;

public class MainThreadQueueTests
{
    [Fact]
    public void A_callback_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame_before_Update()
    {
        var journal = new List<string>();
        using var host = TestGame.Start(scene =>
        {
            var probe = scene.Create("Probe").AddComponent<Probe>();
            probe.Journal = journal;
            probe.Id = "p";
        });
        // Gets the probe's start-up entries out of the way before the frame under test.
        host.Frame(1f / 60f);
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => host.Engine.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            journal.Add("posted");
        }));
        worker.Start();
        // After Join the post has certainly happened, so ranOn still being -1 shows that posting
        // only queues. No managed thread has the id -1.
        worker.Join();
        Assert.Equal(-1, ranOn);

        // Cleared so that journal[0] is the first thing the next frame does.
        journal.Clear();
        host.Frame(1f / 60f);

        Assert.Equal(mainThread, ranOn);
        Assert.Equal("posted", journal[0]);
        Assert.Contains("p.Update", journal);
    }

    [Fact]
    public void Callbacks_run_in_order_and_one_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = TestGame.Start(_ => { });
        var order = new List<int>();
        var queue = host.Engine.MainThread;
        queue.Post(() => order.Add(1));
        queue.Post(() =>
        {
            order.Add(2);
            // Posted while the queue is being drained. If it ran in the same frame, a callback
            // that reposts itself would never let the frame end.
            queue.Post(() => order.Add(3));
        });

        host.Frame(1f / 60f);
        Assert.Equal([1, 2], order);
        host.Frame(1f / 60f);
        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_queue_and_the_frame_run()
    {
        var journal = new List<string>();
        using var host = TestGame.Start(scene =>
        {
            var probe = scene.Create("Probe").AddComponent<Probe>();
            probe.Journal = journal;
            probe.Id = "p";
        });
        host.Frame(1f / 60f);
        var queue = host.Engine.MainThread;
        queue.Post(() => journal.Add("first"));
        queue.Post(() => throw new InvalidOperationException("the video service went away"));
        queue.Post(() => journal.Add("third"));

        journal.Clear();
        host.Frame(1f / 60f);

        Assert.Equal(["first", "third"], journal.Take(2));
        Assert.Contains("p.Update", journal);
        Assert.Contains(((MemoryLog)host.Engine.Log).Lines, l => l.Contains("the video service went away", StringComparison.Ordinal));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Services_are_per_engine_and_a_second_registration_replaces_the_first_only_when_asked_to()
    {
        var a = new Engine(ProfileStore.InMemory(), new MemoryLog());
        var b = new Engine(ProfileStore.InMemory(), new MemoryLog());
        var first = new List<int>();
        a.Services.Register(first);
        Assert.Same(first, a.Services.Get<List<int>>());
        Assert.False(b.Services.TryGet<List<int>>(out _));
        Assert.Throws<InvalidOperationException>(() => b.Services.Get<List<int>>());

        var second = new List<int>();
        var refused = Assert.Throws<InvalidOperationException>(() => a.Services.Register(second));
        Assert.Contains("List`1 is already registered", refused.Message);
        Assert.Same(first, a.Services.Get<List<int>>());

        a.Services.Register(second, replace: true);
        Assert.Same(second, a.Services.Get<List<int>>());
        Assert.Same(second, a.Services.GetOrAdd(() => new List<int>()));

        // Caches are kept apart from the services.
        Assert.False(a.Cache.TryGet<List<int>>(out _));
        var kept = a.Cache.GetOrAdd(() => new List<int>());
        Assert.Same(kept, a.Cache.GetOrAdd(() => new List<int>()));
        Assert.Same(second, a.Services.Get<List<int>>());
    }
}
