using System.Runtime.InteropServices;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>Counts the frames in which the space bar went down, as game code reads it.</summary>
internal sealed class SpaceWatcher : Component, IUpdate
{
    public int Downs;

    public void Update() => Downs += Engine.Input.KeyDown(Key.Space) ? 1 : 0;
}

/// <summary>Clicks and key taps sent to the real window through the X server, as a touchpad tap or a synthetic click arrives.</summary>
[Collection("Window")]
public sealed partial class ClickTests
{
    private sealed class Clicks
    {
        public int Count;
    }

    /// <summary>An engine whose one scene is a button filling the window, counting its clicks.</summary>
    private static Engine WholeWindowButton(Clicks clicks)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Click", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var button = s.Create("Whole", canvas).AddComponent<Button>();
            button.Stretch = true;
            button.OnClick(() => clicks.Count++);
        });
        return engine;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_click_presses_the_button_under_the_pointer_however_short(int framesHeld)
    {
        var clicks = new Clicks();
        using var on = OnScreen.Open(WholeWindowButton(clicks));
        for (int i = 0; i < 3; i++)
        {
            // Both edges reach the server before the window polls again when nothing is held in between.
            on.Pointer.Button(down: true);
            Frames(on.Window, framesHeld);
            on.Pointer.Button(down: false);
            Frames(on.Window, 5);
        }

        Assert.Equal(3, clicks.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_key_tap_registers_however_short(int framesHeld)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Keys", s => s.Create("Watcher").AddComponent<SpaceWatcher>());
        using var on = OnScreen.Open(engine);
        for (int i = 0; i < 3; i++)
        {
            on.Pointer.Key(0x20, down: true);
            Frames(on.Window, framesHeld);
            on.Pointer.Key(0x20, down: false);
            Frames(on.Window, 5);
        }

        Assert.Equal(3, on.Host.Scene.FindFirst<SpaceWatcher>()!.Downs);
    }

    [Fact]
    public void Two_clicks_between_two_frames_count_two()
    {
        var clicks = new Clicks();
        using var on = OnScreen.Open(WholeWindowButton(clicks));

        // Press, release and press before the window polls (a slow frame), then the last release.
        on.Pointer.Button(down: true);
        on.Pointer.Button(down: false);
        on.Pointer.Button(down: true);
        Frames(on.Window, 3);
        on.Pointer.Button(down: false);
        Frames(on.Window, 5);
        Assert.Equal(2, clicks.Count);

        // Two whole clicks in one frame.
        on.Pointer.Button(down: true);
        on.Pointer.Button(down: false);
        on.Pointer.Button(down: true);
        on.Pointer.Button(down: false);
        Frames(on.Window, 5);
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void Two_key_taps_between_two_frames_count_two_presses()
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Keys", s => s.Create("Watcher").AddComponent<SpaceWatcher>());
        using var on = OnScreen.Open(engine);
        var watcher = on.Host.Scene.FindFirst<SpaceWatcher>()!;

        // A player tapping twice while one frame takes long: each tap is a press the game sees. The taps are
        // apart in time, as a player's are: X11 clients read a release and press at the same instant as a
        // key's auto-repeat.
        on.Pointer.Key(0x20, down: true);
        on.Pointer.Key(0x20, down: false);
        Thread.Sleep(50);
        on.Pointer.Key(0x20, down: true);
        on.Pointer.Key(0x20, down: false);
        Frames(on.Window, 5);
        Assert.Equal(2, watcher.Downs);

        // The second tap still held: pressed again on the next frame, and held after.
        on.Pointer.Key(0x20, down: true);
        on.Pointer.Key(0x20, down: false);
        Thread.Sleep(50);
        on.Pointer.Key(0x20, down: true);
        Frames(on.Window, 5);
        Assert.Equal(4, watcher.Downs);
        Assert.True(on.Host.Engine.Input.KeyHeld(Key.Space));
        on.Pointer.Key(0x20, down: false);
        Frames(on.Window, 3);
        Assert.Equal(4, watcher.Downs);
    }

    /// <summary>
    /// The engine's first scene in a window shown on an X server of its own (the test moves the pointer),
    /// with the pointer in the middle of it; without a window manager the keyboard follows the pointer.
    /// </summary>
    private sealed class OnScreen : IDisposable
    {
        private readonly VirtualScreen _screen;

        private OnScreen(VirtualScreen screen, GameHost host, DesktopWindow window, FakePointer pointer)
        {
            _screen = screen;
            Host = host;
            Window = window;
            Pointer = pointer;
        }

        public GameHost Host { get; }

        public DesktopWindow Window { get; }

        public FakePointer Pointer { get; }

        public static OnScreen Open(Engine engine)
        {
            var screen = VirtualScreen.OpenPrivate(out var why);
            Assert.True(screen is not null, "no display for the window: " + why);
            var host = new GameHost(engine);
            var window = new DesktopWindow(host, 1280, 720);
            // Raylib keeps the hidden flag of an earlier window in the process.
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            host.Start(0);
            var pointer = FakePointer.Open();
            Assert.True(pointer is not null, "the X server offers no test input (libXtst)");
            pointer.MoveTo(640, 360);
            Frames(window, 10);
            return new OnScreen(screen, host, window, pointer);
        }

        public void Dispose()
        {
            Pointer.Dispose();
            Window.Dispose();
            Host.Dispose();
            _screen.Dispose();
        }
    }

    private static void Frames(DesktopWindow window, int n)
    {
        for (int i = 0; i < n; i++)
        {
            window.Frame();
        }
    }

    /// <summary>The X server's test extension: pointer motion and button 1, sent and synced at once.</summary>
    private sealed partial class FakePointer : IDisposable
    {
        private readonly IntPtr _display;

        private FakePointer(IntPtr display) => _display = display;

        public static FakePointer? Open()
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                return d == IntPtr.Zero ? null : new FakePointer(d);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
        }

        public void MoveTo(int x, int y)
        {
            _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
            _ = XSync(_display, 0);
        }

        public void Button(bool down)
        {
            _ = XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
            _ = XSync(_display, 0);
        }

        public void Key(ulong keysym, bool down)
        {
            _ = XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
            _ = XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);

        [LibraryImport("libX11.so.6")]
        private static partial uint XKeysymToKeycode(IntPtr display, ulong keysym);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
