using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tuning;

/// <summary>Puts basic paint shop k (1 to 4) on its garage object: the component and its eight colour swatches.</summary>
public static class BasicPaintShopBuilder
{
    private static readonly Vector2 SwatchSize = new(92f, 92f);

    /// <param name="shop">The object the car pages show and hide with car k (under the garage canvas).</param>
    /// <param name="k">The car number, 1 to 4.</param>
    /// <param name="bodyMaterial">Car k's body material.</param>
    /// <returns>The shop object, now carrying <c>ColorChanger</c>k and its panel.</returns>
    public static SceneObject Build(Scene scene, SceneObject shop, int k, Material bodyMaterial)
    {
        var changer = shop.AddComponent(BasicPaintShop.Create(k));
        changer.CarMat = bodyMaterial;
        Action[] ops =
        [
            changer.SetColorBlack_Car, changer.SetColorWhite_Car, changer.SetColorBlue_Car, changer.SetColorGreen_Car,
            changer.SetColorYellow_Car, changer.SetColorRed_Car, changer.SetColorPink_Car, changer.SetColorBrown_Car,
        ];

        var panel = Panel(scene, $"Paint{k}Panel", shop, TopRight, new Vector2(-30f, 30f), new Vector2(470f, 240f), PanelColor);
        Label(scene, $"Paint{k}Title", panel.Object, "PAINT", TopCenter, new Vector2(0f, 10f), new Vector2(400f, 46f), 36f);
        var looks = panel.Object.AddComponent<ChoiceLooks>();
        var store = scene.Engine.Store;
        var key = ProfileKeys.CarColor(k);
        for (int i = 0; i < ops.Length; i++)
        {
            int code = i + 1;
            var offset = new Vector2(22f + ((i % 4) * 110f), 66f + ((i / 4) * 84f));
            var swatch = Button(scene, $"Paint{k}{Palette.PaintNames[i]}", panel.Object, "", TopLeft, offset, SwatchSize * new Vector2(1f, 0.8f), ops[i]);
            changer.TryColorOf(i + 1, out var color);
            Swatch(swatch, color);
            looks.AddChoice(swatch, () => store.Read(key) == code);
        }

        return shop;
    }

    /// <summary>A colour button: the paint itself, with a light rim so black and brown stay visible.</summary>
    internal static void Swatch(Button button, Color color)
    {
        button.Color = color.WithAlpha(1f);
        button.Outline = new Color(1f, 1f, 1f, 0.55f);
        button.PressedTint = new Color(0.7f, 0.7f, 0.7f);
    }
}
