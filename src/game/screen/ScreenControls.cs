using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Screen;

/// <summary>
/// The screen's switches: the frame counter key (F3) shows or hides the frame counter, the pause panel's buttons stop and restart
/// game time, and the game pauses when the window loses the focus (an option, on by default). Once the
/// level is over (finished or lost) there is nothing to pause: its panel stays on top and PAUSE is greyed.
/// </summary>
public sealed class ScreenControls : Component, IUpdate
{
    private bool _wasFocused = true;
    private LevelState? _level;

    public SceneObject? FrameCounter;
    public SceneObject? PausePanel;
    public PauseScript? Pause;
    public Button? PauseButton;

    /// <summary>Whether the frame counter is shown; the frame counter key and the option switch it.</summary>
    public bool FrameCounterOn
    {
        get => Engine.Settings.Screen.FrameCounter;
        set
        {
            Engine.Settings.Screen.FrameCounter = value;
            Apply();
        }
    }

    public bool PauseOnFocusLoss
    {
        get => Engine.Settings.Screen.PauseOnFocusLoss;
        set
        {
            Engine.Settings.Screen.PauseOnFocusLoss = value;
        }
    }

    public bool IsPaused => PausePanel is { ActiveSelf: true };

    /// <summary>The level-complete or game-over panel is up.</summary>
    public bool LevelOver => _level is { LevelOver: true };

    public void ToggleFrameCounter() => FrameCounterOn = !FrameCounterOn;

    /// <summary>Stops game time and shows the pause panel.</summary>
    public void PauseGame()
    {
        if (Pause is null || LevelOver)
        {
            return;
        }

        Pause.Paused();
        PausePanel?.Show();
    }

    /// <summary>Hides the pause panel and lets game time run again.</summary>
    public void ResumeGame()
    {
        if (Pause is null)
        {
            return;
        }

        PausePanel?.Hide();
        Pause.Resumed();
    }

    protected override void Start()
    {
        _level = Scene.FindFirst<LevelState>();
        Apply();
    }

    public void Update()
    {
        var input = Engine.Input;
        if (PauseButton is not null)
        {
            PauseButton.Interactable = !LevelOver;
        }

        if (Engine.Ui.FocusedInput is null && input.KeyDown(Engine.Settings.Keys.FrameCounter.Default))
        {
            ToggleFrameCounter();
        }

        bool focused = input.WindowFocused;
        if (_wasFocused && !focused && PauseOnFocusLoss && Engine.Time.TimeScale > 0f)
        {
            PauseGame();
        }

        _wasFocused = focused;

        // The options panel takes over the pause (it holds time still itself), and when something else lets
        // time run again the pause panel goes with it.
        if (PausePanel is { ActiveSelf: true } && (Engine.Time.TimeScale > 0f || Scene.FindFirst<OptionsScreen>() is { IsOpen: true }))
        {
            PausePanel.Hide();
        }
    }

    private void Apply()
    {
        // The garage keeps its counter hidden whatever the option says.
        if (FrameCounter is null || Scene.BuildIndex == 0)
        {
            return;
        }

        FrameCounter.SetActive(FrameCounterOn);
    }
}
