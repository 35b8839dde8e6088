using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Velotra.Platform;

/// <summary>
/// A collision shape. Solid colliders belong to the rigid body on their object or a parent, or, with none,
/// stand as static scenery. A trigger gives no physical response and reports what overlaps it.
/// </summary>
public abstract class Collider : Component
{
    [Copy(CopyRule.Clear)]
    private Jitter2.Dynamics.RigidBody? _staticBody;
    private int _staticVersion = -1;

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local axes.</summary>
    public Vector3 Center
    {
        get;
        set
        {
            field = value;
            Resized();
        }
    }

    public float Friction { get; set; } = 0.6f;

    /// <summary>The rigid body this collider gives shape to, if any.</summary>
    public RigidBody? AttachedBody { get; private set; }

    public string Tag => Object.Tag;

    [field: Copy(CopyRule.Clear)]
    internal RigidBodyShape? BodyShape { get; set; }

    /// <summary>What overlapped this trigger at the last step; every copy keeps its own.</summary>
    [field: Copy(CopyRule.Fresh)]
    internal OverlapSet Overlaps { get; } = new();

    internal abstract RigidBodyShape MakeShape();

    /// <summary>A trigger volume changed size or centre: physics places it again.</summary>
    protected void Resized()
    {
        if (IsTrigger && Object is not null)
        {
            Scene.Physics.TriggersChanged();
        }
    }

    /// <summary>The object's scale along its own axes, from its world matrix.</summary>
    protected Vector3 WorldScale()
    {
        var m = Object.LocalToWorld;
        return new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    protected internal override void OnCopied()
    {
        _staticBody = null;
        _staticVersion = -1;
        AttachedBody = null;
        BodyShape = null;
    }

    protected internal override void OnEnable()
    {
        var physics = Scene.Physics;
        if (IsTrigger)
        {
            Overlaps.Clear();
            physics.AddTrigger(this);
            return;
        }

        var body = Object.GetComponentInParent<RigidBody>();
        if (body is not null && body.IsActiveAndEnabled)
        {
            AttachedBody = body;
            body.AttachCollider(this);
            return;
        }

        if (body is not null)
        {
            // The body wakes later and gathers this collider then.
            return;
        }

        MakeStatic();
    }

    protected internal override void OnDisable()
    {
        var physics = Scene.Physics;
        if (IsTrigger)
        {
            // A disabled trigger sends nothing more.
            physics.RemoveTrigger(this);
            Overlaps.Clear();
            return;
        }

        if (AttachedBody is not null)
        {
            AttachedBody.DetachCollider(this);
            AttachedBody = null;
            ReleaseShape();
            return;
        }

        if (_staticBody is not null)
        {
            physics.RemoveStatic(this);
            ReleaseShape();
            if (!physics.World.IsDisposed)
            {
                physics.World.Remove(_staticBody);
            }

            _staticBody = null;
        }
    }

    internal void ReattachToBody()
    {
        var body = Object.GetComponentInParent<RigidBody>();
        if (body is not null)
        {
            AttachedBody = body;
            body.AttachCollider(this);
        }
    }

    internal void ReleaseShape()
    {
        if (BodyShape is not null)
        {
            Scene.Physics.RemoveShape(BodyShape);
            BodyShape = null;
        }
    }

    private void MakeStatic()
    {
        var world = Scene.Physics.World;
        _staticBody = world.CreateRigidBody();
        _staticBody.Tag = this;

        // Placed before it has a shape, so the broad phase takes the shape in once, where it stands.
        _staticBody.Position = Convert.ToJ(Object.Position);
        _staticBody.Orientation = Convert.ToJ(Object.Rotation);
        var shape = MakeShape();
        RigidBodyShape placed = Center == Vector3.Zero ? shape : new TransformedShape(shape, Convert.ToJ(Center * WorldScale()));
        BodyShape = placed;
        Scene.Physics.AddShape(placed, this);
        _staticBody.AddShape(placed);
        _staticBody.Friction = Friction;
        _staticBody.MotionType = MotionType.Static;
        Scene.Physics.AddStatic(this);
        _staticVersion = Object.TransformVersion;
    }

    /// <summary>Moves the static body with its object when code moves the object (doors, barriers).</summary>
    internal void SyncStatic()
    {
        if (_staticBody is null || Object.TransformVersion == _staticVersion)
        {
            return;
        }

        _staticVersion = Object.TransformVersion;
        _staticBody.Position = Convert.ToJ(Object.Position);
        _staticBody.Orientation = Convert.ToJ(Object.Rotation);
    }
}

/// <summary>A box, sized in the object's local units (scaled by the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size
    {
        get;
        set
        {
            field = value;
            Resized();
        }
    } = Vector3.One;

    internal Vector3 WorldHalfExtents() => Size * WorldScale() * 0.5f;

    internal BoxShape TriggerShape(Vector3 size)
    {
        // One probe shape per trigger, resized only when the volume changes size.
        if (_probe is null || _probeSize != size)
        {
            _probe = new BoxShape(Convert.ToJ(Vector3.Max(size, new Vector3(0.001f))));
            _probeSize = size;
        }

        return _probe;
    }

    [Copy(CopyRule.Clear)]
    private BoxShape? _probe;
    private Vector3 _probeSize;

    internal override RigidBodyShape MakeShape()
    {
        var s = Vector3.Max(Size * WorldScale(), new Vector3(0.001f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        _probe = null;
    }
}

/// <summary>A sphere, its radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override RigidBodyShape MakeShape()
    {
        var s = WorldScale();
        return new SphereShape(MathF.Max(Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0.001f));
    }
}
