/*
 * Gives each garage car from 1 to 10 a concrete shop class whose constructor hands the car number
 * to its base, where it picks the profile keys the choices are stored under. The classes hold no
 * state: their properties read and write base fields, and their methods pass fixed codes to base
 * operations. The Create methods of the two bases build them by number. Materials and tints must
 * be set before Start, because the restore uses them then.
 */
using Velotra.Platform;

namespace Velotra.Game.Tuning;

// The family of paint shops. Each member only names its fields and numbered operations after its car; the
// logic is in BasicPaintShop (cars 1 to 4) and FullTuningShop (cars 5 to 10).
public sealed class ColorChanger1() : BasicPaintShop(1)
{
    /// <summary>
    /// Left null, the restore paints nothing, yet PaintBody still stores the chosen code, so the
    /// choice shows at the next restore that has a material.
    /// </summary>
    public Material? Car1Mat { get => CarMat; set => CarMat = value; }

    /// <summary>
    /// Filled by Start and left alone by PaintBody, which writes only the store: after a restore of
    /// 3, PaintBody(6) stores 6 and this still returns 3.
    /// </summary>
    public int CarColor1 => CarColor;
}

public sealed class ColorChanger2() : BasicPaintShop(2)
{
    public Material? Car2Mat { get => CarMat; set => CarMat = value; }

    public int CarColor2 => CarColor;
}

public sealed class ColorChanger3() : BasicPaintShop(3)
{
    public Material? Car3Mat { get => CarMat; set => CarMat = value; }

    public int CarColor3 => CarColor;
}

public sealed class ColorChanger4() : BasicPaintShop(4)
{
    public Material? Car4Mat { get => CarMat; set => CarMat = value; }

    public int CarColor4 => CarColor;
}

public sealed class ColorChanger5() : FullTuningShop(5)
{
    /// <summary>
    /// Takes the body colour, the paint job texture and the finish, so a paint job's white base
    /// replaces the colour on this same material.
    /// </summary>
    public Material? Car5Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims5Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows5Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor5 => CarColor;

    public int Rims5Color => RimsColor;

    /// <summary>
    /// Tint code: 1 clear, 2 Windows50, 3 Windows500. With any other value the restore leaves the
    /// window material as it is.
    /// </summary>
    public int Windows5 => WindowsTint;

    public int PaintJobCar5 => PaintJob;

    public int Car5Glossy => Finish;

    public int Car5Leds => Leds;

    public Color Windows50 { get => FirstTint; set => FirstTint = value; }

    public Color Windows500 { get => SecondTint; set => SecondTint = value; }

    /// <summary>
    /// Code 2, because 1 is the free clear tint. A balance of 99 changes nothing; 100 is enough,
    /// provided the scene has a Cash component.
    /// </summary>
    public void SetWindows50() => BuyTint(2);

    public void SetWindows500() => BuyTint(3);

    /// <summary>
    /// Needs no balance and overwrites the stored horn. After horn 3, choosing this stores 1, so
    /// BuyHorn(3) no longer finds its own code and charges again.
    /// </summary>
    public void SetCar5Horn1() => ChooseHorn1();

    public void SetCar5Horn2() => BuyHorn(2);

    public void SetCar5Horn3() => BuyHorn(3);

    public void SetCar5Horn4() => BuyHorn(4);

    public void SetCar5Horn5() => BuyHorn(5);
}

public sealed class ColorChanger6() : FullTuningShop(6)
{
    public Material? Car6Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims6Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows6Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor6 => CarColor;

    public int Rims6Color => RimsColor;

    public int Windows6 => WindowsTint;

    /// <summary>
    /// Codes 1 to 5 pick a texture and 6 means none; on 0 the restore leaves the body material's
    /// texture and colour alone.
    /// </summary>
    public int PaintJobCar6 => PaintJob;

    public int Car6Glossy => Finish;

    public int Car6Leds => Leds;

    public Color Windows60 { get => FirstTint; set => FirstTint = value; }

    public Color Windows600 { get => SecondTint; set => SecondTint = value; }

    public void SetWindows60() => BuyTint(2);

    public void SetWindows600() => BuyTint(3);

    public void SetCar6Horn1() => ChooseHorn1();

    public void SetCar6Horn2() => BuyHorn(2);

    public void SetCar6Horn3() => BuyHorn(3);

    public void SetCar6Horn4() => BuyHorn(4);

    public void SetCar6Horn5() => BuyHorn(5);
}

