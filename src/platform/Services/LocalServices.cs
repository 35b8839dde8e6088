namespace Velotra.Platform;

/// <summary>The services every engine starts with. They work without a window; the desktop host replaces the ones it has real versions of.</summary>
public static class LocalServices
{
    public static void RegisterHeadless(Engine engine)
    {
        engine.Services.Register(new AdService(engine));
        engine.Services.Register(new LinkOpener(engine.Log));
        engine.Services.Register(new Toasts(engine));
        engine.Services.Register(new LocalNotifications(engine));
    }
}
