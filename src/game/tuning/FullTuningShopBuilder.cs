/*
 * Lays out and wires the tuning screen of one car and binds its controls to the FullTuningShop
 * that applies and stores the choices. Build makes the host object and the shop first, then the
 * frame, then the rows, because the rows take their click actions from the shop and hang on the
 * panel. Choice marks are callbacks that read the profile store again at each call, so no
 * selection state is kept here. Horn pages are swapped by extra click handlers, while their
 * markers and buy buttons are handed to the shop, which decides when they show. Operations with
 * the car number in their method name are bound by reflection.
 */
using System.Globalization;
using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tuning;

/// <summary>The car's materials, paint-job textures and horn sounds that full tuning shop k works with.</summary>
public sealed record FullShopParts(
    Material Body,
    Material Rims,
    Material Windows,
    IReadOnlyList<Texture> PaintJobs,
    IReadOnlyList<SoundClip> Horns);

/// <summary>
/// Builds full tuning shop k (5 to 10): an always-active object "ColorChanger"k carrying the shop, so its
/// restore runs when the scene starts, its five horn sounds, and its panel "ColorChanger"k"Panel", hidden
/// until the tuning button opens it. Every button is named "Shop"k"_" and the operation it is bound to.
/// </summary>
public static class FullTuningShopBuilder
{
    // The panel spans the screen but shows two columns with the car in view between them. It starts below
    // the screen's top rows (money, level clock, Options), which stay in reach while it is open.
    private const float PanelWidth = 1880f;
    private const float PanelHeight = 840f;
    private const float PanelDrop = 85f;
    /// <summary>
    /// What is left for the right column is 1880 - 700 - 560 = 620 units; that width is worked out
    /// again wherever it is needed, so changing one of the three constants moves the column, its
    /// contents and the close button together.
    /// </summary>
    private const float ColumnGap = 560f;
    private const float LeftWidth = 700f;
    private const float Left = 24f;
    /// <summary>
    /// Measured from the panel's left edge, like Left: the right column begins at 1880 - 620 =
    /// 1260, and this is 1270, an inset of 10.
    /// </summary>
    private const float Right = LeftWidth + ColumnGap + 10f;
    /// <summary>
    /// Eight swatches must fit the left column: the last starts at 24 + 7 * 84 = 612 and, being 74
    /// wide, ends at 686 of 700.
    /// </summary>
    private const float SwatchStep = 84f;

    /// <param name="parent">The canvas the panel goes on.</param>
    /// <param name="k">The car number, 5 to 10.</param>
    /// <param name="title">The car's name, shown on the panel.</param>
    /// <param name="close">What the panel's close button does (the tuning button's own toggle).</param>
    public static FullTuningShop Build(Scene scene, SceneObject parent, int k, string title, FullShopParts parts, Action? close = null)
    {
        // Stays active while the panel is hidden, so components placed here rather than on the
        // panel (shop, horn sounds, cabin light script) do not depend on the panel being open.
        var host = scene.Create("ColorChanger" + k, parent);
        var shop = CreateShop(scene, host, k, parts);
        var panel = BuildFrame(scene, host, k, title);
        // Car number in the prefix keeps the object names of different shops apart, as in
        // "Shop5_SetGlossy" and "Shop6_SetGlossy".
        string n = "Shop" + k + "_";
        // Has to be on the panel before BuildHornPages runs, which is not passed this reference
        // and fetches the component from the panel.
        var looks = panel.AddComponent<ChoiceLooks>();
        BuildColourRows(scene, panel, shop, n, looks, k);
        BuildWindowsRow(scene, panel, shop, n, looks, k);
        BuildPaintJobRow(scene, panel, shop, n, looks, k, parts);
        BuildFinishRow(scene, panel, shop, n, looks, k);
        BuildHornPages(scene, panel, shop, n);
        BuildLightRows(scene, host, panel, shop, n);

        // Without a close action no button is made, and the panel can then be closed only from
        // elsewhere.
        if (close is not null)
        {
            // Half the space beside the button, (620 - 320) / 2 = 150, is the inset from the
            // panel's right edge, which centres the button in the right column.
            Button(scene, n + "Close", panel, "CLOSE", BottomRight, new Vector2(-(PanelWidth - LeftWidth - ColumnGap - 320f) * 0.5f, -30f), new Vector2(320f, 90f), close, Accent, 40f);
        }

        // Hides the panel alone; the host and the shop on it stay active.
        panel.SetActive(false);
        return shop;
    }

