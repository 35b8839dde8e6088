using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The full tuning shop of one car: body and rim colours and window tints for 100 each, free paint jobs,
/// a glossy or matte finish, five horns (2 to 5 for 200 each) with their pages, and the underglow buttons.
/// Every choice is applied to the car's own shared materials at once and stored under keys that carry the
/// car number; the restore puts them back, in a fixed order, when the shop first becomes active.
/// </summary>
public abstract class FullTuningShop : PaintShop
{
    public const int ColorPrice = 100;
    public const int HornPrice = 200;

    private readonly IntKey _colorKey;
    private readonly IntKey _rimsKey;
    private readonly IntKey _windowsKey;
    private readonly IntKey _paintJobKey;
    private readonly IntKey _glossyKey;
    private readonly IntKey _hornKey;
    private readonly IntKey _ledsKey;

    public Material? CarMat;
    public Material? RimsMat;
    public Material? WindowsMat;

    /// <summary>The codes read by the last restore: body, rims, windows, paint job, finish and LEDs.</summary>
    public int CarColor;
    public int RimsColor;
    public int WindowsTint;
    public int PaintJob;
    public int Finish;
    public int Leds;

    /// <summary>The clear tint, code 1, free.</summary>
    public Color Windows0 = Palette.ClearTint;

    /// <summary>The tints of codes 2 and 3; each member names them after its number.</summary>
    public Color FirstTint = Palette.LightTint;
    public Color SecondTint = Palette.DarkTint;

    public Texture? Paintjob1;
    public Texture? Paintjob2;
    public Texture? Paintjob3;
    public Texture? Paintjob4;
    public Texture? Paintjob5;

    /// <summary>One object per horn, each carrying a sound source with that horn's sound.</summary>
    public SceneObject? Horn1;
    public SceneObject? Horn2;
    public SceneObject? Horn3;
    public SceneObject? Horn4;
    public SceneObject? Horn5;

    public SceneObject? Horn1Selected;
    public SceneObject? Horn2Selected;
    public SceneObject? Horn3Selected;
    public SceneObject? Horn4Selected;
    public SceneObject? Horn5Selected;

    public SceneObject? BuyHorn2Button;
    public SceneObject? BuyHorn3Button;
    public SceneObject? BuyHorn4Button;
    public SceneObject? BuyHorn5Button;

    /// <summary>The shop's own LED objects, driven only by the restore's last step.</summary>
    public SceneObject? Led1;
    public SceneObject? Led2;
    public SceneObject? Led3;
    public SceneObject? Led4;
    public SceneObject? Led5;

    protected FullTuningShop(int number)
        : base(number)
    {
        _colorKey = ProfileKeys.CarColor(number);
        _rimsKey = ProfileKeys.RimsColor(number);
        _windowsKey = ProfileKeys.Windows(number);
        _paintJobKey = ProfileKeys.PaintJobCar(number);
        _glossyKey = ProfileKeys.CarGlossy(number);
        _hornKey = ProfileKeys.CarHorn(number);
        _ledsKey = ProfileKeys.CarLeds(number);
    }

    /// <summary>Shop <paramref name="number"/> of the family: <c>ColorChanger5</c> to <c>ColorChanger10</c>.</summary>
    public static FullTuningShop Create(int number) => number switch
    {
        5 => new ColorChanger5(),
        6 => new ColorChanger6(),
        7 => new ColorChanger7(),
        8 => new ColorChanger8(),
        9 => new ColorChanger9(),
        10 => new ColorChanger10(),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Full tuning shops serve cars 5 to 10."),
    };

    // ---- rims ----

    public void SetColorBlack_Rims() => PaintRims(1);

    public void SetColorWhite_Rims() => PaintRims(2);

    public void SetColorBlue_Rims() => PaintRims(3);

    public void SetColorGreen_Rims() => PaintRims(4);

    public void SetColorYellow_Rims() => PaintRims(5);

    public void SetColorRed_Rims() => PaintRims(6);

    public void SetColorPink_Rims() => PaintRims(7);

