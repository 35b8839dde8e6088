using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>The cruise control buttons: hold the speed of this moment, or let go.</summary>
public sealed class CruiseControl : Component
{
    public void CruiseControlON() => CityTags.PlayerController(Scene)?.SetCruiseControl(true);

    public void CruiseControlOFF() => CityTags.PlayerController(Scene)?.SetCruiseControl(false);

    /// <summary>On when off, off when on (the cruise key).</summary>
    public void Toggle()
    {
        var car = CityTags.PlayerController(Scene);
        car?.SetCruiseControl(!car.cruiseControl);
    }
}
