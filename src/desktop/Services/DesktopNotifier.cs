using Tmds.DBus.Protocol;
using Velotra.Platform;

namespace Velotra.Desktop.Services;

/// <summary>
/// Shows notifications through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus). The call runs off the main thread; when there is no session bus or no notification
/// service, <c>failed</c> is called so the game shows the message itself.
/// </summary>
/// <param name="busAddress">The session bus address; by default the one the desktop session gives.</param>
public sealed class DesktopNotifier(Log log, Func<string?>? busAddress = null) : IDesktopNotifier
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    public void Show(string title, string text, Action failed) => _ = Task.Run(async () =>
    {
        try
        {
            string? address = busAddress is null ? DBusAddress.Session : busAddress();
            if (string.IsNullOrEmpty(address))
            {
                failed();
                return;
            }

            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            await connection.CallMethodAsync(Notify(connection, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Write($"notifications: the desktop did not take the reminder ({e.GetType().Name}: {e.Message}); showing it in the game");
            failed();
        }
    });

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
