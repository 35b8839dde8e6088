namespace Velotra.Platform;

/// <summary>Runs every physics step (0.02 s of scaled time) before the world steps.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Runs once a frame.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Runs once a frame after every Update and after sequences resume (cameras follow here).</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Told when another collider enters or leaves a trigger volume on this object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>
/// The base of every behaviour. Lifecycle: Awake when first active, OnEnable, Start once on the first frame
/// on which its object is active, the update hooks, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // The object's engine, kept from when the component is attached: an object never changes scene, nor a
    // scene its engine, and components reach the engine many times a frame.
    [Copy(CopyRule.Clear)]
    private Engine? _engine;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get;
        internal set
        {
            field = value;
            _engine = value is null ? null : value.Scene.Engine;
        }
    } = null!;

    public Scene Scene => Object.Scene;

    public Engine Engine => _engine ?? Object.Scene.Engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Object is not null && Object.ActiveInHierarchy)
            {
                if (value)
                {
                    Scene.Lifecycle.Activated(this);
                }
                else
                {
                    Scene.Lifecycle.Disabled(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && Object is not null && Object.ActiveInHierarchy;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Live { get; set; }

    internal bool IsDestroyed { get; set; }

    /// <summary>Listed in the scene's type index.</summary>
    internal bool Indexed { get; set; }

    // The hooks as delegates, made the first time the component goes live and kept, so one switched off and
    // on again in a running scene allocates nothing.
    internal Action? FixedHook { get; set; }

    internal Action? UpdateHook { get; set; }

    internal Action? LateHook { get; set; }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy made by Instantiate, before Awake, so runtime state of the original
    /// (physics handles, caches) is not shared with the copy.
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>
    /// Starts a timed sequence. Its waits count scaled time; it ends early when this component's object is
    /// hidden or destroyed or its scene unloads. Starting one never stops another.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => Scene.Sequences.Start(this, steps);

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Object = null!;
        c.Awoken = false;
        c.Started = false;
        c.Live = false;
        c.IsDestroyed = false;
        c.Indexed = false;
        c.FixedHook = null;
        c.UpdateHook = null;
        c.LateHook = null;
        return c;
    }
}
