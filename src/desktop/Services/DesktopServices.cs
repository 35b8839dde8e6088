using Velotra.Platform;

namespace Velotra.Desktop.Services;

/// <summary>The window's real services, in place of the headless stand-ins the engine starts with.</summary>
public static class DesktopServices
{
    public static void Register(Engine engine)
    {
        engine.Services.Register<LinkOpener>(new DesktopLinkOpener(engine.Log), replace: true);
        engine.Services.Get<LocalNotifications>().Desktop = new DesktopNotifier(engine.Log);
    }
}
