using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// Shows an object that its own code moves in FixedUpdate (a walking figure, a kinematic mover) between its
/// poses of the last two physics steps, as moving rigid bodies are shown, so it does not judder when the
/// frame rate is not the physics rate. Before each frame's first step it stands back at its last step
/// pose, so FixedUpdate code goes on from there. A jump longer than <see cref="SnapDistance"/> in one step
/// is shown at once.
/// </summary>
public sealed class InterpolateMotion : Component
{
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _stepPosition;
    private Quaternion _stepRotation = Quaternion.Identity;
    private int _version = -1;
    private bool _showingBlend;

    public float SnapDistance { get; set; } = 5f;

    protected internal override void OnEnable()
    {
        TakeCurrentPose();
        Scene.Physics.AddMover(this);
    }

    protected internal override void OnDisable()
    {
        RestoreStepPose();
        Scene.Physics.RemoveMover(this);
    }

    internal void RestoreStepPose()
    {
        bool wasShowing = _showingBlend;
        _showingBlend = false;
        if (Object.TransformVersion != _version)
        {
            // Placed by code outside the fixed steps: shown from there, not blended in from where it was.
            TakeCurrentPose();
        }
        else if (wasShowing)
        {
            Object.SetPositionAndRotation(_stepPosition, _stepRotation);
            _version = Object.TransformVersion;
        }
    }

    internal void CaptureStep()
    {
        _lastPosition = _stepPosition;
        _lastRotation = _stepRotation;
        _stepPosition = Object.Position;
        _stepRotation = Object.Rotation;
        _version = Object.TransformVersion;
        if (Vector3.DistanceSquared(_lastPosition, _stepPosition) > SnapDistance * SnapDistance)
        {
            _lastPosition = _stepPosition;
            _lastRotation = _stepRotation;
        }
    }

    internal void ShowBlendedPose(float blend)
    {
        if (Object.TransformVersion != _version || (_lastPosition == _stepPosition && _lastRotation == _stepRotation))
        {
            return;
        }

        Object.SetPositionAndRotation(
            Vector3.Lerp(_lastPosition, _stepPosition, blend),
            Quaternion.Slerp(_lastRotation, _stepRotation, blend));
        _version = Object.TransformVersion;
        _showingBlend = true;
    }

    private void TakeCurrentPose()
    {
        _lastPosition = _stepPosition = Object.Position;
        _lastRotation = _stepRotation = Object.Rotation;
        _version = Object.TransformVersion;
    }
}
