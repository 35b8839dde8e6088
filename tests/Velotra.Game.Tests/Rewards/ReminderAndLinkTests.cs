/*
 * Exercises the reminders that call the player back to the garage, and the links of the About
 * panel, in a headless game whose clock is moved by hand. Entering the garage scene leaves one
 * reminder pending 24 hours ahead; the tests advance the clock, step frames so that the due check
 * can run on the main thread, and look at the pending list, the desktop notifier and the toast.
 * Tests that cover two runs of the game share a profile file and dispose of the first host before
 * opening the second.
 */
using Velotra.Game.Rewards;
using Velotra.Platform;

namespace Velotra.Game.Tests.Rewards;

public sealed class ReminderAndLinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a profile file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-reminders-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// store that lies in this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static LocalNotifications Notes(RewardsHost game) => game.Engine.Services.Get<LocalNotifications>();

    [Fact]
    public void Each_garage_start_moves_the_one_pending_reminder_to_a_day_after_the_latest_visit()
    {
        string path = Path.Combine(_dir, "profile.db");
        var clock = RewardsHost.At(2027, 3, 10, 18, 0);
        using (var store = ProfileStore.Open(path, new MemoryLog()))
        {
            // Left by a long day of play of an older version: one reminder per visit.
            var old = Enumerable.Range(1, 64).Select(i => new ScheduledNotification(i, "default_channel", "Velotra", "Your super car is waiting you!", clock.GetUtcNow().AddHours(20 + (i / 16.0))));
            // The ids 1 to 64 give times from 20 h 3 min 45 s (20 + 1/16) to 24 h (20 + 64/16)
            // ahead. None falls due during the ten minutes of this test, so they can only vanish
            // by being replaced. The store is closed before the game opens the same file.
            store.WriteString(LocalNotifications.StoreKey, System.Text.Json.JsonSerializer.Serialize(old));
        }

        using var game = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog()));
        game.Clock.Advance(TimeSpan.FromMinutes(10));
        // The second garage start: the first came with the RewardsHost constructor, ten minutes
        // earlier on the clock.
        game.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
        game.Host.StepFrames(2);

        var notes = Notes(game);
        var note = Assert.Single(notes.Scheduled);
        // 18:00 plus the ten minutes plus 24 hours is 18:10 the next day. DateTimeOffset compares
        // instants, so the offset the game stores does not matter.
        Assert.Equal(new DateTimeOffset(2027, 3, 11, 18, 10, 0, TimeSpan.FromHours(2)), note.FireTime);
        Assert.Equal(("default_channel", "Velotra", "Your super car is waiting you!"), (note.Channel, note.Title, note.Text));
        Assert.Equal(new NotificationChannel("default_channel", "Velotra", "channel_description", 3), Assert.Single(notes.Channels));
        // One line for each of the two garage starts, although only one reminder is left.
        Assert.Equal(2, game.Log.Lines.Count(l => l == "Send note"));
    }

    /// <summary>
    /// The wall-clock check for due reminders comes once a minute mid-play; with none due, its frame allocates
    /// nothing (on a clock whose timers allocate nothing themselves, as the system's do).
    /// </summary>
    [Fact]
    public void The_check_for_due_reminders_allocates_nothing_while_none_is_due()
    {
        var clock = new MinuteClock(new DateTimeOffset(2027, 3, 10, 16, 0, 0, TimeSpan.Zero));
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog(), clock);
        host.Start(VelotraGame.CarSelection);
        // Lets the scene settle, so that allocations made once at the start are over before the
        // measuring begins.
        host.StepFrames(120);
        var notes = host.Engine.Services.Get<LocalNotifications>();
        // With a reminder pending, the check has an entry to compare with the clock and does not
        // pass merely because the list is empty.
        Assert.Single(notes.Scheduled);
        for (int minute = 1; minute <= 3; minute++)
        {
            // The timer fires here; the check it posts runs in the next frame, on the main thread.
            clock.Advance(TimeSpan.FromMinutes(1));
            // Read after Advance, which itself allocates by copying the timer list; only the frame
            // is measured. The counter covers the current thread alone, which is the one that runs
            // the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(host.FrameTime);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{allocated} bytes allocated by the frame of minute {minute}'s check");
        }

        // MinuteClock does not repeat a timer by itself, so three firings show that the check was
        // armed again after each minute and that the frames measured above really had one to run.
        Assert.Equal(3, clock.Fired);
        Assert.Single(notes.Scheduled);
    }

    [Fact]
    public void A_reminder_leaves_the_profile_only_once_shown_and_one_the_desktop_never_answered_comes_at_the_next_start()
    {
        string path = Path.Combine(_dir, "profile.db");
        var clock = RewardsHost.At(2027, 3, 10, 18, 0);
        var silent = new FakeNotifier(accept: true) { Silent = true };
        // The notifier is put in place before the host starts, so it is there from the first
        // garage start on.
        using (var game = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog()), h => h.Engine.Services.Get<LocalNotifications>().Desktop = silent))
        {
            // The reminder is due after 24 hours; the extra half hour takes the clock past it.
            clock.Advance(TimeSpan.FromHours(24.5));
            game.Host.StepFrames(3);
            Assert.Single(silent.Shown);
            // Handed to the desktop, which has not answered: still kept, and not handed over again.
            Assert.Single(Notes(game).Scheduled);
            game.Host.StepFrames(3);
            Assert.Single(silent.Shown);
        }

        clock.Advance(TimeSpan.FromMinutes(5));
        // This run gets no notifier of its own. The reminder still stored from the first run is
        // overdue by now and comes up as a toast.
        using var again = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog()));
        Assert.Equal("Your super car is waiting you!", again.Find("ToastText").GetComponent<Text>()!.Value);
        var left = Assert.Single(Notes(again).Scheduled);
        // The overdue reminder is gone; the one left was set by this start. The clock stands still
        // unless advanced, so now plus 24 hours matches exactly.
        Assert.Equal(clock.GetUtcNow().AddHours(24), left.FireTime);
    }

    [Fact]
    public void A_desktop_that_gives_up_on_a_reminder_gets_it_shown_as_a_toast_and_then_removed()
    {
        var silent = new FakeNotifier(accept: true) { Silent = true };
        using var game = new RewardsHost(before: h => h.Engine.Services.Get<LocalNotifications>().Desktop = silent);
        game.Clock.Advance(TimeSpan.FromHours(24.5));
        game.Host.StepFrames(3);
        // As long as the desktop has neither confirmed nor failed, the game shows no toast of its
        // own.
        Assert.Null(game.Scene.Find("ToastText"));

        // What the desktop notifier reports when the service does not answer in time.
        var (_, failed) = Assert.Single(silent.Unanswered);
        // Called straight from the test, in place of the desktop's timeout; the frames that follow
        // give the game time to show the toast.
        failed();
        game.Host.StepFrames(2);

        Assert.Equal("Your super car is waiting you!", game.Find("ToastText").GetComponent<Text>()!.Value);
        Assert.Empty(Notes(game).Scheduled);
    }

    /// <summary>
    /// How the desktop behaves in the theory below: None assigns no notifier at all, while the
    /// other two assign one that answers through its shown or its failed callback.
    /// </summary>
    public enum Desktop
    {
        None,
        Accepts,
        Refuses,
    }

    /// <summary>
    /// Each row gives the expected number of desktop calls and whether a toast appears. A desktop
    /// that accepts makes the toast needless; one that refuses is still called once, and the toast
    /// then takes over.
    /// </summary>
    [Theory]
    [InlineData(Desktop.None, 0, true)]
    [InlineData(Desktop.Accepts, 1, false)]
    [InlineData(Desktop.Refuses, 1, true)]
    public void Reminders_due_together_while_the_game_runs_come_as_one_message(Desktop desktop, int desktopCalls, bool toast)
    {
        using var game = new RewardsHost();
        var notifier = new FakeNotifier(accept: desktop == Desktop.Accepts);
        if (desktop != Desktop.None)
        {
            Notes(game).Desktop = notifier;
        }

        // A second garage start at the same instant as the first, which must not lead to a second
        // message.
        game.Engine.Scenes.LoadScene(VelotraGame.CarSelection);
        game.Host.StepFrames(2);
        // At 23 hours the reminder is still an hour away, so neither route may have been used; the
        // 1.5 hours added below make 24.5.
        game.Clock.Advance(TimeSpan.FromHours(23));
        game.Host.StepFrames(2);
        Assert.Empty(notifier.Shown);
        Assert.Null(game.Scene.Find("Toast"));

        game.Clock.Advance(TimeSpan.FromHours(1.5));
        game.Host.StepFrames(3);

        Assert.Equal(desktopCalls, notifier.Shown.Count);
        Assert.All(notifier.Shown, s => Assert.Equal("Velotra: Your super car is waiting you!", s));
        Assert.Equal(toast, game.Scene.Find("ToastText") is not null);
        var toasts = game.Engine.Services.Get<Toasts>();
        // The list of shown toasts holds title and text joined, whereas the ToastText widget read
        // in other tests holds the text alone.
        Assert.Equal(toast ? ["Velotra: Your super car is waiting you!"] : [], toasts.Shown);
        Assert.Empty(Notes(game).Scheduled);
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_game_was_closed_shows_as_a_toast_at_the_next_start()
    {
        string path = Path.Combine(_dir, "profile.db");
        var clock = RewardsHost.At(2027, 3, 10, 18, 0);
        using (var game = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog())))
        {
            Assert.Single(Notes(game).Scheduled);
        }

        clock.Advance(TimeSpan.FromDays(3));
        // This desktop would accept, yet it must not be called: a reminder missed while the game
        // was closed goes to the toast.
        var notifier = new FakeNotifier(accept: true);
        using var again = new RewardsHost(clock, ProfileStore.Open(path, new MemoryLog()), h => h.Engine.Services.Get<LocalNotifications>().Desktop = notifier);

        Assert.Equal("Your super car is waiting you!", again.Find("ToastText").GetComponent<Text>()!.Value);
        Assert.Empty(notifier.Shown);
        var left = Assert.Single(Notes(again).Scheduled);
        Assert.Equal(clock.GetUtcNow().AddHours(24), left.FireTime);

        // Half a second more than a toast's time on screen, after which its object must be out of
        // the scene.
        again.Host.Step(Toasts.Seconds + 0.5f);
        Assert.Null(again.Scene.Find("Toast"));
    }

    [Fact]
    public void The_About_panels_buttons_open_the_five_addresses_of_the_settings()
    {
        // One address is changed before the start, which shows that the button follows the
        // settings and not a built-in link.
        using var game = new RewardsHost(before: h => h.Engine.Settings.Links.Instagram = "https://photos.example.net/velotra");
        game.Tap("AboutButton");
        Assert.True(game.Shown("AboutPanel"));
        foreach (var name in new[] { "PrivacyPolicyButton", "MoreGamesButton", "FacebookButton", "InstagramButton", "YouTubeButton" })
        {
            game.Tap(name);
        }

        var links = game.Engine.Settings.Links;
        // The comparison includes the order, which is that of the taps above.
        Assert.Equal([links.PrivacyPolicy, links.MoreGames, links.Facebook, "https://photos.example.net/velotra", links.YouTube], game.Engine.Services.Get<LinkOpener>().Opened);
        // CLOSE keeps more room from the last link than the links keep between them.
        var ui = game.Host.Engine.Ui;
        // The rectangles read below are only valid after a layout. Y grows downwards, so a gap is
        // the lower button's Y minus the upper one's Y plus height.
        ui.Layout(game.Host.Scene!, game.Host.Engine.Input.WindowSize);
        var instagram = game.Find("InstagramButton").GetComponent<Button>()!.Rect;
        var youTube = game.Find("YouTubeButton").GetComponent<Button>()!.Rect;
        var close = game.Find("AboutClose").GetComponent<Button>()!.Rect;
        float linkGap = youTube.Y - (instagram.Y + instagram.Height);
        Assert.True(close.Y - (youTube.Y + youTube.Height) >= 2f * linkGap, $"CLOSE {close} crowds YOUTUBE {youTube}");

        game.Tap("AboutClose");
        Assert.False(game.Shown("AboutPanel"));
    }

    [Fact]
    public void A_link_with_no_browser_to_show_it_says_so_on_the_About_panel_for_a_few_seconds()
    {
        // The host already has an opener registered, hence replace; it is done before the start so
        // that the scene finds this one.
        using var game = new RewardsHost(before: h => h.Engine.Services.Register<LinkOpener>(new NoBrowser(h.Engine.Log), replace: true));
        game.Tap("AboutButton");
        var note = game.Find("AboutText").GetComponent<Text>()!;
        // Kept because the panel must return to exactly this text once the note's time is over.
        string usual = note.Value;
        game.Tap("FacebookButton");
        Assert.Equal(OpenLinks.NoBrowser, note.Value);

        game.Host.Step(OpenLinks.NoteSeconds + 0.5f);
        Assert.Equal(usual, note.Value);
    }

    /// <summary>
    /// Reports every launch as failed without starting anything, which sends the caller down the
    /// no-browser path.
    /// </summary>
    private sealed class NoBrowser(Log log) : LinkOpener(log)
    {
        protected override bool Launch(string address) => false;
    }

    /// <summary>
    /// Records what it is asked to show and then answers by exactly one of the two callbacks, or by
    /// none while Silent is set.
    /// </summary>
    private sealed class FakeNotifier(bool accept) : IDesktopNotifier
    {
        public List<string> Shown { get; } = [];

        /// <summary>When set, the desktop takes the reminder and answers only when told to.</summary>
        public bool Silent { get; init; }

        /// <summary>
        /// The callbacks of reminders left unanswered, kept so that a test can give the answer
        /// later.
        /// </summary>
        public List<(Action Shown, Action Failed)> Unanswered { get; } = [];

        public void Show(string title, string text, Action shown, Action failed)
        {
            Shown.Add(title + ": " + text);
            if (Silent)
            {
                Unanswered.Add((shown, failed));
                return;
            }

            // The desktop answers from another thread.
            var t = new Thread(() => (accept ? shown : failed)());
            t.Start();
            // Waiting here means the answer has been given before Show returns, which keeps the
            // tests repeatable although the callback runs off the main thread.
            t.Join();
        }
    }

    /// <summary>A wall clock moved by hand whose timers, like the system's, allocate nothing when set again.</summary>
    private sealed class MinuteClock(DateTimeOffset start) : TimeProvider
    {
        private readonly List<Timer> _timers = [];
        private DateTimeOffset _now = start;

        /// <summary>
        /// Counts the callbacks run by Advance, over all timers of this clock.
        /// </summary>
        public int Fired { get; private set; }

        public override DateTimeOffset GetUtcNow() => _now;

        /// <summary>
        /// The timer is armed through Change, relative to the current time of this clock, before it
        /// joins the list that Advance goes through.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new Timer(this, callback, state);
            timer.Change(dueTime, period);
            _timers.Add(timer);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            _now += by;
            // Works on a copy, because a callback may create a timer and so change the list during
            // the loop.
            foreach (var t in _timers.ToArray())
            {
                if (t.Due is { } due && due <= _now)
                {
                    // Cleared before the callback, so that a new time set by the callback through
                    // Change survives. A timer fires at most once for each Advance, however far
                    // the clock jumps.
                    t.Due = null;
                    Fired++;
                    t.Callback(t.State);
                }
            }
        }

        private sealed class Timer(MinuteClock clock, TimerCallback callback, object? state) : ITimer
        {
            public TimerCallback Callback { get; } = callback;

            public object? State { get; } = state;

            public DateTimeOffset? Due { get; set; }

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                // An infinite due time disarms the timer. The period is not used, so the timer
                // stays silent after firing until Change is called again.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                return true;
            }

            /// <summary>
            /// A disposed timer stays in the clock's list but has no due time, so Advance passes
            /// over it.
            /// </summary>
            public void Dispose() => Due = null;

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
