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
    private StepPoses _poses = new();
    private int _version = -1;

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
        bool wasShowing = _poses.Showing;
        _poses.Drop();
        if (Object.TransformVersion != _version)
        {
            // Placed by code outside the fixed steps: shown from there, not blended in from where it was.
            TakeCurrentPose();
        }
        else if (wasShowing)
        {
            _poses.Restore(Object);
            _version = Object.TransformVersion;
        }
    }

    internal void CaptureStep()
    {
        _poses.Step(Object.Position, Object.Rotation, SnapDistance);
        _version = Object.TransformVersion;
    }

    internal void ShowBlendedPose(float blend)
    {
        if (Object.TransformVersion != _version || _poses.Still)
        {
            return;
        }

        _poses.Show(Object, blend);
        _version = Object.TransformVersion;
    }

    private void TakeCurrentPose()
    {
        _poses.Hold(Object.Position, Object.Rotation);
        _version = Object.TransformVersion;
    }
}