public sealed class ColorChanger7() : FullTuningShop(7)
{
    public Material? Car7Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims7Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows7Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor7 => CarColor;

    public int Rims7Color => RimsColor;

    public int Windows7 => WindowsTint;

    public int PaintJobCar7 => PaintJob;

    /// <summary>
    /// Code 1 sets the glossiness to 1 and code 2 sets it to 0; other codes leave the material's
    /// own value.
    /// </summary>
    public int Car7Glossy => Finish;

    public int Car7Leds => Leds;

    public Color Windows70 { get => FirstTint; set => FirstTint = value; }

    public Color Windows700 { get => SecondTint; set => SecondTint = value; }

    public void SetWindows70() => BuyTint(2);

    public void SetWindows700() => BuyTint(3);

    public void SetCar7Horn1() => ChooseHorn1();

    public void SetCar7Horn2() => BuyHorn(2);

    public void SetCar7Horn3() => BuyHorn(3);

    public void SetCar7Horn4() => BuyHorn(4);

    public void SetCar7Horn5() => BuyHorn(5);
}

public sealed class ColorChanger8() : FullTuningShop(8)
{
    public Material? Car8Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims8Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows8Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor8 => CarColor;

    public int Rims8Color => RimsColor;

    public int Windows8 => WindowsTint;

    public int PaintJobCar8 => PaintJob;

    public int Car8Glossy => Finish;

    /// <summary>
    /// Read by Start to show the shop's own LED objects; the underglow buttons go to LedController
    /// and leave this value unchanged.
    /// </summary>
    public int Car8Leds => Leds;

    public Color Windows80 { get => FirstTint; set => FirstTint = value; }

    public Color Windows800 { get => SecondTint; set => SecondTint = value; }

    public void SetWindows80() => BuyTint(2);

    public void SetWindows800() => BuyTint(3);

    public void SetCar8Horn1() => ChooseHorn1();

    public void SetCar8Horn2() => BuyHorn(2);

    public void SetCar8Horn3() => BuyHorn(3);

    public void SetCar8Horn4() => BuyHorn(4);

    public void SetCar8Horn5() => BuyHorn(5);
}

public sealed class ColorChanger9() : FullTuningShop(9)
{
    public Material? Car9Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims9Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows9Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor9 => CarColor;

    public int Rims9Color => RimsColor;

    public int Windows9 => WindowsTint;

    public int PaintJobCar9 => PaintJob;

    public int Car9Glossy => Finish;

    public int Car9Leds => Leds;

    public Color Windows90 { get => FirstTint; set => FirstTint = value; }

    public Color Windows900 { get => SecondTint; set => SecondTint = value; }

    public void SetWindows90() => BuyTint(2);

    public void SetWindows900() => BuyTint(3);

    public void SetCar9Horn1() => ChooseHorn1();

    public void SetCar9Horn2() => BuyHorn(2);

    public void SetCar9Horn3() => BuyHorn(3);

    public void SetCar9Horn4() => BuyHorn(4);

    /// <summary>
    /// BuyHorn returns before paying when 5 is already stored, when the balance is below 200 or
    /// when no Cash component is found; the store and the markers then stay as they were.
    /// </summary>
    public void SetCar9Horn5() => BuyHorn(5);
}

/// <summary>
/// The tint names put 0 or 00 after the car number, so Windows100 is car 10's first tint, code 2,
/// and Windows1000 its second, code 3.
/// </summary>
public sealed class ColorChanger10() : FullTuningShop(10)
{
    public Material? Car10Mat { get => CarMat; set => CarMat = value; }

    public Material? Rims10Mat { get => RimsMat; set => RimsMat = value; }

    public Material? Windows10Mat { get => WindowsMat; set => WindowsMat = value; }

    public int CarColor10 => CarColor;

    public int Rims10Color => RimsColor;

    public int Windows10 => WindowsTint;

    public int PaintJobCar10 => PaintJob;

    public int Car10Glossy => Finish;

    public int Car10Leds => Leds;

    public Color Windows100 { get => FirstTint; set => FirstTint = value; }

    public Color Windows1000 { get => SecondTint; set => SecondTint = value; }

    public void SetWindows100() => BuyTint(2);

    public void SetWindows1000() => BuyTint(3);

    public void SetCar10Horn1() => ChooseHorn1();

    public void SetCar10Horn2() => BuyHorn(2);

    public void SetCar10Horn3() => BuyHorn(3);

    public void SetCar10Horn4() => BuyHorn(4);

    public void SetCar10Horn5() => BuyHorn(5);
}
