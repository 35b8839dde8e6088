/*
 * Checks the basic paint shops, where a swatch paints the car body at no cost and stores a code
 * from 1 to 8 under "CarColor" and the shop's number. Garage builds one shop on an object of its
 * own, hidden or with stored values if asked, and each test then compares the body material, the
 * store and the shop's field. The stored code is read once, when the shop is first shown.
 */
using Velotra.Game.Tuning;
using Velotra.Platform;

namespace Velotra.Game.Tests.Tuning;

public class BasicPaintShopTests
{
    /// <summary>Basic shop k on a shown object, painting the stage's car; a wallet with no cash beside it.</summary>
    private static Stage Garage(int k, bool shopShown = true, params (string, int)[] profile) => new((stage, scene) =>
    {
        var canvas = Stage.Screen(scene);
        var shop = scene.Create("ColorChanger" + k, canvas);
        BasicPaintShopBuilder.Build(scene, shop, k, stage.Car.Body);
        // Hiding comes after building and before the scene runs, so a hidden shop has not restored
        // anything when the test begins.
        shop.SetActive(shopShown);
    }, profile);

    [Theory]
    [InlineData("Black", 1)]
    [InlineData("White", 2)]
    [InlineData("Blue", 3)]
    [InlineData("Green", 4)]
    [InlineData("Yellow", 5)]
    [InlineData("Red", 6)]
    [InlineData("Pink", 7)]
    [InlineData("Brown", 8)]
    public void A_swatch_paints_the_body_for_free_and_stores_its_code(string colour, int code)
    {
        using var g = Garage(1);
        g.Press("Paint1" + colour);

        // Codes count from 1 and the palette from 0, so Red, code 6, is Paints[5].
        Assert.Equal(Palette.Paints[code - 1], g.Car.Body.Color);
        Assert.Equal(code, g.Store.ReadInt("CarColor1"));
        Assert.Equal(0, g.Wallet!.Money);

        // The code field records only what the restore read.
        Assert.Equal(0, g.Scene.FindFirst<ColorChanger1>()!.CarColor1);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    public void The_stored_colour_comes_back_on_the_next_run(int code)
    {
        using var g = Garage(2);
        g.Press("Paint2" + Palette.PaintNames[code - 1]);
        g.Restart();

        Assert.Equal(Palette.Paints[code - 1], g.Car.Body.Color);
        Assert.Equal(code, g.Scene.FindFirst<ColorChanger2>()!.CarColor2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_code_outside_1_to_8_leaves_the_authored_colour(int stored)
    {
        using var g = Garage(3, true, ("CarColor3", stored));
        Assert.Equal(CarMaterials.AuthoredBody, g.Car.Body.Color);
        // The field keeps the number exactly as read, even when it names no paint and the body
        // stays as authored.
        Assert.Equal(stored, g.Scene.FindFirst<ColorChanger3>()!.CarColor3);
    }

    [Fact]
    public void A_fresh_profile_writes_nothing()
    {
        using var g = Garage(4);
        Assert.Equal(CarMaterials.AuthoredBody, g.Car.Body.Color);
        // Reading a missing code must not store a default in its place.
        Assert.Empty(g.Writes);
    }

    [Fact]
    public void A_hidden_shop_restores_when_first_shown_and_only_then()
    {
        using var g = Garage(2, false, ("CarColor2", 3));
        Assert.Equal(CarMaterials.AuthoredBody, g.Car.Body.Color);

        g.Object("ColorChanger2").Show();
        g.Frame();
        Assert.Equal(Palette.Blue, g.Car.Body.Color);

        // The store now says 6, but showing the shop a second time leaves the body blue, because
        // the restore does not run again.
        g.Store.WriteInt("CarColor2", 6);
        g.Object("ColorChanger2").Hide();
        g.Object("ColorChanger2").Show();
        g.Frame();
        Assert.Equal(Palette.Blue, g.Car.Body.Color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_member_keeps_its_own_key(int k)
    {
        var shop = BasicPaintShop.Create(k);
        Assert.Equal("ColorChanger" + k, shop.GetType().Name);

        using var g = Garage(k);
        g.Press($"Paint{k}Green");
        // Runs over the keys of all ten shop numbers: Green puts 4 under the shop's own key and
        // the others still read 0.
        for (int other = 1; other <= 10; other++)
        {
            Assert.Equal(other == k ? 4 : 0, g.Store.ReadInt("CarColor" + other));
        }
    }
}
