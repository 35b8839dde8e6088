using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>The fuel station's button says when the tank is full, since filling it then takes nothing and costs nothing.</summary>
public sealed class RefillCaption : Component, IUpdate
{
    public const string FillUp = "FILL UP 100$  (F)";
    public const string TankFull = "TANK FULL";

    public Text? Caption;

    public void Update()
    {
        if (Caption is null)
        {
            return;
        }

        var car = CityTags.PlayerController(Scene);
        string want = car is not null && DrivingDashboard.IsFull(car) ? TankFull : FillUp;
        if (!ReferenceEquals(Caption.Value, want))
        {
            Caption.Value = want;
        }
    }
}
