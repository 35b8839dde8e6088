using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>Gives the light on its object a lens flare when the scene starts; the window draws the flare sprite.</summary>
public sealed class AssignFlare : Component
{
    /// <summary>Whether the light gets the flare (the project has one flare sprite, drawn by the window).</summary>
    public bool Flaresmall = true;

    protected override void Start()
    {
        if (GetComponent<Light>() is { } light)
        {
            light.LensFlare = Flaresmall;
        }
    }
}
