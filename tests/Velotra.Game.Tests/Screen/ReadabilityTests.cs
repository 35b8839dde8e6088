/*
 * Changes the interface size and the palette through the options and follows each change to the
 * widgets on screen and into the settings file. Start gives the host an in-memory profile but
 * loads its settings from a file in a temporary directory, so a second load from the same path
 * shows what was really written. Saving is delayed, so a test must step past
 * GameSettings.SaveDelay before it reads the file.
 */
using System.Numerics;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

/// <summary>The interface's size and the colour-blind palette, set from the options with the pointer.</summary>
public sealed class ReadabilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has a directory and
    /// settings file of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-readable-").FullName;

    private string SettingsPath => Path.Combine(_dir, "settings.ini");

    /// <summary>
    /// Runs after the test method has ended and its host has been disposed, so the directory
    /// outlives the host that writes to it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The store values and the window size are set before the scene starts, so it is built and
    /// first laid out with them.
    /// </summary>
    private GameHost Start(int scene, int width, int height)
    {
        var log = new MemoryLog();
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), log, settings: GameSettings.Load(SettingsPath, log));
        var store = host.Engine.Store;
        store.WriteInt("carsel", 1);
        store.WriteInt("loadlevel", 1);
        store.WriteInt("Tutorial_int", 1);
        host.Engine.Input.WindowSize = new Vector2(width, height);
        host.Start(scene);
        host.StepFrames(2);
        return host;
    }

    [Theory]
    [InlineData(VelotraGame.Gameplay, "OptionsButton", 1280, 720)]
    [InlineData(VelotraGame.Gameplay, "OptionsButton", 1024, 768)]
    [InlineData(VelotraGame.CarSelection, "GarageOptionsButton", 1280, 720)]
    [InlineData(VelotraGame.CarSelection, "GarageOptionsButton", 800, 600)]
    public void Every_step_of_the_size_keeps_the_screen_and_its_options_inside_the_window(int scene, string options, int width, int height)
    {
        using var host = Start(scene, width, height);
        host.Tap(options);
        // As many presses as there are steps reach the smallest size from any starting step; the
        // surplus presses must leave it there.
        for (int i = 0; i < ReadabilityOptions.Steps.Length; i++)
        {
            host.Tap("UiSmaller");
        }

        Assert.Equal(0.75f, host.Engine.Settings.Screen.UiScale);
        // Each size is checked before + is pressed, so the steps have to be listed in rising
        // order. At 0.75 the label must read "75%". The final press is made at the largest size
        // already.
        foreach (float step in ReadabilityOptions.Steps)
        {
            Assert.Equal(step, host.Engine.Settings.Screen.UiScale);
            Assert.Equal($"{step * 100f:0}%", host.Object("UiScaleText").GetComponent<Text>()!.Value);
            AssertInsideWindow(host, $"at {step:P0} with the options open");
            host.Tap("UiBigger");
        }

        // The last + stays at the largest size, and the file keeps it a moment later.
        Assert.Equal(1.5f, host.Engine.Settings.Screen.UiScale);
        host.Step((float)GameSettings.SaveDelay + 0.1f);
        Assert.Equal(1.5f, GameSettings.Load(SettingsPath, new MemoryLog()).Screen.UiScale);

        // Under the options, at the largest size, the screen itself stays inside too.
        host.Key(Key.Escape);
        host.Key(Key.Escape);
        AssertInsideWindow(host, "at 150% without the options");
    }

    [Fact]
    public void The_palette_toggle_recolours_the_pedals_gauges_and_markers_at_once_and_is_kept()
    {
        using var host = Start(VelotraGame.Gameplay, 1280, 720);
        // The same button object is checked before and after, so the palette must recolour the
        // existing widget without rebuilding the screen.
        var gas = host.Object("GasBut").GetComponent<Button>()!;
        Assert.Equal(HudColors.Of(HudPalette.Standard, HudRole.GasPedal).WithAlpha(0.85f), gas.Color);

        host.Tap("OptionsButton");
        host.Tap("UiPalette");
        Assert.Equal("COLOUR-BLIND", host.Object("UiPalette").GetComponent<Text>()!.Value);
        host.Key(Key.Escape);
        host.StepFrames(2);

        Assert.Equal(HudColors.Of(HudPalette.ColorBlind, HudRole.GasPedal).WithAlpha(0.85f), gas.Color);
        Assert.Equal(HudColors.Of(HudPalette.ColorBlind, HudRole.BrakePedal).WithAlpha(0.85f), host.Object("BrakeBut").GetComponent<Button>()!.Color);
        Assert.Equal(HudColors.Of(HudPalette.ColorBlind, HudRole.Gauge), host.Object("FuelFill").GetComponent<Image>()!.Color);
        // The drop-off's GPS marker shows once a patient is aboard.
        host.Object("DropPatient").Show();
        host.StepFrames(1);
        var drop = host.Object("DropOffIcon").GetComponent<MeshRenderer>()!;
        // The marker changes by swapping its mesh, unlike the pedals and gauges, whose colour is
        // set.
        Assert.Equal("DropOffIconSafe", drop.Mesh!.Name);
        host.Step((float)GameSettings.SaveDelay + 0.1f);
        Assert.Equal(HudPalette.ColorBlind, GameSettings.Load(SettingsPath, new MemoryLog()).Screen.Palette);

        // The pedals' colours of the two palettes differ for red-green colour blindness: blue and orange, not green and red.
        Assert.NotEqual(HudColors.Of(HudPalette.ColorBlind, HudRole.GasPedal), HudColors.Of(HudPalette.ColorBlind, HudRole.BrakePedal));
    }

    private static void AssertInsideWindow(GameHost host, string when)
    {
        var ui = host.Engine.Ui;
        var size = host.Engine.Input.WindowSize;
        ui.Layout(host.Scene, size);
        // Images with zero alpha are skipped, since nothing of them shows, but a transparent
        // button is still checked because it can be pressed.
        foreach (var w in ui.DrawList)
        {
            if (!w.IsActiveAndEnabled || w is Image { Color.A: 0f } and not Button)
            {
                continue;
            }

            var r = w.Rect;
            float s = ui.Scale;
            // Rectangles are in canvas units and become window pixels through the scale, with one
            // pixel allowed for rounding. At scale 1.5 a widget at X 800 and 60 wide ends at 1290,
            // which fails in a 1280 window.
            Assert.True(r.X * s >= -1f && r.Y * s >= -1f && (r.X + r.Width) * s <= size.X + 1f && (r.Y + r.Height) * s <= size.Y + 1f, $"{w.Object.Name} sticks out of the {size.X}x{size.Y} window {when}: {r} in canvas units at scale {s}");
        }
    }
}
