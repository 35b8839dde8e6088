/*
 * Runs the trip counter, GPS map, emotes, cabin lights, cruise control, siren and a few city props
 * in a live game and checks what the player would see or what gets stored. Most tests start a
 * CityStage, act through button clicks, key taps or a placed car, step game time and then read the
 * scene; two use GameplayHost directly. Effects appear only after time has been stepped, so the
 * lengths of the steps are part of what is tested. The floodlight test lets the game drive itself
 * and uses Shows and Contains to decide whether a widget hides the lamp.
 */
using System.Numerics;
using Velotra.Game.Autodrive;
using Velotra.Game.Jobs;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tests.Jobs;

public class TripAndGadgetTests
{
    [Fact]
    public void The_odometer_counts_kilometres_driven_keeps_metres_and_skips_a_jump()
    {
        using var host = Levels.GameplayHost.Start(1, 4);
        var store = host.Engine.Store;
        // The stored distance is in metres. Starting from 3000 shows that driving adds to the
        // saved value: about 100 m more gives 3100, which the text shows as 3.1 KM.
        store.WriteFloat("distance", 3000f);
        var car = Assert.Single(Levels.GameplayHost.PlayerCars(host));
        var body = car.GetComponent<RigidBody>()!;
        host.Step(0.5f);

        // About 100 m along the road.
        var start = car.Position;
        body.Velocity = car.Forward * 20f;
        host.Step(5f);
        // Height is dropped and the straight line between the ends is taken as the distance
        // driven, which holds only while the car runs straight.
        float driven = Vector3.Distance(start with { Y = 0 }, car.Position with { Y = 0 });
        Assert.InRange(store.ReadFloat("distance") - 3000f, driven - 2f, driven + 2f);
        Assert.Equal("3.1 KM", host.Scene.Find("DistanceTravelledText")!.GetComponent<Text>()!.Value);

        // Put back on the road 400 m away: the jump itself is not counted.
        float before = store.ReadFloat("distance");
        body.Teleport(car.Position + new Vector3(0, 0, 400f), car.Rotation);
        host.Step(1f);
        // The car may roll on during this second, about 20 m at 20 m/s, so up to 30 is accepted; a
        // counted jump would add 400.
        Assert.InRange(store.ReadFloat("distance") - before, 0f, 30f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void The_gps_view_looks_down_on_the_car_with_its_heading_up(float yaw)
    {
        using var s = CityStage.Start();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        s.Body.Teleport(s.Car.Position, rotation);
        s.Step(0.1f);
        var gps = s.Object("GPSCamera");
        Assert.True(Vector3.Dot(gps.Forward, -Vector3.UnitY) > 0.999f);
        // The heading is flattened to the ground because the map's up direction should follow
        // where the car points, not its pitch. A dot product above 0.99 allows about 8 degrees of
        // error.
        var heading = Vector3.Normalize(s.Car.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(gps.Up, heading) > 0.99f, $"up {gps.Up} heading {heading}");
        // Only X and Z are compared, as the camera's height above the car is not part of this
        // rule.
        Assert.True(Vector2.Distance(new Vector2(gps.Position.X, gps.Position.Z), new Vector2(s.Car.Position.X, s.Car.Position.Z)) < 0.5f);
        var camera = gps.GetComponent<Camera>()!;
        Assert.True(camera.Viewport.Z < 1f && camera.Depth > s.Object("MainCamera").GetComponent<Camera>()!.Depth);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_gps_map_fills_its_frame_at_every_window_shape(int width, int height)
    {
        using var s = CityStage.Start();
        s.Host.Engine.Input.WindowSize = new Vector2(width, height);
        // The viewport is read only after frames have run with the new window size, and the layout
        // is then done for that same size, so both sides of the comparison belong to one window
        // shape.
        s.Host.StepFrames(2);
        s.Host.Engine.Ui.Layout(s.Scene, s.Host.Engine.Input.WindowSize);
        var v = s.Object("GPSCamera").GetComponent<Camera>()!.Viewport;
        var canvas = s.Host.Engine.Ui.CanvasSize;
        var frame = s.Object("GPSFrame").GetComponent<Image>()!.Rect;

        // The viewport holds left, top, width and height as fractions of the screen, so
        // multiplying by the canvas size makes them comparable with the frame's rectangle, to
        // within one canvas unit.
        Assert.Equal(frame.X, v.X * canvas.X, 1f);
        Assert.Equal(frame.Y, v.Y * canvas.Y, 1f);
        Assert.Equal(frame.Width, v.Z * canvas.X, 1f);
        Assert.Equal(frame.Height, v.W * canvas.Y, 1f);

        // The trip panel stays right under the map, and the map keeps its 16:9 shape.
        var trip = s.Object("TripPanel").GetComponent<Image>()!.Rect;
        Assert.InRange(trip.Y - (frame.Y + frame.Height), 0f, 10f);
        // The expected ratio is that of a map 0.17 wide and 0.27 high on a 1920 by 1080 screen:
        // 326.4 / 291.6, about 1.12. The viewport fractions are turned into window pixels first,
        // since equal fractions have different shapes in different windows.
        Assert.Equal(0.17f * 1920f / (0.27f * 1080f), v.Z * width / (v.W * height), 2);
    }

    [Fact]
    public void The_map_button_hides_the_gps_view_and_brings_it_back()
    {
        using var s = CityStage.Start();
        s.Click("GPSToggle");
        Assert.Null(s.Scene.FindFirst<FollowGPS>());
        // The object can still be found by name while hidden; what must change is that its camera
        // leaves the scene's list, not only that the frame disappears.
        Assert.DoesNotContain(s.Object("GPSCamera").GetComponent<Camera>()!, s.Scene.Cameras);
        Assert.False(s.Shown("GPSFrame"));
        s.Click("GPSToggle");
        Assert.Contains(s.Object("GPSCamera").GetComponent<Camera>()!, s.Scene.Cameras);
        Assert.True(s.Shown("GPSFrame"));
    }

    [Fact]
    public void One_emote_plays_at_a_time_for_2_5_s()
    {
        using var s = CityStage.Start();
        s.Click("EmojiBut1");
        Assert.True(s.Shown("Emoji1"));
        s.Step(1f);
        // A press during an emote is refused. The first one has run for 1 s here and is gone after
        // 1.6 s more, past its 2.5 s, and then the same key works.
        s.Tap(Key.Digit2);
        Assert.False(s.Shown("Emoji2"));
        s.Step(1.6f);
        Assert.False(s.Shown("Emoji1"));
        s.Tap(Key.Digit2);
        Assert.True(s.Shown("Emoji2"));
        Assert.Equal("Emoji2", s.Object("Emoji2").GetComponent<EmoteAnimator>()!.State);
    }

    [Fact]
    public void The_cabin_light_buttons_go_away_when_the_level_is_finished_and_stay_away()
    {
        using var s = CityStage.Start();
        // The buttons are brought up first, so that their absence after the finish shows they were
        // taken away.
        s.Tap(Key.C);
        Assert.True(s.Shown("CabinLightButtons"));

        var finish = s.Object("Finish_Lvl4");
        s.Body.Teleport(finish.Position + new Vector3(0, 0.6f, 0), finish.Rotation);
        s.Host.StepFrames(2);
        Assert.True(s.Shown("LevelFinishedPanel"));
        Assert.False(s.Shown("CabinLightButtons"));

        // Changing the view under the panel brings nothing back over it.
        s.Tap(Key.C);
        s.Tap(Key.C);
        s.Tap(Key.C);
        Assert.False(s.Shown("CabinLightButtons"));
    }

    [Fact]
    public void The_cabin_light_buttons_show_from_the_first_person_view_until_back_in_the_chase_view()
    {
        using var s = CityStage.Start();
        var camera = s.Scene.FindFirst<DrivingCamera>()!;
        Assert.False(s.Shown("CabinLightButtons"));
        s.Tap(Key.C);
        Assert.Equal(CameraView.FirstPerson, camera.View);
        Assert.Equal(1, s.Store.ReadInt("cam"));
        Assert.True(s.Shown("CabinLightButtons"));
        s.Tap(Key.C);
        Assert.True(s.Shown("CabinLightButtons"));

        // The car's buttons: gone on foot, back on getting in.
        s.Tap(Key.E);
        s.Host.Step(2f);
        Assert.False(s.Shown("CabinLightButtons"));
        s.Tap(Key.E);
        s.Host.Step(2f);
        Assert.True(s.Shown("CabinLightButtons"));
        // Each tap moves to the next view, so the loop goes on until the chase view comes round,
        // whatever the number of views between. It relies on the chase view being in the cycle.
        while (camera.View != CameraView.Chase)
        {
            s.Tap(Key.C);
        }

        Assert.Equal(2, s.Store.ReadInt("cam"));
        Assert.False(s.Shown("CabinLightButtons"));
    }

    [Fact]
    public void Cruise_control_holds_the_speed_and_its_button_says_what_a_press_does()
    {
        using var s = CityStage.Start();
        s.Place(s.Car.Position, s.Car.Forward, 50f);
        s.Step(0.1f);
        s.Click("CruiseOnBut");
        Assert.True(s.Controller.cruiseControl);
        s.Step(0.1f);
        // The button shown names the action, not the state: with cruise control on, the one
        // offering to switch it off is visible.
        Assert.True(s.Shown("CruiseOffBut"));
        Assert.False(s.Shown("CruiseOnBut"));
        s.Step(3f);
        // No throttle is pressed during the 3 s, so staying near the 50 km/h at which it was
        // switched on is the controller's work.
        Assert.InRange(s.Controller.speed, 40f, 52f);
        s.Tap(Key.K);
        Assert.False(s.Controller.cruiseControl);
    }

    [Fact]
    public void The_siren_buttons_show_on_an_emergency_car_one_at_a_time()
    {
        using var s = CityStage.Start();
        s.Step(0.1f);
        Assert.False(s.Shown("SirenButtons"));
        var manager = s.Scene.FindFirst<VehicleSceneManager>()!;
        var old = s.Car;
        manager.Spawn(4, old.Position, old.Rotation, true, true, true);
        // The old car was put in a local before the spawn, so this removes the right one; s.Car is
        // read afresh below to reach the new car and its siren.
        old.Destroy();
        s.Step(0.1f);
        Assert.True(s.Shown("SirenOnBut"));
        Assert.False(s.Shown("SirenOffBut"));

        s.Click("SirenOnBut");
        var siren = s.Car.GetComponent<PoliceSiren>()!;
        Assert.True(siren.IsOn);
        Assert.False(s.Shown("SirenOnBut"));
        Assert.True(s.Shown("SirenOffBut"));
        s.Tap(Key.Q);
        Assert.False(siren.IsOn);
        Assert.True(s.Shown("SirenOnBut"));
    }

    [Fact]
    public void The_ball_stands_until_a_car_touches_it_then_rolls_for_good()
    {
        using var s = CityStage.Start();
        var ball = s.Object("Ball");
        var (col, row) = Velotra.Game.Roads.CityMap.TileOf(ball.Position);
        Assert.Equal('T', Velotra.Game.Roads.CityMap.City.At(col, row));
        var body = ball.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        var start = ball.Position;
        // The car starts 6 m away on the +X side and drives towards the ball. At 25 km/h, about
        // 6.9 m/s, it gets there within the 1 s step.
        s.Place(ball.Position + new Vector3(6f, 0, 0), -Vector3.UnitX, 25f);
        s.Step(1f);
        Assert.False(body.IsKinematic, $"car {s.Car.Position} ball {ball.Position}");
        Assert.True(Vector3.Distance(ball.Position, s.Car.Position) > 0.5f);

        // Knocked at 25 km/h it rolls on ahead of the car for some metres.
        s.Step(2f);
        Assert.True(Vector3.Distance(ball.Position, start) > 4f, $"the ball rolled {Vector3.Distance(ball.Position, start):F1} m");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Spinning_props_turn_by_game_time_not_by_frames(float frame)
    {
        using var s = CityStage.Start();
        var blades = s.Object("WindmillBlades");
        var before = blades.LocalRotation;
        // The same half second is played in 15, 30 or 72 frames. A fixed 2 degrees per frame would
        // give 30, 60 or 144 degrees, so only a turn scaled by time passes all three.
        s.Host.FrameTime = frame;
        s.Host.Step(0.5f);

        // Both flags off but blade2: 2 degrees about y and 0.1 about z each 1/60 s, so 60.0 and 3.0 over 0.5 s.
        var expected = before;
        // The two turns are replayed in small alternating steps because rotations about different
        // axes do not commute; one turn of 60 degrees and one of 3 would end elsewhere.
        for (int i = 0; i < 30; i++)
        {
            expected *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * MathF.PI / 180f);
            expected *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * MathF.PI / 180f);
        }

        // The absolute value is taken because a quaternion and its negative are the same rotation,
        // and the clamp keeps rounding from pushing the dot product above 1, where Acos gives NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), blades.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 1.5f, $"{angle} degrees off");
    }

    [Fact]
    public void The_floodlight_gets_its_lens_flare()
    {
        using var s = CityStage.Start();
        Assert.True(s.Object("FloodLamp").GetComponent<Light>()!.LensFlare);
    }

    [Fact]
    public void The_floodlight_faces_the_car_coming_up_to_the_hospital_clear_of_the_mirror_and_buttons()
    {
        using var host = Levels.GameplayHost.Start(1, 4, beforeStart: engine => engine.Launch = new Velotra.Game.Ui.GameLaunch { DriveTo = "hospital" });
        var window = new Vector2(1280, 720);
        host.Engine.Input.WindowSize = window;
        var lamp = host.Object("FloodLamp");
        var camera = host.Object("MainCamera").GetComponent<Camera>()!;
        var widgets = new List<Widget>();
        // Seconds in which the lamp turns to the camera from near enough that its flare is large, and no panel hides it.
        float seen = 0f;
        // The drive waits at the red lights on its way.
        for (float t = 0f; t < 70f && seen < 1f; t += 0.05f)
        {
            host.Step(0.05f);
            var eye = camera.Object.Position;
            float facing = Vector3.Dot(lamp.Forward, Vector3.Normalize(eye - lamp.Position));
            var clip = Vector4.Transform(new Vector4(lamp.Position, 1f), camera.WorldToCamera * camera.Projection(window.X / window.Y));
            // A facing of 0.6 means the lamp points within about 53 degrees of the camera. A W of
            // zero or less puts the lamp behind the camera, and it has to be rejected here because
            // the projection below divides by it.
            if (facing < 0.6f || clip.W <= 0f || Vector3.Distance(eye, lamp.Position) > 50f)
            {
                continue;
            }

            var ui = host.Engine.Ui;
            ui.Layout(host.Scene, window);
            // Dividing by W gives -1 to 1 on both axes; this maps it to 0 to 1, with Y flipped as
            // the canvas counts downwards. A lamp at (0, 0.5) lands at (0.5, 0.25) of the canvas
            // size.
            var at = new Vector2((clip.X / clip.W) + 1f, 1f - (clip.Y / clip.W)) / 2f * ui.CanvasSize;
            if (at.X < 0f || at.Y < 0f || at.X > ui.CanvasSize.X || at.Y > ui.CanvasSize.Y)
            {
                continue;
            }

            widgets.Clear();
            foreach (var c in host.Scene.Canvases)
            {
                c.Object.GetComponentsInChildren(widgets);
            }

            // Widgets as wide as the canvas are left out, so a full-screen layer does not count as
            // cover; a narrower one counts only if it is active, draws something and lies over the
            // lamp's point.
            bool covered = widgets.Exists(w => w.IsActiveAndEnabled && w.Rect.Width < ui.CanvasSize.X && Shows(w) && Contains(w.Rect, at));
            if (!covered)
            {
                seen += 0.05f;
            }
        }

        Assert.True(seen >= 1f, $"the lamp faced the camera in the open within 50 m for only {seen:F2} s");
    }

    /// <summary>
    /// An empty text or an image with no fill, outline or texture hides nothing. Widgets of other
    /// kinds are taken as visible, which errs towards calling the lamp covered.
    /// </summary>
    private static bool Shows(Widget w) => w switch
    {
        Text t => t.Value.Length > 0,
        Image i => i.Color.A > 0f || i.Outline.A > 0f || i.Texture is not null,
        _ => true,
    };

    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    private static bool Contains(UiRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
