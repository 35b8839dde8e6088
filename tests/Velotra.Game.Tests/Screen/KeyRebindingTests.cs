/*
 * Checks that a click on a cell of the controls table rebinds that action, and that the change
 * reaches the screen, the live settings and the file. StartCity starts the game with settings
 * loaded from a file in a temporary directory and opens the table; a test then taps a cell,
 * answers the prompt and compares. Saved must come after the last change, since it waits out the
 * save delay and reads the file afresh.
 */
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

/// <summary>The controls table's rebinding, worked with the pointer, the keys and the gamepad as a player would.</summary>
public sealed class KeyRebindingTests : IDisposable
{
    // Rows of the table: 5 the handbrake, 6 the view, 21 the picture key.
    private const string HandbrakeKey = "ControlsKeys5";
    private const string HandbrakePad = "ControlsPad5";

    /// <summary>
    /// A directory for each test, as xUnit creates the class anew for every one; a settings file
    /// left by one test cannot colour another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velotra-keys-").FullName;

    private string SettingsPath => Path.Combine(_dir, "settings.ini");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Leaves the host with the table open, as the tests expect. Tutorial_int is set to 1 so that
    /// the table does not open by itself, in which case the F1 below would close it.
    /// </summary>
    private GameHost StartCity()
    {
        var log = new MemoryLog();
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), log, settings: GameSettings.Load(SettingsPath, log));
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        host.Engine.Store.WriteInt("Tutorial_int", 1);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(2);
        host.Key(Key.F1);
        return host;
    }

    private static string Cell(GameHost host, string name) => host.Object(name).GetComponent<Text>()!.Value;

    // The settings save themselves a moment after the last change; the game stands still behind the table meanwhile.
    private GameSettings Saved(GameHost host)
    {
        // A tenth of a second past the delay, so the save has happened before the file is read.
        host.Step((float)GameSettings.SaveDelay + 0.1f);
        // A separate object read from disk: the host's own settings would show the new value even
        // if nothing had been saved.
        return GameSettings.Load(SettingsPath, new MemoryLog());
    }

    [Fact]
    public void A_clicked_key_cell_takes_the_next_key_and_the_file_has_it_a_moment_later()
    {
        using var host = StartCity();
        host.Tap(HandbrakeKey);
        Assert.True(host.Object("RebindPrompt").ActiveSelf);
        Assert.Contains("Handbrake", host.Object("RebindText").GetComponent<Text>()!.Value);

        host.Key(Key.L);
        Assert.False(host.Object("RebindPrompt").ActiveSelf);
        Assert.Equal(Key.L, host.Engine.Settings.Keys.Handbrake.Value);
        Assert.Equal("L", Cell(host, HandbrakeKey));
        Assert.Equal(Key.L, Saved(host).Keys.Handbrake.Value);

        // The key went to the binding alone: the table is still up and the options did not open.
        Assert.True(host.Object("ControlsPanel").ActiveSelf);
    }

    /// <summary>
    /// C already belongs to the view and Space to the handbrake. Swapping leaves the handbrake on C
    /// and the view on Space; giving up with Escape leaves both as they were.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_bound_elsewhere_asks_and_swaps_or_changes_nothing(bool swap)
    {
        using var host = StartCity();
        var keys = host.Engine.Settings.Keys;
        host.Tap(HandbrakeKey);
        host.Key(Key.C);
        Assert.True(host.Object("RebindSwap").ActiveSelf);
        Assert.Contains("Change view", host.Object("RebindText").GetComponent<Text>()!.Value);
        // Until the question is answered, neither binding has moved.
        Assert.Equal(Key.Space, keys.Handbrake.Value);

        if (swap)
        {
            host.Tap("RebindSwap");
        }
        else
        {
            host.Key(Key.Escape);
        }

        Assert.False(host.Object("RebindPrompt").ActiveSelf);
        Assert.True(host.Object("ControlsPanel").ActiveSelf);
        Assert.Equal(swap ? Key.C : Key.Space, keys.Handbrake.Value);
        Assert.Equal(swap ? Key.Space : Key.C, keys.Camera.Value);
        Assert.Equal(swap ? "Space" : "C", Cell(host, "ControlsKeys6"));
        Assert.Equal(swap ? Key.C : Key.Space, Saved(host).Keys.Handbrake.Value);
    }

    [Fact]
    public void A_fixed_key_is_refused_and_Esc_gives_up_without_closing_the_table()
    {
        using var host = StartCity();
        host.Tap(HandbrakeKey);
        // Enter is refused, but the prompt stays open for another try and offers no swap.
        host.Key(Key.Enter);
        Assert.True(host.Object("RebindPrompt").ActiveSelf);
        Assert.Contains("fixed", host.Object("RebindText").GetComponent<Text>()!.Value);
        Assert.False(host.Object("RebindSwap").ActiveSelf);

        // The first Escape is used up by the prompt, so the table behind it remains open.
        host.Key(Key.Escape);
        Assert.False(host.Object("RebindPrompt").ActiveSelf);
        Assert.True(host.Object("ControlsPanel").ActiveSelf);
        Assert.Equal(Key.Space, host.Engine.Settings.Keys.Handbrake.Value);

        // The pointer's CANCEL gives up too.
        host.Tap(HandbrakeKey);
        host.Tap("RebindCancel");
        Assert.False(host.Object("RebindPrompt").ActiveSelf);
        Assert.Equal(Key.Space, host.Engine.Settings.Keys.Handbrake.Value);
    }

    [Fact]
    public void A_gamepad_cell_takes_a_button_swaps_with_another_action_and_reset_brings_all_back()
    {
        using var host = StartCity();
        var pad = host.Engine.Settings.Pad;
        host.Tap(HandbrakePad);
        host.Pad(PadButton.LeftStick);
        Assert.Equal(PadButton.LeftStick, pad.Handbrake.Value);
        // Only the part before the slash is the player's to change; RB stays beside it.
        Assert.Equal("Left stick / RB", Cell(host, HandbrakePad));

        host.Tap(HandbrakePad);
        // North belongs to EnterExit. The swap hands that action the handbrake's current button,
        // LeftStick, and not the handbrake's default, South.
        host.Pad(PadButton.North);
        host.Tap("RebindSwap");
        Assert.Equal(PadButton.North, pad.Handbrake.Value);
        Assert.Equal(PadButton.LeftStick, pad.EnterExit.Value);
        Assert.Equal(PadButton.North, Saved(host).Pad.Handbrake.Value);

        // A key is changed as well, so that the reset has both keyboard and gamepad bindings to
        // bring back.
        host.Tap(HandbrakeKey);
        host.Key(Key.L);
        host.Tap("ControlsResetButton");
        Assert.Equal(PadButton.South, pad.Handbrake.Value);
        Assert.Equal(PadButton.North, pad.EnterExit.Value);
        Assert.Equal(Key.Space, host.Engine.Settings.Keys.Handbrake.Value);
        Assert.Equal("A / RB", Cell(host, HandbrakePad));
        var saved = Saved(host);
        Assert.Equal(Key.Space, saved.Keys.Handbrake.Value);
        Assert.Equal(PadButton.South, saved.Pad.Handbrake.Value);
    }

    [Fact]
    public void Reset_keys_alone_saves_the_defaults_over_keys_an_earlier_game_saved()
    {
        // Plays the earlier game: it changes one key and one button and writes them at once,
        // without the delay that Saved waits for.
        var earlier = GameSettings.Load(SettingsPath, new MemoryLog());
        earlier.Keys.Handbrake.Value = Key.L;
        earlier.Pad.Camera.Value = PadButton.LeftStick;
        earlier.SaveNow(new MemoryLog());

        using var host = StartCity();
        Assert.Equal("L", Cell(host, HandbrakeKey));
        // The reset is the only change in this run, so it must by itself cause a save; otherwise
        // the file would keep L and LeftStick.
        host.Tap("ControlsResetButton");
        var saved = Saved(host);
        Assert.Equal(Key.Space, saved.Keys.Handbrake.Value);
        Assert.Equal(PadButton.Back, saved.Pad.Camera.Value);
    }

    [Fact]
    public void The_photo_hint_names_the_picture_key_the_player_chose()
    {
        using var host = StartCity();
        host.Tap("ControlsKeys21");
        host.Key(Key.F9);
        // The table takes clicks meant for what lies under it, so it has to be closed before the
        // photo button can be tapped.
        host.Tap("ControlsOkButton");
        host.Tap("PhotoButton");
        Assert.Equal("drag to turn, wheel to zoom, F9 saves", host.Object("PhotoHint").GetComponent<Text>()!.Value);
    }
}
