/*
 * Checks how scenes and components behave over frames: callback order, hiding and showing,
 * lookups, copying, deferred destruction and scene loads. Tests build a scene in the lambda given
 * to TestGame.Start, then advance time by hand through host.Frame or host.StepFrames, so deferred
 * work lands at a known point. The callback tests hand a journal list to a Probe and clear it
 * between phases, so the next expectation covers just the events since then. Assertions made
 * before a frame cover what happens at once; those after it cover what had to wait.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Components_run_in_engine_order_within_a_frame()
    {
        var journal = new List<string>();
        using var host = TestGame.Start(s => s.Create("a").AddComponent(new Probe { Id = "a", Journal = journal }));
        // Awake and OnEnable have already run when Start returns, while the component's own Start
        // waits for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        // A 0.02 s frame is long enough for exactly one FixedUpdate, which comes after Start and
        // before Update.
        host.Frame(0.02f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        host.Scene.Find("a")!.Destroy();
        // Destroy was called before this frame, yet the object still gets its full round of
        // updates; OnDisable and OnDestroy follow LateUpdate.
        host.Frame(0.02f);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void Hidden_objects_wake_and_start_only_when_shown()
    {
        var journal = new List<string>();
        SceneObject? child = null;
        using var host = TestGame.Start(s =>
        {
            var parent = s.Create("parent");
            // Deactivated before the child exists, so the probe is added under a hidden parent and
            // not even Awake may run.
            parent.SetActive(false);
            child = s.Create("child", parent);
            child.AddComponent(new Probe { Id = "c", Journal = journal });
        });
        host.StepFrames(3);
        Assert.Empty(journal);

        host.Scene.Find("parent")!.Show();
        // One millisecond is too short to reach a fixed step, so FixedUpdate is missing from the
        // expected list.
        host.Frame(0.001f);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], journal);

        journal.Clear();
        host.Scene.Find("parent")!.Hide();
        host.Scene.Find("parent")!.Show();
        // No frame runs between Hide, Show and this check, so both callbacks must fire inside
        // those calls. Awake and Start are not repeated.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], journal);
        Assert.True(child!.ActiveInHierarchy);
    }

    [Fact]
    public void Lookups_see_only_active_objects_and_never_templates()
    {
        using var host = TestGame.Start(s =>
        {
            var templates = s.Create("templates");
            templates.SetActive(false);
            s.Create("template", templates).AddComponent<Probe>().Id = "template";
            var tagged = s.Create("hiddenPlayer");
            tagged.Tag = "Player";
            tagged.SetActive(false);
        });
        var scene = host.Scene;
        Assert.Null(scene.FindFirst<Probe>());
        Assert.Null(scene.FindWithTag("Player"));

        // Find reaches the template under its inactive parent, although FindFirst passed over it.
        // The copy comes out active, so FindFirst now returns the copy's probe.
        var copy = scene.Instantiate(scene.Find("template")!, Vector3.One, Quaternion.Identity);
        Assert.Same(copy.GetComponent<Probe>(), scene.FindFirst<Probe>());

        scene.Find("hiddenPlayer")!.Show();
        Assert.Same(scene.Find("hiddenPlayer"), scene.FindWithTag("Player"));

        // Forgotten once hidden.
        copy.Hide();
        Assert.Null(scene.FindFirst<Probe>());
    }

    [Fact]
    public void GetComponent_finds_the_first_by_its_own_class_a_base_class_or_an_interface()
    {
        using var host = TestGame.Start(s =>
        {
            var o = s.Create("o");
            o.AddComponent<Probe>().Id = "probe";
            o.AddComponent<Camera>();
            o.AddComponent<Probe>().Id = "second";
        });
        var o = host.Scene.Find("o")!;
        Assert.Equal("probe", o.GetComponent<Probe>()!.Id);
        // The base class and the interface must both resolve to the probe added first, not to the
        // camera or the second probe.
        Assert.Same(o.GetComponent<Probe>(), o.GetComponent<Component>());
        Assert.Same(o.GetComponent<Probe>(), o.GetComponent<IUpdate>());
        Assert.NotNull(o.GetComponent<Camera>());
        Assert.Null(o.GetComponent<Light>());
        Assert.Null(o.GetComponent<ILateUpdateFree>());
    }

    [Fact]
    public void A_copy_remaps_inner_references_and_shares_materials()
    {
        var paint = new Material("paint", Color.White);
        using var host = TestGame.Start(s =>
        {
            var outside = s.Create("outside");
            var root = s.Create("car");
            root.SetActive(false);
            var wheel = s.Create("wheel", root);
            // The two probes point at each other, so this one gets its Peer only after the wheel's
            // probe exists. Link and Peer within the car must lead to copied parts, while the link
            // to "outside" and the material keep pointing at the same instances.
            var rootProbe = root.AddComponent(new Probe { Id = "root", Link = wheel, Paint = paint });
            var wheelProbe = wheel.AddComponent(new Probe { Id = "wheel", Link = outside, Peer = rootProbe });
            rootProbe.Peer = wheelProbe;
        });
        var scene = host.Scene;
        var copy = scene.Instantiate(scene.Find("car")!, new Vector3(5, 0, 0), Quaternion.Identity);

        var copyRoot = copy.GetComponent<Probe>()!;
        var copyWheel = copy.FindChild("wheel")!;
        Assert.Same(copyWheel, copyRoot.Link);
        Assert.Same(copyWheel.GetComponent<Probe>(), copyRoot.Peer);
        Assert.Same(copyRoot, copyWheel.GetComponent<Probe>()!.Peer);
        Assert.Same(scene.Find("outside"), copyWheel.GetComponent<Probe>()!.Link);
        Assert.Same(paint, copyRoot.Paint);
        // The source root is inactive, but its copy is switched on and the source stays hidden.
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(scene.Find("car")!.ActiveSelf);
        // The wheel has no local offset, so it lands exactly on the copied root at (5, 0, 0).
        Assert.Equal(new Vector3(5, 0, 0), copyWheel.Position);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var host = TestGame.Start(s => s.Create("a").AddComponent<Probe>());
        var a = host.Scene.Find("a")!;
        a.Destroy();
        // Until the frame ends, a destroyed object can still be found.
        Assert.NotNull(host.Scene.FindFirst<Probe>());
        host.Frame(0.01f);
        Assert.True(a.IsDestroyed);
        Assert.Null(host.Scene.Find("a"));
    }

    [Fact]
    public void Scene_load_is_deferred_and_rebuilds_from_the_builder()
    {
        int builds = 0;
        // The position of a builder in the argument list is its build index. Building scene 0 here
        // makes the count 1, and loading it again later makes it 2.
        using var host = TestGame.Start(s => builds++, s => s.Create("second"));
        host.Engine.Scenes.LoadScene(1);
        Assert.Equal(0, host.Scene.BuildIndex);
        host.Frame(0.01f);
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.NotNull(host.Scene.Find("second"));

        host.Engine.Scenes.LoadScene(0);
        host.Frame(0.01f);
        Assert.Equal(2, builds);
    }
}

/// <summary>An interface no component here carries.</summary>
internal interface ILateUpdateFree;
