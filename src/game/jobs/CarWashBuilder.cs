using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The car wash south of the big park: its hall, brushes, water and sound, and the bay that holds the car.</summary>
public static class CarWashBuilder
{
    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas)
    {
        var plots = map.Find('W');
        if (plots.Count == 0)
        {
            return;
        }

        var wash = BuildHall(scene, m, map, root, plots[0]);
        LightBay(scene, m, wash);
        var (machinery, gantry) = BuildBrushes(scene, m, wash);
        BuildFan(scene, m, wash);
        var water = BuildWater(scene, m, gantry);
        var soundObject = BuildSound(scene, m, wash);
        var carWash = BuildBay(scene, wash, water, machinery, soundObject);
        BuildPanel(scene, canvas, carWash);
    }

    private static SceneObject BuildHall(Scene scene, CityLifeModels m, CityMap map, SceneObject root, (int C, int R) plot)
    {
        var (c, r) = plot;
        var wash = scene.Create("CarWash", root);
        wash.Position = CityMap.World(c, r);

        // The hall opens towards the road south of it (-z) when there is one, else west.
        bool south = CityMap.IsRoad(map.At(c, r + 1));
        var open = south ? new Vector3(0, 0, -1f) : Vector3.Normalize(CityMap.World(c - 1, r) - CityMap.World(c, r));
        wash.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-open.X, -open.Z));
        Model(scene, "CarWashHallModel", wash, m.WashHall, m.Painted, Vector3.Zero);
        Label3D(scene, wash, "CarWashSign", "CAR WASH", new Vector3(0, 5.9f, -6.33f), 0.9f, Palette.SignBlue, 6.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AddSolid(scene, wash, "CarWashWallLeft", new Vector3(3.4f, 2.3f, 0), new Vector3(0.4f, 4.6f, 12f));
        AddSolid(scene, wash, "CarWashWallRight", new Vector3(-3.4f, 2.3f, 0), new Vector3(0.4f, 4.6f, 12f));
        AddSolid(scene, wash, "CarWashWallBack", new Vector3(0, 2.3f, 6.2f), new Vector3(7.2f, 4.6f, 0.4f));
        return wash;
    }

    /// <summary>The bay is lit, and its back wall says that the way out is the way in.</summary>
    private static void LightBay(Scene scene, CityLifeModels m, SceneObject wash)
    {
        Model(scene, "CarWashCeilingLights", wash, m.WashLights, m.Glow, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        foreach (float z in new[] { -2.5f, 3f })
        {
            var lamp = scene.Create("CarWashLamp", wash);
            lamp.LocalPosition = new Vector3(0, 4.1f, z);
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(0.85f, 0.93f, 1f);
            light.Intensity = 1.6f;
            light.Range = 8f;
        }

        Label3D(scene, wash, "CarWashWayOut", "NO EXIT", new Vector3(0, 2.5f, 5.92f), 0.55f, Palette.SignWhite, 4.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Label3D(scene, wash, "CarWashWayOutReverse", "REVERSE OUT", new Vector3(0, 1.8f, 5.92f), 0.5f, Palette.SignYellow, 4.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
    }

    /// <summary>The machinery with its gantry of side and roof brushes, still until a car is washed.</summary>
    private static (SceneObject Machinery, SceneObject Gantry) BuildBrushes(Scene scene, CityLifeModels m, SceneObject wash)
    {
        var machinery = scene.Create("CarWashObj", wash);
        var brushes = machinery.AddComponent<WashBrushes>();
        var gantry = scene.Create("WashGantry", machinery);
        gantry.LocalPosition = new Vector3(0, 0, 1f);
        Model(scene, "WashGantryModel", gantry, m.Gantry, m.Painted, Vector3.Zero);
        foreach (float x in new[] { 1.9f, -1.9f })
        {
            var side = Model(scene, "WashSideBrush", gantry, m.SideBrush, m.Painted, new Vector3(x, 0.05f, 0));
            brushes.Upright.Add(side);
        }

        var top = Model(scene, "WashRoofBrush", gantry, m.RoofBrush, m.Painted, new Vector3(0, 3.1f, 0));
        brushes.Across.Add(top);
        brushes.Gantry = gantry;
        brushes.Enabled = false;
        return (machinery, gantry);
    }

    /// <summary>A fan on the roof turns all the time.</summary>
    private static void BuildFan(Scene scene, CityLifeModels m, SceneObject wash)
    {
        var fan = scene.Create("CarWashFan", wash);
        fan.LocalPosition = new Vector3(0, 5.15f, 3f);
        Model(scene, "CarWashFanBlades", fan, m.WindmillBlades, m.Painted, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(0.15f));
        fan.AddComponent<Rotate>().blade = true;
    }

    /// <summary>The water falls from the gantry and sweeps with it.</summary>
    private static SceneObject BuildWater(Scene scene, CityLifeModels m, SceneObject gantry)
    {
        var water = scene.Create("Water", gantry);
        Model(scene, "WaterSheets", water, m.WaterSheets, m.Water, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        water.AddComponent<WaterRipple>();
        water.Hide();
        return water;
    }

    private static SceneObject BuildSound(Scene scene, CityLifeModels m, SceneObject wash)
    {
        var soundObject = scene.Create("CarWashSound", wash);
        var sound = soundObject.AddComponent<SoundSource>();
        sound.Clip = m.WashSpray;
        sound.Loop = true;
        sound.Volume = 0.7f;
        return soundObject;
    }

    /// <summary>
    /// The wash spot on the floor under the gantry; its volume spans the bay wall to wall, so a car caught
    /// anywhere past the door is drawn onto the spot.
    /// </summary>
    private static CarWash BuildBay(Scene scene, SceneObject wash, SceneObject water, SceneObject machinery, SceneObject soundObject)
    {
        var bay = scene.Create("CarWashBay", wash);
        bay.LocalPosition = new Vector3(0, 0, 1f);
        Trigger(bay, new Vector3(6f, 3f, 5f));
        var carWash = bay.AddComponent<CarWash>();
        carWash.Water = water;
        carWash.CarWashObj = machinery;
        carWash.CarWashSound = soundObject;
        return carWash;
    }

    /// <summary>The caption and progress bar shown while a car is washed.</summary>
    private static void BuildPanel(Scene scene, SceneObject canvas, CarWash carWash)
    {
        var panel = Panel(scene, "CarWashPanel", canvas, TopCenter, new Vector2(0f, 300f), new Vector2(900f, 120f), PanelColor);
        carWash.Panel = panel.Object;
        carWash.PanelText = Label(scene, "CarWashPanelText", panel.Object, "", TopCenter, new Vector2(0f, 12f), new Vector2(860f, 56f), 38f);
        var progress = scene.Create("CarWashProgress", panel.Object).AddComponent<Slider>();
        progress.Place(0.5f, 1f, 0f, -20f, 780f, 26f);
        progress.Interactable = false;
        progress.RaycastTarget = false;
        progress.Color = new Color(1f, 1f, 1f, 0.15f);
        progress.FillColor = new Color(0.35f, 0.75f, 1f);
        carWash.PanelProgress = progress;
        panel.RaycastTarget = false;
        panel.Object.Hide();
    }
}
