/*
 * Starts the garage and the city scene headless and inspects what their builders produced, so a
 * forgotten reference or a broken asset fails here and not on screen. Most tests start a fresh
 * host for one build index, flatten the scene with Objects and gather complaints in a list that is
 * asserted empty at the end, so one run reports the whole set of faults. DesignerMembers supplies
 * the reflected fields and properties to the wiring and asset checks, and Optional lists the
 * references that may stay null. The component copy check needs no scene and works on the types of
 * three assemblies.
 */
using System.Reflection;
using Velotra.Platform;

namespace Velotra.Game.Tests.SceneData;

/// <summary>
/// Checks the data of both scenes: every designer reference of the game and the vehicle package wired,
/// renderers, materials, textures and meshes sound, every game button bound, names unique, every component
/// copyable.
/// </summary>
public class SceneDataTests
{
    /// <summary>
    /// The theories below run once per index listed here, so a further scene is covered only after
    /// it is added.
    /// </summary>
    public static TheoryData<int> BuildIndexes => new() { VelotraGame.CarSelection, VelotraGame.Gameplay };

    /// <summary>
    /// Returns a running host on an empty in-memory profile; the caller disposes it.
    /// </summary>
    private static GameHost Start(int index)
    {
        var host = VelotraGame.CreateHost(ProfileStore.InMemory(), new MemoryLog());
        // The car and level are stored before Start, so the scene already finds them when it is
        // built.
        host.Engine.Store.WriteInt("carsel", 1);
        host.Engine.Store.WriteInt("loadlevel", 1);
        host.Start(index);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Walks depth first, a parent before its children, and goes into inactive objects too, which
    /// the template test relies on.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
        {
            foreach (var d in All(c))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Copied into a list, so a test can add or destroy objects while it goes through the result.
    /// </summary>
    private static List<SceneObject> Objects(Scene scene) => [.. scene.Roots.SelectMany(All)];

    /// <summary>
    /// References a scene may leave empty on purpose, with why. Anything else left null is a builder that
    /// forgot to wire it.
    /// </summary>
    private static readonly Dictionary<string, string> Optional = new()
    {
        ["Rotate.thatrans"] = "a given name the spinning props never read",
        ["DrivingCamera.Target"] = "set only to follow something other than the player's car",
        ["LicensePlate.user_input"] = "the plate keeper shows the stored plate; only the tuning panel's plate is edited",
        ["CarSelection:CameraZoom.GasBut"] = "the pedals exist only in the city",
        ["CarSelection:CameraZoom.BrakeBut"] = "the pedals exist only in the city",
        ["CarSelection:CameraZoom.HandbrakeBut"] = "the pedals exist only in the city",
    };

    /// <summary>Designer references: objects, components and assets a builder hands a component.</summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Material) || t == typeof(Texture) || t == typeof(Mesh) || t == typeof(SoundClip);

    /// <summary>
    /// Yields public instance fields and publicly settable properties, inherited ones included,
    /// with their present values. Reading a property runs its getter on the live component.
    /// </summary>
    private static IEnumerable<(string Name, Type Type, object? Value)> DesignerMembers(Component c)
    {
        var type = c.GetType();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            yield return (f.Name, f.FieldType, f.GetValue(c));
        }

        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // A property without a public setter cannot be wired by a builder, and an indexer
            // cannot be read without arguments, so both are passed over.
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            {
                yield return (p.Name, p.PropertyType, p.GetValue(c));
            }
        }
    }

