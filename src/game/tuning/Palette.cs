using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The shops' authored colours: eight paints that stay apart on bodies and rims, three window tints from
/// clear to dark, five underglow colours and the four cabin light colours. Scene configuration; the shops
/// take them as their field defaults and the builders may set others.
/// </summary>
public static class Palette
{
    public static readonly Color Black = new(0.04f, 0.04f, 0.05f);
    public static readonly Color White = new(0.95f, 0.95f, 0.94f);
    public static readonly Color Blue = new(0.06f, 0.26f, 0.85f);
    public static readonly Color Green = new(0.08f, 0.58f, 0.18f);
    public static readonly Color Yellow = new(0.98f, 0.82f, 0.08f);
    public static readonly Color Red = new(0.82f, 0.05f, 0.05f);
    public static readonly Color Pink = new(0.97f, 0.42f, 0.72f);
    public static readonly Color Brown = new(0.38f, 0.22f, 0.1f);

    /// <summary>The paints by code: index 0 is code 1 (black).</summary>
    public static readonly Color[] Paints = [Black, White, Blue, Green, Yellow, Red, Pink, Brown];

    public static readonly string[] PaintNames = ["Black", "White", "Blue", "Green", "Yellow", "Red", "Pink", "Brown"];

    /// <summary>Clear, light and dark glass; the alpha is how much of the cabin it hides.</summary>
    public static readonly Color ClearTint = new(0.7f, 0.82f, 0.9f, 0.22f);
    public static readonly Color LightTint = new(0.12f, 0.14f, 0.17f, 0.62f);
    public static readonly Color DarkTint = new(0.02f, 0.02f, 0.03f, 0.92f);

    /// <summary>Underglow sets 1 to 5: blue, red, green, violet, cyan.</summary>
    public static readonly Color[] Leds =
    [
        new(0.1f, 0.35f, 1f), new(1f, 0.08f, 0.08f), new(0.1f, 1f, 0.25f), new(0.7f, 0.15f, 1f), new(0.1f, 0.95f, 0.95f),
    ];

    public static readonly Color CabinRed = new(1f, 0.15f, 0.12f);
    public static readonly Color CabinBlue = new(0.2f, 0.4f, 1f);
    public static readonly Color CabinGreen = new(0.2f, 1f, 0.3f);
    public static readonly Color CabinYellow = new(1f, 0.85f, 0.25f);

    /// <summary>The cabin light as a car is built: a warm white.</summary>
    public static readonly Color CabinWarm = new(1f, 0.92f, 0.78f);
}