    /// <summary>The shop on its host, wired to the car's materials, paint jobs and five horn sounds.</summary>
    private static FullTuningShop CreateShop(Scene scene, SceneObject host, int k, FullShopParts parts)
    {
        // FullTuningShop.Create throws for a number outside 5 to 10. The shop's Start paints these
        // materials and looks up the paint job textures, so the fields must be filled before it
        // runs; a field still null then is skipped silently and its stored choice does not appear.
        var shop = host.AddComponent(FullTuningShop.Create(k));
        shop.CarMat = parts.Body;
        shop.RimsMat = parts.Rims;
        shop.WindowsMat = parts.Windows;
        // Paint job code n uses list entry n - 1, so the order of the list gives the stored codes
        // their meaning. Fewer than five entries throws here, and entries past the fifth are
        // ignored.
        shop.Paintjob1 = parts.PaintJobs[0];
        shop.Paintjob2 = parts.PaintJobs[1];
        shop.Paintjob3 = parts.PaintJobs[2];
        shop.Paintjob4 = parts.PaintJobs[3];
        shop.Paintjob5 = parts.PaintJobs[4];
        var horns = new SceneObject[5];
        for (int h = 0; h < 5; h++)
        {
            // Sounds hang on the host, not on the horn pages, because GoToHornPage plays one while
            // the pages are being swapped.
            horns[h] = scene.Create("Horn" + (h + 1), host);
            horns[h].AddComponent<SoundSource>().Clip = parts.Horns[h];
        }

        (shop.Horn1, shop.Horn2, shop.Horn3, shop.Horn4, shop.Horn5) = (horns[0], horns[1], horns[2], horns[3], horns[4]);
        return shop;
    }

    /// <summary>The clear panel with its two columns and the title; returns the panel.</summary>
    private static SceneObject BuildFrame(Scene scene, SceneObject host, int k, string title)
    {
        // Zero alpha and a clear outline leave the middle open to the car; the two column panels
        // below supply the visible background. PanelOf finds the panel by this exact name, so the
        // two must change together.
        var frame = Panel(scene, $"ColorChanger{k}Panel", host, Middle, new Vector2(0f, PanelDrop), new Vector2(PanelWidth, PanelHeight), PanelColor.WithAlpha(0f), 28f);
        frame.Outline = Color.Clear;
        var panel = frame.Object;
        string n = "Shop" + k + "_";
        Panel(scene, n + "LeftColumn", panel, TopLeft, Vector2.Zero, new Vector2(LeftWidth, PanelHeight), PanelColor, 28f);
        Panel(scene, n + "RightColumn", panel, TopRight, Vector2.Zero, new Vector2(PanelWidth - LeftWidth - ColumnGap, PanelHeight), PanelColor, 28f);
        // Leaves the Left inset on both sides: 700 - 2 * 24 = 652 units for the text.
        Label(scene, $"Shop{k}_Title", panel, "TUNING  " + title, TopLeft, new Vector2(Left, 18f), new Vector2(LeftWidth - (2f * Left), 60f), 46f);
        return panel;
    }

    private static void BuildColourRows(Scene scene, SceneObject panel, FullTuningShop shop, string n, ChoiceLooks looks, int k)
    {
        // Caption, registered price and the shop's cash check in Buy all read ColorPrice, so the
        // amount shown and the amount required cannot drift apart.
        looks.AddPrice(TuningPanelBuilder.Caption(scene, panel, n + "BodyCaption", "BODY COLOUR  " + Cash.Format(FullTuningShop.ColorPrice), 90f, Left), FullTuningShop.ColorPrice);
        Action[] body =
        [
            shop.SetColorBlack_Car, shop.SetColorWhite_Car, shop.SetColorBlue_Car, shop.SetColorGreen_Car,
            shop.SetColorYellow_Car, shop.SetColorRed_Car, shop.SetColorPink_Car, shop.SetColorBrown_Car,
        ];
        Swatches(scene, panel, shop, n, "_Car", body, 132f, looks, ProfileKeys.CarColor(k));

        looks.AddPrice(TuningPanelBuilder.Caption(scene, panel, n + "RimsCaption", "RIM COLOUR  " + Cash.Format(FullTuningShop.ColorPrice), 215f, Left), FullTuningShop.ColorPrice);
        // Order matters: position i must hold the operation for colour code i + 1, since Swatches
        // takes the button's name, colour and mark from the position. SetColorBlue_Rims, at index
        // 2, calls PaintRims(3).
        Action[] rims =
        [
            shop.SetColorBlack_Rims, shop.SetColorWhite_Rims, shop.SetColorBlue_Rims, shop.SetColorGreen_Rims,
            shop.SetColorYellow_Rims, shop.SetColorRed_Rims, shop.SetColorPink_Rims, shop.SetColorBrown_Rims,
        ];
        Swatches(scene, panel, shop, n, "_Rims", rims, 257f, looks, ProfileKeys.RimsColor(k));
    }

