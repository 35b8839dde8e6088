/*
 * Checks that sound settings changed on the options page apply at once and survive a restart.
 * Every host that Start makes loads its settings from the same file in a temporary folder, so a
 * later host or a direct Load sees what the first one wrote. The test drags sliders and taps mute,
 * lets time pass for the write, disposes the host and reads the file again.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

public sealed class SoundPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// removed again by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-sound-").FullName;

    private string SettingsPath => Path.Combine(_dir, "settings.ini");

    private GameHost Start()
    {
        var settings = GameSettings.Load(SettingsPath, new MemoryLog());
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog(), settings: settings);
        var store = host.Engine.Store;
        // These values go into the store before Start, so they are there when the driving scene
        // loads.
        store.WriteInt("carsel", 1);
        store.WriteInt("loadlevel", 1);
        store.WriteInt("Tutorial_int", 1);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(1);
        return host;
    }

    /// <summary>Drags a slider's knob to a place along it, 0 at its left end and 1 at its right.</summary>
    private static void Drag(GameHost host, string name, float along)
    {
        var slider = host.Object(name).GetComponent<Slider>()!;
        var input = host.Engine.Input;
        host.Engine.Ui.Layout(host.Scene, input.WindowSize);
        float scale = host.Engine.Ui.Scale;
        var r = slider.Rect;
        // Rectangles are in canvas units and the pointer in window pixels, hence the scale: along
        // 0.25 on a slider at X 100 and 200 wide is 150, or pixel 300 at scale 2. Press, move and
        // release each get a frame so the slider sees them as separate steps.
        input.PointerPosition = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f)) * scale;
        input.PointerHeld = true;
        host.StepFrames(1);
        input.PointerPosition = new Vector2(r.X + (r.Width * along), r.Y + (r.Height * 0.5f)) * scale;
        host.StepFrames(1);
        input.PointerHeld = false;
        host.StepFrames(1);
    }

    [Fact]
    public void The_volumes_and_mute_change_at_once_and_are_kept_in_the_settings_file()
    {
        using (var host = Start())
        {
            host.Tap("OptionsButton");
            host.Tap("OptionsSound");
            Assert.True(host.Object("SoundPage").ActiveInHierarchy);
            Drag(host, "SoundMaster", 0.25f);
            Drag(host, "SoundEngine", 0.6f);
            host.Tap("SoundMute");
            var audio = host.Engine.Settings.Audio;
            Assert.Equal(0.25f, audio.Master, 0.02f);
            Assert.Equal(0.6f, audio.Engine, 0.02f);
            // Effects was not dragged, so it must be exactly 1, without the tolerance the dragged
            // sliders need.
            Assert.Equal(1f, audio.Effects);
            Assert.True(audio.Mute);

            // Written a moment after the last change, while the game stays paused behind the options.
            host.Step(1f);
        }

        var again = GameSettings.Load(SettingsPath, new MemoryLog()).Audio;
        Assert.Equal(0.25f, again.Master, 0.02f);
        Assert.Equal(0.6f, again.Engine, 0.02f);
        Assert.True(again.Mute);

        using var restarted = Start();
        restarted.Tap("OptionsButton");
        restarted.Tap("OptionsSound");
        Assert.Equal("SOUND OFF", restarted.Object("SoundMute").GetComponent<Text>()!.Value);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
