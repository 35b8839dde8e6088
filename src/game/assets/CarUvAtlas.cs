using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// How a car body maps onto a paint-job texture. The texture is split into three bands of v:
/// <list type="bullet">
/// <item>0 to 0.375: the car's left side (+x), seen from the left: u runs from the nose (0) to the tail (1).</item>
/// <item>0.375 to 0.75: the right side (−x), seen from the right: u runs from the tail (0) to the nose (1).</item>
/// <item>0.75 to 1: the top (bonnet, roof, boot), u from tail (0) to nose (1) and v across from right to
/// left; the front and rear faces take thin slices at the ends, so stripes run on over them.</item>
/// </list>
/// Within a side band v grows with height, so text painted upright in texture space (its top at higher v)
/// reads the right way round on both sides.
/// </summary>
public static class CarUvAtlas
{
    public const float LeftStart = 0f;
    public const float RightStart = 0.375f;
    public const float TopStart = 0.75f;
    public const float SideBand = 0.375f;
    public const float TopBand = 0.25f;

    public static Vector2 Map(Vector3 p, Vector3 n, BoundingBox bounds)
    {
        var size = Vector3.Max(bounds.Size, new Vector3(1e-3f));
        float along = Math.Clamp((p.Z - bounds.Min.Z) / size.Z, 0f, 1f);
        float up = Math.Clamp((p.Y - bounds.Min.Y) / size.Y, 0f, 1f);
        float across = Math.Clamp((p.X - bounds.Min.X) / size.X, 0f, 1f);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az)
        {
            return n.X > 0
                ? new Vector2(1f - along, LeftStart + (up * SideBand))
                : new Vector2(along, RightStart + (up * SideBand));
        }

        float v = TopStart + (across * TopBand);
        if (az > ay)
        {
            // Front and rear faces: a thin slice at the matching end of the top band.
            return new Vector2(n.Z > 0 ? 0.97f + (0.03f * up) : 0.03f * (1f - up), v);
        }

        return new Vector2(along, v);
    }
}
