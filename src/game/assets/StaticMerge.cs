using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// Collects static scenery by material and builds a few big meshes, since the window draws one call per
/// mesh. Either add finished meshes at a transform, or add primitives straight into
/// <see cref="For"/>'s builder. Materials keep the order in which they were first used.
/// </summary>
public sealed class StaticMerge
{
    private readonly List<(Material Material, MeshBuilder Builder)> _groups = [];

    public int MaterialCount => _groups.Count;

    /// <summary>The builder whose faces will be drawn with <paramref name="material"/>.</summary>
    public MeshBuilder For(Material material)
    {
        foreach (var (m, b) in _groups)
        {
            if (ReferenceEquals(m, material))
            {
                return b;
            }
        }

        var builder = new MeshBuilder();
        _groups.Add((material, builder));
        return builder;
    }

    /// <summary>Adds <paramref name="mesh"/> at <paramref name="transform"/>, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 transform, Material material, Color? tint = null) =>
        For(material).AddMesh(mesh, transform, tint);

    /// <summary>
    /// The merged meshes, each at most 65535 vertices, with the material to draw it with; with a
    /// <paramref name="cellSize"/>, split by square cells of the ground as well (<see cref="MeshBuilder.BuildCells"/>).
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Build(string name, float? cellSize = null)
    {
        var result = new List<(Mesh, Material)>();
        foreach (var (material, builder) in _groups)
        {
            string meshName = $"{name}.{material.Name}";
            foreach (var mesh in cellSize is float cell ? builder.BuildCells(meshName, cell) : builder.BuildChunks(meshName))
            {
                result.Add((mesh, material));
            }
        }

        return result;
    }

    /// <summary>Builds the merged meshes and puts each on its own static child object under <paramref name="parent"/>.</summary>
    public IReadOnlyList<MeshRenderer> BuildInto(Scene scene, string name, SceneObject? parent = null, bool castShadows = true) =>
        Place(scene, Build(name), parent, castShadows);

    /// <summary>
    /// Puts each of already merged meshes on its own static child object under <paramref name="parent"/>;
    /// small detail gets its <see cref="MeshRenderer.DetailDistance"/>.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Place(Scene scene, IReadOnlyList<(Mesh Mesh, Material Material)> meshes, SceneObject? parent = null, bool castShadows = true, float detailDistance = float.PositiveInfinity)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var (mesh, material) in meshes)
        {
            var obj = scene.Create(mesh.Name, parent);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Static = true;
            r.CastShadows = castShadows;
            r.DetailDistance = detailDistance;
            renderers.Add(r);
        }

        return renderers;
    }
}
