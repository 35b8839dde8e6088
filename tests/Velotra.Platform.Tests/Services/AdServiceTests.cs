/*
 * Plays ad clips inside a running test host and checks the exact callbacks a listener receives.
 * Callbacks are delivered from a frame, not from inside Load or Show, so the tests call the
 * service, run one or more frames and only then assert. Recorder turns each callback into one line
 * of text, which lets a test compare order and arguments together. The clip is also inspected as
 * scene objects found by name, and Tap reaches its widgets through layout and pointer input as a
 * player would.
 */
using Velotra.Platform.Tests.Scenes;

namespace Velotra.Platform.Tests.Services;

public sealed class AdServiceTests : IDisposable
{
    private readonly GameHost _host = TestGame.Start(_ => { });
    private readonly Recorder _listener = new();

    /// <summary>
    /// Taken on the thread that later runs the frames, so AllOnMain can compare each callback's
    /// thread with it.
    /// </summary>
    public AdServiceTests() => _listener.Main = Environment.CurrentManagedThreadId;

    private AdService Ads => _host.Engine.Services.Get<AdService>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_loaded_placement_plays_about_five_seconds_with_a_countdown_then_completes_on_the_main_thread()
    {
        Ads.Initialize("velotra-test", testMode: true);
        Ads.Load("rewardedVideo", _listener);
        // Still empty here: Load may not call back from inside itself, and the next frame delivers
        // exactly one call.
        Assert.Empty(_listener.Calls);
        _host.Frame(1f / 60f);
        Assert.Equal(["loaded rewardedVideo"], _listener.Calls);

        Ads.Show("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Equal("started rewardedVideo", _listener.Calls[^1]);
        Assert.Equal("Reward in 5", Text("AdClipCountdown"));
        Assert.NotNull(_host.Scene.Find("AdClipTestMode"));

        // The countdown rounds up: about 2.5 s after the start some 2.48 s are left, shown as 3.
        // The next step brings the total to about 5.5 s, half a second past the clip's length.
        _host.Step(2.5f);
        Assert.Equal("Reward in 3", Text("AdClipCountdown"));
        Assert.DoesNotContain(_listener.Calls, c => c.StartsWith("completed", StringComparison.Ordinal));

        _host.Step(3f);
        Assert.Equal("completed rewardedVideo COMPLETED", _listener.Calls[^1]);
        Assert.Null(_host.Scene.Find("AdClip"));
        Assert.Null(Ads.Showing);
        Assert.True(_listener.AllOnMain);
    }

    [Fact]
    public void The_close_button_ends_the_clip_as_skipped_and_a_click_on_the_picture_is_reported()
    {
        Ads.Initialize("velotra-test", testMode: false);
        // No Load comes first: with FailLoads off, an initialised service can show a placement
        // straight away.
        Ads.Show("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Null(_host.Scene.Find("AdClipTestMode"));

        // A tap on the picture is only reported. The clip must stay open, or the next Tap would
        // find no close button.
        Tap("AdClipScreen");
        Assert.Contains("clicked rewardedVideo", _listener.Calls);
        Tap("AdClipClose");

        Assert.Equal("completed rewardedVideo SKIPPED", _listener.Calls[^1]);
        Assert.Null(_host.Scene.Find("AdClip"));
    }

    [Fact]
    public void The_clip_plays_on_while_the_game_is_paused_and_Enter_closes_it()
    {
        Ads.Initialize("velotra-test", testMode: false);
        // A zero time scale stops scaled game time, so the clip has to count unscaled time: 5 -
        // 1.2 = 3.8 s left, shown as 4.
        _host.Engine.Time.TimeScale = 0f;
        Ads.Show("rewardedVideo", _listener);
        _host.Step(1.2f);
        Assert.Equal("Reward in 4", Text("AdClipCountdown"));

        _host.Engine.Input.SetKey(Key.Enter, true);
        _host.Frame(1f / 60f);
        _host.Engine.Input.SetKey(Key.Enter, false);
        _host.Frame(1f / 60f);
        Assert.Equal("completed rewardedVideo SKIPPED", _listener.Calls[^1]);
    }

    [Theory]
    [InlineData(false, false, "failed-to-load rewardedVideo NotInitialized")]
    [InlineData(true, true, "failed-to-load rewardedVideo NoFill")]
    public void A_load_fails_before_initialisation_and_always_while_FailLoads_is_on(bool initialise, bool failLoads, string expected)
    {
        _host.Engine.Settings.Ads.FailLoads = failLoads;
        if (initialise)
        {
            Ads.Initialize("velotra-test", testMode: false);
        }

        Ads.Load("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Equal([expected], _listener.Calls);
    }

    [Fact]
    public void Showing_fails_uninitialised_while_another_shows_and_unloaded_while_FailLoads_is_on()
    {
        Ads.Show("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Equal("show-failed rewardedVideo NotInitialized", _listener.Calls[^1]);

        Ads.Initialize("velotra-test", testMode: false);
        // Two requests before any frame: the first takes the screen and the second is refused.
        // Contains is used because the first clip records its own calls around the refusal.
        Ads.Show("rewardedVideo", _listener);
        Ads.Show("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Contains("show-failed rewardedVideo AlreadyShowing", _listener.Calls);
        // Ends the running clip so that the next failure is NotReady and not AlreadyShowing again.
        Ads.Showing!.Skip();
        _host.Frame(1f / 60f);

        _host.Engine.Settings.Ads.FailLoads = true;
        Ads.Show("rewardedVideo", _listener);
        _host.Frame(1f / 60f);
        Assert.Equal("show-failed rewardedVideo NotReady", _listener.Calls[^1]);
        Assert.Null(_host.Scene.Find("AdClip"));
    }

    private string Text(string name) => _host.Scene.Find(name)!.GetComponent<Text>()!.Value;

    private void Tap(string name)
    {
        var widget = _host.Scene.Find(name)!.GetComponent<Widget>()!;
        var input = _host.Engine.Input;
        // The widget may have appeared since the last layout, so its Rect is worked out before it
        // is read.
        _host.Engine.Ui.Layout(_host.Scene, input.WindowSize);
        // Rect is in canvas units and the pointer in window pixels. At a scale of 0.5, a centre of
        // (960, 540) becomes pixel (480, 270).
        input.PointerPosition = widget.Rect.Center * _host.Engine.Ui.Scale;
        input.PointerHeld = true;
        _host.Frame(1f / 60f);
        input.PointerHeld = false;
        _host.Frame(1f / 60f);
        // The callbacks the click caused arrive at the start of the next frame.
        _host.Frame(1f / 60f);
    }

    private sealed class Recorder : IAdLoadListener, IAdShowListener
    {
        public List<string> Calls { get; } = [];

        public int Main { get; set; }

        public bool AllOnMain { get; private set; } = true;

        public void OnAdLoaded(string placementId) => Add($"loaded {placementId}");

        public void OnAdFailedToLoad(string placementId, AdLoadError error, string message) => Add($"failed-to-load {placementId} {error}");

        public void OnShowFailure(string placementId, AdShowError error, string message) => Add($"show-failed {placementId} {error}");

        public void OnShowStart(string placementId) => Add($"started {placementId}");

        public void OnShowClick(string placementId) => Add($"clicked {placementId}");

        public void OnShowComplete(string placementId, AdCompletionState state) => Add($"completed {placementId} {state}");

        private void Add(string call)
        {
            // One call on another thread turns this false for good. It also stays true when
            // nothing was called, so a test must check Calls as well.
            AllOnMain &= Environment.CurrentManagedThreadId == Main;
            Calls.Add(call);
        }
    }
}
