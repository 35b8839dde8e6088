/*
 * Test fixture that writes the given profile entries, starts the car selection scene and runs one
 * frame, so tests begin with a started garage. Its properties look objects up in the host's
 * current scene on each access, and Dispose ends the host.
 */
using Velotra.Game.Garage;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tests.Garage;

/// <summary>A headless game started in the garage on a fresh in-memory profile with the given entries.</summary>
internal sealed class Garage : IDisposable
{
    public Garage(params (string Key, int Value)[] profile)
    {
        Host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        // Entries go in before the scene starts, so components that read the store while starting
        // find them.
        foreach (var (key, value) in profile)
        {
            Host.Engine.Store.WriteInt(key, value);
        }

        Host.Start(VelotraGame.CarSelection);
        Host.Frame(Host.FrameTime);
    }

    public GameHost Host { get; }

    public ProfileStore Store => Host.Engine.Store;

    public Scene Scene => Host.Scene;

    public CarSelectMenu Menu => Scene.FindFirst<CarSelectMenu>()!;

    public Cash Cash => Scene.FindFirst<Cash>()!;

    public bool Shown(string name) => (Scene.Find(name) ?? throw new ArgumentException(name)).ActiveInHierarchy;

    public bool ShownSelf(string name) => (Scene.Find(name) ?? throw new ArgumentException(name)).ActiveSelf;

    public void Press(string name)
    {
        // The frame after the press lets its effects run before the caller asserts.
        Host.Press(name);
        Host.Frame(Host.FrameTime);
    }

    public void Dispose() => Host.Dispose();
}
