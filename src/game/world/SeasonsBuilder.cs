using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.World;

/// <summary>
/// The season choice of a scene: its <see cref="ChangeSeasons"/> wired to the world's shared materials and
/// their textures, the SUMMER and WINTER buttons, and the unlock panel over WINTER.
/// </summary>
public static class SeasonsBuilder
{
    public static readonly Vector2 ButtonSize = new(215f, 84f);

    /// <summary>
    /// The season buttons at <paramref name="at"/> (top left corner of SUMMER) under a parent widget; WINTER
    /// stands one <paramref name="step"/> to the right, under its unlock panel.
    /// </summary>
    /// <param name="host">Where the component lives: an object shown when the scene starts, so the stored season is restored then.</param>
    /// <param name="mark">Marks a button as the choice in effect while the condition holds (the options' rows); without it the buttons mark themselves.</param>
    public static ChangeSeasons Build(Scene scene, GameAssets assets, SceneObject host, SceneObject parent, Vector2 at, float step, float fontSize = 34f, Action<Button, Func<bool>>? mark = null)
    {
        var seasons = scene.Create("ChangeSeasons", host).AddComponent<ChangeSeasons>();
        var m = assets.Scenery;
        var t = m.Seasons;
        (seasons.RoadMaterial, seasons.GrassMaterial, seasons.Tree1, seasons.Tree2, seasons.Bush) = (m.Road, m.Grass, m.Tree1, m.Tree2, m.Bush);
        (seasons.Road_Tex_SUMMER, seasons.Road_Tex_WINTER) = (t.RoadSummer, t.RoadWinterTexture);
        (seasons.Grass_Tex_SUMMER, seasons.Grass_Tex_WINTER) = (t.GrassSummer, t.GrassWinterTexture);
        (seasons.Tree1_Summer, seasons.Tree1_Winter) = (t.Tree1Summer, t.Tree1Winter);
        (seasons.Tree2_Summer, seasons.Tree2_Winter) = (t.Tree2Summer, t.Tree2Winter);
        (seasons.Bush_Summer, seasons.Bush_Winter) = (t.BushSummerTexture, t.BushWinterTexture);

        var summer = Button(scene, "SetSummer", parent, "SUMMER", TopLeft, at, ButtonSize, seasons.SetSummer, fontSize: fontSize);
        var winter = Button(scene, "SetWinter", parent, "WINTER", TopLeft, at + new Vector2(step, 0f), ButtonSize, seasons.SetWinter, fontSize: fontSize);

        // Over the winter button, so it cannot be pressed until the video has been watched.
        var panel = Panel(scene, "UnlockWinterPanel", parent, TopLeft, at + new Vector2(step, 0f), ButtonSize, new Color(0.1f, 0.11f, 0.14f, 0.97f), MathF.Min(ButtonSize.Y * 0.3f, 24f));
        var unlock = Button(scene, "UnlockWinterButton", panel.Object, "", Middle, Vector2.Zero, ButtonSize - new Vector2(8f, 8f), seasons.LoadAd, new Color(0.2f, 0.3f, 0.5f, 0.95f));
        Label(scene, "UnlockWinterTitle", unlock.Object, "WINTER", TopCenter, new Vector2(0f, 6f), new Vector2(200f, 40f), fontSize * 0.85f);
        Label(scene, "UnlockWinterHint", unlock.Object, "watch a video", BottomCenter, new Vector2(0f, -6f), new Vector2(200f, 32f), fontSize * 0.62f, color: new Color(1f, 0.85f, 0.5f));
        seasons.UnlockWinterPanel = panel.Object;

        if (mark is not null)
        {
            mark(summer, () => !seasons.WearsWinter);
            mark(winter, () => seasons.WearsWinter);
        }
        else
        {
            // Always in view (the garage): the buttons mark the season in effect themselves.
            var marks = seasons.Object.AddComponent<SeasonMarks>();
            (marks.Seasons, marks.Summer, marks.Winter) = (seasons, summer, winter);
        }

        return seasons;
    }

    /// <summary>The garage's season box, in the bottom left corner.</summary>
    public static ChangeSeasons BuildGarage(Scene scene, GameAssets assets, SceneObject canvas)
    {
        var box = Panel(scene, "SeasonBox", canvas, BottomLeft, new Vector2(30f, -30f), new Vector2(480f, 160f), PanelColor);
        Label(scene, "SeasonTitle", box.Object, "SEASON", TopLeft, new Vector2(20f, 8f), new Vector2(300f, 44f), 32f, TextAlign.Left);
        return Build(scene, assets, canvas, box.Object, new Vector2(16f, 58f), 233f, 32f);
    }

    /// <summary>The season row of the city's options panel.</summary>
    public static ChangeSeasons? BuildOptions(Scene scene, GameAssets assets, Action<Button, Func<bool>>? mark)
    {
        var box = scene.Find("OptionsBox");
        if (box is null)
        {
            return null;
        }

        Label(scene, "RowSeason", box, "Season", TopLeft, new Vector2(70f, OptionsRowY), new Vector2(420f, 80f), 40f, TextAlign.Left);
        // The options panel is hidden at start; the component stays outside it.
        return Build(scene, assets, scene.Create("Seasons"), box, new Vector2(520f, OptionsRowY), 235f, mark: mark);
    }

    /// <summary>Where the options panel has room for one more row, above its bottom buttons.</summary>
    public const float OptionsRowY = 660f;
}

/// <summary>Lights the button of the season in effect, as the shops mark their choice.</summary>
public sealed class SeasonMarks : Component, ILateUpdate
{
    public ChangeSeasons? Seasons;
    public Button? Summer;
    public Button? Winter;

    public void LateUpdate()
    {
        bool winter = Seasons?.WearsWinter ?? false;
        Mark(Summer, !winter);
        Mark(Winter, winter);
    }

    private static void Mark(Button? button, bool chosen)
    {
        if (button is not null)
        {
            button.Color = chosen ? Accent : ButtonColor;
        }
    }
}
