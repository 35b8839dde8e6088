using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>The GPS map's button: hides the map (its camera stops drawing) and brings it back.</summary>
public sealed class GpsToggle : Component
{
    public SceneObject? GpsCamera;
    public SceneObject? GpsFrame;

    public void Toggle()
    {
        if (GpsCamera is null)
        {
            return;
        }

        bool show = !GpsCamera.ActiveSelf;
        GpsCamera.SetActive(show);
        GpsFrame?.SetActive(show);
        if (GetComponent<Text>() is { } caption)
        {
            caption.Value = show ? "HIDE" : "MAP";
        }
    }
}
