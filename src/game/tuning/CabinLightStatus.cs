using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// Says beside the cabin-light row whether the light is off, and that RED switches it on: BLUE, GREEN and
/// YELLOW only change its colour, so after OFF they leave the cabin dark.
/// </summary>
public sealed class CabinLightStatus : Component, IUpdate
{
    public CabinLightsScript? Cabin;
    public Text? Label;
    public string On = "";
    public string Off = "";

    public void Update()
    {
        if (Cabin is null || Label is null)
        {
            return;
        }

        string want = Cabin.IsOff ? Off : On;
        if (!ReferenceEquals(Label.Value, want))
        {
            Label.Value = want;
        }
    }
}
