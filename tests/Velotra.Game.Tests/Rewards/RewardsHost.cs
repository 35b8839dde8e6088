using Microsoft.Extensions.Time.Testing;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tests.Rewards;

/// <summary>A headless game on a manual wall clock (local time UTC+2), driven by pointer input.</summary>
internal sealed class RewardsHost : IDisposable
{
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    public RewardsHost(FakeTimeProvider? clock = null, ProfileStore? store = null, Action<GameHost>? before = null)
    {
        Clock = clock ?? At(2027, 3, 10, 18, 0);
        Log = new MemoryLog();
        Host = VelotraGame.CreateHost(store ?? ProfileStore.InMemory(), Log, Clock);
        before?.Invoke(Host);
        Host.Start(VelotraGame.CarSelection);
        Host.Frame(Host.FrameTime);
    }

    public FakeTimeProvider Clock { get; }

    public MemoryLog Log { get; }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public ProfileStore Store => Host.Engine.Store;

    public Scene Scene => Host.Scene;

    public Cash Wallet => Scene.FindFirst<Cash>()!;

    /// <summary>A clock standing at the given local time of <see cref="Zone"/>.</summary>
    public static FakeTimeProvider At(int year, int month, int day, int hour, int minute)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(year, month, day, hour, minute, 0, TimeSpan.FromHours(2)).ToUniversalTime());
        clock.SetLocalTimeZone(Zone);
        clock.AutoAdvanceAmount = TimeSpan.Zero;
        return clock;
    }

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new ArgumentException($"no object named {name}");

    /// <summary>Clicks a widget with the mouse: down on its centre for a frame, up the next, then one frame more for posted callbacks.</summary>
    public void Tap(string name)
    {
        var widget = Find(name).GetComponent<Widget>() ?? throw new ArgumentException($"{name} is no widget");
        var input = Engine.Input;
        Engine.Ui.Layout(Scene, input.WindowSize);
        input.PointerPosition = widget.Rect.Center * Engine.Ui.Scale;
        input.PointerHeld = true;
        Host.Frame(Host.FrameTime);
        input.PointerHeld = false;
        Host.Frame(Host.FrameTime);
        Host.Frame(Host.FrameTime);
    }

    public void Set(IntKey key, int value) => Store.Write(key, value);

    public void Dispose() => Host.Dispose();
}
