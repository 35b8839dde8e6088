/*
 * Places a fuel station on each 'F' tile and wires up the two ways to pay for a refill. The
 * stations share one hidden panel, which the FuelStation component on each zone shows and hides as
 * the player's car enters and leaves. The panel's button and the no-fuel panel's button both call
 * the dashboard's RefillCash. The charge goes through a callback that looks up Cash when it runs,
 * so Cash need not exist yet while this is building.
 */
using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Game.Roads;
using Velotra.Game.Ui;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Jobs.CityPieces;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The fuel stations with their refill panel, and the paid refill of the no-fuel panel.</summary>
public static class FuelStationsBuilder
{
    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas, DrivingDashboard dashboard)
    {
        // Fuel stations and their refill panel; the no-fuel panel gets a refill button too.
        dashboard.ChargeRefill = () => scene.FindFirst<Cash>()?.Refill();
        var refill = Panel(scene, "RefillPanel", canvas, BottomCenter, new Vector2(0f, -430f), new Vector2(620f, 200f), PanelColor).Object;
        Label(scene, "RefillTitle", refill, "FUEL STATION", TopCenter, new Vector2(0f, 16f), new Vector2(560f, 60f), 40f);
        var fillUp = Button(scene, "RefillBut", refill, RefillCaption.FillUp, BottomCenter, new Vector2(0f, -22f), new Vector2(480f, 90f), dashboard.RefillCash, Accent, 38f);
        refill.AddComponent<ChoiceLooks>().AddPrice(fillUp, DrivingDashboard.RefillPrice);
        refill.AddComponent<RefillCaption>().Caption = fillUp.GetComponent<Text>();
        // Starts hidden; the first player collider to enter a zone shows it.
        refill.Hide();
        var stations = map.Find('F');
        for (int i = 0; i < stations.Count; i++)
        {
            var (c, r) = stations[i];
            // Numbering starts at 1, and JobAutopilot looks up "FuelStation1" by name for its
            // "fuel" place.
            var station = scene.Create($"FuelStation{i + 1}", root);
            station.Position = CityMap.World(c, r);
            Model(scene, "FuelStationModel", station, m.FuelStation, m.Painted, Vector3.Zero);
            // The half turn about Y makes this sign face the opposite way to the front one, 2.32
            // further along Z.
            Label3D(scene, station, "FuelSign", "FUEL", new Vector3(7.5f, 6.4f, 3.34f), 0.5f, Palette.SignWhite, 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            Label3D(scene, station, "FuelSignFront", "FUEL", new Vector3(7.5f, 6.4f, 5.66f), 0.5f, Palette.SignWhite, 2f);
            // Each pump solid is 1.2 wide and centred 2.4 from the middle, so its inner face is at
            // 1.8 and the lane between the two is 3.6 wide.
            AddSolid(scene, station, "FuelPumpLeft", new Vector3(2.4f, 0.8f, 0), new Vector3(1.2f, 1.6f, 5.5f));
            AddSolid(scene, station, "FuelPumpRight", new Vector3(-2.4f, 0.8f, 0), new Vector3(1.2f, 1.6f, 5.5f));
            var zone = scene.Create("FuelZone", station);
            // Two less than the tile keeps the volume one unit inside each edge.
            Trigger(zone, new Vector3(CityMap.Tile - 2f, 4f, CityMap.Tile - 2f));
            zone.AddComponent<FuelStation>().RefillPanel = refill;
        }

        // JobAutopilot clicks this button by its object name, so a rename must be made there too.
        var noFuel = dashboard.AddNoFuelButton("NoFuelRefillBut", "REFILL 100$");
        noFuel.OnClick(dashboard.RefillCash);
        noFuel.Object.Parent!.AddComponent<ChoiceLooks>().AddPrice(noFuel, DrivingDashboard.RefillPrice);
    }
}
