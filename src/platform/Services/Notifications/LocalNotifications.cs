using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velotra.Platform;

/// <summary>A notification channel: reminders are scheduled on one by its identifier.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A reminder waiting for its time.</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Text, DateTimeOffset FireTime);

/// <summary>
/// Shows a notification through the desktop; reports, from any thread, that it was shown or that it failed
/// (also when the desktop does not answer in time), so the game can show it itself.
/// </summary>
public interface IDesktopNotifier
{
    void Show(string title, string text, Action shown, Action failed);
}

/// <summary>
/// Local reminders. Scheduled reminders are kept in the profile (under <see cref="StoreKey"/>), so they wait
/// across runs. A reminder that falls due while the game runs is shown through the desktop's notifications
/// when the window registered a <see cref="Desktop"/> notifier, and as an in-game toast otherwise or when
/// the desktop refuses it; one that fell due while the game was closed is shown as a toast at the next start.
/// Reminders that fall due together are shown as one, so a player who started the game ten times gets one
/// message, not ten. A reminder leaves the profile only once it has been shown, so one on its way to the
/// desktop when the game ends comes again at the next start. Delivery runs on the main thread, woken by a
/// timer of the engine's clock.
/// </summary>
public sealed class LocalNotifications
{
    /// <summary>The profile key of the scheduled reminders.</summary>
    public const string StoreKey = "notifications.scheduled";

    /// <summary>Longest sleep between checks, so a clock that jumps is noticed soon.</summary>
    private static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(1);

    private readonly Engine _engine;
    private readonly Dictionary<string, NotificationChannel> _channels = [];
    private readonly List<ScheduledNotification> _scheduled;
    private readonly DateTimeOffset _startedAt;

    // Reminders handed to the desktop and not yet reported shown or failed.
    private readonly HashSet<int> _showing = [];
    private ITimer? _timer;

    public LocalNotifications(Engine engine)
    {
        _engine = engine;
        _startedAt = engine.Clock.GetUtcNow();
        _scheduled = Load(engine);
        if (_scheduled.Count > 0)
        {
            // Those that fell due while the game was closed show in the first frame.
            engine.MainThread.Post(DeliverDue);
        }
    }

    /// <summary>The window's notifier; null shows every reminder as a toast.</summary>
    public IDesktopNotifier? Desktop { get; set; }

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    /// <summary>Registers a channel; registering an identifier again replaces its settings.</summary>
    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    /// <summary>Schedules a reminder on a registered channel; returns its identifier, or -1 when the channel is unknown.</summary>
    public int Schedule(string title, string text, DateTimeOffset fireTime, string channelId)
    {
        if (!_channels.ContainsKey(channelId))
        {
            _engine.Log.Write($"notifications: no channel '{channelId}' is registered; nothing scheduled");
            return -1;
        }

        int id = 1;
        foreach (var n in _scheduled)
        {
            id = Math.Max(id, n.Id + 1);
        }

        _scheduled.Add(new ScheduledNotification(id, channelId, title, text, fireTime));
        Save();
        Arm();
        return id;
    }

    /// <summary>
    /// Keeps one pending reminder of this text on the channel: those not yet due are replaced by one at
    /// <paramref name="fireTime"/> (a due one still comes). Returns its identifier, or -1 when the channel is unknown.
    /// </summary>
    public int Reschedule(string title, string text, DateTimeOffset fireTime, string channelId)
    {
        if (_channels.ContainsKey(channelId))
        {
            var now = _engine.Clock.GetUtcNow();
            _scheduled.RemoveAll(n => n.Channel == channelId && n.Title == title && n.Text == text && n.FireTime > now && !_showing.Contains(n.Id));
        }

        return Schedule(title, text, fireTime, channelId);
    }

    /// <summary>Delivers every reminder whose time has come, as one message. Main thread.</summary>
    public void DeliverDue()
    {
        // PERF: the check runs once a minute mid-play; with nothing due it makes no garbage (the delivery's
        // callbacks live in a method of their own, so their captures are made only for a delivery).
        if (Due(_engine.Clock.GetUtcNow()) is { } due)
        {
            Deliver(due);
        }

        Arm();
    }

