using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velotra.Platform;

/// <summary>
/// Several rays of one direction and length that lie close together (a car's wheels), cast with one query of
/// the broad phase: each ray's nearest shape, its distance and its normal, as the shapes' own ray tests give.
/// </summary>
internal sealed class RayBatch
{
    private readonly List<IDynamicTreeProxy> _query = [];

    // Per ray: the nearest hit so far, its shape and its normal in world axes (grown as needed).
    private float[] _best = new float[4];
    private RigidBodyShape?[] _nearest = new RigidBodyShape?[4];
    private JVector[] _normals = new JVector[4];

    public ReadOnlySpan<float> Best => _best;

    public ReadOnlySpan<RigidBodyShape?> Nearest => _nearest;

    public ReadOnlySpan<JVector> Normals => _normals;

    /// <summary>Casts every ray against the shapes in <paramref name="box"/>, skipping those of <paramref name="ignored"/>.</summary>
    public void Cast(DynamicTree tree, in JBoundingBox box, ReadOnlySpan<Vector3> origins, JVector direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignored)
    {
        _query.Clear();
        tree.Query(_query, box);
        if (_best.Length < origins.Length)
        {
            _best = new float[origins.Length];
            _nearest = new RigidBodyShape?[origins.Length];
            _normals = new JVector[origins.Length];
        }

        var best = _best.AsSpan(0, origins.Length);
        var nearest = _nearest.AsSpan(0, origins.Length);
        var normals = _normals.AsSpan(0, origins.Length);
        best.Fill(maxDistance);
        nearest.Clear();

        // PERF: shape by shape, so each shape's body turns the shared direction into its own axes once for
        // all the rays; per ray the comparisons run in the list's order, so the nearest hit is the same.
        for (int i = 0; i < _query.Count; i++)
        {
            // As the broad phase's own ray test: hits short of the length only, the nearest one wins.
            if (_query[i] is not RigidBodyShape shape || (ignored is not null && shape.RigidBody == ignored))
            {
                continue;
            }

            CastShape(shape, origins, direction, best, nearest, normals);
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
