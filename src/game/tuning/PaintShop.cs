using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// What every paint shop shares: the eight paint colours, their codes 1 to 8 and the eight body colour
/// operations, each bound to a colour button. A shop serves one car through its number, written into its
/// class name and its profile keys.
/// </summary>
public abstract class PaintShop : Component
{
    public Color Black = Palette.Black;
    public Color White = Palette.White;
    public Color Blue = Palette.Blue;
    public Color Green = Palette.Green;
    public Color Yellow = Palette.Yellow;
    public Color Red = Palette.Red;
    public Color Pink = Palette.Pink;
    public Color Brown = Palette.Brown;

    protected PaintShop(int number) => Number = number;

    /// <summary>The car number this shop serves.</summary>
    public int Number { get; }

    public void SetColorBlack_Car() => PaintBody(1);

    public void SetColorWhite_Car() => PaintBody(2);

    public void SetColorBlue_Car() => PaintBody(3);

    public void SetColorGreen_Car() => PaintBody(4);

    public void SetColorYellow_Car() => PaintBody(5);

    public void SetColorRed_Car() => PaintBody(6);

    public void SetColorPink_Car() => PaintBody(7);

    public void SetColorBrown_Car() => PaintBody(8);

    /// <summary>The colour of a code from 1 to 8; false for any other code.</summary>
    public bool TryColorOf(int code, out Color color)
    {
        color = code switch
        {
            1 => Black,
            2 => White,
            3 => Blue,
            4 => Green,
            5 => Yellow,
            6 => Red,
            7 => Pink,
            8 => Brown,
            _ => default,
        };
        return code is >= 1 and <= 8;
    }

    /// <summary>Applies body colour code 1 to 8 (as the matching colour button does) and stores it.</summary>
    protected abstract void PaintBody(int code);
}
