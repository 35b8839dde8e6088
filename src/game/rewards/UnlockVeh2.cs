using System.Globalization;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>Car 2's lock panel: shows a video at once, then buys car 2 for 1000 if the balance allows.</summary>
[NeedsService(typeof(Toasts))]
public sealed class UnlockVeh2 : RewardedVideo
{
    public const int Price = 1000;
    public const string ShortTitle = "Not enough cash";

    public void UnlockVeh2Now() => ShowPlacement();

    protected override void Loaded()
    {
    }

    protected override void Grant()
    {
        var cash = Scene.FindFirst<Cash>();
        if (cash is null)
        {
            return;
        }

        // After a whole video, buying nothing without a word would look like a fault.
        if (cash.Money < Price)
        {
            Engine.Services.Get<Toasts>().Show(ShortTitle, string.Create(CultureInfo.InvariantCulture, $"This car costs {Price}$ and you have {cash.Money}$."));
            return;
        }

        cash.BuyVehicle2();
    }
}
