using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Tuning;

/// <summary>The cabin light's colours at the bottom of the screen, offered while the camera is inside the car.</summary>
public static class CabinLightBuilder
{
    public static void Build(Scene scene, SceneObject canvas)
    {
        var interior = canvas.AddComponent<Interior>();
        // Clear above the speedometer at the bottom centre (its top lies 244 units up).
        var cabinButtons = Panel(scene, "CabinLightButtons", canvas, BottomCenter, new Vector2(0f, -300f), new Vector2(760f, 100f), PanelColor).Object;
        var cabin = canvas.AddComponent<CabinLightsScript>();
        Label(scene, "CabinLightTitle", cabinButtons, "CABIN LIGHT", MiddleLeft, new Vector2(20f, -30f), new Vector2(240f, 36f), 26f, TextAlign.Left, Accent);
        var cabinState = Label(scene, "CabinLightState", cabinButtons, "", MiddleLeft, new Vector2(20f, 14f), new Vector2(170f, 30f), 22f, TextAlign.Left);
        TuningPanelBuilder.CabinRow(scene, cabinButtons, 18f, "InteriorCabin", cabin, 200f);
        TuningPanelBuilder.CabinStatus(cabinButtons, cabin, cabinState, "LIGHT ON", "OFF: press RED");
        cabinButtons.Hide();
        interior.CabinLightButtons = cabinButtons;
        var camera = scene.FindFirst<DrivingCamera>() ?? scene.Find("MainCamera")?.GetComponent<DrivingCamera>();
        if (camera is not null)
        {
            camera.InteriorCheck = () => scene.FindFirst<Interior>()?.CheckInterior();
        }
    }
}
