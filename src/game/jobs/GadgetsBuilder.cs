/*
 * Lays out the siren, cruise and emote buttons in one column and connects them to components added
 * to the canvas. Siren and cruise each have an on and an off button in the same spot, with the off
 * one hidden at first. Each emote button has its own hidden overlay in the middle of the screen,
 * which is handed to PlayEmoji once all four exist.
 */
using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The gadget buttons on the left: the siren, cruise control and the four emotes with their animations.</summary>
public static class GadgetsBuilder
{
    public static void Build(Scene scene, SceneObject canvas)
    {
        var column = Panel(scene, "GadgetButtons", canvas, TopLeft, new Vector2(38f, 590f), new Vector2(330f, 160f), Color.Clear).Object;
        // The clear panel only groups buttons, so it is kept from being a raycast target itself
        // over its 330 by 160 area.
        column.GetComponent<Image>()!.RaycastTarget = false;

        var siren = canvas.AddComponent<SirenTrigger>();
        var sirenGroup = Panel(scene, "SirenButtons", column, TopLeft, Vector2.Zero, new Vector2(160f, 72f), Color.Clear).Object;
        sirenGroup.GetComponent<Image>()!.RaycastTarget = false;
        // The component must exist before its buttons, as they take its methods as click handlers
        // and it keeps the button objects.
        siren.sirenon = Button(scene, "SirenOnBut", sirenGroup, "SIREN", TopLeft, Vector2.Zero, new Vector2(160f, 72f), siren.SirenOn, fontSize: 30f).Object;
        siren.sirenoff = Button(scene, "SirenOffBut", sirenGroup, "SIREN OFF", TopLeft, Vector2.Zero, new Vector2(160f, 72f), siren.SirenOff, new Color(0.75f, 0.1f, 0.1f), 28f).Object;
        siren.sirenoff.Hide();

        var cruise = canvas.AddComponent<CruiseControl>();
        Button(scene, "CruiseOnBut", column, "CRUISE", TopLeft, new Vector2(170f, 0f), new Vector2(160f, 72f), cruise.CruiseControlON, fontSize: 30f);
        // Shares the place of CruiseOnBut, so showing both at once would make them overlap.
        Button(scene, "CruiseOffBut", column, "CRUISE OFF", TopLeft, new Vector2(170f, 0f), new Vector2(160f, 72f), cruise.CruiseControlOFF, new Color(0.1f, 0.45f, 0.8f), 26f).Object.Hide();

        var emoji = canvas.AddComponent<PlayEmoji>();
        // This array and the three below are matched by index: entry 3 joins PlayEmoji4, "<3",
        // "THANKS!" and the pink tint. A fifth emote needs more than a new entry, as the loop and
        // the assignment at the end are fixed at four.
        Action[] play = [emoji.PlayEmoji1, emoji.PlayEmoji2, emoji.PlayEmoji3, emoji.PlayEmoji4];
        string[] faces = [":)", ":D", ":O", "<3"];
        string[] words = ["HELLO!", "HA HA!", "WOW!", "THANKS!"];
        Color[] tints = [new(1f, 0.85f, 0.2f), new(1f, 0.7f, 0.15f), new(0.5f, 0.8f, 1f), new(1f, 0.35f, 0.45f)];
        var overlays = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // A step of 82 with a width of 74 leaves gaps of 8, and the last button ends at 3 * 82
            // + 74 = 320, within the column's 330.
            Button(scene, $"EmojiBut{i + 1}", column, faces[i], TopLeft, new Vector2(i * 82f, 84f), new Vector2(74f, 64f), play[i], fontSize: 30f);
            var face = Panel(scene, $"Emoji{i + 1}", canvas, Middle, new Vector2(0f, -180f), new Vector2(260f, 260f), tints[i], 130f);
            face.RaycastTarget = false;
            Label(scene, $"Emoji{i + 1}Face", face.Object, faces[i], Middle, new Vector2(0f, -20f), new Vector2(240f, 150f), 120f, TextAlign.Center, Palette.Black);
            Label(scene, $"Emoji{i + 1}Word", face.Object, words[i], BottomCenter, new Vector2(0f, 60f), new Vector2(420f, 70f), 52f, TextAlign.Center, Color.White);
            // It sits on the panel's own object because EmoteAnimator takes the Widget there and
            // scales from the size and offset it has at the first Play.
            face.Object.AddComponent<EmoteAnimator>();
            face.Object.Hide();
            overlays[i] = face.Object;
        }

        (emoji.Emoji1, emoji.Emoji2, emoji.Emoji3, emoji.Emoji4) = (overlays[0], overlays[1], overlays[2], overlays[3]);
    }
}