    private static void BuildWindowsRow(Scene scene, SceneObject panel, FullTuningShop shop, string n, ChoiceLooks looks, int k)
    {
        var store = scene.Engine.Store;
        TuningPanelBuilder.Caption(scene, panel, n + "WindowsCaption", "WINDOWS", 340f, Left);
        // Method names are the car number followed by one or two zeros: SetWindows50 and
        // SetWindows500 for car 5, SetWindows100 and SetWindows1000 for car 10. Operation looks
        // them up as strings, so a renamed method still compiles but throws when the shop is
        // built.
        string tint2 = $"SetWindows{k}0", tint3 = $"SetWindows{k}00";
        var windows = ProfileKeys.Windows(k);
        // Codes match TryTintOf in the shop: 1 is clear, 2 the first tint, 3 the second.
        // SetWindows0 takes no money, so this button gets no price.
        looks.AddChoice(Choice(scene, panel, n + "SetWindows0", "CLEAR", 0, 382f, 210f, shop.SetWindows0), () => store.Read(windows) == 1);
        var tinted = Choice(scene, panel, n + tint2, "TINTED  " + Cash.Format(FullTuningShop.ColorPrice), 1, 382f, 210f, Operation(shop, tint2));
        var dark = Choice(scene, panel, n + tint3, "DARK  " + Cash.Format(FullTuningShop.ColorPrice), 2, 382f, 210f, Operation(shop, tint3));
        looks.AddChoice(tinted, () => store.Read(windows) == 2);
        looks.AddChoice(dark, () => store.Read(windows) == 3);
        looks.AddPrice(tinted, FullTuningShop.ColorPrice);
        looks.AddPrice(dark, FullTuningShop.ColorPrice);
    }

    private static void BuildPaintJobRow(Scene scene, SceneObject panel, FullTuningShop shop, string n, ChoiceLooks looks, int k, FullShopParts parts)
    {
        var store = scene.Engine.Store;
        TuningPanelBuilder.Caption(scene, panel, n + "PaintJobCaption", "PAINT JOB  FREE", 465f, Left);
        // "None" comes first on screen although its stored code is 6, so position and code differ
        // only there.
        Action[] jobs = [shop.SetNOPaintjob, shop.SetPaintjob1, shop.SetPaintjob2, shop.SetPaintjob3, shop.SetPaintjob4, shop.SetPaintjob5];
        for (int i = 0; i < jobs.Length; i++)
        {
            string name = i == 0 ? "SetNOPaintjob" : "SetPaintjob" + i;
            // Index 0 gives code 6, the others their own index: i = 3 is SetPaintjob3, stored as
            // 3, with its picture at PaintJobs[2]. Declared inside the loop so that each callback
            // below keeps its own value.
            int job = i == 0 ? 6 : i;
            var paintJob = ProfileKeys.PaintJobCar(k);
            var b = Button(scene, n + name, panel, i == 0 ? "NONE" : "", TopLeft, new Vector2(Left + (i * 110f), 507f), new Vector2(100f, 76f), jobs[i], fontSize: 26f);
            if (i > 0)
            {
                // White under the texture is the same pairing ApplyPaintJob puts on the body.
                b.Color = Color.White;
                b.Texture = parts.PaintJobs[i - 1];
                b.Outline = new Color(1f, 1f, 1f, 0.55f);
            }

            looks.AddChoice(b, () => store.Read(paintJob) == job);
        }
    }

    private static void BuildFinishRow(Scene scene, SceneObject panel, FullTuningShop shop, string n, ChoiceLooks looks, int k)
    {
        var store = scene.Engine.Store;
        TuningPanelBuilder.Caption(scene, panel, n + "FinishCaption", "FINISH  FREE", 600f, Left);
        // Codes as ApplyFinish stores them: 1 glossy, 2 matte.
        var finish = ProfileKeys.CarGlossy(k);
        looks.AddChoice(Choice(scene, panel, n + "SetGlossy", "GLOSSY", 0, 642f, 210f, shop.SetGlossy), () => store.Read(finish) == 1);
        looks.AddChoice(Choice(scene, panel, n + "SetMatte", "MATTE", 1, 642f, 210f, shop.SetMatte), () => store.Read(finish) == 2);
    }

