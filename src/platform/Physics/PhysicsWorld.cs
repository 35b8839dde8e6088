using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly List<InterpolateMotion> _movers = [];
    private readonly List<SceneObject> _movedStatics = [];
    private int _staticCount;
    // Rays up to this long (m) are cast by trying the shapes in their box (see Raycast).
    private const float ShortRay = 12f;

    private readonly List<Collider> _triggers = [];

    // Per trigger, in the order above: its box as last placed and whether it held nothing after the last step,
    // kept side by side so a step in which no volume moved tries each against what moved without visiting it.
    private readonly List<JBoundingBox> _triggerBoxes = [];
    private readonly List<bool> _triggerEmpty = [];
    private bool _triggersChanged = true;
    private readonly RayBatch _rays = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private World? _world;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;
    private JBoundingBox _moved;
    private bool _anyMoved;
    private bool _movedExactly;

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

    /// <summary>
    /// Grows whenever a static collider is added or removed or moves with its object: what stood on unmoved
    /// scenery at one value still does while it stays the same.
    /// </summary>
    public int StaticsVersion { get; private set; }

    internal void StaticsChanged() => StaticsVersion = unchecked(StaticsVersion + 1);

    /// <summary>A trigger volume was added or removed, moved with its object, or resized.</summary>
    internal void TriggersChanged() => _triggersChanged = true;

    internal void Step(float dt)
    {
        // Objects their code moved in this step's FixedUpdate: their new step pose.
        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].CaptureStep();
        }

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

        // What moved in this step: a volume that holds nothing and lies clear of it cannot have been entered.
        _moved = MovedBounds(out _anyMoved, out _movedExactly);
        bool recheck = _triggersChanged;
        _triggersChanged = false;
        for (int i = 0; i < _triggers.Count; i++)
        {
            // With no volume moved or resized since the last step (nor by a handler in this one), each still
            // stands where it was placed.
            if (!recheck && !_triggersChanged && _triggerEmpty[i] && _movedExactly && (!_anyMoved || !Overlap(_triggerBoxes[i], _moved)))
            {
                continue;
            }

            UpdateTrigger(i);
        }
    }

    /// <summary>The box around every body that may have moved in the step (from Jitter2's own shape boxes).</summary>
    private JBoundingBox MovedBounds(out bool any, out bool exact)
    {
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        any = false;
        exact = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.MayHaveMoved || !b.EntersTriggers)
            {
                continue;
            }

            any = true;

            // A body put somewhere by code may not have had its shape boxes brought up to date.
            exact &= !b.PushedByCode;
            var shapes = b.Body!.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var w = shapes[s].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, w.Min), JVector.Max(box.Max, w.Max));
            }
        }

        return box;
    }

    /// <summary>Puts moving bodies shown at a blended pose back at their pose of the last step.</summary>
    internal void RestoreStepPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].RestoreStepPose();
        }

        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].RestoreStepPose();
        }
    }

    /// <summary>Shows each moving body between its poses of the last two steps.</summary>
    internal void ShowBlendedPoses(float blend)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ShowBlendedPose(blend);
        }

        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].ShowBlendedPose(blend);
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

        if (maxDistance <= ShortRay)
        {
            // A short ray's box holds few shapes: trying each is cheaper than walking the tree along the ray,
            // with the same hit.
            bool any = false;
            Raycast(new ReadOnlySpan<Vector3>(in origin), direction, maxDistance, MemoryMarshal.CreateSpan(ref hit, 1), MemoryMarshal.CreateSpan(ref any, 1), ignore);
            return any;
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

    /// <summary>
    /// The nearest solid collider along each of several rays of one direction and length that lie close
    /// together (a car's wheels): the same hits as <see cref="Raycast"/> ray by ray, from one walk of the
    /// broad phase for all of them.
    /// </summary>
    public void Raycast(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, Span<RaycastHit> hits, Span<bool> found, RigidBody? ignore = null)
    {
        found[..origins.Length].Clear();
        hits[..origins.Length].Clear();
        if (_world is null || origins.IsEmpty)
        {
            return;
        }

        var dir = Vector3.Normalize(direction);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < origins.Length; i++)
        {
            var end = origins[i] + (dir * maxDistance);
            min = Vector3.Min(min, Vector3.Min(origins[i], end));
            max = Vector3.Max(max, Vector3.Max(origins[i], end));
        }

        _rays.Cast(_world.DynamicTree, new JBoundingBox(Convert.ToJ(min), Convert.ToJ(max)), origins, Convert.ToJ(dir), maxDistance, ignore?.Body);
        for (int r = 0; r < origins.Length; r++)
        {
            var shape = _rays.Nearest[r];
            if (shape is null || !TryOwner(shape, out var collider))
            {
                continue;
            }

            found[r] = true;
            ref var hit = ref hits[r];
            hit.Collider = collider;
            hit.Distance = _rays.Best[r];
            hit.Point = origins[r] + (dir * hit.Distance);
            hit.Normal = Convert.ToVector(_rays.Normals[r]);
        }
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is not RigidBodyShape s || _rayIgnore is null || s.RigidBody != _rayIgnore;

    internal void AddShape(RigidBodyShape shape, Collider owner) => _owners[shape] = owner;

    internal void RemoveShape(RigidBodyShape shape) => _owners.Remove(shape);

    internal Collider? OwnerOf(RigidBodyShape shape) => _owners.TryGetValue(shape, out var c) ? c : null;

    private bool TryOwner(RigidBodyShape shape, out Collider collider)
    {
        // A static collider's body carries the collider itself, and its one shape while that is registered.
        if (shape.RigidBody?.Tag is Collider c && ReferenceEquals(c.BodyShape, shape))
        {
            collider = c;
            return true;
        }

        return _owners.TryGetValue(shape, out collider!);
    }

    internal void AddBody(RigidBody b) => _bodies.Add(b);

    internal void AddMover(InterpolateMotion m) => _movers.Add(m);

    internal void RemoveMover(InterpolateMotion m) => _movers.Remove(m);

    internal void RemoveBody(RigidBody b) => _bodies.Remove(b);

    internal void AddStatic(Collider c)
    {
        _staticCount++;
        c.Object.StaticColliders++;
        StaticsChanged();
    }

    internal void RemoveStatic(Collider c)
    {
        _staticCount--;
        c.Object.StaticColliders--;
        StaticsChanged();
    }

    internal void StaticMoved(SceneObject o) => _movedStatics.Add(o);

    internal void AddTrigger(Collider c)
    {
        _triggers.Add(c);
        _triggerBoxes.Add(default);
        _triggerEmpty.Add(false);
        c.Object.TriggerColliders++;
        _triggersChanged = true;
    }

    internal void RemoveTrigger(Collider c)
    {
        int i = _triggers.IndexOf(c);
        if (i < 0)
        {
            return;
        }

        _triggers.RemoveAt(i);
        _triggerBoxes.RemoveAt(i);
        _triggerEmpty.RemoveAt(i);
        c.Object.TriggerColliders--;
        _triggersChanged = true;
    }

    private void UpdateTrigger(int index)
    {
        var trigger = _triggers[index];
        var box = (BoxCollider)trigger;
        var sets = trigger.Overlaps;
        if (!PlaceIfMoved(box, sets) && StaysEmpty(sets))
        {
            _triggerBoxes[index] = sets.Box;
            _triggerEmpty[index] = true;
            return;
        }

        var volume = sets.Box;
        var current = sets.Next;
        CollectOverlaps(box, sets, current);
        var previous = sets.Current;
        sets.Swap();

        // Before the handlers, which may add or remove volumes.
        _triggerBoxes[index] = volume;
        _triggerEmpty[index] = current.Count == 0;
        SendChanges(trigger, previous, current);
    }

    /// <summary>Places the volume again when its object or box changed since it was last placed; true if it did.</summary>
    private static bool PlaceIfMoved(BoxCollider box, OverlapSet sets)
    {
        var o = box.Object;
        bool placed = sets.PlacedFor == o && sets.PlacedVersion == o.TransformVersion && sets.PlacedSize == box.Size && sets.PlacedCenter == box.Center;
        if (placed)
        {
            return false;
        }

        var half = box.WorldHalfExtents();
        var center = Vector3.Transform(box.Center, o.LocalToWorld);
        var rot = o.Rotation;
        var aabb = new BoundingBox(-half, half).Transformed(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center));
        sets.Place(o, box.Size, box.Center, half, Convert.ToJ(center), Convert.ToJ(rot), new JBoundingBox(Convert.ToJ(aabb.Min), Convert.ToJ(aabb.Max)));
        return true;
    }

    /// <summary>A volume that stood still and held nothing stays empty unless a moved body reached its box.</summary>
    private bool StaysEmpty(OverlapSet sets) =>
        sets.Current.Count == 0 && _movedExactly && (!_anyMoved || !Overlap(sets.Box, _moved));

    private void CollectOverlaps(BoxCollider trigger, OverlapSet sets, List<Collider> current)
    {
        var probe = trigger.TriggerShape(sets.Half * 2f);
        var probeRot = sets.Rotation;
        var probePos = sets.Position;
        var volume = sets.Box;
        current.Clear();

        // Only bodies can enter a volume (scenery never moves into one, as in any engine): their few shapes
        // are tried rather than everything the broad phase holds around the volume, which on a road is the road.
        for (int b = 0; b < _bodies.Count; b++)
        {
            var owner = _bodies[b];
            var body = owner.Body;
            if (body is null || body.MotionType == Jitter2.Dynamics.MotionType.Static || !owner.EntersTriggers)
            {
                continue;
            }

            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];

                // A body put somewhere by code may not have had its shape boxes brought up to date.
                if (!owner.PushedByCode && !Overlap(shape.WorldBoundingBox, volume))
                {
                    continue;
                }

                if (!_owners.TryGetValue(shape, out var other) || other == trigger || other.AttachedBody is null
                    || current.Contains(other) || !other.IsActiveAndEnabled)
                {
                    continue;
                }

                var bodyRot = body.Orientation;
                var bodyPos = body.Position;
                if (NarrowPhase.Overlap(probe, shape, probeRot, bodyRot, probePos, bodyPos))
                {
                    current.Add(other);
                }
            }
        }
    }

    private static void SendChanges(Collider trigger, List<Collider> previous, List<Collider> current)
    {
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

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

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
        _movers.Clear();
        _movedStatics.Clear();
        _staticCount = 0;
        _triggers.Clear();
        _triggerBoxes.Clear();
        _triggerEmpty.Clear();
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

    // Where the volume stood when its box was last worked out: the object, its transform version and size.
    public SceneObject? PlacedFor { get; private set; }

    public int PlacedVersion { get; private set; }

    public Vector3 PlacedSize { get; private set; }

    public Vector3 PlacedCenter { get; private set; }

    public Vector3 Half { get; private set; }

    public JVector Position { get; private set; }

    public JQuaternion Rotation { get; private set; }

    public JBoundingBox Box { get; private set; }

    public void Place(SceneObject o, Vector3 size, Vector3 center, Vector3 half, JVector position, JQuaternion rotation, JBoundingBox box)
    {
        PlacedFor = o;
        PlacedVersion = o.TransformVersion;
        PlacedSize = size;
        PlacedCenter = center;
        Half = half;
        Position = position;
        Rotation = rotation;
        Box = box;
    }

    public void Clear()
    {
        _a.Clear();
        _b.Clear();
    }
}
