/*
 * Supplies window tests with a ready scene whose meshes are computed in code, so no asset files
 * are needed. Host registers a scene callback on an in-memory engine and starts it; the callback
 * runs Build, then the caller's own additions. Build places its boxes through Box, which scales
 * the shared UnitBox, makes the ball with Sphere, and aims the sun and both cameras with
 * LookRotation. Both mesh makers wind their triangles counter-clockwise seen from outside, a rule
 * any new shape here should keep.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Desktop.Tests;

/// <summary>
/// A small scene of boxes and a ball on a floor under the sun, with a red point light, a glowing block, a
/// window pane, a mirror camera drawn as an inset and a panel of widgets: enough to see lighting, shadows and text.
/// </summary>
internal static class FixtureScene
{
    /// <summary>
    /// Build aims the main camera along CameraTarget minus CameraPosition, here (0, -2.6, 7), so
    /// moving either point also turns the view.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -7f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 0f);

    /// <summary>Where the mirror camera's inset goes on the window.</summary>
    public static readonly Vector4 MirrorViewport = new(0.6f, 0.03f, 0.38f, 0.3f);

    /// <summary>
    /// The caller owns the returned host, already started, and disposes it. The optional extra runs
    /// after Build on the same scene, so it can find or change the fixture's objects as well as add
    /// new ones.
    /// </summary>
    public static GameHost Host(Action<Scene>? extra = null)
    {
        var engine = new Engine(ProfileStore.InMemory(), new MemoryLog());
        engine.Scenes.Register("Fixture", scene =>
        {
            Build(scene);
            extra?.Invoke(scene);
        });
        var host = new GameHost(engine);
        host.Start(0);
        return host;
    }

    public static void Build(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.LocalRotation = LookRotation(new Vector3(0.5f, -1f, 0.6f));
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.97f, 0.9f);
        scene.Lighting.FogStart = 30f;

        var floor = new Material("floor", new Color(0.55f, 0.57f, 0.6f));
        // Centred at -0.05 and 0.1 thick, the floor has its top at y = 0. The other solids rest on
        // that plane: a box 1.2 high is centred at 0.6, the ball of radius 0.8 at 0.8.
        Box(scene, "Floor", floor, new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f));

        var matte = new Material("matte", new Color(0.85f, 0.25f, 0.2f));
        var glossy = new Material("glossy", new Color(0.15f, 0.35f, 0.85f));
        glossy.SetFloat(Material.Glossiness, 0.9f);
        Box(scene, "MatteBox", matte, new Vector3(2.2f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f));
        Box(scene, "GlossyBox", glossy, new Vector3(-2.2f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f));

        var ball = new Material("ball", new Color(0.9f, 0.9f, 0.92f));
        ball.SetFloat(Material.Glossiness, 1f);
        var ballObject = scene.Create("Ball");
        ballObject.LocalPosition = new Vector3(0f, 0.8f, 0.5f);
        var r = ballObject.AddComponent<MeshRenderer>();
        r.Mesh = Sphere(0.8f, 24, 16);
        r.Material = ball;

        var glow = new Material("glow", new Color(0.1f, 0.1f, 0.1f)) { Emission = new Color(0.2f, 1f, 0.4f), Unlit = true };
        Box(scene, "Glow", glow, new Vector3(0f, 0.15f, -2.2f), new Vector3(2.5f, 0.3f, 0.3f)).CastShadows = false;

        var glass = new Material("glass", new Color(0.6f, 0.8f, 1f, 0.35f)) { Transparent = true };
        Box(scene, "Pane", glass, new Vector3(3.6f, 1f, -2f), new Vector3(0.05f, 2f, 1.5f)).CastShadows = false;

        var lamp = scene.Create("RedLamp");
        lamp.LocalPosition = new Vector3(-1f, 0.4f, -1.4f);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.1f, 0.1f);
        light.Intensity = 3f;
        // The glossy box's centre is about 1.85 from the lamp, well inside this range.
        light.Range = 3f;

        var cam = scene.Create("MainCamera");
        cam.LocalPosition = CameraPosition;
        cam.LocalRotation = LookRotation(CameraTarget - CameraPosition);
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 120f;
        camera.Depth = 1;

        var mirror = scene.Create("MirrorCamera");
        mirror.LocalPosition = new Vector3(0f, 2f, 6f);
        // From behind the objects this camera looks back along (0, -1.4, -6), opposite to the main
        // camera's view along z.
        mirror.LocalRotation = LookRotation(new Vector3(0f, 0.6f, 0f) - mirror.LocalPosition);
        var mirrorCamera = mirror.AddComponent<Camera>();
        mirrorCamera.Viewport = MirrorViewport;
        mirrorCamera.InvertCulling = true;
        mirrorCamera.Depth = 2;

        var canvasObject = scene.Create("Canvas");
        canvasObject.AddComponent<Canvas>();
        var panelObject = scene.Create("Panel", canvasObject);
        var panel = panelObject.AddComponent<Image>();
        panel.Place(0f, 0f, 40f, 40f, 760f, 300f);
        panel.Color = new Color(0.05f, 0.07f, 0.1f, 0.8f);
        panel.Rounding = 24f;
        panel.Outline = new Color(1f, 1f, 1f, 0.6f);

        var title = scene.Create("Title", panelObject).AddComponent<Text>();
        title.Place(0.5f, 0f, 0f, 20f, 700f, 90f);
        // Mixes a euro sign, accented Greek, Cyrillic and Latin letters with carons, so the font
        // must cover more than ASCII.
        title.Value = "Velotra 1500€ Ωμέγα Жук ščř";
        title.FontSize = 64f;

        var button = scene.Create("Go", panelObject).AddComponent<Button>();
        button.Place(0f, 1f, 30f, -30f, 300f, 100f);
        button.Color = new Color(0.95f, 0.6f, 0.1f);
        button.Rounding = 20f;
        var label = scene.Create("GoLabel", button.Object).AddComponent<Text>();
        label.Stretch = true;
        label.Value = "DRIVE";
        label.FontSize = 48f;
        label.Color = Color.Black;

        var slider = scene.Create("Volume", panelObject).AddComponent<Slider>();
        slider.Place(1f, 1f, -30f, -90f, 380f, 36f);
        slider.Color = new Color(1f, 1f, 1f, 0.3f);
        slider.Value = 0.6f;

        var input = scene.Create("Plate", panelObject).AddComponent<TextInput>();
        input.Place(1f, 1f, -30f, -20f, 380f, 56f);
        input.Color = Color.White;
        input.Rounding = 8f;
        input.FontSize = 36f;
        // 51 characters in a field 380 wide leave about 7 units each, far too few at font size 36,
        // so the text must overflow.
        input.Value = "A very long licence plate text that would spill out";
    }

    /// <summary>
    /// Returns the rotation that turns local +z to forward and keeps local y as near to world up as
    /// it can. Forward must be neither zero nor vertical, or a zero vector is normalized and the
    /// result is NaN. For (0, 0, -1), x becomes (-1, 0, 0) and y stays (0, 1, 0): a half turn about
    /// y.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the three axes go in as rows; as columns they
        // would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>
    /// Size is the full edge length on each axis, because the mesh has edges of 1. The renderer is
    /// returned so that callers can adjust it, as Build does to turn off shadows.
    /// </summary>
    public static MeshRenderer Box(Scene scene, string name, Material material, Vector3 position, Vector3 size)
    {
        var o = scene.Create(name);
        o.LocalPosition = position;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = UnitBox;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Made once and shared by every Box, so a change to this mesh would show in all of them.
    /// </summary>
    public static readonly Mesh UnitBox = MakeBox();

    /// <summary>
    /// Each face has four vertices of its own, 24 in all, because corners shared between faces
    /// could not hold a separate flat normal for each.
    /// </summary>
    private static Mesh MakeBox()
    {
        // Each face's corners run counter-clockwise seen from outside: u x v is the outward normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        foreach (var (normal, u, w) in faces)
        {
            int b = v.Count;
            // For the +x face the four corners are (0.5, -0.5, -0.5), (0.5, 0.5, -0.5), (0.5, 0.5,
            // 0.5) and (0.5, -0.5, 0.5).
            v.Add((normal - u - w) * 0.5f);
            v.Add((normal + u - w) * 0.5f);
            v.Add((normal + u + w) * 0.5f);
            v.Add((normal - u + w) * 0.5f);
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }

            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            // Two triangles share the diagonal from b to b + 2; both follow the corner order, so
            // both face outwards.
            idx.AddRange([(ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3)]);
        }

        return new Mesh("box", [.. v], [.. n], [.. uv], null, [.. idx]);
    }

    /// <summary>
    /// Builds a grid of (stacks + 1) x (slices + 1) vertices, 425 for 24 slices and 16 stacks. The
    /// count must not exceed 65,536, or the indices no longer fit a ushort. A closed shape needs at
    /// least 3 slices and 2 stacks.
    /// </summary>
    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int s = 0; s <= stacks; s++)
        {
            // Runs from 0 at the top pole to pi at the bottom one.
            float phi = MathF.PI * s / stacks;
            // The last column repeats the first one's positions with u = 1, so the texture doesn't
            // run backwards across the seam.
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2(i / (float)slices, s / (float)stacks));
            }
        }

        for (int s = 0; s < stacks; s++)
        {
            for (int i = 0; i < slices; i++)
            {
                // a is a vertex in this ring and b the one below it: with 24 slices, s = 1 and i =
                // 0 give 25 and 50.
                int a = (s * (slices + 1)) + i;
                int b = a + slices + 1;
                // At each pole one triangle of the pair has no area, since a whole ring meets in
                // one point there.
                idx.AddRange([(ushort)a, (ushort)(a + 1), (ushort)b, (ushort)(a + 1), (ushort)(b + 1), (ushort)b]);
            }
        }

        return new Mesh("sphere", [.. v], [.. n], [.. uv], null, [.. idx]);
    }
}
