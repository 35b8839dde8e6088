using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// Colours the cabin light, the object tagged "CabinLight", from the cabin light buttons: RED switches it
/// on, BLUE, GREEN and YELLOW change its colour and leave it on or off as it was, OFF sets it to red and
/// switches it off. Nothing is stored: a new scene starts with the light as the car was built.
/// </summary>
public sealed class CabinLightsScript : Component
{
    public const string Tag = "CabinLight";

    public SceneObject? CabinLightObject;
    public Color red = Palette.CabinRed;
    public Color blue = Palette.CabinBlue;
    public Color green = Palette.CabinGreen;
    public Color yellow = Palette.CabinYellow;

    public void SetRed()
    {
        var light = FindLight();
        if (light is null)
        {
            return;
        }

        light.Enabled = true;
        light.Color = red;
    }

    public void SetBlue() => SetColor(blue);

    public void SetGreen() => SetColor(green);

    public void SetYellow() => SetColor(yellow);

    public void SetOff()
    {
        var light = FindLight();
        if (light is null)
        {
            return;
        }

        light.Color = red;
        light.Enabled = false;
    }

    protected override void Start() => CabinLightObject = Scene.FindWithTag(Tag);

    /// <summary>
    /// Whether the car in view's cabin light is set to the colour, shining or not (null: whether it is off).
    /// Looked up at each call.
    /// </summary>
    public bool Shows(Color? colour)
    {
        var light = Scene.FindWithTag(Tag)?.GetComponent<Light>();
        if (light is null)
        {
            return false;
        }

        return colour is { } c ? light.Color == c : !light.Enabled;
    }

    /// <summary>Whether the car in view has a cabin light and it is off.</summary>
    public bool IsOff => Scene.FindWithTag(Tag)?.GetComponent<Light>() is { Enabled: false };

    // Only RED switches the light on; the other colours are set on a light that may stay dark.
    private void SetColor(Color color)
    {
        var light = FindLight();
        if (light is not null)
        {
            light.Color = color;
        }
    }

    // The car in view changes (the garage's pages, a vehicle swapped in the city), so look again each time.
    private Light? FindLight()
    {
        CabinLightObject = Scene.FindWithTag(Tag);
        return CabinLightObject?.GetComponent<Light>();
    }
}
