using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Screen;

/// <summary>
/// Zooms a camera's field of view with a two-finger pinch or the mouse wheel and drags it with one finger or
/// the mouse, in the garage and the city only. In the city it stands still while a pedal is held.
/// </summary>
public sealed class CameraZoom : Component, ILateUpdate
{
    public const string GarageScene = "CarSelection";
    public const string GameplayScene = "Gameplay";

    /// <summary>Depth of the plane the drag grabs, in metres in front of the camera.</summary>
    private const float GrabDepth = 10f;

    private Vector3 touchStart;

    /// <summary>Smallest field of view, in degrees.</summary>
    public float zoomOutMin = 1f;

    /// <summary>Largest field of view, in degrees.</summary>
    public float zoomOutMax = 8f;

    public SceneObject? Cam;

    /// <summary>Marks <see cref="Cam"/> as the vehicle camera: it zooms but never drags.</summary>
    public bool vehiclecam;

    // The pedals exist only in the city; the garage leaves them unset.
    public SceneObject? GasBut { get; set; }

    public SceneObject? BrakeBut { get; set; }

    public SceneObject? HandbrakeBut { get; set; }

    public Vector3 TouchStart => touchStart;

    public void LateUpdate()
    {
        var name = Scene.Name;
        if (name == GameplayScene)
        {
            if (Pressed(GasBut) || Pressed(BrakeBut) || Pressed(HandbrakeBut))
            {
                return;
            }
        }
        else if (name != GarageScene)
        {
            return;
        }

        var camera = Cam?.GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var input = Engine.Input;
        if (input.PointerDown)
        {
            touchStart = camera.ScreenToWorld(input.PointerPosition, input.WindowSize, GrabDepth);
        }

        var touches = input.Touches;
        if (touches.Count == 2)
        {
            var p0 = touches[0].Position;
            var p1 = touches[1].Position;
            float previous = ((p0 - touches[0].Delta) - (p1 - touches[1].Delta)).Length();
            float current = (p0 - p1).Length();
            Zoom(camera, (current - previous) * 0.005f);
        }
        else if (input.PointerHeld && !vehiclecam)
        {
            var under = camera.ScreenToWorld(input.PointerPosition, input.WindowSize, GrabDepth);
            Cam!.Position += touchStart - under;
        }

        Zoom(camera, input.ScrollWheel);
    }

    private void Zoom(Camera camera, float amount) =>
        camera.FieldOfView = Math.Clamp(camera.FieldOfView - amount, zoomOutMin, zoomOutMax);

    private static bool Pressed(SceneObject? pedal) => pedal?.GetComponent<Button>() is { IsPressed: true };
}