    public void SetColorBrown_Rims() => PaintRims(8);

    // ---- windows ----

    public void SetWindows0()
    {
        SetColor(WindowsMat, Windows0);
        Engine.Store.Write(_windowsKey, 1);
    }

    // ---- paint jobs and finish ----

    public void SetPaintjob1() => ApplyPaintJob(1);

    public void SetPaintjob2() => ApplyPaintJob(2);

    public void SetPaintjob3() => ApplyPaintJob(3);

    public void SetPaintjob4() => ApplyPaintJob(4);

    public void SetPaintjob5() => ApplyPaintJob(5);

    public void SetNOPaintjob() => ApplyPaintJob(6);

    public void SetGlossy() => ApplyFinish(1);

    public void SetMatte() => ApplyFinish(2);

    // ---- horn pages ----

    public void NextHorn2() => GoToHornPage(2, 1);

    public void NextHorn3() => GoToHornPage(3, 2);

    public void NextHorn4() => GoToHornPage(4, 3);

    public void NextHorn5() => GoToHornPage(5, 4);

    public void BackHorn4() => GoToHornPage(4, 5);

    public void BackHorn3() => GoToHornPage(3, 4);

    public void BackHorn2() => GoToHornPage(2, 3);

    public void BackHorn1() => GoToHornPage(1, 2);

    // ---- underglow: one choice for every car, kept by the LED underglow component ----

    public void SetCar1Led1() => Scene.FindFirst<LedController>()?.Activate_Led1();

    public void SetCar1Led2() => Scene.FindFirst<LedController>()?.Activate_Led2();

    public void SetCar1Led3() => Scene.FindFirst<LedController>()?.Activate_Led3();

    public void SetCar1Led4() => Scene.FindFirst<LedController>()?.Activate_Led4();

    public void SetCar1Led5() => Scene.FindFirst<LedController>()?.Activate_Led5();

    public void SetNOLED() => Scene.FindFirst<LedController>()?.no_led();

    public SceneObject? HornObject(int k) => k switch { 1 => Horn1, 2 => Horn2, 3 => Horn3, 4 => Horn4, 5 => Horn5, _ => null };

    public SceneObject? HornMarker(int k) => k switch { 1 => Horn1Selected, 2 => Horn2Selected, 3 => Horn3Selected, 4 => Horn4Selected, 5 => Horn5Selected, _ => null };

    /// <summary>The buy button of horn page k; page 1 has none.</summary>
    public SceneObject? BuyHornButton(int k) => k switch { 2 => BuyHorn2Button, 3 => BuyHorn3Button, 4 => BuyHorn4Button, 5 => BuyHorn5Button, _ => null };

    public Texture? PaintJobTexture(int k) => k switch { 1 => Paintjob1, 2 => Paintjob2, 3 => Paintjob3, 4 => Paintjob4, 5 => Paintjob5, _ => null };

    public SceneObject? LedObject(int k) => k switch { 1 => Led1, 2 => Led2, 3 => Led3, 4 => Led4, 5 => Led5, _ => null };

    /// <summary>
    /// The restore, in its fixed order: body, rims, windows, paint job (which puts a stored paint job back on
    /// a white base over the body colour), finish, and the shop's own LED objects.
    /// </summary>
    protected override void Start()
    {
        var store = Engine.Store;
        CarColor = store.Read(_colorKey);
        if (TryColorOf(CarColor, out var body))
        {
            SetColor(CarMat, body);
        }

        RimsColor = store.Read(_rimsKey);
        if (TryColorOf(RimsColor, out var rims))
        {
            SetColor(RimsMat, rims);
        }

        WindowsTint = store.Read(_windowsKey);
        if (TryTintOf(WindowsTint, out var tint))
        {
            SetColor(WindowsMat, tint);
        }

        PaintJob = store.Read(_paintJobKey);
        if (PaintJob is >= 1 and <= 5)
        {
            SetColor(CarMat, White);
            CarMat?.SetTexture(Material.MainTex, PaintJobTexture(PaintJob));
        }
        else if (PaintJob == 6)
        {
            // No paint job: the texture goes and the body colour of the first step stays.
            CarMat?.SetTexture(Material.MainTex, null);
        }

        Finish = store.Read(_glossyKey);
        RestoreFinish(Finish);

        Leds = store.Read(_ledsKey);
        if (Leds is >= 1 and <= 4)
        {
            for (int k = 1; k <= 5; k++)
            {
                LedObject(k)?.SetActive(k == Leds);
            }
        }
        else if (Leds == 5)
        {
            // Code 5 only shows its set; unlike 1 to 4 it hides none of the others.
            Led5?.SetActive(true);
        }
    }

