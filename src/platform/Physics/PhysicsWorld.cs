using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velotra.Platform;

/// <summary>What a ray hit: the collider, the point, the surface normal and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// The scene's rigid-body world on Jitter2, stepped single-threaded at the fixed step. Also finds what
/// overlaps each trigger volume after every step and reports enter and exit.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBody> _bodies = [];
    private readonly List<SceneObject> _movedStatics = [];
    private int _staticCount;
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _query = [];
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private World? _world;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayFilter = RayFilter;
    }

    public Vector3 Gravity
    {
        get => Convert.ToVector(World.Gravity);
        set => World.Gravity = Convert.ToJ(value);
    }

    /// <summary>The Jitter2 world, made on first use so scenes without physics cost nothing.</summary>
    public World World
    {
        get
        {
            if (_world is null)
            {
                _world = new World();
                _world.Gravity = new JVector(0f, -9.81f, 0f);
                _world.SubstepCount = 2;
            }

            return _world;
        }
    }

    public int BodyCount => _bodies.Count + _staticCount;

    internal void Step(float dt)
    {
        if (_world is null)
        {
            return;
        }

        // Only scenery that code moved since the last step needs its bodies put where it now stands.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var o = _movedStatics[i];
            o.QueuedAsMoved = false;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                (comps[c] as Collider)?.SyncStatic();
            }
        }

        _movedStatics.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].BeforeStep();
        }

        // Single-threaded: the pool of worker threads would spin between steps and is slower for one car.
        _world.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].AfterStep();
        }

        for (int i = 0; i < _triggers.Count; i++)
        {
            UpdateTrigger(_triggers[i]);
        }
    }

    /// <summary>Puts moving bodies shown at a blended pose back at their pose of the last step.</summary>
    internal void RestoreStepPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].RestoreStepPose();
        }
    }

    /// <summary>Shows each moving body between its poses of the last two steps.</summary>
    internal void ShowBlendedPoses(float blend)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ShowBlendedPose(blend);
        }
    }

    /// <summary>The nearest solid collider along a ray, ignoring triggers and, optionally, one body.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        if (_world is null)
        {
            return false;
        }

        _rayIgnore = ignore?.Body;
        var dir = Vector3.Normalize(direction);
        bool found = _world.DynamicTree.RayCast(Convert.ToJ(origin), Convert.ToJ(dir), maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var collider))
        {
            return false;
        }

        hit.Collider = collider;
        hit.Distance = lambda;
        hit.Point = origin + (dir * lambda);
        hit.Normal = Convert.ToVector(normal);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is not RigidBodyShape s || _rayIgnore is null || s.RigidBody != _rayIgnore;

    internal void AddShape(RigidBodyShape shape, Collider owner) => _owners[shape] = owner;

    internal void RemoveShape(RigidBodyShape shape) => _owners.Remove(shape);

    internal Collider? OwnerOf(RigidBodyShape shape) => _owners.TryGetValue(shape, out var c) ? c : null;

    internal void AddBody(RigidBody b) => _bodies.Add(b);

    internal void RemoveBody(RigidBody b) => _bodies.Remove(b);

    internal void AddStatic(Collider c)
    {
        _staticCount++;
        c.Object.StaticColliders++;
    }

    internal void RemoveStatic(Collider c)
    {
        _staticCount--;
        c.Object.StaticColliders--;
    }

    internal void StaticMoved(SceneObject o) => _movedStatics.Add(o);

    internal void AddTrigger(Collider c) => _triggers.Add(c);

    internal void RemoveTrigger(Collider c) => _triggers.Remove(c);

    private void UpdateTrigger(Collider trigger)
    {
        var box = (BoxCollider)trigger;
        var world = trigger.Object.LocalToWorld;
        var half = box.WorldHalfExtents();
        var center = Vector3.Transform(box.Center, world);
        var rot = trigger.Object.Rotation;
        var aabb = new BoundingBox(-half, half).Transformed(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center));
        _query.Clear();
        World.DynamicTree.Query(_query, new JBoundingBox(Convert.ToJ(aabb.Min), Convert.ToJ(aabb.Max)));

        var probe = box.TriggerShape(half * 2f);
        var probeRot = Convert.ToJ(rot);
        var probePos = Convert.ToJ(center);
        var current = trigger.Overlaps.Next;
        current.Clear();
        for (int i = 0; i < _query.Count; i++)
        {
            if (_query[i] is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var other) || other == trigger)
            {
                continue;
            }

            // Scenery never moves into a volume: as in any engine, a pair needs a rigid body on one side.
            if (other.AttachedBody is null || current.Contains(other) || !other.IsActiveAndEnabled)
            {
                continue;
            }

            var body = shape.RigidBody;
            var bodyRot = body.Orientation;
            var bodyPos = body.Position;
            if (NarrowPhase.Overlap(probe, shape, probeRot, bodyRot, probePos, bodyPos))
            {
                current.Add(other);
            }
        }

        var previous = trigger.Overlaps.Current;
        trigger.Overlaps.Swap();
        for (int i = 0; i < previous.Count; i++)
        {
            if (!current.Contains(previous[i]))
            {
                Send(trigger, previous[i], enter: false);
            }
        }

        for (int i = 0; i < current.Count; i++)
        {
            if (!previous.Contains(current[i]))
            {
                Send(trigger, current[i], enter: true);
            }
        }
    }

    private static void Send(Collider trigger, Collider other, bool enter)
    {
        // Both sides hear of it: the trigger's object and the other collider's object (and its body's).
        Notify(trigger.Object, other, enter);
        if (!trigger.IsActiveAndEnabled)
        {
            return;
        }

        Notify(other.Object, trigger, enter);
        var body = other.AttachedBody;
        if (body is not null && body.Object != other.Object)
        {
            Notify(body.Object, trigger, enter);
        }
    }

    private static void Notify(SceneObject target, Collider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerHandler h && comps[i].IsActiveAndEnabled)
            {
                if (enter)
                {
                    h.OnTriggerEnter(other);
                }
                else
                {
                    h.OnTriggerExit(other);
                }
            }
        }
    }

    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
        _owners.Clear();
        _bodies.Clear();
        _movedStatics.Clear();
        _staticCount = 0;
        _triggers.Clear();
    }
}

internal static class Convert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>Two reusable lists: the overlaps of the last step and of this one.</summary>
internal sealed class OverlapSet
{
    private List<Collider> _a = [];
    private List<Collider> _b = [];

    public List<Collider> Current => _a;

    public List<Collider> Next => _b;

    public void Swap() => (_a, _b) = (_b, _a);

    public void Clear()
    {
        _a.Clear();
        _b.Clear();
    }
}
