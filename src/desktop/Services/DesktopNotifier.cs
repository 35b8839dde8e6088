using Tmds.DBus.Protocol;
using Velotra.Platform;

namespace Velotra.Desktop.Services;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus). The call runs off the main thread; when there is no session bus or no notification
/// service, or the service does not answer within <see cref="ReplyTimeout"/>, <c>failed</c> is called so the
/// game shows the message itself.
/// </summary>
/// <param name="busAddress">The session bus address; by default the one the desktop session gives.</param>
/// <param name="replyTimeout">How long the bus and the service may take to answer; by default <see cref="ReplyTimeout"/>.</param>
public sealed class DesktopNotifier(Log log, Func<string?>? busAddress = null, TimeSpan? replyTimeout = null) : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>A service that takes the call and never answers would otherwise hold the reminder for ever.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(4);

    public void Show(string title, string text, Action shown, Action failed) => _ = Task.Run(async () =>
    {
        var timeout = replyTimeout ?? ReplyTimeout;
        DBusConnection? connection = null;
        try
        {
            string? address = busAddress is null ? DBusAddress.Session : busAddress();
            if (string.IsNullOrEmpty(address))
            {
                failed();
                return;
            }

            connection = new DBusConnection(address);
            var call = Call(connection, title, text);
            // Once given up on, the call ends when its connection is closed below: observe how it ends.
            _ = call.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            await call.WaitAsync(timeout).ConfigureAwait(false);
            shown();
        }
        catch (TimeoutException)
        {
            log.Write($"notifications: the desktop's notification service did not answer within {timeout.TotalSeconds:0.#} s; showing the reminder in the game");
            failed();
        }
        catch (Exception e)
        {
            log.Write($"notifications: the desktop did not take the reminder ({e.GetType().Name}: {e.Message}); showing it in the game");
            failed();
        }
        finally
        {
            connection?.Dispose();
        }
    });

    private static async Task Call(DBusConnection connection, string title, string text)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        await connection.CallMethodAsync(Notify(connection, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private static MessageBuffer Notify(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString("Velotra");
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
