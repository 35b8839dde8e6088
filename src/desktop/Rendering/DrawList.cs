using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velotra.Platform;
using BoundingBox = Velotra.Platform.BoundingBox;
using PMaterial = Velotra.Platform.Material;

namespace Velotra.Desktop;

/// <summary>
/// What one camera draws: the renderers in its view frustum (on low, small detail only within its
/// distance along the ground), opaque ones in order (near first, or on low in runs, see <see cref="ByState"/>)
/// and transparent ones far first.
/// </summary>
internal sealed class DrawList
{
    // PERF: cached delegates sorted over spans; List.Sort(IComparer) makes a new delegate at every call.
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    // Low's opaque draws go in runs of one program and material, near first within a run and the runs
    // in the order of their nearest draws: a software renderer pays several microseconds to switch
    // programs, more than low's cheap pixels gain from drawing every mesh near first, but pixels of a
    // whole run hidden behind a nearer one (the view out of the showroom behind its walls) still cost.
    // The other forms draw near first: shaded per fragment, every pixel hidden by a nearer one saves more.
    private static readonly Comparison<DrawItem> ByState = (a, b) =>
        a.Variant != b.Variant ? a.Variant.CompareTo(b.Variant)
        : a.MaterialKey != b.MaterialKey ? a.MaterialKey.CompareTo(b.MaterialKey)
        : a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> ByRun = (a, b) =>
        a.Run != b.Run ? a.Run.CompareTo(b.Run) : ByState(a, b);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GpuCache _gpu;
    // Sized for a busy view up front: growing mid-drive would be garbage in a frame.
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _transparent = new(256);
    private readonly Vector4[] _planes = new Vector4[6];

    public DrawList(GpuCache gpu) => _gpu = gpu;

    public List<DrawItem> Opaque => _opaque;

    public List<DrawItem> Transparent => _transparent;

    /// <summary>Sets the view frustum from a row-vector view-projection whose depth runs 0..1.</summary>
    public void SetFrustum(in Matrix4x4 m)
    {
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    private bool InFrustum(in BoundingBox b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
            if ((p.X * v.X) + (p.Y * v.Y) + (p.Z * v.Z) + p.W < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Fills both lists for a camera at <paramref name="eye"/> drawing with <paramref name="form"/>; returns
    /// the least depth along <paramref name="forward"/> of any of their bounds.
    /// </summary>
    public float Collect(Scene scene, Vector3 eye, Vector3 forward, bool lowDetail, int form, LampChoice lamps, Still still = Still.Drawn)
    {
        float nearest = float.MaxValue;
        var absForward = Vector3.Abs(forward);
        _opaque.Clear();
        _transparent.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || !r.Enabled || (still != Still.Drawn && r.Static != (still == Still.Only)))
            {
                continue;
            }

            var gpu = _gpu.Mesh(r.Mesh);
            if (gpu is null)
            {
                continue;
            }

            var world = r.Object.LocalToWorld;
            var bounds = r.Mesh.Bounds.Transformed(world);
            if (!InFrustum(bounds))
            {
                continue;
            }

            // Beyond its detail distance a piece is drawn coarse, or not at all. The distance is the detailed
            // mesh's bounds' for both, so at any place exactly one of the two shows.
            if (lowDetail && GroundDistanceSquared(eye, bounds) > r.DetailDistance * r.DetailDistance
                && (r.Mesh.Coarse is not { } coarse || (gpu = _gpu.Mesh(coarse)) is null))
            {
                continue;
            }

            // The variant that leaves out what this draw does not use: the texture lookup, the highlights,
            // the point lights.
            var m = r.Material;
            uint reaching = lamps.Count > 0 ? lamps.Reaching(bounds) : 0u;
            int full = form + (m.MainTexture is null ? Shaders.Untextured : 0) + (Shaders.Shiny(form, Gloss(m)) ? 0 : Shaders.Matte) + (reaching == 0u ? Shaders.Unlamped : 0);
            int variant = (Shaders.Canonical(full) - form) / Shaders.Untextured;
            var item = new DrawItem(r, gpu, world, bounds, Vector3.DistanceSquared(eye, bounds.Center), variant, reaching, RuntimeHelpers.GetHashCode(m));
            (r.Material.Transparent ? _transparent : _opaque).Add(item);
            var center = (bounds.Min + bounds.Max) * 0.5f;
            var extent = (bounds.Max - bounds.Min) * 0.5f;
            nearest = MathF.Min(nearest, Vector3.Dot(center - eye, forward) - Vector3.Dot(extent, absForward));
        }

        var opaque = CollectionsMarshal.AsSpan(_opaque);
        if (form == 0)
        {
            SortInRuns(opaque);
        }
        else
        {
            opaque.Sort(NearFirst);
        }

        CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
        return nearest;
    }

    /// <summary>Low's order: runs of one program and material, each near first, the runs by their nearest draw.</summary>
    private static void SortInRuns(Span<DrawItem> items)
    {
        items.Sort(ByState);
        for (int i = 0; i < items.Length;)
        {
            // Sorted by state, a run starts with its nearest draw.
            var first = items[i];
            for (; i < items.Length && items[i].Variant == first.Variant && items[i].MaterialKey == first.MaterialKey; i++)
            {
                items[i] = items[i] with { Run = first.Distance };
            }
        }

        items.Sort(ByRun);
    }

    public static float Gloss(PMaterial m) => Math.Clamp(m.GetFloat(PMaterial.Glossiness), 0f, 1f);

    /// <summary>Squared distance from <paramref name="eye"/> to the nearest point of <paramref name="b"/>, in x and z only.</summary>
    private static float GroundDistanceSquared(Vector3 eye, in BoundingBox b)
    {
        float dx = MathF.Max(MathF.Max(b.Min.X - eye.X, eye.X - b.Max.X), 0f);
        float dz = MathF.Max(MathF.Max(b.Min.Z - eye.Z, eye.Z - b.Max.Z), 0f);
        return (dx * dx) + (dz * dz);
    }
}

/// <summary>Which renderers a list takes by <see cref="MeshRenderer.Static"/> (see <see cref="MapBackdrop"/>).</summary>
internal enum Still
{
    /// <summary>Every renderer.</summary>
    Drawn,

    /// <summary>Static scenery only: the map's picture.</summary>
    Only,

    /// <summary>All but static scenery: what the map draws live over its picture.</summary>
    Left,
}

/// <summary>
/// One mesh to draw: its program among the variants drawing (<see cref="Shaders.Variants"/>), the chosen
/// lights that reach it, and its material's identity for grouping draws.
/// </summary>
internal readonly record struct DrawItem(MeshRenderer Renderer, GpuMesh Mesh, Matrix4x4 World, BoundingBox Bounds, float Distance, int Variant, uint Lamps, int MaterialKey)
{
    /// <summary>Where the run of draws of its program and material goes in low's order: its nearest draw's distance.</summary>
    public float Run { get; init; }
}
