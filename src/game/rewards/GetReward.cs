using System.Globalization;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>
/// Turns a claimed daily reward into cash through the wallet and makes it durable at once. The scene's live
/// wallet follows, so its next change keeps the claim.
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
        Cash.Earn(Engine, reward.Amount, "daily reward");
        Engine.Store.Flush();
    }
}
