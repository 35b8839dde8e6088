using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// The controls panel: shown on the first run, while the tutorial marker is still unwritten, and opened
/// again at any time with F1 or from the options.
/// </summary>
public sealed class ControlsHelp : Component, IUpdate
{
    public SceneObject? Panel;

    /// <summary>Whether the panel is shown on the first run (the city); the garage shows it only on request.</summary>
    public bool ShowOnFirstRun = true;

    public bool IsOpen => Panel is { ActiveSelf: true };

    protected override void Start()
    {
        if (ShowOnFirstRun && Engine.Store.Read(Tutorial.Key) == 0)
        {
            Panel?.Show();
        }
    }

    public void Update()
    {
        if (Engine.Input.KeyDown(Key.F1))
        {
            Toggle();
        }
    }

    public void Open() => Panel?.Show();

    /// <summary>Bound to the panel's OK button.</summary>
    public void Close() => Panel?.Hide();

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
