using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velotra.Platform;

/// <summary>
/// An object in a scene: a name, a tag, a transform, children and components. Shown objects whose parents
/// are all shown are active: they run their components and take part in lookups.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;

    // The transform version is this object's own count of moves plus its parent's version, so a move
    // marks the whole subtree moved without walking it; the world matrix is kept with the version it is of.
    private int _ownVersion;
    private int _worldVersion = int.MinValue;
    private Quaternion _worldRotation = Quaternion.Identity;
    private int _rotationVersion = int.MinValue;

    // The inverse of the world matrix, kept with the version it is of: placing a child in world space (a
    // marker, a puff, a camera under a still parent) would otherwise invert the parent's matrix at every move.
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private int _inverseVersion = int.MinValue;
    private int _staticColliders;
    private int _staticBelow;
    private int _triggerColliders;
    private int _triggerBelow;
    private string _tag = "Untagged";

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name
    {
        get;
        set
        {
            field = value;
            Scene.Restructured();
        }
    }

    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value)
            {
                return;
            }

            if (ActiveInHierarchy)
            {
                Scene.Index.RemoveTag(this);
            }

            _tag = value;
            if (ActiveInHierarchy)
            {
                Scene.Index.AddTag(this);
            }
        }
    }

    /// <summary>The object's own shown flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Shown, with every parent shown, in a live scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever the world transform may have changed; physics uses it to notice teleports.</summary>
    public int TransformVersion
    {
        get
        {
            int version = _ownVersion;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                version = unchecked(version + p._ownVersion);
            }

            return version;
        }
    }

    /// <summary>Static colliders on this object; when it or a parent moves, physics is told so their bodies follow.</summary>
    internal int StaticColliders
    {
        get => _staticColliders;
        set
        {
            int change = value - _staticColliders;
            _staticColliders = value;
            for (var o = this; o is not null; o = o.Parent)
            {
                o._staticBelow += change;
            }
        }
    }

    /// <summary>Trigger volumes on this object; when it or a parent moves, physics places them again.</summary>
    internal int TriggerColliders
    {
        get => _triggerColliders;
        set
        {
            int change = value - _triggerColliders;
            _triggerColliders = value;
            for (var o = this; o is not null; o = o.Parent)
            {
                o._triggerBelow += change;
            }
        }
    }

    internal bool QueuedAsMoved { get; set; }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            int version = TransformVersion;
            if (version != _worldVersion)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent is null ? local : local * Parent.LocalToWorld;
                _worldVersion = version;
            }

            return _world;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/> (identity where that has none).</summary>
    private Matrix4x4 WorldToLocal
    {
        get
        {
            var world = LocalToWorld;
            if (_inverseVersion != _worldVersion)
            {
                _worldInverse = InvertOrIdentity(world);
                _inverseVersion = _worldVersion;
            }

            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        // PERF: a root's world position is its own, without making its world matrix; the zero added turns a
        // -0 into +0 as the matrix product does, so the bits are the same.
        get => Parent is null ? _localPosition + Vector3.Zero : LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }

            // Kept with the transform version it is of, as the world matrix is.
            int version = TransformVersion;
            if (version != _rotationVersion)
            {
                _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
                _rotationVersion = version;
            }

            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's right. The world is right-handed with y up and z forward, so right is -x.</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    /// <summary>Sets the world pose in one write, so the children are told once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }

        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    private static Matrix4x4 InvertOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private void MarkDirty()
    {
        _ownVersion++;
        if (_staticBelow > 0)
        {
            Scene.Physics.StaticsChanged();
            QueueMovedStatics();
        }

        if (_triggerBelow > 0)
        {
            Scene.Physics.TriggersChanged();
        }
    }

    /// <summary>Tells physics of the static colliders in this subtree, which moved with it.</summary>
    private void QueueMovedStatics()
    {
        if (_staticColliders > 0 && !QueuedAsMoved)
        {
            QueuedAsMoved = true;
            Scene.Physics.StaticMoved(this);
        }

        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i]._staticBelow > 0)
            {
                _children[i].QueueMovedStatics();
            }
        }
    }

    private void AddBelowToParents(int statics, int triggers)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            p._staticBelow += statics;
            p._triggerBelow += triggers;
        }
    }

    // ---- hierarchy ----

    /// <summary>Makes this a child of parent (or a root with null), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{parent!.Name}'.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        int version = TransformVersion;
        AddBelowToParents(-_staticBelow, -_triggerBelow);
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        Scene.Restructured();

        // Under another parent the version still only grows, so nothing takes the new pose for the old one.
        _ownVersion = unchecked(version - (parent?.TransformVersion ?? 0));
        AddBelowToParents(_staticBelow, _triggerBelow);
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        else
        {
            MarkDirty();
        }

        RefreshActive();
    }

    /// <summary>
    /// Moves this to the end of its parent's children (or of the scene's roots), keeping its place and
    /// state: a UI subtree there draws above, and takes the clicks of, its siblings on the same canvas.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
            Scene.AddRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }

        Scene.Engine.Ui.Invalidate();
    }

    /// <summary>The first descendant (depth first) with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name)
            {
                return c;
            }

            var deep = c.FindChild(name);
            if (deep is not null)
            {
                return deep;
            }
        }

        return null;
    }

    // ---- show and hide ----

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActive();
    }

    public void Show() => SetActive(true);

    public void Hide() => SetActive(false);

    internal void RefreshActive()
    {
        bool now = !IsDestroyed && ActiveSelf && Scene.IsLive && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            Scene.Index.AddTag(this);
            for (int i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Activated(_components[i]);
            }
        }
        else
        {
            Scene.Index.RemoveTag(this);
            for (int i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Deactivated(_components[i]);
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
        }
    }

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.Object is not null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.Object.Name}'.");
        }

        c.Object = this;
        _components.Add(c);
        Scene.Restructured();
        Scene.Lifecycle.Added(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        if (ExactType<T>.Is)
        {
            // PERF: a sealed class is matched by its exact type, a load and a compare; the general "is T" of
            // shared generic code asks the runtime's cast cache for every component tried.
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.GetType() == typeof(T))
                {
                    return Unsafe.As<T>(c);
                }
            }

            return null;
        }

        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or, depth first, its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = true)
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!includeHidden && !c.ActiveSelf)
            {
                continue;
            }

            var found = c.GetComponentInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into)
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                into.Add(t);
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(into);
        }
    }

    /// <summary>The first component of the type on this object or its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- destroy ----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyNow();
        }

        // Deactivate first so OnDisable runs and the indexes forget the object.
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        Scene.Restructured();
        if (wasActive)
        {
            ActiveInHierarchy = false;
            Scene.Index.RemoveTag(this);
            for (int i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Deactivated(_components[i]);
            }
        }

        for (int i = 0; i < _components.Count; i++)
        {
            Scene.Lifecycle.Destroyed(_components[i]);
        }

        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Whether "is T" means "of exactly type T": true for a sealed class.</summary>
internal static class ExactType<T>
    where T : class
{
    public static readonly bool Is = typeof(T).IsSealed && !typeof(T).IsArray;
}
