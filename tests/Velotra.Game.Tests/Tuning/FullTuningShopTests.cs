/*
 * Checks the full tuning shops, numbers 5 to 10, which sell body and rim colours, window tints and
 * horns, give paint jobs and finishes for free, and store each choice under a key with the shop's
 * number. Shop builds one on a Stage with a given balance and stored values and opens its panel.
 * Tests press buttons, or call the horn methods through ChooseHorn, then compare the wallet, the
 * store and the car's materials. After a Restart the stored codes are applied in a fixed order,
 * the paint job after the body colour, so the car can look different from how the presses left it.
 */
using Velotra.Game.Tuning;
using Velotra.Platform;

namespace Velotra.Game.Tests.Tuning;

public class FullTuningShopTests
{
    /// <summary>
    /// Full shop k with its panel open, painting the stage's car, a wallet holding <paramref name="cash"/>, and
    /// five LED objects of which the first is shown as the scene has it.
    /// </summary>
    private static Stage Shop(int cash = 0, int k = 5, bool wallet = true, params (string, int)[] profile) => new((stage, scene) =>
    {
        var canvas = Stage.Screen(scene, wallet);
        var parts = new FullShopParts(stage.Car.Body, stage.Car.Rims, stage.Car.Windows, Stage.PaintJobs, Stage.Horns);
        var shop = FullTuningShopBuilder.Build(scene, canvas, k, "TEST", parts);
        var leds = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            leds[i] = scene.Create("ShopLed" + (i + 1));
            leds[i].SetActive(i == 0);
        }

        (shop.Led1, shop.Led2, shop.Led3, shop.Led4, shop.Led5) = (leds[0], leds[1], leds[2], leds[3], leds[4]);
        // The panel opens last, once the shop has its five LED objects to work on.
        FullTuningShopBuilder.PanelOf(shop).Show();
    }, [("Cash", cash), .. profile]);

    /// <summary>
    /// Looks the shop up on each call, so a test that has restarted gets the shop now in the scene
    /// and not one it held before.
    /// </summary>
    private static FullTuningShop ShopOf(Stage s) => s.Scene.FindFirst<FullTuningShop>()!;

    /// <summary>What horn k's button does: <c>SetCar5Horn</c>k.</summary>
    private static void ChooseHorn(Stage s, int k)
    {
        // The horn methods carry the number 5 in their names, so the cast makes this helper fit
        // for shop 5 only. They are called directly, whichever horn page is open, and a number
        // outside 1 to 4 chooses horn 5.
        var shop = (ColorChanger5)ShopOf(s);
        Action choose = k switch
        {
            1 => shop.SetCar5Horn1,
            2 => shop.SetCar5Horn2,
            3 => shop.SetCar5Horn3,
            4 => shop.SetCar5Horn4,
            _ => shop.SetCar5Horn5,
        };
        choose();
    }

    /// <summary>
    /// The rows sit on both sides of the price: a balance of 100 buys and leaves 0, while 99 buys
    /// nothing and the code stays 0. The clear tint, code 1, is free and works with an empty
    /// wallet.
    /// </summary>
    [Theory]
    [InlineData("SetColorRed_Car", 100, 0, "CarColor5", 6)]
    [InlineData("SetColorRed_Car", 99, 99, "CarColor5", 0)]
    [InlineData("SetColorBrown_Rims", 100, 0, "RimsColor5", 8)]
    [InlineData("SetColorBrown_Rims", 99, 99, "RimsColor5", 0)]
    [InlineData("SetWindows50", 100, 0, "Windows5", 2)]
    [InlineData("SetWindows500", 99, 99, "Windows5", 0)]
    [InlineData("SetWindows0", 0, 0, "Windows5", 1)]
    public void Colours_and_tints_cost_100_tested_against_the_balance_first(string button, int balance, int left, string key, int code)
    {
        using var s = Shop(balance);
        s.Press("Shop5_" + button);

        Assert.Equal(left, s.Wallet!.Money);
        Assert.Equal(left, s.Store.ReadInt("Cash"));
        Assert.Equal(code, s.Store.ReadInt(key));
        // Picks the material that the key stands for, its authored colour and the colour bought.
        // Code 0 means a refused purchase, where the authored colour is compared and the default
        // is ignored.
        var (material, authored, expected) = key switch
        {
            "CarColor5" => (s.Car.Body, CarMaterials.AuthoredBody, code == 0 ? default : Palette.Paints[code - 1]),
            "RimsColor5" => (s.Car.Rims, CarMaterials.AuthoredRims, code == 0 ? default : Palette.Paints[code - 1]),
            _ => (s.Car.Windows, CarMaterials.AuthoredGlass, code switch { 1 => Palette.ClearTint, 2 => Palette.LightTint, 3 => Palette.DarkTint, _ => default }),
        };
        Assert.Equal(code == 0 ? authored : expected, material.Color);
    }

    [Fact]
    public void Each_press_charges_again_also_for_the_colour_already_on()
    {
        // 250 pays for two presses of 100; the third finds only 50 and is refused, leaving the
        // colour in place.
        using var s = Shop(250);
        s.Press("Shop5_SetColorRed_Car");
        s.Press("Shop5_SetColorRed_Car");
        s.Press("Shop5_SetColorRed_Car");

        Assert.Equal(50, s.Store.ReadInt("Cash"));
        Assert.Equal(6, s.Store.ReadInt("CarColor5"));
    }

    [Fact]
    public void Without_a_wallet_nothing_is_charged_painted_or_stored()
    {
        // The store holds 500, but the scene has no wallet to pay from, so each purchase must stop
        // before it paints or writes.
        using var s = Shop(500, wallet: false);
        s.Press("Shop5_SetColorRed_Car");
        s.Press("Shop5_SetWindows50");
        ChooseHorn(s, 2);

        Assert.Equal(500, s.Store.ReadInt("Cash"));
        Assert.Equal(CarMaterials.AuthoredBody, s.Car.Body.Color);
        Assert.Equal(CarMaterials.AuthoredGlass, s.Car.Windows.Color);
        Assert.Empty(s.Writes);
    }

    /// <summary>
    /// Paint job 2 turns a red body white under its texture. Code 6 removes the texture and keeps
    /// the body colour, and 0 or 7 leaves the texture as authored. A body code of 9 names no paint,
    /// so the authored colour stays.
    /// </summary>
    [Theory]
    [InlineData(6, 2, "White", 2)]
    [InlineData(6, 6, "Red", 0)]
    [InlineData(6, 0, "Red", -1)]
    [InlineData(9, 0, "Authored", -1)]
    [InlineData(0, 6, "Authored", 0)]
    [InlineData(3, 7, "Blue", -1)]
    public void The_restore_puts_a_paint_job_on_white_after_the_body_colour(int body, int paintJob, string colour, int texture)
    {
        using var s = Shop(0, 5, true, ("CarColor5", body), ("PaintJobCar5", paintJob));
        AssertBody(s, colour, texture);
    }

    /// <summary>
    /// Presses act in the order made, while the restore applies the body colour first and the paint
    /// job second. Red pressed over paint job 2 thus shows red until the restart turns it white.
    /// Taking a paint job off leaves the body white for now, and the restart brings back the stored
    /// red, or the authored colour if none was stored.
    /// </summary>
    [Theory]
    [InlineData("SetColorRed_Car SetPaintjob2", "White", 2, "White", 2)]
    [InlineData("SetPaintjob2 SetColorRed_Car", "Red", 2, "White", 2)]
    [InlineData("SetColorRed_Car SetNOPaintjob", "White", 0, "Red", 0)]
    [InlineData("SetPaintjob4 SetNOPaintjob", "White", 0, "Authored", 0)]
    public void Paint_jobs_and_body_colours_now_and_after_a_restart(string presses, string colour, int texture, string restartColour, int restartTexture)
    {
        using var s = Shop(1000);
        foreach (var press in presses.Split(' '))
        {
            s.Press("Shop5_" + press);
        }

        AssertBody(s, colour, texture);
        s.Restart();
        AssertBody(s, restartColour, restartTexture);
    }

    /// <summary>
    /// With no press the finish keeps its 0.7 and code 0. Glossy is code 1 and matte code 2, and
    /// the later of two presses wins.
    /// </summary>
    [Theory]
    [InlineData("", 0.7f, 0)]
    [InlineData("SetGlossy", 1f, 1)]
    [InlineData("SetMatte", 0f, 2)]
    [InlineData("SetMatte SetGlossy", 1f, 1)]
    public void The_finish_is_free_and_comes_back_after_a_restart(string presses, float glossiness, int code)
    {
        using var s = Shop(0);
        // Splitting an empty string would otherwise yield one empty entry, and the row without
        // presses would look for a button named "Shop5_".
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            s.Press("Shop5_" + press);
        }

        s.Restart();
        Assert.Equal(glossiness, s.Car.Body.GetFloat(Material.Glossiness));
        Assert.Equal(code, ((ColorChanger5)ShopOf(s)).Car5Glossy);
        Assert.Equal(0, s.Store.ReadInt("Cash"));
    }

    /// <summary>
    /// 200 pays for horn 3 exactly and 199 is refused. Horn 1 is free even with an empty wallet,
    /// and 400 leaves 200 after one horn.
    /// </summary>
    [Theory]
    [InlineData(200, 3, 0, 3)]
    [InlineData(199, 2, 199, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(400, 5, 200, 5)]
    public void Horns_2_to_5_cost_200_and_show_only_their_marker(int balance, int horn, int left, int stored)
    {
        using var s = Shop(balance);
        // Horn 4's marker is switched on by hand as a trace: a refused purchase must leave it, and
        // a successful one must clear it in favour of the chosen horn's.
        s.Object("Shop5_Horn4Selected").Show();
        ChooseHorn(s, horn);
        s.Frame();

        Assert.Equal(left, s.Store.ReadInt("Cash"));
        Assert.Equal(stored, s.Store.ReadInt("Car5Horn"));
        for (int k = 1; k <= 5; k++)
        {
            // A refused purchase leaves the markers as they were.
            bool shown = stored == 0 ? k == 4 : k == stored;
            Assert.Equal(shown, s.Shown($"Shop5_Horn{k}Selected"));
        }
    }

    [Fact]
    public void A_bought_horn_shows_as_selected_at_once_and_a_second_press_there_charges_nothing()
    {
        using var s = Shop(1000, 5, true);
        s.Tap("Shop5_NextHorn2");
        s.Tap("Shop5_NextHorn3");
        s.Tap("Shop5_BuyHorn3Button");
        Assert.Equal(800, s.Store.ReadInt("Cash"));
        Assert.False(s.Shown("Shop5_BuyHorn3Button"));
        Assert.True(s.Shown("Shop5_Horn3Selected"));

        // The same spot again: the marker is no button, and the horn is not sold twice.
        s.Tap("Shop5_Horn3Selected");
        // Unlike a colour, a horn already owned is not charged again, even when its method is
        // called directly: 1000 less one price of 200 stays 800.
        ChooseHorn(s, 3);
        Assert.Equal(800, s.Store.ReadInt("Cash"));
        Assert.Equal(3, s.Store.ReadInt("Car5Horn"));
    }

    [Fact]
    public void Horn_pages_play_their_horn_and_show_the_stored_choice_read_afresh()
    {
        using var s = Shop(1000, 5, true, ("Car5Horn", 2));
        s.Press("Shop5_NextHorn2");
        Assert.True(s.Shown("Shop5_Horn2Selected"));
        Assert.False(s.Shown("Shop5_BuyHorn2Button"));
        Assert.True(s.Shown("Shop5_HornPage2"));
        Assert.False(s.Shown("Shop5_HornPage1"));

        s.Press("Shop5_NextHorn3");
        Assert.False(s.Shown("Shop5_Horn2Selected"));
        Assert.True(s.Shown("Shop5_BuyHorn3Button"));

        // Horn 3 bought elsewhere in the meantime: the next page to show it reads the key again.
        s.Store.WriteInt("Car5Horn", 4);
        s.Press("Shop5_NextHorn4");
        Assert.False(s.Shown("Shop5_BuyHorn3Button"));
        Assert.True(s.Shown("Shop5_Horn4Selected"));

        // The choice changes once more behind the shop's back, so page 2 can only show its marker
        // by reading the key again.
        s.Store.WriteInt("Car5Horn", 2);
        s.Press("Shop5_BackHorn3");
        s.Press("Shop5_BackHorn2");
        Assert.True(s.Shown("Shop5_Horn2Selected"));
        var horn2 = s.Object("Horn2").GetComponent<SoundSource>()!;
        Assert.True(horn2.IsPlaying);
        // Horn 2 sounded once on the way forward and once on the way back; page 3 played its own
        // horn between.
        Assert.Equal(2, horn2.PlayCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void Back_on_page_1_shows_its_marker_only_when_horn_1_is_chosen(int stored, bool marker)
    {
        // Page 1 is left and entered again, so its marker is set by the Back button and not by the
        // state at start. A stored 0 means no horn chosen, hence no marker.
        using var s = Shop(0, 5, true, ("Car5Horn", stored));
        s.Press("Shop5_NextHorn2");
        s.Press("Shop5_BackHorn1");

        Assert.Equal(marker, s.Shown("Shop5_Horn1Selected"));
        Assert.False(s.Shown("Shop5_BuyHorn2Button"));
        Assert.False(s.Shown("Shop5_Horn2Selected"));
        Assert.True(s.Object("Horn1").GetComponent<SoundSource>()!.IsPlaying);
    }

    /// <summary>
    /// LED 1 starts shown. Codes 3 and 4 replace it with their own object, 5 shows LED 5 beside it,
    /// and 0 and 6 change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "10000")]
    [InlineData(3, "00100")]
    [InlineData(4, "00010")]
    [InlineData(5, "10001")]
    [InlineData(6, "10000")]
    public void The_last_restore_step_shows_the_shops_own_led_objects(int stored, string shown)
    {
        using var s = Shop(0, 5, true, ("Car5Leds", stored));
        for (int k = 1; k <= 5; k++)
        {
            Assert.Equal(shown[k - 1] == '1', s.Shown("ShopLed" + k));
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Each_member_works_under_its_own_number(int k)
    {
        using var s = Shop(1000, k);
        Assert.Equal("ColorChanger" + k, ShopOf(s).GetType().Name);
        s.Press($"Shop{k}_SetColorRed_Car");
        s.Press($"Shop{k}_SetColorBlue_Rims");
        // The button's name joins the shop's number to "00", so shop 5 has SetWindows500 and shop
        // 10 has SetWindows1000; in each it is the dark tint, code 3.
        s.Press($"Shop{k}_SetWindows{k}00");
        s.Press($"Shop{k}_SetPaintjob1");
        s.Press($"Shop{k}_SetMatte");
        // The horn method's name differs from class to class, so it is found by reflection; a
        // missing one fails the test here.
        ShopOf(s).GetType().GetMethod($"SetCar{k}Horn3")!.Invoke(ShopOf(s), null);

        // Three purchases of 100 and a horn for 200 take 500 in all; the paint job and the finish
        // cost nothing.
        Assert.Equal(1000 - 100 - 100 - 100 - 200, s.Store.ReadInt("Cash"));
        Assert.Equal(6, s.Store.ReadInt("CarColor" + k));
        Assert.Equal(3, s.Store.ReadInt("RimsColor" + k));
        Assert.Equal(3, s.Store.ReadInt("Windows" + k));
        Assert.Equal(1, s.Store.ReadInt("PaintJobCar" + k));
        Assert.Equal(2, s.Store.ReadInt($"Car{k}Glossy"));
        Assert.Equal(3, s.Store.ReadInt($"Car{k}Horn"));

        s.Restart();
        var shop = ShopOf(s);
        // Reads a property by name on the shop found after the restart. The names do not all match
        // their keys: the rims are stored under "RimsColor5" but held in Rims5Color.
        int Field(string name) => (int)shop.GetType().GetProperty(name)!.GetValue(shop)!;
        Assert.Equal(6, Field("CarColor" + k));
        Assert.Equal(3, Field($"Rims{k}Color"));
        Assert.Equal(3, Field("Windows" + k));
        Assert.Equal(1, Field("PaintJobCar" + k));
        Assert.Equal(2, Field($"Car{k}Glossy"));
        // Red was stored too, but the paint job is restored after it and turns the body white.
        AssertBody(s, "White", 1);
        Assert.Equal(Palette.Blue, s.Car.Rims.Color);
        Assert.Equal(Palette.DarkTint, s.Car.Windows.Color);
    }

    [Fact]
    public void Shops_of_different_cars_never_touch_each_others_materials()
    {
        var stage = new Stage((stage, scene) =>
        {
            // Two shops share a canvas and a store but paint different cars, so a shop that
            // reached for the wrong material would show up on the other car.
            var canvas = Stage.Screen(scene);
            var basic = scene.Create("ColorChanger1", canvas);
            BasicPaintShopBuilder.Build(scene, basic, 1, stage.OtherCar.Body);
            var parts = new FullShopParts(stage.Car.Body, stage.Car.Rims, stage.Car.Windows, Stage.PaintJobs, Stage.Horns);
            FullTuningShopBuilder.PanelOf(FullTuningShopBuilder.Build(scene, canvas, 5, "TEST", parts)).Show();
        }, ("Cash", 1000));
        using var s = stage;
        s.Press("Paint1Green");
        s.Press("Shop5_SetColorPink_Car");
        s.Press("Shop5_SetPaintjob3");
        s.Restart();

        Assert.Equal(Palette.Green, s.OtherCar.Body.Color);
        // Paint job 3 belongs to shop 5 alone, so the other car must still have the very texture
        // it was authored with.
        Assert.Same(CarMaterials.AuthoredTexture, s.OtherCar.Body.MainTexture);
        AssertBody(s, "White", 3);
        Assert.Equal(4, s.Store.ReadInt("CarColor1"));
        Assert.Equal(7, s.Store.ReadInt("CarColor5"));
    }

    /// <summary>The body's main colour by name ("Authored" for the authored one) and its texture: -1 authored, 0 none, k paint job k.</summary>
    private static void AssertBody(Stage s, string colour, int texture)
    {
        // A colour name missing from PaintNames gives index -1 and throws, so a misspelt row
        // cannot pass.
        var expected = colour == "Authored" ? CarMaterials.AuthoredBody : Palette.Paints[Array.IndexOf(Palette.PaintNames, colour)];
        Assert.Equal(expected, s.Car.Body.Color);
        var tex = s.Car.Body.MainTexture;
        switch (texture)
        {
            case -1:
                // Textures are compared by identity, so another texture with equal content would
                // not do.
                Assert.Same(CarMaterials.AuthoredTexture, tex);
                break;
            case 0:
                Assert.Null(tex);
                break;
            default:
                // Paint jobs count from 1 and the array from 0: paint job 3 is PaintJobs[2].
                Assert.Same(Stage.PaintJobs[texture - 1], tex);
                break;
        }
    }
}
