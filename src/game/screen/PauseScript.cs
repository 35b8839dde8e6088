using Velotra.Platform;

namespace Velotra.Game.Screen;

/// <summary>Stops and restarts game time, from its buttons.</summary>
public sealed class PauseScript : Component
{
    public void Paused() => Engine.Time.TimeScale = 0f;

    public void Resumed() => Engine.Time.TimeScale = 1f;
}
