using Velotra.Game.Ui;
namespace Velotra.Game.Rewards;

/// <summary>Car 2's lock panel: a watched video unlocks car 2 without charge.</summary>
public sealed class WatchADVehicle2 : RewardedVideo
{
    /// <summary>Unlocks car 2 in the garage.</summary>
    public Action? Unlock;

    public void LoadAd()
    {
        Engine.Log.Write("Loading Ad: " + PlacementId);
        LoadPlacement();
    }

    /// <summary>The loaded callback: shows the video.</summary>
    public void UnlockVeh2() => ShowPlacement();

    protected override void Loaded() => UnlockVeh2();

    protected override void Grant() => Unlock?.Invoke();
}
