using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The free basic paint shop of one garage car: eight body colours, no charge, the choice stored under
/// "CarColor" and the car number and put back on the body material when the shop first becomes active.
/// </summary>
public abstract class BasicPaintShop : PaintShop
{
    private readonly IntKey _key;

    /// <summary>The car's body material; shared by every object drawn with it.</summary>
    public Material? CarMat;

    /// <summary>The colour code read by the last restore.</summary>
    public int CarColor;

    protected BasicPaintShop(int number)
        : base(number) => _key = ProfileKeys.CarColor(number);

    /// <summary>Shop <paramref name="number"/> of the family: <c>ColorChanger1</c> to <c>ColorChanger4</c>.</summary>
    public static BasicPaintShop Create(int number) => number switch
    {
        1 => new ColorChanger1(),
        2 => new ColorChanger2(),
        3 => new ColorChanger3(),
        4 => new ColorChanger4(),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Basic paint shops serve cars 1 to 4."),
    };

    protected override void Start()
    {
        CarColor = Engine.Store.Read(_key);
        if (CarMat is not null && TryColorOf(CarColor, out var color))
        {
            CarMat.Color = color;
        }
    }

    protected override void PaintBody(int code)
    {
        if (CarMat is not null && TryColorOf(code, out var color))
        {
            CarMat.Color = color;
        }

        Engine.Store.Write(_key, code);
    }
}
