/*
 * Checks smaller pieces of the driving screen: the mirror camera, photo mode and pausing, the
 * frame counter, and panels that hide themselves after a short wait. The two Stage methods each
 * register a small scene on a bare engine, so one component can be followed frame by frame; the
 * other tests start the full level or the garage. Time is central here: pausing sets the time
 * scale to 0, photo mode leaves it at 1, and the frame counter must go on while it is 0.
 */
using System.Numerics;
using Velotra.Game.Screen;
using Velotra.Game.Tests.Garage;
using Velotra.Game.Tests.Levels;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Screen;

public class MirrorTests
{
    /// <summary>
    /// The scene is filled by the registered callback when the host starts, so the captured
    /// variables are set only after that. One frame is run before they are handed out. The second
    /// camera has no flip and serves for comparison.
    /// </summary>
    private static (GameHost Host, Camera Mirror, MirrorTheCam Flip, Camera Other) Stage()
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        Camera? mirror = null, other = null;
        MirrorTheCam? flip = null;
        engine.Scenes.Register("Test", scene =>
        {
            var m = scene.Create("Mirror");
            mirror = m.AddComponent<Camera>();
            flip = m.AddComponent<MirrorTheCam>();
            other = scene.Create("Main").AddComponent<Camera>();
        });
        var host = new GameHost(engine);
        host.Start(0);
        host.Frame(host.FrameTime);
        return (host, mirror!, flip!, other!);
    }

    [Fact]
    public void A_mirror_camera_flips_its_own_projection_once_and_inverts_culling_only_while_it_draws()
    {
        var (host, mirror, flip, other) = Stage();
        using var _ = host;
        var render = host.Engine.Render;
        flip.flipHorizontal = true;
        // Taken before the first render, as the reference that both frames are compared with.
        var own = mirror.Projection(2f);

        // Two frames in a row: the flip starts again from the camera's own projection each time.
        for (int frame = 0; frame < 2; frame++)
        {
            mirror.BeginRender(2f);
            // Flipping twice cancels out, so if the second frame started from the first one's
            // matrix it would be back at the plain projection and fail here.
            Assert.Equal(Matrix4x4.CreateScale(-1f, 1f, 1f) * own, mirror.ProjectionMatrix);
            // Mirroring one axis reverses the winding of the triangles, so without inverted
            // culling their front faces would be dropped. The setting belongs to the renderer that
            // the cameras share, so it must be reset before another camera draws.
            Assert.True(render.InvertCulling);
            mirror.EndRender();
            Assert.False(render.InvertCulling);
        }

        other.BeginRender(2f);
        Assert.False(render.InvertCulling);
        Assert.Equal(other.Projection(2f), other.ProjectionMatrix);
        other.EndRender();

        // A point on the left of the picture lands on the right.
        var view = new Vector4(1f, 0f, 5f, 1f);
        // The flip negates the point's X before it is projected, which for a projection centred on
        // the view only changes the sign of the result.
        Assert.Equal(-Vector4.Transform(view, own).X, Vector4.Transform(view, mirror.ProjectionMatrix).X, 4);
    }

    /// <summary>
    /// Stage leaves the flip at its default, so this also shows that the component does nothing
    /// until it is switched on.
    /// </summary>
    [Fact]
    public void Without_the_flip_the_projection_is_the_cameras_own_and_culling_stays_normal()
    {
        var (host, mirror, _, _) = Stage();
        using var _h = host;
        mirror.BeginRender(1.5f);
        Assert.Equal(mirror.Projection(1.5f), mirror.ProjectionMatrix);
        Assert.False(host.Engine.Render.InvertCulling);
        mirror.EndRender();
    }

    [Fact]
    public void The_city_mirror_looks_back_from_the_car_and_goes_off_on_the_low_preset()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.StepFrames(2);
        var mirror = host.Scene.Find("MirrorCamera")!;
        var car = host.Scene.FindWithTag("Player")!;
        // For two unit directions -1 means exactly opposite; -0.95 allows about 18 degrees off
        // straight back.
        Assert.True(Vector3.Dot(mirror.Forward, car.Forward) < -0.95f);
        Assert.True(mirror.GetComponent<Camera>()!.IsActiveAndEnabled);

        // Level 0 is what the low graphics preset sets. The mirror must react to the level itself
        // within a frame, and its frame must go too, or an empty border would stay on the screen.
        host.Engine.Quality.Level = 0;
        host.StepFrames(1);
        Assert.False(mirror.GetComponent<Camera>()!.IsActiveAndEnabled);
        Assert.False(host.Scene.Find("MirrorFrame")!.ActiveInHierarchy);
    }
}

