using System.Numerics;

namespace Velotra.Game.Navigation;

/// <summary>
/// Where a point lies on a map camera looking straight down, and where to pin it on the map's edge when it
/// lies beyond the picture.
/// </summary>
public static class MapEdge
{
    /// <summary>
    /// The place on a horizontal plane at <paramref name="planeY"/> where a pin for <paramref name="goal"/>
    /// shows: the goal itself when the camera sees it there with <paramref name="margin"/> metres to spare,
    /// else the point on the picture's border (pulled in by the margin) in the goal's direction from the
    /// picture's centre. False when the goal lies in the picture.
    /// </summary>
    /// <param name="worldToCamera">The camera's view matrix (x right on the picture, y up).</param>
    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    /// <param name="topBand">The share of the picture's height at its top that a pin keeps clear of (a caption and a button sit there).</param>
    public static bool Pin(in Matrix4x4 worldToCamera, Vector3 cameraPosition, float fieldOfView, float aspect, float planeY, Vector3 goal, float margin, float topBand, out Vector3 pin, out Vector3 towards)
    {
        var right = new Vector3(worldToCamera.M11, worldToCamera.M21, worldToCamera.M31);
        var up = new Vector3(worldToCamera.M12, worldToCamera.M22, worldToCamera.M32);
        var centre = cameraPosition with { Y = planeY };
        float depth = MathF.Max(cameraPosition.Y - planeY, 1f);
        float halfHeight = depth * MathF.Tan(fieldOfView * MathF.PI / 360f);
        float halfW = MathF.Max((halfHeight * aspect) - margin, 1f);
        float bottom = MathF.Max(halfHeight - margin, 1f);
        float top = MathF.Max(halfHeight - margin - (2f * halfHeight * topBand), 1f);

        var offset = (goal - centre) with { Y = 0f };
        float x = Vector3.Dot(offset, right);
        float y = Vector3.Dot(offset, up);
        towards = offset.LengthSquared() > 1e-6f ? Vector3.Normalize(offset) : up;
        // A goal whose own icon shows anywhere on the picture is not pinned as well.
        if (MathF.Abs(x) <= halfW && MathF.Abs(y) <= bottom)
        {
            pin = goal with { Y = planeY };
            return false;
        }

        // Along the line from the centre to the goal, to the first border it meets.
        float halfH = y > 0f ? top : bottom;
        float scale = MathF.Min(MathF.Abs(x) > 1e-6f ? halfW / MathF.Abs(x) : float.MaxValue, MathF.Abs(y) > 1e-6f ? halfH / MathF.Abs(y) : float.MaxValue);
        pin = centre + (((right * x) + (up * y)) * scale);
        return true;
    }
}
