using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Scenes.City;
using Velotra.Platform;

namespace Velotra.Game.Traffic;

/// <summary>
/// Builds the city's traffic: the lane graph, the lit junctions' lights and zebra crossings, the pool of
/// traffic cars and the people on the pavements, at the density of the settings.
/// </summary>
public static class TrafficBuilder
{
    /// <summary>Cars on the roads at each density, off to busy.</summary>
    public static readonly int[] CarsAt = [0, 30, 80, 200];

    /// <summary>People on the pavements at each density, off to busy.</summary>
    public static readonly int[] PeopleAt = [0, 20, 50, 110];

    private const float HeadHeight = 3.4f;

    public static TrafficSystem Build(Scene scene, GameAssets assets, CityMap map)
    {
        var settings = scene.Engine.Settings.Traffic;
        int level = settings.DensityLevel;
        int seed = settings.Seed != 0 ? settings.Seed : Environment.TickCount & int.MaxValue;
        if (seed == 0)
        {
            seed = 1;
        }

        var graph = LaneGraph.Build(map);
        var root = scene.Create("Traffic");
        var models = TrafficModels.For(scene.Engine, assets);
        Lights(scene, assets, graph, root);

        // The pool holds the busiest density's cars, so the density can change while the city is driven.
        int pool = level == 0 ? 0 : CarsAt[^1];
        var cars = new SceneObject[pool];
        var looks = new TrafficCarLook[pool];
        var pick = new Random(seed);
        for (int i = 0; i < pool; i++)
        {
            var look = models.Variants[pick.Next(models.Variants.Count)];
            looks[i] = look;
            cars[i] = Car(scene, models, look, root, i);
        }

        var system = root.AddComponent<TrafficSystem>();
        system.Setup(graph, seed, cars, looks);
        system.Wanted = CarsAt[level];
        if (level > 0)
        {
            scene.Engine.Log.Write($"traffic: {settings.Density}, seed {seed}");
        }

        People.Build(scene, graph, root, seed, PeopleAt[level], pool > 0 ? PeopleAt[^1] : 0);
        return system;
    }

    private static SceneObject Car(Scene scene, TrafficModels models, TrafficCarLook look, SceneObject root, int i)
    {
        var car = scene.Create($"TrafficCar_{i}", root);
        car.Tag = TrafficSystem.CarTag;
        var body = car.AddComponent<MeshRenderer>();
        body.Mesh = look.Near;
        body.Material = models.Paint;
        var rigid = car.AddComponent<RigidBody>();
        rigid.Mass = 1300f;
        rigid.IsKinematic = true;
        rigid.EntersTriggers = false;
        var box = car.AddComponent<BoxCollider>();
        box.Size = look.BodySize;
        box.Center = look.BodyCenter;
        Lamp(scene, car, "BrakeLamps", look.BrakeLamps, models.BrakeLamp);
        Lamp(scene, car, "HazardLamps", look.HazardLamps, models.Hazard);
        car.Hide();
        return car;
    }

    private static void Lamp(Scene scene, SceneObject car, string name, Mesh mesh, Material material)
    {
        var lamps = scene.Create(name, car);
        var r = lamps.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        r.Enabled = false;
    }

    /// <summary>
    /// At each lit junction: a pole at the near right corner of each way in, its head facing the cars that
    /// come, and a zebra crossing over each arm behind the stop line.
    /// </summary>
    private static void Lights(Scene scene, GameAssets assets, LaneGraph graph, SceneObject root)
    {
        var poles = new MeshBuilder();
        var zebras = new MeshBuilder();
        var lamps = new MeshBuilder[6];
        for (int k = 0; k < lamps.Length; k++)
        {
            lamps[k] = new MeshBuilder();
        }

        var housing = new Color(0.12f, 0.13f, 0.12f);
        var pole = new Color(0.35f, 0.37f, 0.38f);
        int lit = 0;
        foreach (var j in graph.Junctions)
        {
            if (!j.Lit)
            {
                continue;
            }

            lit++;
            for (int step = 0; step < 4; step++)
            {
                // Cars heading along this step come in from the opposite side.
                var d = LaneGraph.Direction(step);
                var right = LaneGraph.RightOf(d);
                var foot = j.Center - (d * (LaneGraph.CrossingAt + 3.5f)) + (right * 10.8f);
                poles.AddBox(foot + new Vector3(0, HeadHeight / 2f, 0), new Vector3(0.14f, HeadHeight, 0.14f), color: pole);
                var head = foot + new Vector3(0, HeadHeight + 0.55f, 0);
                var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
                poles.AddBox(head, new Vector3(0.42f, 1.15f, 0.3f), yaw, housing);
                int group = step % 2;
                for (int k = 0; k < 3; k++)
                {
                    // Red on top; each lamp a little proud of the housing's face, towards the cars.
                    var at = head + new Vector3(0, 0.34f - (k * 0.34f), 0) - (d * 0.17f);
                    lamps[(group * 3) + k].AddBox(at, new Vector3(0.26f, 0.26f, 0.05f), yaw);
                }

                // The zebra over the arm this way leaves by, across the road.
                var arm = j.Center + (d * LaneGraph.CrossingAt) + new Vector3(0, 0.045f, 0);
                var along = step % 2 == 0 ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI / 2f);
                using (zebras.At(along * Matrix4x4.CreateTranslation(arm)))
                {
                    float hw = CityMap.Tile / 2f, hl = LaneGraph.CrossingWidth / 2f;
                    zebras.AddQuad(new Vector3(-hw, 0, -hl), new Vector3(-hw, 0, hl), new Vector3(hw, 0, hl), new Vector3(hw, 0, -hl), null, [new(0f, 0.15f), new(0f, 0.85f), new(1f, 0.85f), new(1f, 0.15f)]);
                }
            }
        }

        if (lit == 0)
        {
            return;
        }

        var lights = scene.Create("TrafficLights", root);
        Renderer(scene, lights, "TrafficLightPoles", poles.Build("TrafficLightPoles"), assets.Scenery.Painted, true);
        Renderer(scene, lights, "ZebraCrossings", zebras.Build("ZebraCrossings"), assets.Scenery.Crossing, false);
        var dark = new Material("TrafficLampDark", new Color(0.06f, 0.06f, 0.06f));
        Material[] on =
        [
            new("TrafficLampRed", new Color(1f, 0.1f, 0.08f)) { Emission = new Color(1f, 0.12f, 0.08f), Unlit = true },
            new("TrafficLampAmber", new Color(1f, 0.65f, 0.05f)) { Emission = new Color(1f, 0.6f, 0.05f), Unlit = true },
            new("TrafficLampGreen", new Color(0.15f, 1f, 0.35f)) { Emission = new Color(0.12f, 1f, 0.35f), Unlit = true },
        ];
        var shown = lights.AddComponent<TrafficLights>();
        var renderers = new MeshRenderer[6];
        string[] names = ["Red", "Amber", "Green"];
        for (int k = 0; k < 6; k++)
        {
            renderers[k] = Renderer(scene, lights, $"TrafficLamps{names[k % 3]}{k / 3}", lamps[k].Build($"TrafficLamps{k}"), dark, false);
        }

        shown.Lamps = renderers;
        shown.Lit = on;
        shown.Dark = dark;
    }

    private static MeshRenderer Renderer(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, bool shadows)
    {
        var o = scene.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        r.Static = true;
        return r;
    }
}
