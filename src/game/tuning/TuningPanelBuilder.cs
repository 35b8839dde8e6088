using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tuning;

/// <summary>
/// The garage's tuning panel for the car on display: the LED underglow choice, the cabin light colours, the
/// licence plate input and the horn button. The panel opens and closes from the tuning buttons through
/// <see cref="TuningButPress"/>; it and the plate keeper sit on an always-active host, so the plate text is
/// on the display car whether the panel is open or not.
/// </summary>
public static class TuningPanelBuilder
{
    /// <param name="parent">The garage canvas (or an object under it).</param>
    /// <param name="horn">The sound the horn button plays while held.</param>
    /// <returns>The component to bind each tuning button to (<see cref="TuningButPress.OpenCloseTuningCarPanel"/>).</returns>
    /// <param name="plateLimit">The most characters the plate input takes: what every car's plates show whole; 0 for no limit.</param>
    public static TuningButPress Build(Scene scene, SceneObject parent, SoundClip? horn, int plateLimit = 0)
    {
        var host = scene.Create("TuningPanelHost", parent);
        var press = host.AddComponent<TuningButPress>();
        var cabin = host.AddComponent<CabinLightsScript>();
        var plate = host.AddComponent<LicensePlate>();
        plate.menu = true;

        // Left of the car, clear of the back arrow, the paint swatches and the play button.
        var panel = Panel(scene, "TuningCarPanel", host, MiddleLeft, new Vector2(215f, 40f), new Vector2(560f, 620f), PanelColor);
        var p = panel.Object;
        press.TuningCarPanel = p;
        Label(scene, "TuningTitle", p, "TUNING", TopCenter, new Vector2(0f, 16f), new Vector2(500f, 56f), 44f);

        Caption(scene, p, "UnderglowCaption", "UNDERGLOW", 80f);
        LedRow(scene, p, 125f, "TuningLed", LedActions(scene));

        var cabinCaption = Caption(scene, p, "CabinLightCaption", "CABIN LIGHT", 210f);
        CabinRow(scene, p, 255f, "TuningCabin", cabin);
        CabinStatus(host, cabin, cabinCaption);

        Caption(scene, p, "PlateCaption", "LICENCE PLATE", 340f);
        var input = scene.Create("PlateInput", p).AddComponent<TextInput>();
        input.Place(0f, 0f, 30f, 385f, 360f, 72f);
        input.Color = new Color(0.96f, 0.96f, 0.94f);
        input.Rounding = 10f;
        input.FontSize = 36f;
        input.Placeholder = "Type your plate";
        input.CharacterLimit = plateLimit;
        input.OnEndEdit = plate.SetLicense;
        plate.user_input = input;
        if (plateLimit > 0)
        {
            var left = host.AddComponent<PlateCharactersLeft>();
            left.Input = input;
            left.Label = Label(scene, "PlateCharactersLeft", p, "", TopLeft, new Vector2(34f, 458f), new Vector2(360f, 34f), 24f, TextAlign.Left, new Color(1f, 1f, 1f, 0.7f));
        }

        Button(scene, "PlateSet", p, "SET", TopLeft, new Vector2(405f, 385f), new Vector2(125f, 72f), plate.SetLicense, Accent, 36f);

        var hornButton = Button(scene, "HornButton", p, "HOLD FOR HORN", TopCenter, new Vector2(0f, 500f), new Vector2(480f, 90f), fontSize: 38f);
        AddHorn(scene, hornButton, host, horn);

        p.SetActive(false);
        return press;
    }

    /// <summary>Makes a button the horn: a looping sound under <paramref name="soundParent"/>, played while held.</summary>
    public static HornButton AddHorn(Scene scene, Button button, SceneObject soundParent, SoundClip? clip)
    {
        var soundObject = scene.Create(button.Object.Name + "Sound", soundParent);
        var sound = soundObject.AddComponent<SoundSource>();
        sound.Clip = clip;
        sound.Loop = true;
        var horn = button.Object.AddComponent<HornButton>();
        horn.HornSound = soundObject;
        return horn;
    }

    /// <summary>The LED buttons' operations: no underglow, then sets 1 to 5 of the car in view.</summary>
    internal static Action[] LedActions(Scene scene) =>
    [
        () => scene.FindFirst<LedController>()?.no_led(),
        () => scene.FindFirst<LedController>()?.Activate_Led1(),
        () => scene.FindFirst<LedController>()?.Activate_Led2(),
        () => scene.FindFirst<LedController>()?.Activate_Led3(),
        () => scene.FindFirst<LedController>()?.Activate_Led4(),
        () => scene.FindFirst<LedController>()?.Activate_Led5(),
    ];

