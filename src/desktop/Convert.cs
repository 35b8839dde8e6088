using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Velotra.Desktop;

/// <summary>Conversions between the platform's types and raylib's.</summary>
internal static class Convert
{
    public static RColor ToRaylib(Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RColor Tinted(Platform.Color c, Platform.Color tint) =>
        ToRaylib(new Platform.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));

    public static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);

    /// <summary>raylib keeps matrices for column vectors; System.Numerics for row vectors.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
