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
    /// <paramref name="cellSize"/>, split by square cells of the ground as well (<see cref="MeshBuilder.BuildCells"/>);
    /// with <paramref name="pieceVertices"/>, into pieces of at most that many vertices and
    /// <paramref name="pieceSpan"/> metres, large where the material is sparse (<see cref="MeshBuilder.BuildSplit"/>).
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Build(string name, float? cellSize = null, int? pieceVertices = null, float pieceSpan = float.PositiveInfinity)
    {
        var result = new List<(Mesh, Material)>();
        foreach (var (material, builder) in _groups)
        {
            string meshName = $"{name}.{material.Name}";
            var meshes = pieceVertices is int most ? builder.BuildSplit(meshName + "@", most, pieceSpan)
                : cellSize is float cell ? builder.BuildCells(meshName, cell)
                : builder.BuildChunks(meshName);
            foreach (var mesh in meshes)
            {
                result.Add((mesh, material));
            }
        }

        return result;
    }

    /// <summary>
    /// As <see cref="Build(string, float?, int?, float)"/> by cells of <paramref name="cellSize"/>, each cell's mesh
    /// given the same cell of <paramref name="coarse"/> (the same scenery with its small parts left out, in the
    /// same materials) as its <see cref="Mesh.Coarse"/>. A coarse triangle goes to the cell of its centre as a
    /// detailed one does, so a coarse face that is a detailed face exactly always shares its cell.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)> Build(string name, float cellSize, StaticMerge coarse)
    {
        var result = new List<(Mesh, Material)>();
        foreach (var (material, builder) in _groups)
        {
            string meshName = $"{name}.{material.Name}";
            var far = coarse._groups.Find(g => ReferenceEquals(g.Material, material)).Builder?.BuildCellsKeyed(meshName + ".Coarse", cellSize);
            foreach (var (key, chunks) in builder.BuildCellsKeyed(meshName, cellSize))
            {
                for (int i = 0; i < chunks.Count; i++)
                {
                    if (far is not null && far.TryGetValue(key, out var farChunks) && i < farChunks.Count)
                    {
                        chunks[i].Coarse = farChunks[i];
                    }

                    result.Add((chunks[i], material));
                }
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
