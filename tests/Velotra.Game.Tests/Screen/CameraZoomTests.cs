/*
 * Checks how the camera zoom answers pinches, the wheel and drags, and when it must keep still.
 * Most tests use Stage, which builds a scene holding only a camera and its zoom, then set the
 * input state by hand and run single frames. The scene's name matters, because the zoom works in
 * CarSelection and Gameplay but not in a scene of another name. The last test uses the real city,
 * where the pedals exist.
 */
using System.Numerics;
using Velotra.Game.Screen;
using Velotra.Game.Tests.Levels;
using Velotra.Platform;

namespace Velotra.Game.Tests.Screen;

public class CameraZoomTests
{
    /// <summary>A scene of the given name with one camera and its zoom (range 10 to 50 degrees).</summary>
    private static (GameHost Host, CameraZoom Zoom, Camera Camera) Stage(string sceneName, float fov = 30f, bool vehiclecam = false)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        CameraZoom? zoom = null;
        Camera? camera = null;
        // The callback runs while Start builds the scene, so zoom and camera are null until then
        // and can be returned as non-null afterwards. The caller disposes the host.
        engine.Scenes.Register(sceneName, scene =>
        {
            var o = scene.Create("Cam");
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = fov;
            zoom = o.AddComponent<CameraZoom>();
            zoom.Cam = o;
            zoom.zoomOutMin = 10f;
            zoom.zoomOutMax = 50f;
            zoom.vehiclecam = vehiclecam;
        });
        var host = new GameHost(engine);
        host.Start(0);
        return (host, zoom!, camera!);
    }

    /// <summary>
    /// Sets two fingers where they stand after the move, with the deltas that brought them there.
    /// For apart 200 and outward 10 they are at x 790 and 1010, so their distance grew from 200 to
    /// 220.
    /// </summary>
    private static void Pinch(InputState input, float apart, float outward)
    {
        input.ClearTouches();
        var mid = new Vector2(900f, 500f);
        input.AddTouch(new Touch { Id = 0, Position = mid - new Vector2((apart / 2f) + outward, 0f), Delta = new Vector2(-outward, 0f) });
        input.AddTouch(new Touch { Id = 1, Position = mid + new Vector2((apart / 2f) + outward, 0f), Delta = new Vector2(outward, 0f) });
    }

    /// <summary>
    /// The distance changes by twice the outward value: 20 pixels wider narrows the view by 0.1
    /// degrees, and 20 pixels closer widens it by as much.
    /// </summary>
    [Theory]
    [InlineData(10f, 29.9f)]
    [InlineData(-10f, 30.1f)]
    public void Two_fingers_zoom_by_the_change_of_their_distance(float outward, float fov)
    {
        var (host, _, camera) = Stage("CarSelection");
        using var _h = host;
        Pinch(host.Engine.Input, 200f, outward);
        host.Engine.Input.PointerHeld = true;
        var before = camera.Object.Position;
        host.Frame(host.FrameTime);
        Assert.Equal(fov, camera.FieldOfView, 3);

        // A pinch never drags, though the first finger holds the pointer.
        Assert.Equal(before, camera.Object.Position);
    }

    /// <summary>
    /// One wheel unit takes one degree off the starting 30, so 3 gives 27. A value of 100 would
    /// reach -70 and stops at 10; -100 would reach 130 and stops at 50.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f)]
    [InlineData(-100f, 50f)]
    [InlineData(3f, 27f)]
    public void The_wheel_zooms_within_the_range(float wheel, float fov)
    {
        var (host, _, camera) = Stage("Gameplay");
        using var _h = host;
        host.Engine.Input.ScrollWheel = wheel;
        host.Frame(host.FrameTime);
        Assert.Equal(fov, camera.FieldOfView, 3);
    }

    [Fact]
    public void A_field_of_view_outside_the_range_is_pulled_in_by_the_first_frame_and_other_scenes_are_left_alone()
    {
        // No input is given here: the range alone brings 80 down to 50.
        var (host, _, camera) = Stage("Gameplay", fov: 80f);
        using (host)
        {
            host.Frame(host.FrameTime);
            Assert.Equal(50f, camera.FieldOfView);
        }

        var (other, _, otherCamera) = Stage("Elsewhere", fov: 80f);
        using (other)
        {
            // The wheel is turned as well, so an unchanged 80 shows that neither the zoom nor the
            // clamp ran in this scene.
            other.Engine.Input.ScrollWheel = 5f;
            other.Frame(other.FrameTime);
            Assert.Equal(80f, otherCamera.FieldOfView);
        }
    }

    /// <summary>
    /// The first held frame records the grabbed world point in TouchStart; the second, with the
    /// pointer elsewhere, moves the camera to bring that point back under it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_keeps_the_grabbed_point_under_the_pointer_unless_it_is_the_vehicle_camera(bool vehiclecam)
    {
        var (host, zoom, camera) = Stage("CarSelection", vehiclecam: vehiclecam);
        using var _h = host;
        var input = host.Engine.Input;
        var start = camera.Object.Position;
        input.PointerPosition = new Vector2(800f, 500f);
        input.PointerHeld = true;
        host.Frame(host.FrameTime);
        var grabbed = zoom.TouchStart;
        input.PointerPosition = new Vector2(1000f, 600f);
        host.Frame(host.FrameTime);

        if (vehiclecam)
        {
            Assert.Equal(start, camera.Object.Position);
        }
        else
        {
            Assert.NotEqual(start, camera.Object.Position);
            // Projects the new pointer position through the moved camera; the small tolerance only
            // absorbs float rounding.
            var under = camera.ScreenToWorld(input.PointerPosition, input.WindowSize, 10f);
            Assert.True(Vector3.Distance(grabbed, under) < 1e-3f, $"grabbed {grabbed}, now under the pointer {under}");
        }
    }

    [Fact]
    public void In_the_city_a_held_pedal_stops_zoom_and_drag_start()
    {
        using var host = GameplayHost.Start(car: 1, level: 1);
        var zoom = host.Scene.FindFirst<CameraZoom>()!;
        var camera = zoom.Cam!.GetComponent<Camera>()!;
        host.StepFrames(2);
        float fov = camera.FieldOfView;

        host.HoldOn("GasBut");
        // Read after the pedal is already held, so the comparison covers only the frame in which
        // the wheel turns.
        var touchStart = zoom.TouchStart;
        host.Engine.Input.ScrollWheel = 5f;
        host.Frame(host.FrameTime);
        Assert.Equal(touchStart, zoom.TouchStart);
        // Compared to one decimal only, as the chase camera is live in this scene and may shift
        // its view slightly.
        Assert.Equal(fov, camera.FieldOfView, 1);
        host.Release();

        // The same wheel turn as before, now without the pedal, proves that the pedal was what
        // blocked it.
        host.Engine.Input.ScrollWheel = 5f;
        host.Frame(host.FrameTime);
        host.StepFrames(2);
        Assert.True(camera.FieldOfView < fov - 2f, $"the wheel did not zoom the chase camera: {camera.FieldOfView} from {fov}");
    }
}