    /// <summary>
    /// Looks at single references and at the elements of arrays and lists. Values of other types,
    /// such as numbers and strings, are not counted or judged.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_designer_reference_of_the_games_and_the_vehicle_packages_components_is_wired(int index)
    {
        using var host = Start(index);
        var unwired = new List<string>();
        int checkedCount = 0;
        foreach (var o in Objects(host.Scene))
        {
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                // The namespace prefix decides whose components are held to this rule; the
                // platform's own, such as renderers, may leave references empty.
                if (type.Namespace is not { } ns
                    || !(ns.StartsWith("Velotra.Game", StringComparison.Ordinal) || ns.StartsWith("Velotra.Vehicles", StringComparison.Ordinal)))
                {
                    continue;
                }

                foreach (var (name, memberType, value) in DesignerMembers(c))
                {
                    // The key uses the runtime class name, so a subclass needs its own entry in
                    // Optional even for an inherited member.
                    string key = $"{type.Name}.{name}";
                    // Gives the element type of an array or a List: Texture[] and List<Texture>
                    // both give Texture, and a plain Texture gives null.
                    var element = memberType.IsArray ? memberType.GetElementType()! : memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(List<>) ? memberType.GetGenericArguments()[0] : null;
                    if (IsReference(memberType))
                    {
                        checkedCount++;
                        // An exception counts for both scenes when written as Type.Member and for
                        // one when prefixed with the scene's name. An empty CameraZoom.GasBut thus
                        // passes in CarSelection but is reported in the city.
                        if (value is null && !Optional.ContainsKey(key) && !Optional.ContainsKey($"{host.Scene.Name}:{key}"))
                        {
                            unwired.Add($"{o.Name}: {key}");
                        }
                    }
                    else if (element is not null && IsReference(element) && value is System.Collections.IEnumerable items)
                    {
                        // The index goes into the message, so an empty slot can be found in a long
                        // array. Optional is not asked here: a null element is always a fault.
                        int i = 0;
                        foreach (var item in items)
                        {
                            checkedCount++;
                            if (item is null)
                            {
                                unwired.Add($"{o.Name}: {key}[{i}]");
                            }

                            i++;
                        }
                    }
                }
            }
        }

