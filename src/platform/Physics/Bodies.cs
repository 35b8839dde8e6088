using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velotra.Platform;

/// <summary>
/// A rigid body on Jitter2. Colliders on its object and its children give it shape. A kinematic body stays
/// where it is: physics no longer moves it, only code does.
/// </summary>
public sealed class RigidBody : Component
{
    private readonly List<Collider> _colliders = [];
    private bool _kinematic;
    private bool _shapesDirty;
    private int _syncedVersion = -1;
    private float _mass = 1000f;

    // The object's pose after the last two steps; between steps it is shown blended (see GameTime.StepBlend).
    private StepPoses _poses = new();

    // Asleep since the last step, with its step poses already set to where it sleeps.
    private bool _restingPoseKept;

    // What the Jitter2 body was last given (NaN: a new body, given nothing yet).
    private bool _appliedGravity;
    private (float Linear, float Angular) _appliedDamping = (float.NaN, float.NaN);

    [field: Copy(CopyRule.Clear)]
    internal Jitter2.Dynamics.RigidBody? Body { get; private set; }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 0.001f);
            _shapesDirty = true;
        }
    }

    /// <summary>Fraction of linear and angular velocity lost per step; small, as Jitter's default costs 10% a second.</summary>
    public float LinearDamping { get; set; } = 0.0005f;

    public float AngularDamping { get; set; } = 0.02f;

    public float Friction { get; set; } = 0.6f;

    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Whether trigger volumes see the body (on by default). Off for bodies that must never play a volume's
    /// rule (the city's traffic); such a body also never makes a volume look again.
    /// </summary>
    public bool EntersTriggers { get; set; } = true;

    /// <summary>Centre of mass relative to the object's origin, in its local axes.</summary>
    public Vector3 CenterOfMassOffset { get; set; }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }

            _kinematic = value;
            if (value && _poses.Showing)
            {
                // Held where it is seen, not where the last step left it.
                PushPose();
            }

            ApplyMotionType();
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? Vector3.Zero : Convert.ToVector(Body.Velocity);
        set
        {
            if (Body is not null && !_kinematic)
            {
                Body.Velocity = Convert.ToJ(value);
                Wake();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? Vector3.Zero : Convert.ToVector(Body.AngularVelocity);
        set
        {
            if (Body is not null && !_kinematic)
            {
                Body.AngularVelocity = Convert.ToJ(value);
                Wake();
            }
        }
    }

    /// <summary>The body's world position (its origin), as physics holds it.</summary>
    public Vector3 Position => Body is null ? Object.Position : Convert.ToVector(Body.Position) - Vector3.Transform(CenterOfMassOffset, Convert.ToQuaternion(Body.Orientation));

    /// <summary>
    /// Whether the object is shown between its last two physics poses (on by default). Off, it jumps from
    /// step to step, which judders whenever the frame rate is not the physics rate.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Velocity of a world point on the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Body is null)
        {
            return Vector3.Zero;
        }

        var r = worldPoint - Convert.ToVector(Body.Position);
        return Convert.ToVector(Body.Velocity) + Vector3.Cross(Convert.ToVector(Body.AngularVelocity), r);
    }

    /// <summary>
    /// An impulse (force times the step) at a world point, applied at once. Forces added to Jitter2 take
    /// effect a step late, which makes suspension springs ring.
    /// </summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is null || _kinematic)
        {
            return;
        }

        var j = Convert.ToJ(impulse);
        var p = Convert.ToJ(worldPoint);
        Body.ApplyImpulse(j, p);
    }

    /// <summary>
    /// Impulses at world points, each as <see cref="ApplyImpulse(Vector3, Vector3)"/> applies it (or, with no
    /// point, as <see cref="ApplyImpulse(Vector3)"/>) and in their order, so the body's velocities come out the
    /// same to the bit; the body is woken once for all of them.
    /// </summary>
    public void ApplyImpulses(ReadOnlySpan<Vector3> impulses, ReadOnlySpan<Vector3?> worldPoints)
    {
        var body = Body;
        if (body is null || _kinematic || body.Data.MotionType != MotionType.Dynamic)
        {
            return;
        }

        // PERF: Jitter2's ApplyImpulse wakes the body (and restarts its sleep timer) at every call; here it is
        // woken once, and the velocities are summed in registers, with Jitter2's own terms in the same order
        // (its bounds update for continuous collision is left out: no body here enables that).
        int first = 0;
        while (first < impulses.Length && MathHelper.CloseToZero(Convert.ToJ(impulses[first])))
        {
            first++;
        }

        if (first == impulses.Length)
        {
            return;
        }

        body.SetActivationState(true);

        // Fetched after waking: waking may move the body's data.
        ref var data = ref body.Data;
        var velocity = data.Velocity;
        var spin = data.AngularVelocity;
        for (int i = first; i < impulses.Length; i++)
        {
            var j = Convert.ToJ(impulses[i]);
            if (MathHelper.CloseToZero(j))
            {
                continue;
            }

            velocity += JVector.Multiply(j, data.InverseMassVector);
            if (worldPoints[i] is { } point)
            {
                JVector.Subtract(Convert.ToJ(point), data.Position, out var arm);
                JVector.Cross(arm, j, out var angular);
                spin += JVector.Transform(angular, data.InverseInertiaWorld);
            }
        }

        data.Velocity = velocity;
        data.AngularVelocity = spin;
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        if (Body is null || _kinematic)
        {
            return;
        }

        var j = Convert.ToJ(impulse);
        Body.ApplyImpulse(j);
    }

    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (Body is null || _kinematic)
        {
            return;
        }

        // Δω = I⁻¹ L, in world axes.
        var l = Convert.ToJ(angularImpulse);
        var inv = Body.InverseInertia;
        var dw = JVector.Transform(l, inv);
        Body.AngularVelocity += dw;
    }

    /// <summary>Jitter2 has put the body to sleep: it stays where it is until something wakes it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Puts a body that stands still to sleep from the next step; an impulse or a contact wakes it.</summary>
    public void Sleep()
    {
        if (Body is not null && Body.IsActive && !_kinematic)
        {
            Body.SetActivationState(false);
        }
    }

    public void Wake()
    {
        if (Body is not null && !Body.IsActive)
        {
            Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// How many times code has put the body somewhere (<see cref="Teleport"/>, or moving its object), so
    /// a change of speed across such a jump is not taken for a collision.
    /// </summary>
    public int Teleports { get; private set; }

    /// <summary>Puts the body at a pose at once, with no velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Teleports++;
        Object.SetPositionAndRotation(position, rotation);
        if (Body is not null)
        {
            PushPose();
            if (!_kinematic)
            {
                // A held (static) body refuses velocities; it has none anyway.
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                Wake();
            }
        }
    }

    internal void AttachCollider(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
            _shapesDirty = true;
        }
    }

    internal void DetachCollider(Collider c)
    {
        if (_colliders.Remove(c))
        {
            _shapesDirty = true;
        }
    }

    protected internal override void OnCopied()
    {
        Body = null;
        _syncedVersion = -1;
    }

    protected internal override void OnEnable()
    {
        var world = Scene.Physics.World;
        Body = world.CreateRigidBody();
        Body.Tag = this;
        _appliedDamping = (float.NaN, float.NaN);
        _shapesDirty = true;
        _syncedVersion = -1;
        Scene.Physics.AddBody(this);

        // Colliders may have woken before this body; gather the live ones of the subtree.
        var found = new List<Collider>();
        Object.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (c.IsActiveAndEnabled && !c.IsTrigger && c.AttachedBody is null)
            {
                c.ReattachToBody();
            }
        }

        RebuildShapes();
    }

    protected internal override void OnDisable()
    {
        Scene.Physics.RemoveBody(this);
        foreach (var c in _colliders)
        {
            c.ReleaseShape();
        }

        if (Body is not null && !Scene.Physics.World.IsDisposed)
        {
            Scene.Physics.World.Remove(Body);
        }

        Body = null;
    }

    internal void BeforeStep()
    {
        if (Body is null)
        {
            return;
        }

        if (_shapesDirty)
        {
            RebuildShapes();
        }

        PushedByCode = Object.TransformVersion != _syncedVersion;
        if (PushedByCode)
        {
            Teleports++;
            PushPose();
        }

        // Handed to the body only when they change (or the body is new), so a resting body's data is left alone.
        if (UseGravity != _appliedGravity || LinearDamping != _appliedDamping.Linear || AngularDamping != _appliedDamping.Angular)
        {
            Body.AffectedByGravity = UseGravity;
            Body.Damping = (LinearDamping, AngularDamping);
            _appliedGravity = UseGravity;
            _appliedDamping = (LinearDamping, AngularDamping);
        }
    }

    /// <summary>Code moved the object since the last step, so its body was put at the new pose before this one.</summary>
    internal bool PushedByCode { get; private set; }

    /// <summary>
    /// Awake, or moved by code: what could have entered or left a trigger volume in this step. A kinematic
    /// body moves only when code moves it.
    /// </summary>
    internal bool MayHaveMoved => Body is not null && ((Body.IsActive && !_kinematic) || PushedByCode);

    internal void AfterStep()
    {
        if (Body is null || _kinematic)
        {
            return;
        }

        bool asleep = !Body.IsActive;
        if (asleep && _restingPoseKept)
        {
            // Still asleep, and nothing put it anywhere since (that goes through PushPose): the poses stand.
            return;
        }

        var rot = Convert.ToQuaternion(Body.Orientation);
        var pos = Convert.ToVector(Body.Position) - Vector3.Transform(CenterOfMassOffset, rot);
        _restingPoseKept = asleep;
        if (asleep)
        {
            // Asleep: its object already stands at this pose (or was put there by code), so there is nothing
            // to blend and nothing to write.
            _poses.Hold(pos, rot);
            return;
        }

        _poses.Step(pos, rot);
        Object.SetPositionAndRotation(pos, rot);
        _syncedVersion = Object.TransformVersion;
    }

    /// <summary>Before the frame's first step: back from the blended pose to the pose of the last step.</summary>
    internal void RestoreStepPose()
    {
        if (!_poses.Showing)
        {
            return;
        }

        _poses.Drop();

        // Moved by code since it was blended: BeforeStep takes the new pose as a teleport.
        if (Object.TransformVersion == _syncedVersion)
        {
            _poses.Restore(Object);
            _syncedVersion = Object.TransformVersion;
        }
    }

    /// <summary>After the frame's steps: shows the object between its last two step poses.</summary>
    internal void ShowBlendedPose(float blend)
    {
        // Resting where it was put: both step poses are the same and nothing is shown blended.
        if (_restingPoseKept && !_poses.Showing)
        {
            return;
        }

        if (Body is null || _kinematic || !Interpolate || Object.TransformVersion != _syncedVersion)
        {
            return;
        }

        if (_poses.Still)
        {
            // At rest: nothing to blend, and no write that would mark the children moved.
            if (_poses.Showing)
            {
                RestoreStepPose();
            }

            return;
        }

        _poses.Show(Object, blend);
        _syncedVersion = Object.TransformVersion;
    }

    private void PushPose()
    {
        if (Body is null)
        {
            return;
        }

        var rot = Object.Rotation;
        var pos = Object.Position;
        Body.Position = Convert.ToJ(pos + Vector3.Transform(CenterOfMassOffset, rot));
        Body.Orientation = Convert.ToJ(rot);
        _syncedVersion = Object.TransformVersion;

        // Placed by code: shown from here, not blended in from where it was.
        _restingPoseKept = false;
        _poses.Hold(pos, rot);
        _poses.Drop();
    }

    private void RebuildShapes()
    {
        if (Body is null)
        {
            return;
        }

        _shapesDirty = false;
        var physics = Scene.Physics;
        while (Body.Shapes.Count > 0)
        {
            var s = Body.Shapes[^1];
            physics.RemoveShape(s);
            Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }

        var inverse = Matrix4x4.Invert(Object.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var c in _colliders)
        {
            // The collider's pose relative to the body's centre of mass.
            var rel = c.Object.LocalToWorld * inverse;
            var offset = Vector3.Transform(c.Center, rel) - CenterOfMassOffset;
            var relRot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rel));
            var shape = c.MakeShape();
            RigidBodyShape placed = offset.LengthSquared() < 1e-8f && MathF.Abs(relRot.W) > 0.99999f
                ? shape
                : new TransformedShape(shape, Convert.ToJ(offset), JMatrix.CreateFromQuaternion(Convert.ToJ(relRot)));
            c.BodyShape = placed;
            physics.AddShape(placed, c);
            Body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        }

        if (Body.Shapes.Count > 0)
        {
            Body.SetMassInertia(_mass);
        }

        Body.Friction = Friction;
        ApplyMotionType();
        PushPose();
    }

    private void ApplyMotionType()
    {
        if (Body is null)
        {
            return;
        }

        if (_kinematic)
        {
            // Static holds the body exactly where it is; it resumes from the same pose.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.MotionType = MotionType.Static;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            Body.SetActivationState(true);
        }
    }
}
