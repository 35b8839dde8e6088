using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Screen;

/// <summary>
/// Keeps the mirror camera on the player's car, looking back over its roof, and turns the mirror off on the
/// low graphics preset or when there is no car to sit on.
/// </summary>
public sealed class RearMirror : Component, ILateUpdate
{
    private Camera? _camera;
    private Image? _frameImage;

    /// <summary>Where the mirror's camera sits in the car's own axes: just behind the boot, so the car never fills the view.</summary>
    public Vector3 Seat { get; set; } = new(0f, 1.25f, -2.5f);

    /// <summary>The frame drawn round the mirror's picture, shown while the mirror is.</summary>
    public SceneObject? Frame { get; set; }

    /// <summary>The width of the frame's housing round the picture, in canvas units.</summary>
    public float FrameRim { get; set; }

    protected override void Awake() => _camera = GetComponent<Camera>();

    public void LateUpdate()
    {
        if (_camera is null)
        {
            return;
        }

        var car = Scene.FindFirst<VehicleSceneManager>()?.activePlayerVehicle is { IsActiveAndEnabled: true } driven ? driven.Object : null;
        bool on = car is not null && Engine.Quality.Level > 0;
        if (_camera.Enabled != on)
        {
            _camera.Enabled = on;
            Frame?.SetActive(on);
        }

        if (car is null)
        {
            return;
        }

        FitPictureToFrame();
        var back = -car.Forward;
        Object.SetPositionAndRotation(car.TransformPoint(Seat), Quaternion.Normalize(LookRotation(back, Vector3.UnitY)));
    }

    /// <summary>The camera draws inside the frame's housing, wherever the window's shape put the frame.</summary>
    private void FitPictureToFrame()
    {
        var frame = _frameImage ??= Frame?.GetComponent<Image>();
        var canvas = Engine.Ui.CanvasSize;
        if (frame is null || frame.Rect.Width <= 2f * FrameRim || canvas.X <= 0f || canvas.Y <= 0f)
        {
            return;
        }

        var r = frame.Rect;
        _camera!.Viewport = new Vector4(
            (r.X + FrameRim) / canvas.X,
            (r.Y + FrameRim) / canvas.Y,
            (r.Width - (2f * FrameRim)) / canvas.X,
            (r.Height - (2f * FrameRim)) / canvas.Y);
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);

        // The engine's x points left of forward: left = up x forward.
        var left = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, left);
        var m = new Matrix4x4(
            left.X, left.Y, left.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
