using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The car wash south of the big park: its hall, brushes, water and sound, and the bay that holds the car.</summary>
public static class CarWashBuilder
{
    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root)
    {
        var plots = map.Find('W');
        if (plots.Count == 0)
        {
            return;
        }

        var (c, r) = plots[0];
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

        // A fan on the roof turns all the time.
        var fan = scene.Create("CarWashFan", wash);
        fan.LocalPosition = new Vector3(0, 5.15f, 3f);
        Model(scene, "CarWashFanBlades", fan, m.WindmillBlades, m.Painted, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(0.15f));
        fan.AddComponent<Rotate>().blade = true;

        var water = scene.Create("Water", wash);
        water.LocalPosition = new Vector3(0, 0, 1f);
        Model(scene, "WaterSheets", water, m.WaterSheets, m.Water, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        water.AddComponent<WaterRipple>();
        water.Hide();

        var soundObject = scene.Create("CarWashSound", wash);
        var sound = soundObject.AddComponent<SoundSource>();
        sound.Clip = m.WashSpray;
        sound.Loop = true;
        sound.Volume = 0.7f;

        var bay = scene.Create("CarWashBay", wash);
        bay.LocalPosition = new Vector3(0, 1.5f, 1f);
        Trigger(bay, new Vector3(3f, 3f, 3f));
        var carWash = bay.AddComponent<CarWash>();
        carWash.Water = water;
        carWash.CarWashObj = machinery;
        carWash.CarWashSound = soundObject;
    }
}
