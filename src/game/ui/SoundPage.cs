/*
 * Carries sound settings between Engine.Settings.Audio and a page of three sliders and a mute
 * button. SoundPageBuilder creates the widgets, hands them to a SoundOptions component, wires
 * their callbacks to it and returns the page hidden. ShowSettings then copies settings to the
 * widgets, while SlidersChanged and ToggleMute carry the player's input back. The page does not
 * watch the settings, so code that changes them elsewhere must call ShowSettings for the widgets
 * to follow.
 */
using System.Numerics;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Ui;

/// <summary>
/// The sound page of the options: master, effects and engine volume and mute, applied at once; the settings
/// save themselves a moment after the last change (a slider drag writes the file once, not every frame).
/// </summary>
public sealed class SoundOptions : Component
{
    /// <summary>
    /// Set while ShowSettings fills the sliders, so a change callback raised by the filling is
    /// ignored. Otherwise setting Master could copy the not yet filled Effects slider over the
    /// stored effects volume before it is read.
    /// </summary>
    private bool _syncing;

    public Slider? Master;
    public Slider? Effects;
    public Slider? EngineVolume;
    public Button? MuteButton;
    public Text? MuteText;

    private AudioSettings Audio => Engine.Settings.Audio;

    protected override void Start() => ShowSettings();

    /// <summary>Puts the settings' values on the page's sliders and mute button.</summary>
    public void ShowSettings()
    {
        _syncing = true;
        if (Master is not null)
        {
            Master.Value = Audio.Master;
        }

        if (Effects is not null)
        {
            Effects.Value = Audio.Effects;
        }

        if (EngineVolume is not null)
        {
            EngineVolume.Value = Audio.Engine;
        }

        _syncing = false;
        ShowMute();
    }

    /// <summary>
    /// Shared by the three sliders: the callback does not tell which one moved, so the value of
    /// each slider present is copied.
    /// </summary>
    public void SlidersChanged()
    {
        if (_syncing)
        {
            return;
        }

        if (Master is not null)
        {
            Audio.Master = Master.Value;
        }

        if (Effects is not null)
        {
            Audio.Effects = Effects.Value;
        }

        if (EngineVolume is not null)
        {
            Audio.Engine = EngineVolume.Value;
        }
    }

    public void ToggleMute()
    {
        Audio.Mute = !Audio.Mute;
        ShowMute();
    }

    private void ShowMute()
    {
        if (MuteButton is not null)
        {
            MuteButton.Color = Audio.Mute ? Accent : ButtonColor;
        }

        if (MuteText is not null)
        {
            MuteText.Value = Audio.Mute ? "SOUND OFF" : "SOUND ON";
        }
    }
}

/// <summary>Builds the sound page over an options box.</summary>
public static class SoundPageBuilder
{
    /// <param name="box">The options box the page covers.</param>
    public static SceneObject Build(Scene scene, SceneObject box, Vector2 size, float sliderWidth = 860f)
    {
        var page = Panel(scene, "SoundPage", box, Middle, Vector2.Zero, size, new Color(0.06f, 0.07f, 0.09f, 1f), 28f);
        var o = page.Object;
        Label(scene, "SoundTitle", o, "SOUND", TopCenter, new Vector2(0f, 24f), new Vector2(800f, 80f), 60f);
        var options = o.AddComponent<SoundOptions>();
        options.Master = Row(scene, o, "SoundMaster", "Master", 130f, sliderWidth, options.SlidersChanged);
        options.Effects = Row(scene, o, "SoundEffects", "Effects", 220f, sliderWidth, options.SlidersChanged);
        options.EngineVolume = Row(scene, o, "SoundEngine", "Engine", 310f, sliderWidth, options.SlidersChanged);
        // The left edge follows the same formula as Row, which lines the button up with the
        // sliders. Its caption is empty because the text is added below and kept in MuteText for
        // ShowMute to rewrite.
        var mute = Button(scene, "SoundMute", o, "", TopLeft, new Vector2(Math.Min(520f, size.X - sliderWidth - 70f), 400f), new Vector2(300f, 84f), options.ToggleMute, fontSize: 34f);
        options.MuteButton = mute;
        var text = mute.Object.AddComponent<Text>();
        text.Stretch = true;
        text.FontSize = 34f;
        options.MuteText = text;
        Button(scene, "SoundBack", o, "BACK", BottomCenter, new Vector2(0f, -40f), new Vector2(300f, 100f), () => page.Object.SetActive(false), fontSize: 40f);
        o.SetActive(false);
        return o;
    }

    private static Slider Row(Scene scene, SceneObject page, string name, string caption, float y, float width, Action changed)
    {
        Label(scene, name + "Caption", page, caption, TopLeft, new Vector2(70f, y), new Vector2(420f, 80f), 40f, TextAlign.Left);
        var o = scene.Create(name, page);
        var s = o.AddComponent<Slider>();
        // Needs an Image on the page object, which Panel has put there.
        var pageWidth = page.GetComponent<Image>()!.Size.X;
        // Starts at 520 unless that would leave less than 70 on the right: with a width of 860, a
        // page 1500 wide gives min(520, 570) = 520, and one 1400 wide gives 470.
        s.Place(0f, 0f, MathF.Min(520f, pageWidth - width - 70f), y + 22f, width, 40f);
        s.Min = 0f;
        s.Max = 1f;
        s.Color = new Color(0.25f, 0.27f, 0.32f);
        s.FillColor = Accent;
        s.Rounding = 20f;
        // Attached last, so setting the range above cannot call back into the settings.
        s.OnValueChanged = changed;
        return s;
    }
}
