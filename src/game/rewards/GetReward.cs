using System.Globalization;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>
/// Turns a claimed daily reward into cash: adds its amount to the stored balance and makes it durable at
/// once. The scene's live wallet follows the store's write, so its next change keeps the claim.
/// </summary>
public sealed class GetReward : Component
{
    private readonly Action<int> _onClaim;

    public GetReward() => _onClaim = OnClaimPrizeDailyRewards;

    protected override void OnEnable() => RewardCalendar.Of(Engine).AddClaimListener(_onClaim);

    protected override void OnDisable() => RewardCalendar.Of(Engine).RemoveClaimListener(_onClaim);

    public void OnClaimPrizeDailyRewards(int day)
    {
        var reward = RewardCalendar.Of(Engine).GetDay(day);
        Engine.Log.Write(reward.Unit);
        Engine.Log.Write(reward.Amount.ToString(CultureInfo.InvariantCulture));
        var store = Engine.Store;
        store.Write(ProfileKeys.Cash, store.Read(ProfileKeys.Cash) + reward.Amount);
        store.Flush();
    }
}
