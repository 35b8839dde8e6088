using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>What <see cref="MeshBuilder"/> gives out: one mesh, chunks under the vertex limit, cells and parts split by size.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>One mesh; throws when it would need more than <see cref="MaxVertices"/> vertices (use <see cref="BuildChunks"/>).</summary>
    public Mesh Build(string name)
    {
        if (_positions.Count > MaxVertices)
        {
            throw new InvalidOperationException($"Mesh '{name}' has {_positions.Count} vertices, more than {MaxVertices}; build it in chunks.");
        }

        var indices = new ushort[_indices.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)_indices[i];
        }

        return new Mesh(name, [.. _positions], [.. _normals], [.. _uvs], _hasColors ? [.. _colors] : null, indices);
    }

    /// <summary>Meshes of at most <see cref="MaxVertices"/> vertices each, splitting between triangles.</summary>
    public IReadOnlyList<Mesh> BuildChunks(string name)
    {
        if (_positions.Count <= MaxVertices)
        {
            return _indices.Count == 0 ? [] : [Build(name)];
        }

        var chunks = new List<Mesh>();
        AddChunks(chunks, name, Enumerable.Range(0, _indices.Count / 3), NewRemap());
        return chunks;
    }

    /// <summary>
    /// Meshes by square cells of <paramref name="cellSize"/> on the ground (x, z), each triangle in the cell of
    /// its centre, and each cell's in chunks as in <see cref="BuildChunks"/>. A renderer culls each cell on its
    /// own, so what lies out of view costs nothing.
    /// </summary>
    public IReadOnlyList<Mesh> BuildCells(string name, float cellSize)
    {
        var meshes = new List<Mesh>();
        foreach (var (_, cell) in BuildCellsKeyed(name, cellSize))
        {
            meshes.AddRange(cell);
        }

        return meshes;
    }

    /// <summary>As <see cref="BuildCells"/>, each cell's chunks under the cell's column and row.</summary>
    public SortedDictionary<(int X, int Z), List<Mesh>> BuildCellsKeyed(string name, float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        var cells = new SortedDictionary<(int X, int Z), List<int>>();
        for (int t = 0; t < _indices.Count / 3; t++)
        {
            var center = (_positions[_indices[3 * t]] + _positions[_indices[(3 * t) + 1]] + _positions[_indices[(3 * t) + 2]]) / 3f;
            var key = ((int)MathF.Floor(center.X / cellSize), (int)MathF.Floor(center.Z / cellSize));
            if (!cells.TryGetValue(key, out var triangles))
            {
                triangles = [];
                cells[key] = triangles;
            }

            triangles.Add(t);
        }

        var meshes = new SortedDictionary<(int X, int Z), List<Mesh>>();
        var remap = NewRemap();
        foreach (var ((x, z), triangles) in cells)
        {
            var chunks = new List<Mesh>();
            AddChunks(chunks, $"{name}@{x}_{z}", triangles, remap);
            meshes[(x, z)] = chunks;
        }

        return meshes;
    }

    /// <summary>
    /// Meshes of at most <paramref name="maxVertices"/> vertices each, found by cutting the triangles (each
    /// by its centre on the ground, x and z) in two halves across their longer extent until a part holds no
    /// more: where the geometry is sparse a piece spans far, where it is dense a piece is small. A draw
    /// costs as much as a few hundred vertices on the software renderer, so many small pieces of a cheap
    /// material cost more than one drawn whole. No part's triangle centres span more than
    /// <paramref name="maxSpan"/> metres either way.
    /// </summary>
    public IReadOnlyList<Mesh> BuildSplit(string name, int maxVertices, float maxSpan = float.PositiveInfinity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        maxVertices = Math.Min(maxVertices, MaxVertices);
        int count = _indices.Count / 3;
        var meshes = new List<Mesh>();
        var centers = new Vector2[count];
        for (int t = 0; t < count; t++)
        {
            var c = (_positions[_indices[3 * t]] + _positions[_indices[(3 * t) + 1]] + _positions[_indices[(3 * t) + 2]]) / 3f;
            centers[t] = new Vector2(c.X, c.Z);
        }

        if (count > 0)
        {
            Split(meshes, name, [.. Enumerable.Range(0, count)], centers, maxVertices, maxSpan, NewRemap());
        }

        return meshes;
    }

    private void Split(List<Mesh> meshes, string name, int[] triangles, Vector2[] centers, int maxVertices, float maxSpan, int[] remap)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int t in triangles)
        {
            min = Vector2.Min(min, centers[t]);
            max = Vector2.Max(max, centers[t]);
        }

        // Triangles that all share a centre cannot be told apart by cutting: they stay together, in chunks.
        var size = max - min;
        float span = MathF.Max(size.X, size.Y);
        if (triangles.Length < 2 || span < 1e-3f || (span <= maxSpan && DistinctVertices(triangles, remap) <= maxVertices))
        {
            AddChunks(meshes, name, triangles, remap);
            return;
        }

        // Too many vertices: cut at the middle triangle along the longer extent, so both halves hold about
        // as much. Only too wide: cut at the middle of the extent, so the dense part is not sliced thin.
        bool alongX = size.X >= size.Y;
        Array.Sort(triangles, (a, b) => alongX ? centers[a].X.CompareTo(centers[b].X) : centers[a].Y.CompareTo(centers[b].Y));
        int half = triangles.Length / 2;
        if (span > maxSpan && DistinctVertices(triangles, remap) <= maxVertices)
        {
            float middle = alongX ? (min.X + max.X) / 2f : (min.Y + max.Y) / 2f;
            half = Math.Clamp(Array.FindIndex(triangles, t => (alongX ? centers[t].X : centers[t].Y) >= middle), 1, triangles.Length - 1);
        }

        Split(meshes, name + "0", triangles[..half], centers, maxVertices, maxSpan, remap);
        Split(meshes, name + "1", triangles[half..], centers, maxVertices, maxSpan, remap);
    }

    /// <summary>The vertices the triangles use, counted once each; <paramref name="remap"/> is left all -1.</summary>
    private int DistinctVertices(int[] triangles, int[] remap)
    {
        int n = 0;
        foreach (int t in triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = _indices[(3 * t) + k];
                if (remap[v] < 0)
                {
                    remap[v] = 0;
                    n++;
                }
            }
        }

        foreach (int t in triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                remap[_indices[(3 * t) + k]] = -1;
            }
        }

        return n;
    }

    private int[] NewRemap()
    {
        var remap = new int[_positions.Count];
        Array.Fill(remap, -1);
        return remap;
    }

    /// <summary>
    /// The given triangles as meshes of at most <see cref="MaxVertices"/> vertices each, named name#0, name#1...
    /// <paramref name="remap"/> maps a vertex to its index in the chunk being filled (-1: not in it) and is
    /// left all -1 again.
    /// </summary>
    private void AddChunks(List<Mesh> chunks, string name, IEnumerable<int> triangles, int[] remap)
    {
        int first = chunks.Count;
        var used = new List<int>();
        var chunkIndices = new List<ushort>();
        foreach (int t in triangles)
        {
            int i = 3 * t;
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (remap[_indices[i + k]] < 0)
                {
                    fresh++;
                }
            }

            if (used.Count + fresh > MaxVertices)
            {
                chunks.Add(Chunk($"{name}#{chunks.Count - first}", used, chunkIndices));
                foreach (int v in used)
                {
                    remap[v] = -1;
                }

                used.Clear();
                chunkIndices.Clear();
            }

            for (int k = 0; k < 3; k++)
            {
                int v = _indices[i + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }

                chunkIndices.Add((ushort)remap[v]);
            }
        }

        if (chunkIndices.Count > 0)
        {
            chunks.Add(Chunk($"{name}#{chunks.Count - first}", used, chunkIndices));
        }

        foreach (int v in used)
        {
            remap[v] = -1;
        }
    }

    private Mesh Chunk(string name, List<int> used, List<ushort> indices)
    {
        var pos = new Vector3[used.Count];
        var nrm = new Vector3[used.Count];
        var uv = new Vector2[used.Count];
        var col = _hasColors ? new Color[used.Count] : null;
        for (int i = 0; i < used.Count; i++)
        {
            int v = used[i];
            pos[i] = _positions[v];
            nrm[i] = _normals[v];
            uv[i] = _uvs[v];
            if (col is not null)
            {
                col[i] = _colors[v];
            }
        }

        return new Mesh(name, pos, nrm, uv, col, [.. indices]);
    }
}