    /// <summary>
    /// How many characters every plate shows whole: the plate text shrinks to its smallest height before it
    /// is cut, and a letter takes up to about 1.1 times its height across (the widest, M and W, more).
    /// </summary>
    public static int PlateCharacters(IEnumerable<Assets.PlateAnchor> plates)
    {
        const float LetterWidth = 1.1f;
        int least = int.MaxValue;
        foreach (var a in plates)
        {
            float fit = a.Size.X * AccessoryBuilder.PlateTextWidth / (a.Size.Y * AccessoryBuilder.PlateTextMinHeight * LetterWidth);
            least = Math.Min(least, (int)MathF.Floor(fit));
        }

        return least == int.MaxValue ? 0 : Math.Max(least, 1);
    }

    internal static Text Caption(Scene scene, SceneObject parent, string name, string text, float y, float x = 30f) =>
        Label(scene, name, parent, text, TopLeft, new Vector2(x, y), new Vector2(500f, 40f), 30f, TextAlign.Left, Accent);

    /// <summary>OFF then the five set colours; names are prefix + "Off", prefix + "1" .. "5".</summary>
    internal static void LedRow(Scene scene, SceneObject parent, float y, string prefix, Action[] actions, float x = 30f)
    {
        var looks = parent.GetComponent<ChoiceLooks>() ?? parent.AddComponent<ChoiceLooks>();
        var store = scene.Engine.Store;
        var off = Button(scene, prefix + "Off", parent, "OFF", TopLeft, new Vector2(x, y), new Vector2(100f, 64f), actions[0], fontSize: 28f);
        looks.AddChoice(off, () => store.Read(LedController.Key) == 0);
        for (int k = 1; k <= 5; k++)
        {
            int set = k;
            var b = Button(scene, prefix + k, parent, k.ToString(System.Globalization.CultureInfo.InvariantCulture), TopLeft, new Vector2(x + 30f + (k * 80f), y), new Vector2(68f, 64f), actions[k], fontSize: 30f);
            var swatch = Palette.Leds[k - 1];
            BasicPaintShopBuilder.Swatch(b, swatch);
            if ((0.2126f * swatch.R) + (0.7152f * swatch.G) + (0.0722f * swatch.B) > 0.5f && b.Object.GetComponent<Text>() is { } digit)
            {
                // White would vanish on the light greens and cyans.
                digit.Color = new Color(0.08f, 0.08f, 0.1f);
            }

            looks.AddChoice(b, () => store.Read(LedController.Key) == set);
        }
    }

    /// <summary>The row's caption says whether the light is on, and when it is off, that RED switches it on.</summary>
    internal static void CabinStatus(SceneObject host, CabinLightsScript cabin, Text caption, string on = "CABIN LIGHT   ON", string off = "CABIN LIGHT   OFF: RED turns it on")
    {
        var status = host.AddComponent<CabinLightStatus>();
        status.Cabin = cabin;
        status.Label = caption;
        status.On = on;
        status.Off = off;
    }

    internal static void CabinRow(Scene scene, SceneObject parent, float y, string prefix, CabinLightsScript cabin, float x = 30f)
    {
        var looks = parent.GetComponent<ChoiceLooks>() ?? parent.AddComponent<ChoiceLooks>();
        var off = Button(scene, prefix + "Off", parent, "OFF", TopLeft, new Vector2(x, y), new Vector2(100f, 64f), cabin.SetOff, fontSize: 28f);
        looks.AddChoice(off, () => cabin.Shows(null));
        (string Name, Color Color, Action Act)[] colours =
        [
            ("Red", cabin.red, cabin.SetRed), ("Blue", cabin.blue, cabin.SetBlue),
            ("Green", cabin.green, cabin.SetGreen), ("Yellow", cabin.yellow, cabin.SetYellow),
        ];
        for (int i = 0; i < colours.Length; i++)
        {
            var b = Button(scene, prefix + colours[i].Name, parent, "", TopLeft, new Vector2(x + 120f + (i * 96f), y), new Vector2(84f, 64f), colours[i].Act);
            BasicPaintShopBuilder.Swatch(b, colours[i].Color);
            var colour = colours[i].Color;
            looks.AddChoice(b, () => cabin.Shows(colour));
        }
    }
}