public class PhotoAndPauseTests
{
    [Fact]
    public void Photo_mode_takes_the_frame_counter_and_its_graph_off_the_screen_and_brings_them_back()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.StepFrames(5);
        var counter = host.Scene.Find("FPSDisplay")!;
        // F3 toggles the counter, so it is pressed only if the counter is hidden; the test then
        // starts from a visible one whatever the default is.
        if (!counter.ActiveSelf)
        {
            host.Key(Key.F3);
        }

        Assert.True(counter.ActiveInHierarchy);
        host.Key(Key.P);
        Assert.True(host.Scene.FindFirst<PhotoMode>()!.Active);
        Assert.False(counter.ActiveInHierarchy);
        host.Key(Key.P);
        Assert.True(counter.ActiveInHierarchy);

        // Off before photo mode, it stays off after it.
        host.Key(Key.F3);
        host.Key(Key.P);
        host.Key(Key.P);
        Assert.False(counter.ActiveInHierarchy);
    }

    [Fact]
    public void Photo_mode_hides_the_interface_freezes_the_car_and_back_restores_both()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.StepFrames(5);
        var car = host.Scene.FindWithTag("Player")!;
        var dashboard = host.Scene.FindFirst<DrivingDashboard>()!;
        var photo = host.Scene.FindFirst<PhotoMode>()!;

        host.Tap("PhotoButton");
        Assert.Equal(DashboardMode.Off, dashboard.Mode);
        Assert.False(host.Scene.Find("GameplayCanvas")!.ActiveInHierarchy);
        Assert.False(host.Scene.Find("MirrorCamera")!.ActiveInHierarchy);
        // Cameras that fill only part of the window would still draw over the photo, even with the
        // canvas hidden.
        int insets = host.Scene.Cameras.Count(c => !c.FillsWindow);
        Assert.Equal(0, insets);
        Assert.True(host.Scene.Find("BackButton")!.ActiveInHierarchy);
        Assert.True(car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(car, photo.theCar);
        Assert.True(host.Engine.Render.ScreenshotsWithoutUi);
        // Time goes on in photo mode. The car is held by being kinematic, so the second of
        // throttle below is a real trial of the freeze.
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // Throttle held: the frozen car stays where it is.
        var at = car.Position;
        host.Engine.Input.SetKey(Key.W, true);
        host.Step(1f);
        Assert.True(Vector3.Distance(at, car.Position) < 0.01f, $"the car moved {Vector3.Distance(at, car.Position):F2} m in photo mode");

        // Left alone, the camera holds the shot: no idle turn as in the garage.
        host.Engine.Input.SetKey(Key.W, false);
        // The throttle is released first, so that no input is active during the eight seconds in
        // which the camera must keep its angle.
        var camera = PlayerCamera(host);
        float yaw = camera.OrbitYaw;
        host.Step(8f);
        Assert.Equal(yaw, camera.OrbitYaw, 2);

        host.Tap("BackButton");
        Assert.Equal(DashboardMode.Full, dashboard.Mode);
        Assert.True(host.Scene.Find("GameplayCanvas")!.ActiveInHierarchy);
        Assert.True(host.Scene.Find("MirrorCamera")!.ActiveInHierarchy);
        Assert.False(host.Scene.Find("BackButton")!.ActiveInHierarchy);
        Assert.False(car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(host.Engine.Render.ScreenshotsWithoutUi);

        // The same second of throttle now has to move the car. Without this, the check during
        // photo mode could pass simply because the key did nothing.
        host.Engine.Input.SetKey(Key.W, true);
        host.Step(1f);
        Assert.True(Vector3.Distance(at, car.Position) > 0.5f, "the car does not drive after photo mode");
    }

    /// <summary>
    /// The P key and the right stick both toggle photo mode, and the camera's menu mode has to go
    /// on and off with it.
    /// </summary>
    [Fact]
    public void The_photo_key_and_the_gamepad_enter_and_leave_photo_mode()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.StepFrames(2);
        var photo = host.Scene.FindFirst<PhotoMode>()!;
        host.Key(Key.P);
        Assert.True(photo.Active);
        Assert.True(PlayerCamera(host).MenuMode);
        host.Key(Key.P);
        Assert.False(photo.Active);
        Assert.False(PlayerCamera(host).MenuMode);

        host.Pad(PadButton.RightStick);
        Assert.True(photo.Active);
        host.Pad(PadButton.RightStick);
        Assert.False(photo.Active);

        // Esc in photo mode brings the interface back with the options open on it.
        host.Key(Key.P);
        host.Key(Key.Escape);
        Assert.False(photo.Active);
        Assert.True(host.Scene.Find("OptionsPanel")!.ActiveInHierarchy);
        // Leaving by Escape ends in the options, so the game is paused here although photo mode
        // itself was not.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }

    private static DrivingCamera PlayerCamera(GameHost host) => host.Scene.FindFirst<DrivingCamera>()!;

    /// <summary>
    /// The pause panel and the options both stop time, so resuming from the options must also close
    /// a pause panel opened before them.
    /// </summary>
    [Fact]
    public void The_pause_buttons_stop_and_restart_game_time()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.StepFrames(2);
        host.Tap("PauseButton");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.True(host.Scene.Find("PausePanel")!.ActiveInHierarchy);
        host.Tap("ResumeButton");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(host.Scene.Find("PausePanel")!.ActiveInHierarchy);

        // Paused, then the options opened and resumed from there: the pause panel does not stay behind.
        host.Tap("PauseButton");
        host.Key(Key.Escape);
        host.Tap("OptionsResume");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(host.Scene.Find("PausePanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The level is ended in two ways, by putting the car in the finish or by setting its damage to
    /// 100, and the same rules must hold for both result panels.
    /// </summary>
    [Theory]
    [InlineData("finish", "LevelFinishedPanel")]
    [InlineData("wreck", "GameOverPanel")]
    public void Once_the_level_is_over_pause_is_greyed_and_nothing_covers_its_panel(string how, string panel)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        host.Step(0.5f);
        var car = Assert.Single(host.PlayerCars());
        if (how == "finish")
        {
            var finish = host.Object("Finish_Lvl1");
            car.GetComponent<RigidBody>()!.Teleport(finish.Position + new Vector3(0, 0.6f, 0), finish.Rotation);
        }
        else
        {
            car.GetComponent<VehicleController>()!.damage = 100f;
        }

        host.StepFrames(2);
        Assert.True(host.Object(panel).ActiveInHierarchy);
        Assert.False(host.Object("PauseButton").GetComponent<Button>()!.Interactable);

        // The button is tapped even though it is greyed, to check that the press itself has no
        // effect. Losing the window focus is tried next, as it can pause the game without the
        // button.
        host.Tap("PauseButton");
        Assert.False(host.Scene.Find("PausePanel")!.ActiveInHierarchy);
        host.Engine.Input.WindowFocused = false;
        host.StepFrames(2);
        Assert.False(host.Scene.Find("PausePanel")!.ActiveInHierarchy);
        Assert.True(host.Object(panel).ActiveInHierarchy);
    }

    /// <summary>
    /// With the option on, the time scale falls to 0 when the focus goes and is still 0 when it
    /// returns; with it off, it stays at 1 throughout.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Losing_the_window_focus_pauses_when_the_option_is_on(bool option, float timeScale)
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        // Set after the level has started, so the option must be read when the focus is lost and
        // not only at loading.
        host.Engine.Settings.Screen.PauseOnFocusLoss = option;
        host.StepFrames(2);
        host.Engine.Input.WindowFocused = false;
        host.StepFrames(2);
        Assert.Equal(timeScale, host.Engine.Time.TimeScale);

        // Coming back leaves the pause to the player.
        host.Engine.Input.WindowFocused = true;
        host.StepFrames(2);
        Assert.Equal(timeScale, host.Engine.Time.TimeScale);
    }
}

