/*
 * Drives the in-game options menu through a running gameplay scene and checks what reaches the
 * store, the engine, the vehicle settings and the player's car. Each test starts a host of its
 * own, works widgets by object name or sends keys, steps frames so the scene can react, and reads
 * the state back. The tests of stored choices change the live value between the press and the
 * restart, so only a value restored from the store can pass. Opening the panel sets the time scale
 * to 0 and closing it sets it to 1, which is how the tests tell a paused game from a running one.
 */
using System.Numerics;
using Velotra.Game.Screen;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Screen;

public class OptionsMenuTests
{
    /// <summary>
    /// Looks the menu up at each call instead of keeping it, so that after Restart a test reads the
    /// menu the scene has by then.
    /// </summary>
    private static OptionsMenu Menu(GameHost host) => host.Scene.FindFirst<OptionsMenu>()!;

    /// <summary>
    /// Reads back the three things a preset changes. One shadow flag can stand for ten map objects
    /// only because the asserts first prove that each has a renderer and that they agree.
    /// </summary>
    private static (int Quality, bool Shadows, float FarClip) Graphics(GameHost host)
    {
        var menu = Menu(host);
        SceneObject?[] maps = [menu.MapObject1, menu.MapObject2, menu.MapObject3, menu.MapObject4, menu.MapObject5, menu.MapObject6, menu.MapObject7, menu.MapObject8, menu.MapObject9, menu.MapObject10];
        Assert.All(maps, m => Assert.NotNull(m?.GetComponent<MeshRenderer>()));
        bool shadows = maps[0]!.GetComponent<MeshRenderer>()!.CastShadows;
        // A preset that skipped one map object fails here; the returned tuple alone would only
        // show the first one's flag.
        Assert.All(maps, m => Assert.Equal(shadows, m!.GetComponent<MeshRenderer>()!.CastShadows));
        return (host.Engine.Quality.Level, shadows, menu.Cam!.GetComponent<Camera>()!.FarClip);
    }

    /// <summary>
    /// Restarts the level from the menu whether the options panel is open or closed, since the
    /// callers arrive in both states. Afterwards two frames are stepped, so that callers read the
    /// scene after the restart has been handled.
    /// </summary>
    private static void Restart(GameHost host)
    {
        // The open panel covers the button that opens it.
        if (host.Scene.Find("OptionsPanel") is not { ActiveInHierarchy: true })
        {
            host.Press("OptionsButton");
        }

        host.Press("OptionsRestart");
        host.StepFrames(2);
    }

    /// <summary>
    /// The stored number is one above the quality level: Low stores 1 for level 0, High stores 3
    /// for level 2. A key that was not written reads as 0, so it cannot be mistaken for Low.
    /// </summary>
    [Theory]
    [InlineData("GraphicsLow", 1, 0, false, 400f)]
    [InlineData("GraphicsMedium", 2, 1, false, 500f)]
    [InlineData("GraphicsHigh", 3, 2, true, 600f)]
    public void A_graphics_preset_applies_at_once_and_again_after_a_restart(string button, int stored, int quality, bool shadows, float farClip)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Press("OptionsButton");
        host.Press(button);
        Assert.Equal(stored, host.Engine.Store.ReadInt("graphics"));
        Assert.Equal((quality, shadows, farClip), Graphics(host));

