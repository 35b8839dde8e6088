using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// Upright posts that have no collider (street lamps, masts) but stand in the chase camera's way all the
/// same: the camera's spring arm keeps the view of the car clear of them as of any wall. They belong to the
/// scenery, so a copied camera keeps the same ones.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class CameraPosts
{
    private readonly List<Post> _posts = [];

    private readonly record struct Post(Vector2 At, float Bottom, float Top, float Radius);

    public int Count => _posts.Count;

    public void Add(Vector3 foot, float height, float radius) =>
        _posts.Add(new Post(new Vector2(foot.X, foot.Z), foot.Y, foot.Y + height, radius));

    /// <summary>
    /// How far along the ray from origin (its length the distance tried) the first post stands, each post
    /// widened by padding; null when no post is in the way.
    /// </summary>
    public float? FirstHit(Vector3 origin, Vector3 ray, float padding)
    {
        var o = new Vector2(origin.X, origin.Z);
        var d = new Vector2(ray.X, ray.Z);
        float a = d.LengthSquared();
        float length = ray.Length();
        if (a < 1e-8f || length < 1e-6f)
        {
            return null;
        }

        float? best = null;
        for (int i = 0; i < _posts.Count; i++)
        {
            var p = _posts[i];
            float r = p.Radius + padding;
            var m = o - p.At;
            float b = Vector2.Dot(m, d);
            float c = m.LengthSquared() - (r * r);

            // Behind the origin and moving away, or wholly beside the ray.
            if (c > 0f && b > 0f)
            {
                continue;
            }

            float disc = (b * b) - (a * c);
            if (disc < 0f)
            {
                continue;
            }

            float t = MathF.Max((-b - MathF.Sqrt(disc)) / a, 0f);
            if (t > 1f)
            {
                continue;
            }

            float y = origin.Y + (ray.Y * t);
            if (y < p.Bottom || y > p.Top)
            {
                continue;
            }

            float at = t * length;
            if (best is not { } known || at < known)
            {
                best = at;
            }
        }

        return best;
    }
}
