using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>
/// The controls panel: shown on the first run, while the tutorial marker is still unwritten, and opened
/// again at any time with F1 or from the options. On a first run that the autopilot drives, the table
/// holds nothing and puts itself away after a few seconds.
/// </summary>
public sealed class ControlsHelp : Component, IUpdate, ILateUpdate
{
    public SceneObject? Panel;

    /// <summary>Whether the panel is shown on the first run (the city); the garage shows it only on request.</summary>
    public bool ShowOnFirstRun = true;

    /// <summary>Whether the game holds still while the table is read (the city: the clock and the tank wait).</summary>
    public bool HoldsTime = true;

    /// <summary>Whether Enter puts the table away (the city); the garage's focus ring presses its OK instead.</summary>
    public bool EnterCloses = true;

    private float _timeBefore = 1f;
    private bool _holding;

    /// <summary>Whether the car drives itself at the moment; set by what drives it.</summary>
    public Func<bool>? DrivingItself;

    public bool IsOpen => Panel is { ActiveSelf: true };

    // The city's first moments run on the scaled clock (the load cover, the panels put away while it
    // loads), so the first run's table holds the game only once they have played out.
    private const float FirstRunHoldDelay = 0.25f;

    // With the car driving itself, nobody needs the table to read the keys from: it shows this long and goes.
    private const float AutopilotShowSeconds = 4f;

    protected override void Start()
    {
        if (ShowOnFirstRun && Engine.Store.Read(ProfileKeys.TutorialInt) == 0 && Panel is not null)
        {
            Panel.Show();
            StartSequence(HoldWhileRead());
        }
    }

    private IEnumerator<Wait> HoldWhileRead()
    {
        yield return Wait.ForUnscaled(FirstRunHoldDelay);
        if (!IsOpen)
        {
            yield break;
        }

        if (DrivingItself?.Invoke() != true)
        {
            Hold();
            yield break;
        }

        yield return Wait.ForUnscaled(AutopilotShowSeconds);
        if (IsOpen && !_holding)
        {
            Close();
        }
    }

    public void Update()
    {
        if (Engine.Input.KeyDown(Key.F1))
        {
            Toggle();
        }
    }

    /// <summary>After the frame's updates, so the Enter that puts the table away presses nothing under it.</summary>
    public void LateUpdate()
    {
        if (EnterCloses && IsOpen && Engine.Input.KeyDown(Key.Enter) && Engine.Ui.FocusedInput is null)
        {
            Close();
        }
    }

    public void Open()
    {
        if (Panel is null || IsOpen)
        {
            return;
        }

        Panel.Show();
        Hold();
    }

    private void Hold()
    {
        if (HoldsTime && !_holding)
        {
            _holding = true;
            _timeBefore = Engine.Time.TimeScale;
            Engine.Time.TimeScale = 0f;
        }
    }

    /// <summary>Bound to the panel's OK button.</summary>
    public void Close()
    {
        Panel?.Hide();
        if (_holding)
        {
            _holding = false;
            Engine.Time.TimeScale = _timeBefore;
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }
}
