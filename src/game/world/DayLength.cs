using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.World;

/// <summary>
/// The length of the city's day from the settings file, and the options button that steps through the
/// lengths on offer: 2, 5, 10 and 20 minutes, or the sun held at noon. A change takes effect at once and
/// keeps the time of day it finds, except that holding the sun moves it to noon.
/// </summary>
public sealed class DayLength : Component
{
    /// <summary>The lengths the button offers, in seconds; 0 holds the sun at noon.</summary>
    public static readonly int[] Choices = [120, 300, 600, 1200, 0];

    public TimeController? Clock;

    /// <summary>The button's caption.</summary>
    public Text? Caption;

    private static readonly string[] Captions = ["DAY 2 MIN", "DAY 5 MIN", "DAY 10 MIN", "DAY 20 MIN", "NOON"];

    /// <summary>Whether the day was started from the command line at a chosen time, which a held sun keeps.</summary>
    public bool StartChosen;

    protected override void Start() => Apply(moveToNoon: !StartChosen);

    /// <summary>The next length on offer after the one in effect (a length from the file that is not on offer goes to the next longer one).</summary>
    public void Cycle()
    {
        var settings = Engine.Settings.Graphics;
        int now = settings.DayLengthSeconds;
        int at = Array.IndexOf(Choices, now);
        int next = at >= 0 ? Choices[(at + 1) % Choices.Length] : Array.Find(Choices, c => c > now);
        settings.DayLengthSeconds = next;
        Apply(moveToNoon: true);
    }

    private void Apply(bool moveToNoon)
    {
        int seconds = Engine.Settings.Graphics.DayLengthSeconds;
        if (Clock is not null)
        {
            bool hold = seconds == 0;
            if (hold && moveToNoon && !Clock.Held)
            {
                Clock.currentTimeOfDay = 0.5f;
            }

            Clock.Held = hold;
            if (!hold)
            {
                Clock.secondsInFullDay = seconds;
            }
        }

        if (Caption is not null)
        {
            Caption.Value = CaptionFor(seconds);
        }
    }

    public static string CaptionFor(int seconds)
    {
        int i = Array.IndexOf(Choices, seconds);
        return i >= 0 ? Captions[i] : $"DAY {seconds / 60}:{seconds % 60:00}";
    }

    /// <summary>Where the button stands in the options panel: the free third place of its driving row (y = 370).</summary>
    public static readonly Vector2 OptionsPlace = new(520f + (2 * 235f), 370f);

    /// <summary>The button in the options panel, between DRIFT and AUTO PAUSE: the other rows are full.</summary>
    public static DayLength Build(Scene scene, SceneObject host, TimeController clock, bool startChosen)
    {
        var day = host.AddComponent<DayLength>();
        day.Clock = clock;
        day.StartChosen = startChosen;
        if (scene.Find("OptionsBox") is { } box)
        {
            var button = Button(scene, "DayLengthButton", box, "", TopLeft, OptionsPlace, new Vector2(215f, 84f), day.Cycle, fontSize: 30f);
            var caption = button.Object.AddComponent<Text>();
            caption.Stretch = true;
            caption.FontSize = 30f;
            day.Caption = caption;
        }

        return day;
    }
}