    /// <summary>The underglow row and the cabin light, whose script lives on the host.</summary>
    private static void BuildLightRows(Scene scene, SceneObject host, SceneObject panel, FullTuningShop shop, string n)
    {
        TuningPanelBuilder.Caption(scene, panel, n + "LedCaption", "UNDERGLOW  FREE", 470f, Right);
        // Each of these passes the click on to the scene's LedController and does nothing if there
        // is none; the choice is not kept per car, unlike the rows above.
        Action[] leds = [shop.SetNOLED, shop.SetCar1Led1, shop.SetCar1Led2, shop.SetCar1Led3, shop.SetCar1Led4, shop.SetCar1Led5];
        TuningPanelBuilder.LedRow(scene, panel, 512f, n + "Led", leds, Right);

        var cabin = host.AddComponent<CabinLightsScript>();
        var cabinCaption = TuningPanelBuilder.Caption(scene, panel, n + "CabinCaption", "CABIN LIGHT", 600f, Right);
        TuningPanelBuilder.CabinRow(scene, panel, 642f, n + "Cabin", cabin, Right);
        // The row's own caption is handed over as the state text, where CabinLightBuilder supplies
        // a separate label.
        TuningPanelBuilder.CabinStatus(host, cabin, cabinCaption);
    }

    /// <summary>The panel of a shop built by <see cref="Build"/>.</summary>
    public static SceneObject PanelOf(FullTuningShop shop) => shop.Object.FindChild($"ColorChanger{shop.Number}Panel")!;

    /// <summary>
    /// One row of colour buttons for codes 1 to ops.Length. The operations must be in code order,
    /// and the key must be the one they write, or the mark would follow another choice.
    /// </summary>
    private static void Swatches(Scene scene, SceneObject panel, FullTuningShop shop, string prefix, string suffix, Action[] ops, float y, ChoiceLooks looks, IntKey key)
    {
        var store = scene.Engine.Store;
        for (int i = 0; i < ops.Length; i++)
        {
            // A fresh local for each pass: the callback runs long after the loop, when a captured
            // i would be 8 for every button.
            int code = i + 1;
            var b = Button(scene, $"{prefix}SetColor{Palette.PaintNames[i]}{suffix}", panel, "", TopLeft, new Vector2(Left + (i * SwatchStep), y), new Vector2(SwatchStep - 10f, 64f), ops[i]);
            // Asking the shop, rather than the palette, gives the swatch the same colour that
            // BuyColor will paint for this code.
            shop.TryColorOf(i + 1, out var color);
            BasicPaintShopBuilder.Swatch(b, color);
            looks.AddChoice(b, () => store.Read(key) == code);
            looks.AddPrice(b, FullTuningShop.ColorPrice);
        }
    }

    /// <summary>
    /// With width 210 the columns start at 24, 250 and 476, and the third ends at 686, inside the
    /// 700-unit left column.
    /// </summary>
    private static Button Choice(Scene scene, SceneObject panel, string name, string caption, int column, float y, float width, Action act) =>
        Button(scene, name, panel, caption, TopLeft, new Vector2(Left + (column * (width + 16f)), y), new Vector2(width, 70f), act, fontSize: 28f);

