using System.Numerics;

namespace Velotra.Platform;

/// <summary>A loaded scene: its objects, their indexes, its sequences and its physics world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private int _batchDepth;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Index = new SceneIndex();
        Lifecycle = new Lifecycle(this);
        Sequences = new Sequences();
        Physics = new PhysicsWorld(this);
    }

    public Engine Engine { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public PhysicsWorld Physics { get; }

    /// <summary>Light and fog of the scene, read by the renderer.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Active renderers, lights, cameras and canvases, for the window to draw.</summary>
    public List<MeshRenderer> Renderers { get; } = [];

    public List<Light> Lights { get; } = [];

    /// <summary>Lights woken in this scene, on or off: the list above keeps room for all of them.</summary>
    internal int LightsKnown { get; set; }

    public List<Camera> Cameras { get; } = [];

    public List<Canvas> Canvases { get; } = [];

    public List<SoundSource> Sounds { get; } = [];

    /// <summary>
    /// Meshes and textures the scene shows only later, swapped in by code (a car's model for the distance, its
    /// brake lamps, the screen arrow's other directions): the window puts them on the GPU with the scene's
    /// renderers as the scene loads, so no frame of a drive makes a first copy.
    /// </summary>
    public List<Mesh> PreloadMeshes { get; } = [];

    public List<Texture> PreloadTextures { get; } = [];

    public void Preload(Mesh? mesh)
    {
        if (mesh is not null)
        {
            PreloadMeshes.Add(mesh);
        }
    }

    public void Preload(Texture? texture)
    {
        if (texture is not null)
        {
            PreloadTextures.Add(texture);
        }
    }

    /// <summary>
    /// The main camera: the active camera with the highest depth among those that fill the window (a camera
    /// with a smaller viewport is an inset drawn over it); the highest of any when none fills it.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            bool bestFull = false;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.Enabled)
                {
                    continue;
                }

                bool full = c.FillsWindow;
                if (best is null || (full && !bestFull) || (full == bestFull && c.Depth > best.Depth))
                {
                    best = c;
                    bestFull = full;
                }
            }

            return best;
        }
    }

    /// <summary>The sun: the first active directional light, or null when the scene has none.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < Lights.Count; i++)
            {
                var l = Lights[i];
                if (l.Kind == LightKind.Directional && l.Enabled)
                {
                    return l;
                }
            }

            return null;
        }
    }

    internal SceneIndex Index { get; }

    internal Lifecycle Lifecycle { get; }

    internal Sequences Sequences { get; }

    internal bool Building => _batchDepth > 0;

    internal bool IsLive { get; private set; }

    public int RunningSequences => Sequences.Count;

    /// <summary>
    /// Grows whenever an object is made, renamed, moved to another parent or destroyed, or gains a component:
    /// a lookup by name or component made at one value still holds while it stays the same.
    /// </summary>
    public int StructureVersion { get; private set; }

    internal void Restructured() => StructureVersion = unchecked(StructureVersion + 1);

    /// <summary>
    /// Grows whenever the still scenery (renderers flagged <see cref="MeshRenderer.Static"/>) changes: one is
    /// shown or hidden, given another mesh or material, or flagged or unflagged. What a static renderer's
    /// material looks like is told by <see cref="Material.Version"/>.
    /// </summary>
    public int StaticVersion { get; private set; }

    internal void StaticChanged() => StaticVersion = unchecked(StaticVersion + 1);

    /// <summary>Makes an empty object, shown, at the root or under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        Restructured();
        if (parent is not null)
        {
            o.SetParent(parent);
        }
        else
        {
            o.RefreshActive();
        }

        return o;
    }

    /// <summary>The first active instance of a component type, or null.</summary>
    public T? FindFirst<T>()
        where T : Component => Index.First<T>();

    /// <summary>Every active instance of a component type, in activation order.</summary>
    public void FindAll<T>(List<T> into)
        where T : Component => Index.All(into);

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstWithTag(tag);

    /// <summary>The first object with the name anywhere in the scene, shown or hidden (for builders and tests).</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name)
            {
                return _roots[i];
            }

            var c = _roots[i].FindChild(name);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// A deep copy of a template's hierarchy at a position and rotation. References that pointed inside the
    /// template point into the copy; materials, meshes and other assets stay shared; physics is made anew.
    /// The copy is shown and placed at the root of this scene.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Copier.Copy(this, template, position, rotation);

    /// <summary>Holds back Awake and OnEnable while objects are assembled and wired.</summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch() => _batchDepth--;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void QueueDestroy(SceneObject o)
    {
        if (!o.IsDestroyed && !_destroyQueue.Contains(o))
        {
            _destroyQueue.Add(o);
        }
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            _destroyQueue[i].DestroyNow();
        }

        _destroyQueue.Clear();
    }

    internal void Build(Action<Scene> builder)
    {
        IsLive = true;
        BeginBatch();
        try
        {
            builder(this);
        }
        finally
        {
            EndBatch();
        }

        ServiceNeeds.Check(this, _roots);
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].RefreshActive();
        }

        Lifecycle.WakeBuiltScene(_roots);
    }

    internal void Unload()
    {
        Sequences.EndAll();
        Index.Discarding = true;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].DestroyNow();
            }
        }

        _destroyQueue.Clear();
        IsLive = false;
        Physics.Dispose();
    }
}

/// <summary>Sun, ambient light and fog of a scene.</summary>
public sealed class SceneLighting
{
    /// <summary>Light that reaches every surface, whatever the sun does.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f, 1f);

    /// <summary>The sky behind everything; distant things fade into it (fog takes this colour).</summary>
    public Color Sky { get; set; } = new(0.55f, 0.72f, 0.9f, 1f);

    /// <summary>Distance at which fog starts; fog is full at the camera's far clip.</summary>
    public float FogStart { get; set; } = 150f;
}
