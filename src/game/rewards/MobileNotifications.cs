using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>
/// At every start of its scene, moves the reminder to come back to the game to a day after this visit: one
/// reminder waits, however often the garage opens.
/// </summary>
[NeedsService(typeof(LocalNotifications))]
public sealed class MobileNotifications : Component
{
    public const string ChannelId = "default_channel";
    public const string Title = "Velotra";
    public const string Text = "Your super car is waiting you!";

    protected override void Start() => SendNote();

    public void SendNote()
    {
        var notifications = Engine.Services.Get<LocalNotifications>();
        notifications.RegisterChannel(new NotificationChannel(ChannelId, "Velotra", "channel_description", Importance: 3));
        var fireTime = WallClock.Plus(Engine.Clock.GetLocalNow(), TimeSpan.FromHours(24));
        notifications.Reschedule(Title, Text, fireTime, ChannelId);
        Engine.Log.Write("Send note");
    }
}