    /// <summary>
    /// Five horn pages stepped through with back and next buttons. Each page object holds its title and
    /// arrows; the markers and buy buttons lie above the pages and only the shop shows or hides them.
    /// </summary>
    private static void BuildHornPages(Scene scene, SceneObject panel, FullTuningShop shop, string n)
    {
        TuningPanelBuilder.Caption(scene, panel, n + "HornCaption", "HORN  " + Cash.Format(FullTuningShop.HornPrice) + " (HORN 1 FREE)", 90f, Right);
        // 600 wide from Right, which leaves 10 units on either side within the 620-unit column.
        var box = Panel(scene, n + "HornBox", panel, TopLeft, new Vector2(Right, 132f), new Vector2(600f, 300f), new Color(1f, 1f, 1f, 0.05f));
        var b = box.Object;
        var pages = new SceneObject[5];
        for (int p = 1; p <= 5; p++)
        {
            var page = scene.Create($"{n}HornPage{p}", b);
            pages[p - 1] = page;
            string number = p.ToString(CultureInfo.InvariantCulture);
            Label(scene, $"{n}HornPage{p}Title", page, "HORN " + number, TopCenter, new Vector2(0f, 30f), new Vector2(400f, 70f), 56f);
            // Horn 1 is free, so its button sits on the page itself and hides with it; horns 2 to
            // 5 get buy buttons outside the pages, further down.
            if (p == 1)
            {
                Button(scene, $"{n}SetCar{shop.Number}Horn1", page, "USE", BottomCenter, new Vector2(0f, -36f), new Vector2(300f, 90f), Operation(shop, $"SetCar{shop.Number}Horn1"), Accent, 38f);
            }
        }

        // From page p, next[p - 1] leads to horn p + 1 and back[p - 2] to horn p - 1. On page 3
        // these are NextHorn4 and BackHorn2, whose GoToHornPage calls both name 3 as the page
        // being left.
        Action[] next = [shop.NextHorn2, shop.NextHorn3, shop.NextHorn4, shop.NextHorn5];
        Action[] back = [shop.BackHorn1, shop.BackHorn2, shop.BackHorn3, shop.BackHorn4];
        for (int p = 1; p <= 5; p++)
        {
            var page = pages[p - 1];
            if (p < 5)
            {
                // The array counts from zero, so pages[p] is page p + 1. The shop's operation
                // handles sound, marker and buy button, and the two added handlers swap the page
                // objects; a click needs both halves or the marker and page would disagree.
                var to = pages[p];
                Button(scene, $"{n}NextHorn{p + 1}", page, ">", MiddleRight, new Vector2(-20f, 0f), new Vector2(100f, 100f), next[p - 1], fontSize: 60f)
                    .OnClick(page.Hide).OnClick(to.Show);
            }

            if (p > 1)
            {
                var to = pages[p - 2];
                Button(scene, $"{n}BackHorn{p - 1}", page, "<", MiddleLeft, new Vector2(20f, 0f), new Vector2(100f, 100f), back[p - 2], fontSize: 60f)
                    .OnClick(page.Hide).OnClick(to.Show);
            }

            // Page 1 alone starts visible, and each arrow hides its own page as it shows the next,
            // so one page shows at a time.
            if (p > 1)
            {
                page.SetActive(false);
            }
        }

        // Created after the pages, so they draw over page 1's USE button.
        var markers = new SceneObject[5];
        for (int p = 1; p <= 5; p++)
        {
            // Same anchor, offset and size as the USE and buy buttons, so "SELECTED" takes the
            // place of the button when the shop turns the marker on.
            var marker = Panel(scene, $"{n}Horn{p}Selected", b, BottomCenter, new Vector2(0f, -36f), new Vector2(300f, 90f), new Color(0.15f, 0.55f, 0.25f, 0.95f));
            Label(scene, $"{n}Horn{p}SelectedText", marker.Object, "SELECTED", Middle, Vector2.Zero, new Vector2(280f, 80f), 38f);
            marker.Object.SetActive(false);
            markers[p - 1] = marker.Object;
        }

        (shop.Horn1Selected, shop.Horn2Selected, shop.Horn3Selected, shop.Horn4Selected, shop.Horn5Selected) = (markers[0], markers[1], markers[2], markers[3], markers[4]);
        // Horn 1 has no buy button, so the array is shifted by two: buys[0] belongs to horn 2 and
        // buys[3] to horn 5.
        var buys = new SceneObject[4];
        for (int p = 2; p <= 5; p++)
        {
            // Named after the shop's field, not after the operation it calls, which for car 5 and
            // horn 3 is SetCar5Horn3.
            var buy = Button(scene, $"{n}BuyHorn{p}Button", b, "BUY " + Cash.Format(FullTuningShop.HornPrice), BottomCenter, new Vector2(0f, -36f), new Vector2(300f, 90f), Operation(shop, $"SetCar{shop.Number}Horn{p}"), Accent, 38f);
            // Starts hidden; GoToHornPage shows it on arrival at page p only if horn p is not the
            // stored one, otherwise the marker appears instead.
            buy.Object.SetActive(false);
            // If the panel carried no ChoiceLooks, the price would be left unregistered without
            // any error.
            panel.GetComponent<ChoiceLooks>()?.AddPrice(buy, FullTuningShop.HornPrice);
            buys[p - 2] = buy.Object;
        }

        (shop.BuyHorn2Button, shop.BuyHorn3Button, shop.BuyHorn4Button, shop.BuyHorn5Button) = (buys[0], buys[1], buys[2], buys[3]);
    }

    /// <summary>A member's numbered operation (SetCar5Horn2, SetWindows50 ..), bound by its name.</summary>
    private static Action Operation(FullTuningShop shop, string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), shop, name);
}
