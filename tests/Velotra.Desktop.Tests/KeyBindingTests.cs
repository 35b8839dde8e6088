/*
 * Checks that the settings file's key bindings turn a pressed key into the keys the game reads.
 * The table test gives KeyRouting one pressed key and compares the full set of logical keys it
 * sets. The window test types on a real keyboard path and lets a component in the scene record
 * what Engine.Input reports.
 */
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>Holds which keys the game code saw held, by the keys it reads.</summary>
internal sealed class HeldWatcher : Component, IUpdate
{
    public bool Throttle;
    public bool Brake;

    public void Update()
    {
        // The |= latches the value: a key held in one frame stays recorded after its release, so
        // the test can look later.
        Throttle |= Engine.Input.KeyHeld(Key.W);
        Brake |= Engine.Input.KeyHeld(Key.S);
    }
}

/// <summary>The settings file's [Keys] section between the keyboard and the game.</summary>
public sealed class KeyBindingTests
{
    // Each row: the settings file's [Keys] lines, the key pressed, the keys the game sees held.
    [Theory]
    [InlineData("", Key.W, "W")]
    [InlineData("", Key.Up, "Up")]
    [InlineData("Throttle = I", Key.I, "W I")]
    [InlineData("Throttle = I", Key.W, "")]
    [InlineData("Throttle = S\nBrake = W", Key.W, "S")]
    [InlineData("Throttle = S\nBrake = W", Key.S, "W")]
    [InlineData("Brake = Up", Key.Up, "S")]
    [InlineData("Throttle = Up", Key.Up, "W Up")]
    [InlineData("SteerLeft = Left\nSteerRight = Right", Key.Right, "D Right")]
    [InlineData("Options = Q", Key.Escape, "")]
    [InlineData("Options = Q", Key.Q, "Escape Q")]
    [InlineData("PhotoMode = F5\nReset = F5", Key.F5, "P R F5")]
    [InlineData("Handbrake = Enter", Key.Enter, "Space Enter")]
    public void A_bound_key_reads_as_its_action_and_the_old_key_no_longer_does(string keys, Key pressed, string seen)
    {
        var settings = new GameSettings();
        settings.Parse("[Keys]\n" + keys + "\n", new MemoryLog());
        var physical = new bool[(int)Key.Count];
        var logical = new bool[(int)Key.Count];
        physical[(int)pressed] = true;

        // The swapped rows show that a routed key is not routed again: with Throttle on S and
        // Brake on W, pressing W sets S and nothing else.
        new KeyRouting(settings).Route(physical, logical);

        // Skips index 0 and sorts both sides as strings, so a row's order does not matter: "W I"
        // is compared as "I W".
        var held = Enumerable.Range(1, (int)Key.Count - 1).Where(k => logical[k]).Select(k => ((Key)k).ToString()).Order();
        Assert.Equal(string.Join(' ', seen.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order()), string.Join(' ', held));
    }
}

/// <summary>A rebound key typed on the real window's keyboard.</summary>
public sealed partial class ClickTests
{
    [Fact]
    public void A_rebound_throttle_key_drives_and_the_old_one_does_not()
    {
        var settings = new GameSettings();
        settings.Parse("[Keys]\nThrottle = I\n", new MemoryLog());
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog(), settings: settings);
        // Registered before the window opens, so the host has a scene with the watcher in it.
        engine.Scenes.Register("Keys", s => s.Create("Watcher").AddComponent<HeldWatcher>());
        using var on = OnScreen.Open(engine);
        var (pointer, window) = (on.Pointer, on.Window);
        var watcher = on.Host.Scene.FindFirst<HeldWatcher>()!;

        pointer.Key('w', down: true);
        Frames(window, 3);
        pointer.Key('w', down: false);
        Frames(window, 3);
        Assert.False(watcher.Throttle, "W still drives after the throttle moved to I");

        pointer.Key('i', down: true);
        Frames(window, 3);
        pointer.Key('i', down: false);
        Frames(window, 3);
        Assert.True(watcher.Throttle, "the throttle's new key I does not drive");
        Assert.False(watcher.Brake);
    }
}
