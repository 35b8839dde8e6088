using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Platform;
using Velotra.Vehicles;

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

    public static TrafficSystem Build(Scene scene, GameAssets assets, CityMap map)
    {
        var settings = scene.Engine.Settings.Traffic;
        int level = settings.DensityLevel;
        int seed = settings.Seed != 0 ? settings.Seed : Environment.TickCount & int.MaxValue;
        if (seed == 0)
        {
            seed = 1;
        }

        var city = scene.Engine.Cache.GetOrAdd(() => new TrafficCity(LaneGraph.Build(map)));
        var graph = city.Graph;
        var root = scene.Create("Traffic");
        var models = TrafficModels.For(scene.Engine, assets);
        foreach (var look in models.Variants)
        {
            // The pooled cars are hidden as the scene loads, and each swaps its models and lamps by itself.
            scene.Preload(look.Near);
            scene.Preload(look.Far);
            scene.Preload(look.BrakeLamps);
            scene.Preload(look.HazardLamps);
        }

        foreach (var person in People.Looks(scene.Engine))
        {
            scene.Preload(person);
        }

        Lights(scene, assets, city, root);
        People.Build(scene, graph, root, seed);

        // The pools are filled when the density is first read, and grow if the options ask for more.
        var system = root.AddComponent<TrafficSystem>();
        system.Setup(graph, seed, models, root);
        if (level > 0)
        {
            scene.Engine.Log.Write($"traffic: {settings.Density}, seed {seed}");
        }

        return system;
    }

    /// <summary>
    /// One pooled traffic car, hidden: its merged model with its lamps, and apart from it the kinematic body
    /// that no trigger volume sees, which follows the car only while it is near the player, with the
    /// controller that drives it as a full car.
    /// </summary>
    internal static (SceneObject Car, SceneObject Body) Car(Scene scene, TrafficModels models, TrafficCarLook look, int i, EnterExitCharacter seated)
    {
        // PERF: roots, not children of the traffic's object: a root's pose is written without a parent's inverse.
        var car = scene.Create($"TrafficCar_{i}");
        car.Tag = TrafficSystem.CarTag;
        var body = car.AddComponent<MeshRenderer>();
        body.Mesh = look.Near;
        body.Material = models.Paint;
        Lamp(scene, car, "BrakeLamps", models.BrakeLamp);
        Lamp(scene, car, "HazardLamps", models.Hazard);
        car.Hide();

        var solid = scene.Create($"TrafficCarBody_{i}");
        solid.Tag = TrafficSystem.CarTag;
        var stats = look.Stats;
        var rigid = solid.AddComponent<RigidBody>();
        rigid.Mass = stats.Mass;
        rigid.IsKinematic = true;
        rigid.EntersTriggers = false;

        // Set up as the game's cars are, for the time the car is a full car near the player.
        rigid.LinearDamping = 0f;
        rigid.AngularDamping = 0.002f;
        rigid.Friction = 0.35f;
        float front = look.Wheels.Length >= 4 ? (look.Wheels[0].Z + look.Wheels[1].Z) / 2f : 1.3f;
        float rear = look.Wheels.Length >= 4 ? (look.Wheels[2].Z + look.Wheels[3].Z) / 2f : -1.3f;
        rigid.CenterOfMassOffset = new Vector3(0f, stats.CenterOfMassHeight, rear + ((front - rear) * stats.FrontWeight));

        // The box clear of the ground, so the wheels carry a full car and not its box.
        var box = solid.AddComponent<BoxCollider>();
        float top = look.BodyCenter.Y + (look.BodySize.Y / 2f);
        float bottom = MathF.Min(MathF.Max(look.BodyCenter.Y - (look.BodySize.Y / 2f), 0.14f - look.WheelRadius), top - 0.3f);
        box.Size = look.BodySize with { Y = top - bottom };
        box.Center = look.BodyCenter with { Y = (top + bottom) / 2f };
        box.Friction = 0.35f;

        // Off while the car moves along its lane; on (and the body dynamic) while it is a full car.
        var controller = solid.AddComponent<VehicleController>();
        controller.Stats = stats;
        controller.WheelPositions = look.Wheels.Length >= 4 ? [.. look.Wheels[..4]] : null;
        controller.WheelRadius = look.WheelRadius;
        controller.fuelTank = stats.FuelTank;
        controller.fuelLevel = stats.FuelTank;
        controller.Enabled = false;

        // Someone drives it: a player on foot cannot get in.
        solid.AddComponent<EnterExitVehicle>().driver = seated;
        solid.Hide();
        return (car, solid);
    }

    /// <summary>Lamps unlit, without a mesh until the car brakes or stands hazard.</summary>
    private static void Lamp(Scene scene, SceneObject car, string name, Material material)
    {
        var lamps = scene.Create(name, car);
        var r = lamps.AddComponent<MeshRenderer>();
        r.Material = material;
        r.CastShadows = false;
    }

    /// <summary>The lit junctions' poles, lamps and crossings in the scene, lamps driven by <see cref="TrafficLights"/>.</summary>
    private static void Lights(Scene scene, GameAssets assets, TrafficCity city, SceneObject root)
    {
        if (city.Poles is null)
        {
            return;
        }

        var lights = scene.Create("TrafficLights", root);
        Renderer(scene, lights, "TrafficLightPoles", city.Poles, assets.Scenery.Painted, true);
        Renderer(scene, lights, "ZebraCrossings", city.Zebras!, assets.Scenery.Crossing, false);
        var shown = lights.AddComponent<TrafficLights>();
        var renderers = new MeshRenderer[6];
        string[] names = ["Red", "Amber", "Green"];
        for (int k = 0; k < 6; k++)
        {
            renderers[k] = Renderer(scene, lights, $"TrafficLamps{names[k % 3]}{k / 3}", city.Lamps[k], city.Dark, false);
            // Lit and put out by a material swap every few seconds: drawn live on the map, not in its picture.
            renderers[k].Static = false;
        }

        shown.Lamps = renderers;
        shown.Lit = city.Lit;
        shown.Dark = city.Dark;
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

/// <summary>
/// What the traffic needs of the city that never changes: the lane graph and the meshes of the lit
/// junctions (at each, a pole at the near right corner of each way in, its head facing the cars that come,
/// and a zebra crossing over each arm behind the stop line). Made once per program.
/// </summary>
[Copy(CopyRule.Share)]
public sealed class TrafficCity
{
    private const float HeadHeight = 3.4f;

    public TrafficCity(LaneGraph graph)
    {
        Graph = graph;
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

        Lamps = new Mesh[6];
        if (lit == 0)
        {
            return;
        }

        Poles = poles.Build("TrafficLightPoles");
        Zebras = zebras.Build("ZebraCrossings");
        for (int k = 0; k < 6; k++)
        {
            Lamps[k] = lamps[k].Build($"TrafficLamps{k}");
        }
    }

    public LaneGraph Graph { get; }

    /// <summary>Null when the map has no junction with lights.</summary>
    public Mesh? Poles { get; }

    public Mesh? Zebras { get; }

    /// <summary>Red, amber and green lamps of signal group 0, then of group 1.</summary>
    public Mesh[] Lamps { get; }

    public Material Dark { get; } = new("TrafficLampDark", new Color(0.06f, 0.06f, 0.06f));

    /// <summary>Lit red, amber and green.</summary>
    public Material[] Lit { get; } =
    [
        new("TrafficLampRed", new Color(1f, 0.1f, 0.08f)) { Emission = new Color(1f, 0.12f, 0.08f), Unlit = true },
        new("TrafficLampAmber", new Color(1f, 0.65f, 0.05f)) { Emission = new Color(1f, 0.6f, 0.05f), Unlit = true },
        new("TrafficLampGreen", new Color(0.15f, 1f, 0.35f)) { Emission = new Color(0.12f, 1f, 0.35f), Unlit = true },
    ];
}