public class FrameCounterTests
{
    /// <summary>
    /// The fraction is cut off, not rounded: 1080 gives 21.6 and so 21, 720 gives 14.4 and so 14. A
    /// height of 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080f, 21)]
    [InlineData(720f, 14)]
    [InlineData(1f, 0)]
    public void The_label_is_two_percent_of_the_screen_height_truncated(float height, int pixels) =>
        Assert.Equal(pixels, FPSDisplay.LabelPixels(height));

    [Fact]
    public void The_counter_is_off_by_default_and_its_key_shows_it_counting_real_time_even_while_paused()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var counter = host.Scene.Find("FPSDisplay")!;
        Assert.False(counter.ActiveInHierarchy);

        host.Key(Key.F3);
        Assert.True(counter.ActiveInHierarchy);
        Assert.True(host.Engine.Settings.Screen.FrameCounter);
        Assert.Equal(60, host.Engine.Time.TargetFrameRate);

        // With the time scale at 0, a counter that used game time would have nothing to measure.
        // Real frames at 60 a second last 1000 / 60 ms, shown as 16.7.
        host.Engine.Time.TimeScale = 0f;
        host.Step(3f);
        var label = counter.FindChild("FrameCounterLabel")!.GetComponent<Text>()!;
        Assert.Equal("16.7 ms (60 fps)", label.Value);
        // The font size is in canvas units, so it is multiplied by the scale to compare it with
        // the label's height in pixels for a window 1080 high.
        Assert.Equal(FPSDisplay.LabelPixels(1080f), label.FontSize * host.Engine.Ui.Scale, 3);
        Assert.Equal(ScreenBuilder.CounterColor, label.Color);
        Assert.Equal(0f, label.Rect.X);
        Assert.Equal(0f, label.Rect.Y);