        // Something else sets the quality in between; the stored preset wins at the next start.
        host.Engine.Quality.Level = quality == 0 ? 2 : 0;
        Restart(host);
        Assert.Equal((quality, shadows, farClip), Graphics(host));
    }

    /// <summary>
    /// The far clip is what proves that no preset ran: 1200 is none of the presets' 400, 500 or
    /// 600, whereas quality level 1 is also what Medium gives.
    /// </summary>
    [Fact]
    public void The_first_start_applies_no_preset_controls_or_sensitivity()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var settings = VehicleSettings.Of(host.Engine);
        Assert.Equal(1, host.Engine.Quality.Level);
        Assert.Equal(1200f, Menu(host).Cam!.GetComponent<Camera>()!.FarClip);
        Assert.Equal(0, settings.mobileController);
        Assert.Equal(1f, Menu(host).SliderGyro!.GetComponent<Slider>()!.Value);
        Assert.Equal(1f, Menu(host).SliderButton!.GetComponent<Slider>()!.Value);
    }

    /// <summary>
    /// The store and the vehicle settings number the schemes differently: buttons are 1 and 0,
    /// wheel 2 and 2, tilt 3 and 1. Subtracting one from the stored number would therefore swap
    /// wheel and tilt, so a change to either side must keep the mapping.
    /// </summary>
    [Theory]
    [InlineData("ControlsButtons", 1, 0)]
    [InlineData("ControlsWheel", 2, 2)]
    [InlineData("ControlsTilt", 3, 1)]
    public void Control_schemes_are_stored_in_their_own_numbering_and_restored(string button, int stored, int packageType)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var settings = VehicleSettings.Of(host.Engine);
        host.Press("OptionsButton");
        host.Press(button);
        Assert.Equal(stored, host.Engine.Store.ReadInt("controls"));
        Assert.Equal(packageType, settings.mobileController);

        // None of the three buttons selects type 3, so the expected type can only come back from
        // the store.
        settings.mobileController = 3;
        Restart(host);
        Assert.Equal(packageType, settings.mobileController);
    }

    /// <summary>
    /// Type 3 is accepted although no options button in the test above leads to it. For 7 and -1
    /// the setting stays at 0, the value it has on a first start.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void SetMobileController_stores_nothing_and_ignores_unknown_types(int index, int expected)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        Menu(host).SetMobileController(index);
        Assert.Equal(expected, VehicleSettings.Of(host.Engine).mobileController);
        // The buttons store 1 to 3, so reading 0 here means that no scheme was written.
        Assert.Equal(0, host.Engine.Store.ReadInt("controls"));

        // Not stored, so the joystick stays after a restart only because nothing is applied over it.
        Restart(host);
        Assert.Equal(expected, VehicleSettings.Of(host.Engine).mobileController);
    }

    /// <summary>
    /// Each sensitivity has its own flag in the store saying that its slider was moved. Only the
    /// gyro slider is dragged here, so its flag becomes 1 and the one for the buttons stays 0.
    /// </summary>
    [Fact]
    public void Each_sensitivity_is_restored_only_after_its_own_slider_moved()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var settings = VehicleSettings.Of(host.Engine);
        host.Press("OptionsButton");
        var slider = Menu(host).SliderGyro!.GetComponent<Slider>()!;
        // The knob is let go five sixths of the way across. The result is checked against a band,
        // and the later checks use the value actually read, so they don't depend on the exact
        // place where the knob lands.
        Drag(host, slider, 0.2f, 5f / 6f);
        float dragged = slider.Value;
        Assert.InRange(dragged, 1.65f, 1.75f);
        Assert.Equal(dragged, host.Engine.Store.ReadFloat("gyrosensivity"));
        Assert.Equal(1, host.Engine.Store.ReadInt("firstsensgyro"));
        Assert.Equal(0, host.Engine.Store.ReadInt("firstsensbut"));

        // Both live values are changed before the restart. The gyro must return to the dragged
        // value, while 0.6 must survive for the buttons, because a restore without the flag would
        // overwrite it.
        settings.gyroSensitivity = 1f;
        settings.UIButtonSensitivity = 0.6f;
        Restart(host);
        Assert.Equal(dragged, settings.gyroSensitivity);
        Assert.Equal(dragged, Menu(host).SliderGyro!.GetComponent<Slider>()!.Value);
        Assert.Equal(0.6f, settings.UIButtonSensitivity);
    }

    /// <summary>Drags a slider's knob with the mouse from one place across it to another, a frame a step.</summary>
    private static void Drag(GameHost host, Slider slider, float from, float to)
    {
        var input = host.Engine.Input;
        var ui = host.Engine.Ui;
        // The layout has to be current before the slider's rectangle is read. That rectangle is in
        // canvas units, so the points are multiplied by the interface scale to get the window
        // position the pointer uses.
        ui.Layout(host.Scene, input.WindowSize);
        var r = slider.Rect;
        Vector2 At(float t) => new Vector2(r.X + (r.Width * t), r.Center.Y) * ui.Scale;
        input.PointerPosition = At(from);
        input.PointerHeld = true;
        host.StepFrames(1);
        // Moves in five equal parts with a frame after each, so the slider sees a held pointer
        // travelling instead of one jump. From 0.2 to 5/6 the first stop is about 0.327 and the
        // fifth is exactly the end point.
        for (int i = 1; i <= 5; i++)
        {
            input.PointerPosition = At(from + ((to - from) * i / 5f));
            host.StepFrames(1);
        }

        // The release gets a frame of its own; without it the interface would not have seen the
        // pointer go up when the caller reads the value.
        input.PointerHeld = false;
        host.StepFrames(1);
    }

    /// <summary>
    /// The button opens the panel and Escape closes it; the time scale must follow both ways.
    /// </summary>
    [Fact]
    public void The_panel_opens_by_button_and_escape_and_pauses_the_game()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Press("OptionsButton");
        Assert.True(host.Scene.Find("OptionsPanel")!.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        // Escape is held for one frame and up for the next, so that the game sees one complete
        // press.
        host.Engine.Input.SetKey(Key.Escape, true);
        host.StepFrames(1);
        host.Engine.Input.SetKey(Key.Escape, false);
        host.StepFrames(1);
        Assert.False(host.Scene.Find("OptionsPanel")!.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Back goes one level at a time. The first press closes only the page and the game stays
    /// paused; the second closes the options and time runs again. The third case repeats the sound
    /// page with the gamepad's button.
    /// </summary>
    [Theory]
    [InlineData("OptionsSound", "SoundPage", false)]
    [InlineData("OptionsVehicles", "VehiclesPage", false)]
    [InlineData("OptionsSound", "SoundPage", true)]
    public void Back_from_a_page_of_the_options_goes_to_the_options_then_to_the_game(string opener, string page, bool gamepad)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Tap("OptionsButton");
        host.Tap(opener);
        var shown = host.Scene.FindFirst<OptionsScreen>()!;
        var pageObject = page == "SoundPage" ? shown.SoundPage! : shown.VehiclesPage!;
        Assert.True(pageObject.ActiveInHierarchy);

        // Kept as a delegate so that both steps back use the same device within a case.
        Action back = gamepad ? () => host.Pad(PadButton.East) : () => host.Key(Key.Escape);
        back();
        Assert.False(pageObject.ActiveSelf);
        Assert.True(host.Scene.Find("OptionsPanel")!.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        back();
        Assert.False(host.Scene.Find("OptionsPanel")!.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Follows the keyboard focus through a whole visit: nothing focused while driving, RESUME
    /// focused on opening, Tab held within the panel, and both focus and ring gone after closing.
    /// </summary>
    [Fact]
    public void Tab_and_Enter_work_the_options_and_the_ring_goes_with_them()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var nav = host.Scene.FindFirst<Velotra.Game.Garage.KeyboardNavigation>()!;

        // While driving, Tab moves nothing.
        host.Key(Key.Tab);
        Assert.Null(nav.Focused);

        // The options open with the ring on RESUME, so Enter goes straight back to the road.
        host.Key(Key.Escape);
        host.StepFrames(1);
        Assert.Equal("OptionsResume", nav.Focused?.Object.Name);
        Assert.True(host.Object("FocusRing1").GetComponent<Image>()!.Enabled);
        host.Key(Key.Enter);
        Assert.False(host.Object("OptionsPanel").ActiveSelf);

        host.Key(Key.Escape);
        // The limit of 40 presses ends the loop even if GraphicsHigh is never reached; the check
        // of the stored preset below then fails. At each stop the focus may be empty, but it must
        // not sit on a widget outside the options panel.
        for (int i = 0; i < 40 && nav.Focused?.Object.Name != "GraphicsHigh"; i++)
        {
            host.Key(Key.Tab);
            Assert.True(nav.Focused is null || Within(nav.Focused.Object, host.Object("OptionsPanel")), nav.Focused?.Object.Name + " is not on the options");
        }

        // Enter acts on the focused widget, so the stored 3 shows that it was GraphicsHigh that
        // was pressed. The panel stays open after that, and the ring with it.
        host.Key(Key.Enter);
        Assert.Equal(3, host.Engine.Store.ReadInt("graphics"));
        Assert.True(host.Object("FocusRing1").GetComponent<Image>()!.Enabled);

        host.Key(Key.Escape);
        Assert.False(host.Object("OptionsPanel").ActiveSelf);
        Assert.Null(nav.Focused);
        Assert.False(host.Object("FocusRing1").GetComponent<Image>()!.Enabled);
    }

    /// <summary>
    /// Walks up the parents starting with the object itself, so an object counts as within itself.
    /// A null object gives false.
    /// </summary>
    private static bool Within(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Three effects are checked for each key: leaving the car, changing the camera view and
    /// showing an emoji.
    /// </summary>
    [Theory]
    [InlineData(Key.E)]
    [InlineData(Key.C)]
    [InlineData(Key.Digit1)]
    public void A_driving_key_pressed_while_the_options_are_open_does_nothing(Key key)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Step(0.5f);
        var camera = host.Scene.FindFirst<DrivingCamera>()!;
        var view = camera.View;
        host.Tap("OptionsButton");

        host.Key(key);
        // The checks come after the options are closed and two more frames have run, so a key
        // press that was held back during the pause and carried out on resuming would fail as
        // well.
        host.Tap("OptionsResume");
        host.StepFrames(2);

        // The pattern is also false when the scene has no such character, which counts as not
        // having got out.
        Assert.False(host.Scene.FindFirst<EnterExitCharacter>() is { OnFoot: true }, "got out");
        Assert.Equal(view, camera.View);
        Assert.False(host.Object("Emoji1").ActiveSelf);
    }

    [Fact]
    public void Garage_loads_build_index_0()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Press("OptionsButton");
        host.Press("OptionsGarage");
        // The scene is read from the host after a frame, when the garage has replaced the level.
        host.StepFrames(1);
        Assert.Equal(VelotraGame.CarSelection, host.Scene.BuildIndex);
    }

    /// <summary>
    /// The old car is lifted and tipped first, so a spawn that merely copied its rotation could not
    /// pass.
    /// </summary>
    [Fact]
    public void Spawn_replaces_the_player_car_upright_on_the_nearest_road_facing_along_it()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Step(1f);
        var manager = host.Scene.FindFirst<VehicleSceneManager>()!;
        var old = manager.activePlayerVehicle!;
        // Pitch 20 and roll 10 must both become 0, and a heading of 80 is well off a multiple of
        // 90. The position is read after this move, since the new car has to appear near the place
        // the old one was moved to.
        old.Rigid!.Teleport(old.Object.Position + new Vector3(0, 2, 0), Euler.ToQuaternion(20f, 80f, 10f));
        var at = old.Object.Position;

        var menu = Menu(host);
        menu.SelectVehicle(3);
        menu.Spawn();
        // Taken before the next frame, so the angles are those the spawn gave and not what the
        // physics made of them.
        var spawned = manager.activePlayerVehicle!.Object.EulerAngles;
        host.StepFrames(1);

        var now = manager.activePlayerVehicle!;
        Assert.NotSame(old, now);
        Assert.True(old.Object.IsDestroyed);
        // Height is left out, because the old car hangs above the road while the new one is put on
        // it.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(now.Object.Position.X, now.Object.Position.Z)) < 15f);
        Assert.Equal(0f, spawned.X, 0.01f);
        Assert.Equal(0f, spawned.Z, 0.01f);
        // The roads here are expected to run along the axes: 180 leaves a remainder of 0, while
        // the old heading of 80 would leave 80.
        Assert.Equal(0f, spawned.Y % 90f, 0.5f);
        Assert.True(now.engineRunning);
        Assert.True(now.canControl);
        Assert.Single(host.PlayerCars());
    }

    /// <summary>
    /// The old car must have a driver to begin with, or there would be nobody to move. After the
    /// spawn the new vehicle's driver has to be the very character the manager holds.
    /// </summary>
    [Fact]
    public void Spawn_moves_a_seated_driver_into_the_new_vehicle()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Step(1f);
        var manager = host.Scene.FindFirst<VehicleSceneManager>()!;
        var enterExit = host.Scene.FindFirst<EnterExitManager>();
        Assert.NotNull(enterExit);
        var part = manager.activePlayerVehicle!.Object.GetComponentInChildren<EnterExitVehicle>();
        Assert.NotNull(part);
        Assert.NotNull(part.driver);

        var menu = Menu(host);
        menu.SelectVehicle(1);
        menu.Spawn();
        host.StepFrames(1);

        var newPart = manager.activePlayerVehicle!.Object.GetComponentInChildren<EnterExitVehicle>();
        Assert.NotNull(newPart);
        Assert.Same(enterExit.character, newPart.driver);
        Assert.Equal(10f, enterExit.waitTime);
    }

    /// <summary>
    /// Reaching the finish raises the cash from 6000 to 6400. Vehicles taken afterwards must not
    /// earn that sum again, which they could if they appeared inside the finish box.
    /// </summary>
    [Fact]
    public void A_vehicle_taken_at_the_finish_stands_outside_it_and_pays_nothing()
    {
        using var host = GameplayHost.Start(car: 1, level: 1, cash: 6000);
        var car = Assert.Single(host.PlayerCars());
        var finish = host.Object("Finish_Lvl1");
        car.GetComponent<RigidBody>()!.Teleport(finish.Position + new Vector3(0, 0.6f, 0), finish.Rotation);
        host.Step(1.5f);
        Assert.Equal(6400, host.Engine.Store.ReadInt("Cash"));

        // Three spawns in a row, each followed by a second of game time in which a second payment
        // would show.
        for (int i = 5; i <= 7; i++)
        {
            host.Tap("OptionsButton");
            host.Tap("OptionsVehicles");
            host.Tap("Spawn" + i);
            host.Step(1f);
        }

        Assert.Equal(6400, host.Engine.Store.ReadInt("Cash"));
        var box = finish.GetComponent<BoxCollider>()!;
        // The car's position is turned into the finish's own axes, so its rotation doesn't matter,
        // and measured from the box's centre. Being beyond half the size on either X or Z is
        // enough; height is not looked at.
        var local = finish.InverseTransformPoint(Assert.Single(host.PlayerCars()).Position) - box.Center;
        Assert.True(MathF.Abs(local.X) > box.Size.X / 2f || MathF.Abs(local.Z) > box.Size.Z / 2f);
    }

    /// <summary>
    /// Cars 1 and 4 are open in each case, while 2 and 3 depend on their stored values, where 1
    /// means bought.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1 4")]
    [InlineData(1, 0, "1 2 4")]
    [InlineData(1, 1, "1 2 3 4")]
    public void The_vehicles_page_names_the_cars_and_keeps_locked_ones_locked(int bought2, int bought3, string open)
    {
        // Built by hand because the locks must be in the store before the scene starts.
        using var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        var store = host.Engine.Store;
        store.WriteInt("carsel", 1);
        store.WriteInt("loadlevel", 1);
        store.WriteInt("Tutorial_int", 1);
        store.WriteInt("locked2", bought2);
        store.WriteInt("locked3", bought3);
        host.Start(VelotraGame.Gameplay);
        host.StepFrames(1);
        host.Tap("OptionsButton");
        host.Tap("OptionsVehicles");

        var opened = new List<int>();
        for (int car = 1; car <= 4; car++)
        {
            var caption = host.Object("Spawn" + car).GetComponent<Text>()!.Value;
            Assert.DoesNotContain("Veh", caption, StringComparison.Ordinal);
            if (!caption.EndsWith("(LOCKED)", StringComparison.Ordinal))
            {
                opened.Add(car);
            }
        }

        // The cars are visited in rising order, so the joined list can be compared as text: with
        // car 2 bought and car 3 not, it is "1 2 4".
        Assert.Equal(open, string.Join(" ", opened));

        // Pressing a locked car spawns nothing; the page stays open.
        var before = Assert.Single(host.PlayerCars());
        host.Tap("Spawn3");
        host.StepFrames(1);
        // The same tap is tried with car 3 locked and bought. The bought case shows that the
        // button does work, so the locked case does not pass merely because the tap missed.
        if (bought3 == 0)
        {
            Assert.Same(before, Assert.Single(host.PlayerCars()));
            Assert.True(host.Object("VehiclesPage").ActiveInHierarchy);
        }
        else
        {
            Assert.NotSame(before, Assert.Single(host.PlayerCars()));
        }
    }

    /// <summary>
    /// Vehicle 5 is taken first so that its own tuning panel can open. The last tap succeeds only
    /// if that panel leaves the options button uncovered.
    /// </summary>
    [Fact]
    public void The_full_tuning_shop_leaves_the_options_button_in_reach()
    {
        using var host = GameplayHost.Start(car: 1, level: 2);
        host.Tap("OptionsButton");
        host.Tap("OptionsVehicles");
        host.Tap("Spawn5");
        host.StepFrames(2);
        host.Tap("TuningBut");
        Assert.True(host.Object("ColorChanger5Panel").ActiveInHierarchy);

        host.Tap("OptionsButton");
        Assert.True(host.Object("OptionsPanel").ActiveSelf);
    }
}
