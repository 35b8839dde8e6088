namespace Velotra.Platform;

/// <summary>Why a placement could not be loaded.</summary>
public enum AdLoadError
{
    NotInitialized,
    NoFill,
    InvalidArgument,
}

/// <summary>Why a placement could not be shown.</summary>
public enum AdShowError
{
    NotInitialized,
    NotReady,
    AlreadyShowing,
    NoScene,
}

/// <summary>How a shown placement ended.</summary>
public enum AdCompletionState
{
    /// <summary>Watched to the end.</summary>
    COMPLETED,

    /// <summary>Closed before the end.</summary>
    SKIPPED,
}

/// <summary>Told how a load of a placement went.</summary>
public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);

    void OnAdFailedToLoad(string placementId, AdLoadError error, string message);
}

/// <summary>Told how a show of a placement goes.</summary>
public interface IAdShowListener
{
    void OnShowFailure(string placementId, AdShowError error, string message);

    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    void OnShowComplete(string placementId, AdCompletionState state);
}

/// <summary>
/// The rewarded-video service. It plays its own short clip, drawn over the running scene with the game's
/// widgets (<see cref="AdClip"/>): about five seconds, a countdown, and a close button that ends it as
/// <see cref="AdCompletionState.SKIPPED"/>. Every callback is delivered on the main thread at the start of a
/// frame, never from inside the call that asked, so a listener may load or show again from a callback.
/// A load fails when the service was not initialised, or always while the Ads.FailLoads setting is on. A
/// placement may be shown without a load; it then fails while Ads.FailLoads is on, since showing loads it.
/// </summary>
public sealed class AdService
{
    public const float ClipSeconds = 5f;

    private readonly Engine _engine;
    private readonly HashSet<string> _loaded = [];

    public AdService(Engine engine) => _engine = engine;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>The clip on screen, or null.</summary>
    public AdClip? Showing { get; private set; }

    /// <summary>Prepares the service for a game; a second call with other values takes them.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _engine.Log.Write("ads: cannot initialise without a game identifier (Ads.GameId)");
            return;
        }

        if (IsInitialized && gameId == GameId && testMode == TestMode)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _engine.Log.Write(testMode ? $"ads: initialised for {gameId} in test mode" : $"ads: initialised for {gameId}");
    }

    public void Load(string placementId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (string.IsNullOrEmpty(placementId))
        {
            Post(() => listener.OnAdFailedToLoad(placementId ?? "", AdLoadError.InvalidArgument, "no placement named"));
        }
        else if (!IsInitialized)
        {
            Post(() => listener.OnAdFailedToLoad(placementId, AdLoadError.NotInitialized, "the ad service is not initialised"));
        }
        else if (_engine.Settings.Ads.FailLoads)
        {
            Post(() => listener.OnAdFailedToLoad(placementId, AdLoadError.NoFill, "every load fails while Ads.FailLoads is on"));
        }
        else
        {
            _loaded.Add(placementId);
            Post(() => listener.OnAdLoaded(placementId));
        }
    }

    public void Show(string placementId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var scene = _engine.Scenes.Active;
        AdShowError? error =
            !IsInitialized ? AdShowError.NotInitialized
            : Showing is not null ? AdShowError.AlreadyShowing
            : scene is null ? AdShowError.NoScene
            : !_loaded.Contains(placementId) && _engine.Settings.Ads.FailLoads ? AdShowError.NotReady
            : null;
        if (error is { } e)
        {
            string message = e switch
            {
                AdShowError.NotInitialized => "the ad service is not initialised",
                AdShowError.AlreadyShowing => "a video is already showing",
                AdShowError.NoScene => "no scene to show the video in",
                _ => "the placement could not be loaded",
            };
            Post(() => listener.OnShowFailure(placementId, e, message));
            return;
        }

        // A load serves one show.
        _loaded.Remove(placementId);
        Showing = AdClip.Open(scene!, this, placementId, listener, TestMode);
        Post(() => listener.OnShowStart(placementId));
    }

    internal void Clicked(AdClip clip) => Post(() => clip.Listener.OnShowClick(clip.PlacementId));

    internal void Ended(AdClip clip, AdCompletionState state)
    {
        if (Showing == clip)
        {
            Showing = null;
        }

        Post(() => clip.Listener.OnShowComplete(clip.PlacementId, state));
    }

    /// <summary>The clip's scene closed under it: nothing is reported, since its listener went with the scene.</summary>
    internal void Dropped(AdClip clip)
    {
        if (Showing == clip)
        {
            Showing = null;
        }
    }

    private void Post(Action callback) => _engine.MainThread.Post(callback);
}