        // Guards against passing with nothing examined, for instance after a namespace is renamed
        // and the filter above skips every component.
        Assert.True(checkedCount > 50, $"only {checkedCount} references looked at");
        Assert.True(unwired.Count == 0, string.Join(Environment.NewLine, unwired));
    }

    /// <summary>
    /// Works in two passes: the scene walk collects meshes, materials and textures, then each
    /// distinct asset is checked once, however many objects share it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_renderer_has_a_sound_mesh_and_material_and_every_texture_has_pixels(int index)
    {
        using var host = Start(index);
        var faults = new List<string>();
        // Compared by reference, so two separate assets with equal contents are both checked.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var o in Objects(host.Scene))
        {
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer r)
                {
                    if (r.Mesh is null || r.Material is null)
                    {
                        // When both are missing only the mesh is named; the material shows up on
                        // the next run.
                        faults.Add($"{o.Name}: renderer without {(r.Mesh is null ? "a mesh" : "a material")}");
                    }

                    if (r.Mesh is not null)
                    {
                        meshes.Add(r.Mesh);
                    }
                }

                // Materials the game's components hold (paint shops, sirens) count as well as drawn ones.
                foreach (var (_, _, value) in DesignerMembers(c))
                {
                    if (value is Material m)
                    {
                        materials.Add(m);
                    }
                    else if (value is Texture t)
                    {
                        textures.Add(t);
                    }
                }

                // Takes the drawn material straight from the renderer; the set ignores it if the
                // member walk has already added it.
                if (c is MeshRenderer { Material: { } drawn })
                {
                    materials.Add(drawn);
                }
            }
        }

        // Must run before the texture loop, because it adds the textures found in material slots
        // to the set checked there.
        foreach (var m in materials)
        {
            // An empty slot is a plain colour (no paint job); a texture in it must have pixels.
            foreach (var (_, texture) in m.Textures)
            {
                if (texture is not null)
                {
                    textures.Add(texture);
                }
            }

            foreach (var (part, v) in new[] { ("r", m.Color.R), ("g", m.Color.G), ("b", m.Color.B), ("a", m.Color.A) })
            {
                // Written as a negated range so that NaN fails as well: a comparison with NaN is
                // false, and the negation turns that into a fault.
                if (!(v >= 0f && v <= 1f))
                {
                    faults.Add($"material {m.Name}: colour {part} = {v}");
                }
            }

            // Glossiness is read only where the material has it. The var pattern always matches
            // and merely names the value for the range test and the message.
            if (m.HasFloat(Material.Glossiness) && m.GetFloat(Material.Glossiness) is var gloss && !(gloss >= 0f && gloss <= 1f))
            {
                faults.Add($"material {m.Name}: glossiness {gloss}");
            }

            // Alpha below 1 needs the Transparent flag: a colour with alpha 0.5 on an opaque
            // material is reported.
            if (!m.Transparent && m.Color.A < 1f)
            {
                faults.Add($"material {m.Name}: see-through colour ({m.Color.A}) on an opaque material");
            }
        }

        foreach (var t in textures)
        {
            // Pixels hold four bytes each, so a 64x32 texture must have exactly 8192.
            if (t.Width <= 0 || t.Height <= 0 || t.Pixels.Length != t.Width * t.Height * 4)
            {
                faults.Add($"texture {t.Name}: {t.Width}x{t.Height} with {t.Pixels.Length} bytes");
            }
        }

        foreach (var mesh in meshes)
        {
            // Indices come in threes, one triangle each, and must point into the vertex array:
            // with 4 vertices the highest valid index is 3.
            if (mesh.Indices.Length == 0 || mesh.Indices.Length % 3 != 0 || mesh.Indices.Any(i => i >= mesh.Vertices.Length))
            {
                faults.Add($"mesh {mesh.Name}: {mesh.Indices.Length} indices over {mesh.Vertices.Length} vertices");
            }

            // Normals and uvs are looked up by vertex index, so each array must be as long as the
            // vertex array.
            if (mesh.Normals.Length != mesh.Vertices.Length || mesh.Uvs.Length != mesh.Vertices.Length)
            {
                faults.Add($"mesh {mesh.Name}: {mesh.Normals.Length} normals and {mesh.Uvs.Length} uvs for {mesh.Vertices.Length} vertices");
            }
        }

        // A scene that yields no materials or textures would otherwise pass without a check.
        Assert.NotEmpty(materials);
        Assert.NotEmpty(textures);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>
    /// Includes buttons on hidden panels, since the walk does not look at the active state. Only
    /// buttons are compared for equal names; other objects may share one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_button_of_the_games_screens_is_bound_and_named_once(int index)
    {
        using var host = Start(index);
        var buttons = Objects(host.Scene).Where(o => o.GetComponent<Button>() is not null).ToList();
        Assert.NotEmpty(buttons);

        // Pedals, steering and the horn act while held, not on a click.
        var unbound = buttons.Where(o => o.GetComponent<Button>()!.ClickBindings.Count == 0 && !IsHeldControl(o)).Select(o => o.Name).ToList();
        Assert.Empty(unbound);

        var duplicated = buttons.GroupBy(o => o.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicated);
    }

    /// <summary>
    /// Asks the copier about each concrete component type, so even types that neither scene uses
    /// are covered.
    /// </summary>
    [Fact]
    public void Every_component_type_can_be_copied_without_sharing_unknown_state()
    {
        // Jobs and spawns copy templates at run time: a refused field would only show when a player gets there.
        var refused = new List<string>();
        // One type stands for each assembly to scan: the platform, the vehicle package and the
        // game.
        Type[] anchors = [typeof(Component), typeof(Velotra.Vehicles.VehicleController), typeof(VelotraGame)];
        foreach (var type in anchors.Select(a => a.Assembly).SelectMany(a => a.GetTypes()))
        {
            if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type))
            {
                try
                {
                    Copier.Check(type);
                }
                catch (InvalidOperationException e)
                {
                    // Only the copier's refusal is collected; any other exception ends the test at
                    // once.
                    refused.Add(e.Message);
                }
            }
        }

        Assert.True(refused.Count == 0, string.Join(Environment.NewLine, refused));
    }

    /// <summary>
    /// Complements the type check above by copying real objects with their children and present
    /// values.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_hidden_template_of_the_scene_copies(int index)
    {
        using var host = Start(index);
        var scene = host.Scene;
        // Picks the topmost hidden objects: inactive themselves, under an active parent or none.
        // Hidden objects deeper down are copied along with them.
        var templates = Objects(scene).Where(o => !o.ActiveSelf && (o.Parent is null || o.Parent.ActiveInHierarchy)).ToList();
        Assert.NotEmpty(templates);
        var refused = new List<string>();
        foreach (var t in templates)
        {
            try
            {
                // The copy is made 500 units below the origin, away from the level, and destroyed
                // straight away so copies do not pile up.
                scene.Instantiate(t, new System.Numerics.Vector3(0f, -500f, 0f), System.Numerics.Quaternion.Identity).Destroy();
            }
            catch (InvalidOperationException e)
            {
                refused.Add($"{t.Name}: {e.Message}");
            }
        }

        // Runs a frame after the copies are gone, so an exception they leave behind in the scene's
        // update also fails the test.
        host.StepFrames(1);
        Assert.True(refused.Count == 0, string.Join(Environment.NewLine, refused));
    }

    /// <summary>
    /// Accepts a button that is, or sits anywhere beneath, an object named exactly Controls or one
    /// with a driving dashboard. Failing that, a name containing "Horn", in that case, is enough.
    /// </summary>
    private static bool IsHeldControl(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Name is "Controls" || p.GetComponent<Velotra.Vehicles.DrivingDashboard>() is not null)
            {
                return true;
            }
        }

        return o.Name.Contains("Horn", StringComparison.Ordinal);
    }
}
