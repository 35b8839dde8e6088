using Velotra.Game.Profile;

namespace Velotra.Game.Rewards;

/// <summary>Car 2's lock panel: shows a video at once, then buys car 2 for 1000 if the balance allows.</summary>
public sealed class UnlockVeh2 : RewardedVideo
{
    public void UnlockVeh2Now() => ShowPlacement();

    protected override void Loaded()
    {
    }

    protected override void Grant() => Scene.FindFirst<Cash>()?.BuyVehicle2();
}
