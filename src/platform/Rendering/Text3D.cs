namespace Velotra.Platform;

/// <summary>
/// A line of text drawn in the world, in its object's local x-y plane and readable from the +z side: seen
/// from there, the text runs towards the object's +x (the viewer's right) with its up along +y. It is centred
/// on the object's position. <see cref="Height"/> is the letter height in metres; a text wider than
/// <see cref="MaxWidth"/> is drawn smaller, down to <see cref="MinHeight"/>, and what still does not fit is
/// cut off at both ends, so it never runs past the plate or sign it sits on.
/// </summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.Black;

    /// <summary>Letter height in metres.</summary>
    public float Height { get; set; } = 0.08f;

    /// <summary>Widest the text may be drawn, in metres; 0 means no limit.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Smallest letter height the text is shrunk to before it is cut off instead.</summary>
    public float MinHeight { get; set; } = 0.04f;
}
