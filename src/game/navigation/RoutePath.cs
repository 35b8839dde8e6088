using System.Numerics;

namespace Velotra.Game.Navigation;

/// <summary>
/// A planned way as corner points on the ground, with where along it the car has got to: the segment the car
/// is on and the metres left from there. Tracking reuses the points it was given and allocates nothing.
/// </summary>
public sealed class RoutePath
{
    private Vector3[] _points = [];
    private float[] _after = [];

    /// <summary>The corners, from the car's start to the goal.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    public int Count => _points.Length;

    /// <summary>The segment (from point Segment to Segment + 1) nearest the car at the last <see cref="Track"/>.</summary>
    public int Segment { get; private set; }

    /// <summary>Where the car's position falls on the way, on the ground.</summary>
    public Vector3 OnWay { get; private set; }

    /// <summary>How far the car stood from the way at the last track, in metres along the ground.</summary>
    public float OffBy { get; private set; }

    /// <summary>Metres along the way from <see cref="OnWay"/> to the goal.</summary>
    public float Left { get; private set; }

    public bool IsEmpty => _points.Length < 2;

    public void Set(Vector3[] points)
    {
        _points = points;
        if (_after.Length != points.Length)
        {
            _after = new float[points.Length];
        }

        float sum = 0f;
        for (int i = points.Length - 1; i >= 0; i--)
        {
            _after[i] = sum;
            if (i > 0)
            {
                sum += Flat(points[i] - points[i - 1]).Length();
            }
        }

        Segment = 0;
        OffBy = 0f;
        Left = points.Length > 0 ? _after[0] : 0f;
        OnWay = points.Length > 0 ? points[0] : Vector3.Zero;
    }

    public void Clear() => Set([]);

    /// <summary>
    /// Finds where the car is along the way. Only the legs either side of the last one are looked at, so a way
    /// that passes near itself (out along a street and back) does not make the car jump along it; a car that
    /// got far from the way is off it, and the way is planned again.
    /// </summary>
    public void Track(Vector3 car)
    {
        if (IsEmpty)
        {
            return;
        }

        int first = Math.Max(0, Segment - 1);
        int last = Math.Min(_points.Length - 2, Segment + 1);
        float best = float.MaxValue;
        for (int i = first; i <= last; i++)
        {
            var p = Closest(car, _points[i], _points[i + 1], out _);
            float d = Flat(car - p).LengthSquared();
            // Ties go to the later segment: at a corner the car is already on the next leg.
            if (d <= best)
            {
                best = d;
                Segment = i;
                OnWay = p;
            }
        }

        OffBy = MathF.Sqrt(best);
        Left = Flat(_points[Segment + 1] - OnWay).Length() + _after[Segment + 1];
    }

    /// <summary>The point of segment a-b nearest p on the ground, and how far along it that is (0 to 1).</summary>
    public static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = Flat(b - a);
        float len2 = ab.LengthSquared();
        t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(p - a), ab) / len2, 0f, 1f);
        return a + ((b - a) * t);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
