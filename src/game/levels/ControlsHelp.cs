using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>Shows the controls panel on the first run, while the tutorial marker is still unwritten.</summary>
public sealed class ControlsHelp : Component
{
    public SceneObject? Panel;

    protected override void Start()
    {
        if (Engine.Store.Read(Tutorial.Key) == 0)
        {
            Panel?.Show();
        }
    }

    /// <summary>Bound to the panel's OK button.</summary>
    public void Close() => Panel?.Hide();
}
