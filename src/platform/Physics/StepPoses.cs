using System.Numerics;

namespace Velotra.Platform;

/// <summary>
/// An object's poses after the last two physics steps, and whether it stands between them: the fixed-step
/// interpolation that moving bodies (<see cref="RigidBody"/>) and objects moved by their own code
/// (<see cref="InterpolateMotion"/>) share. A field of its owner, called in place.
/// </summary>
internal struct StepPoses()
{
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _stepPosition;
    private Quaternion _stepRotation = Quaternion.Identity;

    /// <summary>The object stands at a pose blended between the two, not at the last step's.</summary>
    public bool Showing { get; private set; }

    /// <summary>Both poses the same: nothing to blend.</summary>
    public readonly bool Still => _lastPosition == _stepPosition && _lastRotation == _stepRotation;

    /// <summary>Both poses at one place: an object put there, or at rest, is shown there and not blended in.</summary>
    public void Hold(Vector3 position, Quaternion rotation)
    {
        _lastPosition = _stepPosition = position;
        _lastRotation = _stepRotation = rotation;
    }

    /// <summary>A step's pose: the one before becomes the last. A jump longer than <paramref name="snap"/> is held, not blended.</summary>
    public void Step(Vector3 position, Quaternion rotation, float snap = float.PositiveInfinity)
    {
        _lastPosition = _stepPosition;
        _lastRotation = _stepRotation;
        _stepPosition = position;
        _stepRotation = rotation;
        if (Vector3.DistanceSquared(_lastPosition, _stepPosition) > snap * snap)
        {
            _lastPosition = _stepPosition;
            _lastRotation = _stepRotation;
        }
    }

    /// <summary>Puts the object between the two poses, <paramref name="blend"/> of the way from the last to the step's.</summary>
    public void Show(SceneObject o, float blend)
    {
        o.SetPositionAndRotation(Vector3.Lerp(_lastPosition, _stepPosition, blend), Quaternion.Slerp(_lastRotation, _stepRotation, blend));
        Showing = true;
    }

    /// <summary>Puts the object back at the last step's pose.</summary>
    public void Restore(SceneObject o)
    {
        o.SetPositionAndRotation(_stepPosition, _stepRotation);
        Showing = false;
    }

    /// <summary>No longer shown blended, wherever the object stands now (moved by code).</summary>
    public void Drop() => Showing = false;
}
