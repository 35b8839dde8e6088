/*
 * Sets up a game that tests can drive by hand, with in-memory storage and log. TestGame.Start
 * registers the builders as scenes, starts the host at the first one and hands it over; the caller
 * disposes it. Probe is the component most tests attach, to record hooks, hold references or start
 * sequences.
 */
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

/// <summary>A headless host with one scene built by the test.</summary>
internal static class TestGame
{
    public static GameHost Start(Action<Scene> build, params Action<Scene>[] more)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Test", build);
        foreach (var b in more)
        {
            // The count is read before the scene is added, so extra builders become "Test1",
            // "Test2" and so on, matching their build index.
            engine.Scenes.Register("Test" + engine.Scenes.SceneCount, b);
        }

        var host = new GameHost(engine);
        host.Start(0);
        return host;
    }
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Component, IFixedUpdate, IUpdate, ILateUpdate
{
    /// <summary>
    /// Pass a shared list in the initializer, before AddComponent, or Awake may already have
    /// written to the default one.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Id { get; set; } = "";

    public SceneObject? Link;

    public Probe? Peer;

    public Material? Paint;

    protected internal override void Awake() => Journal.Add(Id + ".Awake");

    protected internal override void OnEnable() => Journal.Add(Id + ".OnEnable");

    protected internal override void Start() => Journal.Add(Id + ".Start");

    public void FixedUpdate() => Journal.Add(Id + ".FixedUpdate");

    public void Update() => Journal.Add(Id + ".Update");

    public void LateUpdate() => Journal.Add(Id + ".LateUpdate");

    protected internal override void OnDisable() => Journal.Add(Id + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Id + ".OnDestroy");

    /// <summary>
    /// Lets a test start a sequence from outside the component.
    /// </summary>
    public Sequence Run(IEnumerator<Wait> steps) => StartSequence(steps);
}
