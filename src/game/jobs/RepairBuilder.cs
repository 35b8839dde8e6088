using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>The REPAIR button at the top, which restores the driven car for free.</summary>
public static class RepairBuilder
{
    public static void Build(SceneObject canvas, DrivingDashboard dashboard)
    {
        var repair = canvas.AddComponent<RepairCar>();
        dashboard.AddTopButton("RepairBut", "REPAIR").OnClick(repair.RepairTheCar);
    }
}
