/*
 * Holds an immutable colour whose helpers return new values without clamping, so a channel can
 * leave 0 to 1.
 */
namespace Velotra.Platform;

/// <summary>A colour: four floats, red, green, blue and alpha, each from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Extrapolates when t is outside 0 to 1: from 0.2 to 0.6, t = 2 gives 1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha stays as it is, so k changes brightness but not opacity.
    /// </summary>
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);
}