    private void Deliver(List<ScheduledNotification> due)
    {
        var (title, text) = Combine(due);
        bool whileClosed = due.Exists(n => n.FireTime <= _startedAt);
        if (whileClosed || Desktop is null)
        {
            _engine.Services.Get<Toasts>().Show(title, text);
            Shown(due);
            return;
        }

        foreach (var n in due)
        {
            _showing.Add(n.Id);
        }

        var toasts = _engine.Services.Get<Toasts>();
        Desktop.Show(
            title,
            text,
            () => _engine.MainThread.Post(() => Shown(due)),
            () => _engine.MainThread.Post(() =>
            {
                toasts.Show(title, text);
                Shown(due);
            }));
    }

    /// <summary>The reminders due at <paramref name="now"/> and not on their way to the desktop; null when there are none.</summary>
    private List<ScheduledNotification>? Due(DateTimeOffset now)
    {
        List<ScheduledNotification>? due = null;
        foreach (var n in _scheduled)
        {
            if (n.FireTime <= now && !_showing.Contains(n.Id))
            {
                (due ??= []).Add(n);
            }
        }

        return due;
    }

    private void Shown(List<ScheduledNotification> shown)
    {
        foreach (var n in shown)
        {
            _showing.Remove(n.Id);
        }

        _scheduled.RemoveAll(shown.Contains);
        Save();
        Arm();
    }

    /// <summary>One message for reminders due together: their title, and each different text once.</summary>
    private static (string Title, string Text) Combine(List<ScheduledNotification> due)
    {
        var texts = new List<string>();
        foreach (var n in due)
        {
            if (!texts.Contains(n.Text))
            {
                texts.Add(n.Text);
            }
        }

        return (due[0].Title, string.Join("\n", texts));
    }

    /// <summary>Sets the timer for the next check: at the earliest due time, or in a minute at the latest.</summary>
    private void Arm()
    {
        var earliest = DateTimeOffset.MaxValue;
        foreach (var n in _scheduled)
        {
            if (!_showing.Contains(n.Id) && n.FireTime < earliest)
            {
                earliest = n.FireTime;
            }
        }

        // A reminder clamped to the calendar's end never comes.
        if (earliest == DateTimeOffset.MaxValue)
        {
            _timer?.Dispose();
            _timer = null;
            return;
        }

        var now = _engine.Clock.GetUtcNow();
        var next = earliest - now;
        var wait = next < TimeSpan.Zero ? TimeSpan.Zero : next > MaxWait ? MaxWait : next;
        if (_timer is null)
        {
            // The timer only holds the service weakly, so a finished engine is not kept alive by it.
            var self = new WeakReference<LocalNotifications>(this);
            _timer = _engine.Clock.CreateTimer(
                static state =>
                {
                    if (((WeakReference<LocalNotifications>)state!).TryGetTarget(out var service))
                    {
                        service._engine.MainThread.Post(service.DeliverDue);
                    }
                },
                self,
                wait,
                Timeout.InfiniteTimeSpan);
        }
        else
        {
            _timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    private void Save() => _engine.Store.WriteString(StoreKey, JsonSerializer.Serialize(_scheduled, StoredJson.Default.ListScheduledNotification));

    private static List<ScheduledNotification> Load(Engine engine)
    {
        string text = engine.Store.ReadString(StoreKey);
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize(text, StoredJson.Default.ListScheduledNotification) ?? [];
        }
        catch (JsonException e)
        {
            engine.Log.Write($"notifications: the stored reminders cannot be read ({e.Message}); they are dropped");
            return [];
        }
    }
}

/// <summary>
/// The stored reminders' form, made when the game is built: the same text the reflection-based serializer
/// writes, without its reflection and run-time generated code at the garage's first frame (some 60 methods
/// fewer for the JIT to compile at each start).
/// </summary>
[JsonSerializable(typeof(List<ScheduledNotification>))]
internal sealed partial class StoredJson : JsonSerializerContext;
