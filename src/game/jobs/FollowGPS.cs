using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The GPS view: a top-down camera over the player's car, turned so that the car's heading points up. Its
/// height follows the car's at <see cref="heightDamping"/> per second; the window draws it as a map inset.
/// </summary>
public sealed class FollowGPS : Component, ILateUpdate
{
    public SceneObject? target { get; private set; }
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    /// <summary>The frame drawn round the map; the camera draws exactly inside it at any window shape.</summary>
    public SceneObject? Frame;

    private bool canupd;

    protected override void Awake() => canupd = true;

    public void LateUpdate()
    {
        if (!canupd)
        {
            return;
        }

        FitMapToFrame();
        target = Scene.FindWithTag(CityTags.Player);
        if (target is null)
        {
            return;
        }

        float dt = Engine.Time.DeltaTime;
        var targetAngles = target.EulerAngles;
        float wantedAngle = targetAngles.Z;
        float wantedHeight = target.Position.Y + height;
        var own = Object.EulerAngles;
        float currentAngle = own.X;
        float currentHeight = Object.Position.Y;

        currentAngle = LerpAngle(currentAngle, wantedAngle, Math.Clamp(currentAngle * dt, 0f, 1f));
        currentHeight = currentHeight + ((wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f));

        var back = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0f, currentAngle, currentAngle));
        var position = target.Position - (back * distance);
        position.Y = currentHeight;
        Object.Position = position;
        Object.EulerAngles = new Vector3(90f, 0f, -targetAngles.Y);
    }

    /// <summary>
    /// The frame keeps its canvas place when the window is not 16:9, so the viewport, a fraction of the window,
    /// is taken from the frame's rectangle rather than fixed.
    /// </summary>
    private void FitMapToFrame()
    {
        var frame = Frame?.GetComponent<Image>();
        var camera = GetComponent<Camera>();
        var canvas = Engine.Ui.CanvasSize;
        if (frame is null || camera is null || frame.Rect.Width <= 0f || canvas.X <= 0f || canvas.Y <= 0f)
        {
            return;
        }

        var r = frame.Rect;
        camera.Viewport = new Vector4(r.X / canvas.X, r.Y / canvas.Y, r.Width / canvas.X, r.Height / canvas.Y);
    }

    /// <summary>Interpolates between two angles in degrees along the shorter way round.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + (delta * t);
    }
}
