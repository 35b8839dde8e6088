using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The on-screen horn: sits on a button and sounds <see cref="HornSound"/> for as long as the button is held,
/// from its start at each press, stopping the moment it is released.
/// </summary>
public sealed class HornButton : Component, IUpdate
{
    public SceneObject? HornSound;

    private Button? _button;
    private bool _held;

    /// <summary>Pointer pressed on the button.</summary>
    public void OnPointerDown() => HornSound?.GetComponent<SoundSource>()?.Play();

    /// <summary>Pointer released.</summary>
    public void OnPointerUp() => HornSound?.GetComponent<SoundSource>()?.Stop();

    public void Update()
    {
        // The UI marks the press before Update in the same frame, so press and release act at once.
        bool pressed = _button is { IsPressed: true };
        if (pressed == _held)
        {
            return;
        }

        _held = pressed;
        if (pressed)
        {
            OnPointerDown();
        }
        else
        {
            OnPointerUp();
        }
    }

    protected override void Start() => _button = GetComponent<Button>();

    protected override void OnDisable()
    {
        if (_held)
        {
            _held = false;
            OnPointerUp();
        }
    }
}