    protected override void PaintBody(int code) => BuyColor(code, CarMat, _colorKey);

    protected void PaintRims(int code) => BuyColor(code, RimsMat, _rimsKey);

    /// <summary>Tint code 2 or 3, for 100.</summary>
    protected void BuyTint(int code)
    {
        if (TryTintOf(code, out var tint))
        {
            Buy(code, tint, WindowsMat, _windowsKey);
        }
    }

    protected void ChooseHorn1()
    {
        Engine.Store.Write(_hornKey, 1);
        ShowOnlyMarker(1);
    }

    /// <summary>
    /// Horn 2 to 5, for 200; the horn already chosen is not sold again. The page shows the bought horn as
    /// selected at once, in place of its buy button.
    /// </summary>
    protected void BuyHorn(int k)
    {
        var store = Engine.Store;
        if (store.Read(_hornKey) == k || store.Read(Cash.Key) < HornPrice)
        {
            return;
        }

        var wallet = Scene.FindFirst<Cash>();
        if (wallet is null)
        {
            return;
        }

        wallet.HornPay();
        store.Write(_hornKey, k);
        BuyHornButton(k)?.SetActive(false);
        ShowOnlyMarker(k);
    }

    private void BuyColor(int code, Material? target, IntKey key)
    {
        if (TryColorOf(code, out var color))
        {
            Buy(code, color, target, key);
        }
    }

    private void Buy(int code, Color color, Material? target, IntKey key)
    {
        if (Engine.Store.Read(Cash.Key) < ColorPrice)
        {
            return;
        }

        var wallet = Scene.FindFirst<Cash>();
        if (wallet is null)
        {
            return;
        }

        wallet.ColorPay();
        SetColor(target, color);
        Engine.Store.Write(key, code);
    }

    private bool TryTintOf(int code, out Color tint)
    {
        tint = code switch { 1 => Windows0, 2 => FirstTint, 3 => SecondTint, _ => default };
        return code is >= 1 and <= 3;
    }

    private void ApplyPaintJob(int code)
    {
        SetColor(CarMat, White);
        CarMat?.SetTexture(Material.MainTex, code == 6 ? null : PaintJobTexture(code));
        Engine.Store.Write(_paintJobKey, code);
    }

    private void ApplyFinish(int code)
    {
        RestoreFinish(code);
        Engine.Store.Write(_glossyKey, code);
    }

    private void RestoreFinish(int code)
    {
        if (code is 1 or 2)
        {
            CarMat?.SetFloat(Material.Glossiness, code == 1 ? 1f : 0f);
        }
    }

    private void GoToHornPage(int page, int from)
    {
        HornMarker(from)?.SetActive(false);
        BuyHornButton(from)?.SetActive(false);
        HornObject(page)?.GetComponent<SoundSource>()?.Play();
        if (Engine.Store.Read(_hornKey) == page)
        {
            HornMarker(page)?.SetActive(true);
        }
        else
        {
            BuyHornButton(page)?.SetActive(true);
        }
    }

    private void ShowOnlyMarker(int k)
    {
        for (int i = 1; i <= 5; i++)
        {
            HornMarker(i)?.SetActive(i == k);
        }
    }

    private static void SetColor(Material? material, Color color)
    {
        if (material is not null)
        {
            material.Color = color;
        }
    }
}
