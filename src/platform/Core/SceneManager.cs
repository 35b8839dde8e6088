namespace Velotra.Platform;

/// <summary>The build list of scenes and the one loaded scene. Loads are deferred to the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, Action<Scene> Build)> _buildList = [];
    private int _pendingLoad = -1;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? Active { get; private set; }

    public int SceneCount => _buildList.Count;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? Loaded;

    public bool LoadPending => _pendingLoad >= 0;

    public void Register(string name, Action<Scene> builder) => _buildList.Add((name, builder));

    public string NameOf(int buildIndex) => _buildList[buildIndex].Name;

    /// <summary>Asks for the scene at the build index; it replaces the active scene at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _engine.Log.Write($"There is no scene with build index {buildIndex}; staying in the current scene.");
            return;
        }

        _pendingLoad = buildIndex;
    }

    /// <summary>Loads the scene at once (host start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        _pendingLoad = buildIndex;
        ApplyPendingLoad();
        return Active!;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad < 0)
        {
            return;
        }

        int index = _pendingLoad;
        _pendingLoad = -1;
        Active?.Unload();
        var (name, build) = _buildList[index];
        var scene = new Scene(_engine, name, index);
        Active = scene;
        scene.Build(build);
        Loaded?.Invoke(scene);
    }
}
