using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>
/// The rewarded-video exchange that every video grant follows: initialise the ad service when the scene
/// starts, load the placement when the player presses the button, show it once loaded, and grant when the
/// show completes, whatever its completion state. Any failure ends the exchange silently; the button stays
/// usable. Nothing is held between the callbacks.
/// </summary>
[NeedsService(typeof(AdService))]
public abstract class RewardedVideo : Component, IAdLoadListener, IAdShowListener
{
    private string gameId = "";
    private string mySurfacingId = "rewardedVideo";
    private bool testMode;

    protected string PlacementId => mySurfacingId;

    protected AdService Ads => Engine.Services.Get<AdService>();

    protected override void Start()
    {
        gameId = Engine.Settings.Ads.GameId;
        testMode = Engine.Settings.Ads.TestMode;
        Ads.Initialize(gameId, testMode);
    }

    public void OnAdLoaded(string placementId) => Loaded();

    public void OnAdFailedToLoad(string placementId, AdLoadError error, string message)
    {
    }

    public void OnShowFailure(string placementId, AdShowError error, string message)
    {
    }

    public void OnShowStart(string placementId)
    {
    }

    public void OnShowClick(string placementId)
    {
    }

    public void OnShowComplete(string placementId, AdCompletionState state) => Grant();

    protected void LoadPlacement() => Ads.Load(mySurfacingId, this);

    protected void ShowPlacement() => Ads.Show(mySurfacingId, this);

    /// <summary>What the loaded callback does; showing the placement unless a component says otherwise.</summary>
    protected virtual void Loaded() => ShowPlacement();

    /// <summary>The reward of a completed show.</summary>
    protected abstract void Grant();
}
