/*
 * Drives the garage's display camera with simulated wheel and pointer input and checks after each
 * drag step that it stays strictly inside the bounds in GarageCars.Room.
 */
using System.Numerics;
using Velotra.Game.Scenes;

namespace Velotra.Game.Tests.Garage;

public class GarageCameraTests
{
    [Fact]
    public void Zooming_out_and_turning_round_the_car_keeps_the_camera_inside_the_room()
    {
        using var g = new Garage(("carselview", 4));
        var input = g.Host.Engine.Input;
        var cam = g.Scene.Find("DisplayCam")!;
        var (min, max) = GarageCars.Room;
        input.PointerPosition = new Vector2(960f, 500f);
        for (int i = 0; i < 30; i++)
        {
            input.ScrollWheel = -1f;
            g.Host.StepFrames(1);
        }

        // Drag right across the screen in steps, all the way round and more, looking up and down as well.
        for (int step = 0; step < 120; step++)
        {
            input.PointerHeld = true;
            // Sixty steps of 40 carry the pointer 2400 to the right, then sixty bring it back.
            // Vertically it swings 120 up and down again every twenty steps, so both angles change
            // together.
            input.PointerPosition += new Vector2(step < 60 ? 40f : -40f, step % 20 < 10 ? 12f : -12f);
            g.Host.StepFrames(1);
            var p = cam.Position;
            Assert.True(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z, $"camera at {p} after step {step}");
        }
    }
}
