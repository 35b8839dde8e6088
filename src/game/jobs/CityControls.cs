using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>
/// Keyboard and gamepad keys for the city's buttons. A key presses the button it stands for, and only while
/// that button is on screen, so keys and clicks do exactly the same.
/// </summary>
/// <remarks>
/// Enter (pad B) presses the action at hand: pick up, take the highlighted job, fill up, close the reward.
/// 1 to 5 take a job of the open job panel; otherwise 1 to 4 play the emotes. Q (pad d-pad left) siren,
/// K (d-pad right) cruise, T (d-pad down) repair, F fill up; Tab (pad LB) moves the job highlight, which
/// opens on the first job; without a job panel LB plays the next emote.
/// </remarks>
public sealed class CityControls : Component, IUpdate
{
    private static readonly Color Highlight = new(1f, 0.62f, 0.1f);
    private static readonly Color Plain = new(1f, 1f, 1f, 0.18f);

    // The highlighted job row is filled, not only rimmed, so it reads at a glance.
    private static readonly Color HighlightFill = new(0.55f, 0.33f, 0.05f, 0.95f);

    private static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    private readonly Button?[] _jobs = new Button?[10];
    private readonly Button?[] _emotes = new Button?[4];
    private SceneObject? _panel1;
    private SceneObject? _panel2;
    private Button? _pick;
    private Button? _rewardOk;
    private Button? _refill;
    private Button? _noFuelRefill;
    private Button? _repair;
    private Button? _sirenOn;
    private Button? _sirenOff;
    private Button? _cruiseOn;
    private Button? _cruiseOff;
    private SceneObject? _sirenGroup;
    private int _highlight = -1;
    private int _nextEmote;

    protected override void Start()
    {
        for (int i = 0; i < _jobs.Length; i++)
        {
            _jobs[i] = ButtonNamed($"Mission{i + 1}But");
        }

        for (int i = 0; i < _emotes.Length; i++)
        {
            _emotes[i] = ButtonNamed($"EmojiBut{i + 1}");
        }

        _panel1 = Scene.Find("MissionsPanel1");
        _panel2 = Scene.Find("MissionsPanel2");
        _pick = ButtonNamed("PickPatientBut");
        _rewardOk = ButtonNamed("MissionRewardOk");
        _refill = ButtonNamed("RefillBut");
        _noFuelRefill = ButtonNamed("NoFuelRefillBut");
        _repair = ButtonNamed("RepairBut");
        _sirenOn = ButtonNamed("SirenOnBut");
        _sirenOff = ButtonNamed("SirenOffBut");
        _cruiseOn = ButtonNamed("CruiseOnBut");
        _cruiseOff = ButtonNamed("CruiseOffBut");
        _sirenGroup = Scene.Find("SirenButtons");
    }

    public void Update()
    {
        var car = CityTags.PlayerController(Scene);
        ShowGadgets(car);

        // While the game is held (options, pause, the controls table) the keys belong to the panel on top.
        if (Engine.Time.TimeScale <= 0f)
        {
            return;
        }

        var input = Engine.Input;
        bool keys = Engine.Ui.FocusedInput is null;
        int panel = OpenJobPanel();
        PressDigits(input, keys, panel);
        MoveHighlight(input, keys, panel);
        PaintHighlight(panel);
        PressActionKeys(input, keys, panel);
    }

    /// <summary>The first job of the open job panel (0 or 5), or -1 without one; the highlight follows.</summary>
    private int OpenJobPanel()
    {
        int panel = _panel1 is { ActiveInHierarchy: true } ? 0 : _panel2 is { ActiveInHierarchy: true } ? 5 : -1;
        if (panel < 0)
        {
            _highlight = -1;
        }
        else if (_highlight < 0)
        {
            _highlight = 0;
        }

        return panel;
    }

    private void PressDigits(InputState input, bool keys, int panel)
    {
        for (int i = 0; i < Digits.Length; i++)
        {
            if (keys && input.KeyDown(Digits[i]))
            {
                Press(panel >= 0 ? _jobs[panel + i] : i < _emotes.Length ? _emotes[i] : null);
            }
        }
    }

    /// <summary>Tab and LB move the job highlight; without a job panel LB plays the next emote.</summary>
    private void MoveHighlight(InputState input, bool keys, int panel)
    {
        if (panel >= 0 && keys && input.KeyDown(Key.Tab))
        {
            bool back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            _highlight = (_highlight + (back ? 4 : 1)) % 5;
        }

        if (input.PadDown(PadButton.LeftShoulder))
        {
            if (panel >= 0)
            {
                _highlight = (_highlight + 1) % 5;
            }
            else
            {
                Press(_emotes[_nextEmote]);
                _nextEmote = (_nextEmote + 1) % _emotes.Length;
            }
        }
    }

    private void PaintHighlight(int panel)
    {
        if (panel < 0)
        {
            return;
        }

        for (int i = 0; i < 5; i++)
        {
            if (_jobs[panel + i] is { } b)
            {
                b.Outline = i == _highlight ? Highlight : Plain;
                b.Color = i == _highlight ? HighlightFill : Ui.UiKit.ButtonColor;
            }
        }
    }

    private void PressActionKeys(InputState input, bool keys, int panel)
    {
        if ((keys && input.KeyDown(Key.Enter)) || input.PadDown(PadButton.East))
        {
            if (panel >= 0)
            {
                Press(_jobs[panel + Math.Max(_highlight, 0)]);
            }
            else if (!Press(_pick) && !Press(_rewardOk) && !Press(_noFuelRefill))
            {
                Press(_refill);
            }
        }

        if (keys && input.KeyDown(Key.F) && !Press(_noFuelRefill))
        {
            Press(_refill);
        }

        if ((keys && input.KeyDown(Key.Q)) || input.PadDown(PadButton.DpadLeft))
        {
            if (!Press(_sirenOn))
            {
                Press(_sirenOff);
            }
        }

        if ((keys && input.KeyDown(Key.K)) || input.PadDown(PadButton.DpadRight))
        {
            if (!Press(_cruiseOn))
            {
                Press(_cruiseOff);
            }
        }

        if ((keys && input.KeyDown(Key.T)) || input.PadDown(PadButton.DpadDown))
        {
            Press(_repair);
        }
    }

    /// <summary>The siren pair only for a car with a siren; the cruise button saying what a press will do.</summary>
    private void ShowGadgets(VehicleController? car)
    {
        bool siren = car is not null && car.GetComponent<PoliceSiren>() is not null;
        if (_sirenGroup is not null && _sirenGroup.ActiveSelf != siren)
        {
            _sirenGroup.SetActive(siren);
        }

        bool cruising = car is { cruiseControl: true };
        if (_cruiseOn is not null && _cruiseOn.Object.ActiveSelf == cruising)
        {
            _cruiseOn.Object.SetActive(!cruising);
            _cruiseOff?.Object.SetActive(cruising);
        }
    }

    private static bool Press(Button? button)
    {
        if (button is not { IsActiveAndEnabled: true, Interactable: true })
        {
            return false;
        }

        button.Click();
        return true;
    }

    private Button? ButtonNamed(string name) => Scene.Find(name)?.GetComponent<Button>();
}