        // The plate behind the text and the graph beside it keep to the label's strip, above the cash panel.
        var cash = host.Scene.Find("CashPanel")!.GetComponent<Image>()!.Rect;
        foreach (var part in new[] { "FrameCounterPlate", "FrameGraph" })
        {
            var r = counter.FindChild(part)!.GetComponent<Image>()!.Rect;
            Assert.True(r.Width > 0f && r.Height > 0f, part + " is not laid out");
            // Y grows downwards, so a part's lower edge must not pass the label's lower edge or
            // the top of the cash panel. The 0.01 allows for rounding.
            Assert.True(r.Y + r.Height <= label.Rect.Height + 0.01f && r.Y + r.Height <= cash.Y, part + " reaches below the label's strip");
        }

        var plate = counter.FindChild("FrameCounterPlate")!.GetComponent<Image>()!.Rect;
        // The graph has to start at or after the plate's right edge, because the plate lies behind
        // the text.
        Assert.True(counter.FindChild("FrameGraph")!.GetComponent<Image>()!.Rect.X >= plate.X + plate.Width, "the graph covers the text");

        host.Key(Key.F3);
        Assert.False(counter.ActiveInHierarchy);
        Assert.False(host.Engine.Settings.Screen.FrameCounter);
    }

    [Fact]
    public void The_garage_hides_the_counter_even_when_it_is_switched_on()
    {
        using var garage = new Garage.Garage();
        garage.Host.Engine.Settings.Screen.FrameCounter = true;
        // The garage is loaded again after the setting is switched on, so its scene starts with
        // the counter enabled and still has to hide it.
        garage.Host.Engine.Scenes.LoadNow(VelotraGame.CarSelection);
        garage.Host.StepFrames(2);
        Assert.False(garage.Scene.Find("FPSDisplay")!.ActiveInHierarchy);
    }
}

public class TimedPanelTests
{
    /// <summary>
    /// Builds a cover that hides itself and a reward panel hidden by ActivateRew, with a button
    /// that calls LaunchIt. As in the mirror's stage, the objects exist only once the host has
    /// started the scene.
    /// </summary>
    private static (GameHost Host, SceneObject Cover, SceneObject Reward, ActivateRew Rew) Stage()
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        SceneObject? cover = null, reward = null;
        ActivateRew? rew = null;
        engine.Scenes.Register("Test", scene =>
        {
            cover = scene.Create("Cover");
            cover.AddComponent<discanv>();
            reward = scene.Create("RewardPanel");
            rew = scene.Create("Rewards").AddComponent<ActivateRew>();
            rew.RewPanel = reward;
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var launch = scene.Create("LaunchButton", canvas).AddComponent<Button>();
            launch.Place(0.5f, 0.5f, 0f, 0f, 300f, 100f);
            launch.OnClick(rew.LaunchIt);
        });
        // The waits are hundredths of a second, so frames of 0.005 s are needed to see the state
        // between them.
        var host = new GameHost(engine) { FrameTime = 0.005f };
        host.Start(0);
        return (host, cover!, reward!, rew!);
    }

    [Fact]
    public void The_panels_are_shown_while_the_scene_loads_and_hidden_a_moment_later_and_not_while_paused()
    {
        var (host, cover, reward, _) = Stage();
        using var _h = host;
        host.Engine.Time.TimeScale = 0f;
        // Forty frames are 0.2 s, longer than both waits, so the panels are still up only because
        // the waits run on game time.
        host.StepFrames(40);
        Assert.True(cover.ActiveSelf);
        Assert.True(reward.ActiveSelf);

        host.Engine.Time.TimeScale = 1f;
        // After 0.03 s the reward panel is gone but the cover still shows; after 0.13 s the cover
        // is gone as well. The two waits must stay on either side of the first check.
        host.Step(0.03f);
        Assert.True(cover.ActiveSelf);
        Assert.False(reward.ActiveSelf);
        host.Step(0.1f);
        Assert.False(cover.ActiveSelf);
    }

    /// <summary>
    /// The hiding happens once, when the wait ends. A launch before that is undone by it, while a
    /// launch afterwards has nothing left to hide the panel, which is still up a second later.
    /// </summary>
    [Fact]
    public void The_reward_panel_launched_early_is_still_hidden_but_launched_later_stays()
    {
        var (host, _, reward, _) = Stage();
        using var _h = host;
        // The tap takes two frames of 0.005 s: it lands before the 0.01 s wait is over.
        host.Tap("LaunchButton");
        host.Step(0.05f);
        Assert.False(reward.ActiveSelf);

        host.Tap("LaunchButton");
        host.Step(1f);
        Assert.True(reward.ActiveSelf);
    }
}
