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
    // Posts are filed by the square of the ground their foot stands in, so a ray tries only the posts of the
    // few squares its box touches (a city has hundreds of lamps, a camera's ray is a few metres long). Squares
    // are at least this wide, and wider where the posts spread so far that there would be more than
    // MaxSquares along a side.
    private const float MinCellSize = 16f;
    private const int MaxSquares = 256;

    private readonly List<Post> _posts = [];

    // The squares, rebuilt after an Add: _cellStart[c].._cellStart[c + 1] index _filed, the posts of square c.
    private Post[] _filed = [];
    private int[] _cellStart = [0];
    private Vector2 _gridMin;
    private float _cellSize = MinCellSize;
    private int _columns;
    private int _rows;
    private float _widest;
    private bool _stale;

    private readonly record struct Post(Vector2 At, float Bottom, float Top, float Radius);

    public int Count => _posts.Count;

    public void Add(Vector3 foot, float height, float radius)
    {
        _posts.Add(new Post(new Vector2(foot.X, foot.Z), foot.Y, foot.Y + height, radius));
        _stale = true;
    }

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
        if (a < 1e-8f || length < 1e-6f || _posts.Count == 0)
        {
            return null;
        }

        if (_stale)
        {
            File();
        }

        // Every post whose widened circle the ray's track can reach has its foot in these squares.
        float reach = _widest + padding;
        var low = Vector2.Min(o, o + d) - new Vector2(reach);
        var high = Vector2.Max(o, o + d) + new Vector2(reach);
        int c0 = Math.Max(Column(low.X), 0);
        int c1 = Math.Min(Column(high.X), _columns - 1);
        int r0 = Math.Max(Row(low.Y), 0);
        int r1 = Math.Min(Row(high.Y), _rows - 1);
        float? best = null;
        for (int row = r0; row <= r1; row++)
        {
            for (int column = c0; column <= c1; column++)
            {
                int cell = (row * _columns) + column;
                for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    if (Hit(in _filed[i], origin, ray, o, d, a, length, padding) is { } at && (best is not { } known || at < known))
                    {
                        best = at;
                    }
                }
            }
        }

        return best;
    }

    private static float? Hit(in Post p, Vector3 origin, Vector3 ray, Vector2 o, Vector2 d, float a, float length, float padding)
    {
        float r = p.Radius + padding;
        var m = o - p.At;
        float b = Vector2.Dot(m, d);
        float c = m.LengthSquared() - (r * r);

        // Behind the origin and moving away, or wholly beside the ray.
        if (c > 0f && b > 0f)
        {
            return null;
        }

        float disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return null;
        }

        float t = MathF.Max((-b - MathF.Sqrt(disc)) / a, 0f);
        if (t > 1f)
        {
            return null;
        }

        float y = origin.Y + (ray.Y * t);
        return y < p.Bottom || y > p.Top ? null : t * length;
    }

    private int Column(float x) => (int)MathF.Floor((x - _gridMin.X) / _cellSize);

    private int Row(float z) => (int)MathF.Floor((z - _gridMin.Y) / _cellSize);

    private void File()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        _widest = 0f;
        foreach (var p in _posts)
        {
            min = Vector2.Min(min, p.At);
            max = Vector2.Max(max, p.At);
            _widest = MathF.Max(_widest, p.Radius);
        }

        _gridMin = min;
        var extent = max - min;
        _cellSize = MathF.Max(MinCellSize, MathF.Max(extent.X, extent.Y) / MaxSquares);
        _columns = Column(max.X) + 1;
        _rows = Row(max.Y) + 1;
        var count = new int[(_columns * _rows) + 1];
        foreach (var p in _posts)
        {
            count[CellOf(p) + 1]++;
        }

        for (int i = 1; i < count.Length; i++)
        {
            count[i] += count[i - 1];
        }

        _cellStart = (int[])count.Clone();
        _filed = new Post[_posts.Count];
        foreach (var p in _posts)
        {
            _filed[count[CellOf(p)]++] = p;
        }

        _stale = false;
    }

    private int CellOf(Post p) => (Row(p.At.Y) * _columns) + Column(p.At.X);
}
