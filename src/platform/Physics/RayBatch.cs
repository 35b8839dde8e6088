using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Velotra.Platform;

/// <summary>
/// Several rays of one direction and length that lie close together (a car's wheels), cast with one query of
/// the broad phase: each ray's nearest shape, its distance and its normal, as the shapes' own ray tests give.
/// </summary>
internal sealed class RayBatch
{
    // Per ray: the nearest hit so far, its shape and its normal in world axes (grown as needed).
    private float[] _best = new float[4];
    private RigidBodyShape?[] _nearest = new RigidBodyShape?[4];
    private JVector[] _normals = new JVector[4];

    // The rays' origins for the sink, which cannot hold a span.
    private Vector3[] _origins = new Vector3[4];

    public ReadOnlySpan<float> Best => _best;

    public ReadOnlySpan<RigidBodyShape?> Nearest => _nearest;

    public ReadOnlySpan<JVector> Normals => _normals;

    /// <summary>Casts every ray against the shapes in <paramref name="box"/>, skipping those of <paramref name="ignored"/>.</summary>
    public void Cast(DynamicTree tree, in JBoundingBox box, ReadOnlySpan<Vector3> origins, JVector direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignored)
    {
        if (_best.Length < origins.Length)
        {
            _best = new float[origins.Length];
            _nearest = new RigidBodyShape?[origins.Length];
            _normals = new JVector[origins.Length];
            _origins = new Vector3[origins.Length];
        }

        _best.AsSpan(0, origins.Length).Fill(maxDistance);
        _nearest.AsSpan(0, origins.Length).Clear();
        origins.CopyTo(_origins);

        // PERF: each shape is tried as the walk of the broad phase meets it, in the order a list of them would
        // hold, through a sink the JIT specialises (no list, no interface call per shape).
        var sink = new ShapeSink(this, origins.Length, direction, ignored);
        tree.Query(ref sink, box);
    }

    /// <summary>Receives the broad phase's shapes in the box and casts every ray against each solid one.</summary>
    private readonly struct ShapeSink(RayBatch batch, int rays, JVector direction, Jitter2.Dynamics.RigidBody? ignored) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            // As the broad phase's own ray test: hits short of the length only, the nearest one wins.
            if (proxy is not RigidBodyShape shape || (ignored is not null && shape.RigidBody == ignored))
            {
                return;
            }

            // PERF: shape by shape, so each shape's body turns the shared direction into its own axes once for
            // all the rays; per ray the comparisons run in the walk's order, so the nearest hit is the same.
            CastShape(shape, batch._origins.AsSpan(0, rays), direction, batch._best.AsSpan(0, rays), batch._nearest.AsSpan(0, rays), batch._normals.AsSpan(0, rays));
        }
    }

    /// <summary>
    /// Each ray against one shape, as <see cref="RigidBodyShape.RayCast"/> casts it (into the body's axes,
    /// the shape's own test, the normal back to world axes), keeping each ray's nearest hit so far.
    /// </summary>
    private static void CastShape(RigidBodyShape shape, ReadOnlySpan<Vector3> origins, JVector direction, Span<float> best, Span<RigidBodyShape?> nearest, Span<JVector> normals)
    {
        var body = shape.RigidBody;
        if (body is null)
        {
            for (int r = 0; r < origins.Length; r++)
            {
                var origin = Convert.ToJ(origins[r]);
                if (shape.LocalRayCast(origin, direction, out var normal, out float lambda) && lambda < best[r])
                {
                    best[r] = lambda;
                    nearest[r] = shape;
                    normals[r] = normal;
                }
            }

            return;
        }

        var orientation = body.Orientation;
        var position = body.Position;
        var localDirection = JVector.ConjugatedTransform(direction, orientation);
        for (int r = 0; r < origins.Length; r++)
        {
            var localOrigin = JVector.ConjugatedTransform(Convert.ToJ(origins[r]) - position, orientation);
            if (shape.LocalRayCast(localOrigin, localDirection, out var normal, out float lambda) && lambda < best[r])
            {
                best[r] = lambda;
                nearest[r] = shape;
                normals[r] = JVector.Transform(normal, orientation);
            }
        }
    }
}
