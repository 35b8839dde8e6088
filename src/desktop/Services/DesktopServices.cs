using Velotra.Platform;

namespace Velotra.Desktop.Services;

/// <summary>The window's real services, in place of the headless stand-ins the engine starts with.</summary>
public static class DesktopServices
{
    public static void Register(Engine engine) => Register(engine, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    internal static void Register(Engine engine, bool windows, bool mac)
    {
        engine.Services.Register<LinkOpener>(new DesktopLinkOpener(engine.Log, DesktopLinkOpener.ProgramFor(windows, mac), engine.MainThread), replace: true);

        // The freedesktop notification service lives on a session bus, which Windows and macOS have not: there
        // a reminder shows in the game's own banner.
        if (!windows && !mac)
        {
            engine.Services.Get<LocalNotifications>().Desktop = new DesktopNotifier(engine.Log);
        }
    }
}
