using System.Globalization;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>
/// The calendar's screen: seven day cards (claimed, claimable today, or still to come), the claim button and
/// a line saying when the next day opens. It reads the calendar each time it opens and once a second while open.
/// </summary>
public sealed class RewardCalendarPanel : Component, IUpdate
{
    public static readonly Color ClaimedColor = new(0.14f, 0.32f, 0.2f, 1f);
    public static readonly Color TodayColor = new(0.55f, 0.36f, 0.06f, 1f);
    public static readonly Color LaterColor = new(0.16f, 0.18f, 0.22f, 1f);

    public SceneObject? Panel;
    public Image[] DayCards = [];
    public Text[] DayStatus = [];
    public Button? ClaimButton;
    public Text? NextText;

    private float _sinceRefresh;
    private string _next = "";

    public void Open()
    {
        Panel?.Show();
        Refresh();
    }

    public void Close() => Panel?.Hide();

    /// <summary>The claim button: claims today's day, if there is one.</summary>
    public void ClaimToday()
    {
        RewardCalendar.Of(Engine).Claim();
        Refresh();
    }

    public void Update()
    {
        // The timer stands still while the panel is hidden; Open refreshes at once, so no old
        // state is shown.
        if (Panel is null || !Panel.ActiveInHierarchy)
        {
            return;
        }

        _sinceRefresh += Engine.Time.UnscaledDeltaTime;
        if (_sinceRefresh >= 1f)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        _sinceRefresh = 0f;
        var state = RewardCalendar.Of(Engine).State();
        for (int i = 0; i < DayCards.Length && i < DayStatus.Length; i++)
        {
            // With Claimed 2 and Claimable 2, cards 0 and 1 are claimed, card 2 is today's and the
            // rest are later. After that claim Claimable is -1, so no card is today's.
            bool claimed = i < state.Claimed;
            bool today = i == state.Claimable;
            DayCards[i].Color = claimed ? ClaimedColor : today ? TodayColor : LaterColor;
            DayCards[i].Outline = today ? new Color(1f, 0.75f, 0.25f) : new Color(1f, 1f, 1f, 0.15f);
            DayStatus[i].Value = claimed ? "CLAIMED" : today ? "TODAY" : "LATER";
        }

        if (ClaimButton is not null)
        {
            ClaimButton.Interactable = state.Claimable >= 0;
        }

        string next = state.Claimable >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"Day {state.Claimable + 1} is ready: {RewardCalendar.Amounts[state.Claimable]}$")
            : NextOpensText(state.NextOpens - Engine.Clock.GetLocalNow());
        // The text is written just when it changes, and remembered only once there is a label to
        // hold it.
        if (next != _next && NextText is not null)
        {
            _next = next;
            NextText.Value = next;
        }
    }

    private static string NextOpensText(TimeSpan wait)
    {
        if (wait <= TimeSpan.Zero)
        {
            return "The next reward opens now";
        }

        if (wait.TotalDays > 366)
        {
            // The last claim is stored years ahead of the clock (a clock that was set far forward).
            return "No reward until the clock passes the last claim";
        }

        int minutes = (int)Math.Ceiling(wait.TotalMinutes);
        return string.Create(CultureInfo.InvariantCulture, $"Next reward in {minutes / 60} h {minutes % 60:00} min");
    }
}
