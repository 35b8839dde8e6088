using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>Builds cars: their object hierarchy, physics, controller, sounds, lights and camera anchors.</summary>
public static class VehicleFactory
{
    /// <summary>Least gap between the body's collision box and flat ground at rest.</summary>
    private const float GroundClearance = 0.14f;

    private static readonly Lazy<Material> BarMaterial = new(() => new Material("SirenBar", new Color(0.12f, 0.12f, 0.14f)));

    /// <summary>
    /// Builds a car under parent (or at the root): the root carries the rigid body, the body's collision box,
    /// the engine sound and the <see cref="VehicleController"/>; children are "Body", "Windows", "Extra0"..,
    /// "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" (each with "Rim" and "Tyre"), "DriverSeat",
    /// "CabinCameraAnchor", "HoodCameraAnchor", "Headlight_L/R", "BrakeLight_L/R" and "SkidSound".
    /// </summary>
    public static SceneObject Build(Scene scene, string name, VehicleStats stats, VehicleVisual visual, SceneObject? parent = null)
    {
        var root = scene.Create(name, parent);
        var wheels = visual.WheelPositions;
        if (wheels.Length < WheelIndex.Count)
        {
            throw new ArgumentException($"Car '{name}' needs four wheel positions, got {wheels.Length}.", nameof(visual));
        }

        float radius = visual.WheelRadius;
        float wheelY = (wheels[0].Y + wheels[1].Y + wheels[2].Y + wheels[3].Y) * 0.25f;
        float frontZ = (wheels[0].Z + wheels[1].Z) * 0.5f;
        float rearZ = (wheels[2].Z + wheels[3].Z) * 0.5f;

        AddRigidBody(root, stats, wheelY, frontZ, rearZ);
        AddCollisionBox(root, visual, wheelY, radius);
        AddEngineSound(root);
        AddParts(scene, root, visual);
        AddSeatAndCameraAnchors(scene, root, visual);
        AddLamps(scene, root, visual, wheelY);
        AddSkidSound(scene, root, wheelY - radius);

        // Last, so its Awake finds every part when the car is built in a running scene.
        AddController(root, stats, wheels, radius);
        return root;
    }

    private static void AddRigidBody(SceneObject root, VehicleStats stats, float wheelY, float frontZ, float rearZ)
    {
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = stats.Mass;

        // The controller models drag and rolling; Jitter's own damping only calms numerical spin.
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0.002f;
        rb.Friction = 0.35f;
        rb.CenterOfMassOffset = new Vector3(0f, wheelY + stats.CenterOfMassHeight, rearZ + ((frontZ - rearZ) * stats.FrontWeight));
    }

    /// <summary>The collision box keeps clear of the ground, so the wheels carry the car and not the box.</summary>
    private static void AddCollisionBox(SceneObject root, VehicleVisual visual, float wheelY, float radius)
    {
        var size = visual.BodySize;
        var centre = visual.BodyCenter;
        float top = centre.Y + (size.Y * 0.5f);
        float bottom = MathF.Max(centre.Y - (size.Y * 0.5f), wheelY - radius + GroundClearance);
        bottom = MathF.Min(bottom, top - 0.3f);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, top - bottom, size.Z);
        box.Center = new Vector3(centre.X, (top + bottom) * 0.5f, centre.Z);
        box.Friction = 0.35f;
    }

    private static void AddEngineSound(SceneObject root)
    {
        var engine = root.AddComponent<SoundSource>();
        engine.Clip = VehicleSounds.Engine;
        engine.Loop = true;
        engine.Volume = 0.5f;
    }

    /// <summary>The body, windows, extras and the four wheels with their rims and tyres.</summary>
    private static void AddParts(Scene scene, SceneObject root, VehicleVisual visual)
    {
        var wheels = visual.WheelPositions;
        Part(scene, "Body", root, visual.BodyMesh, visual.BodyMaterial);
        if (visual.WindowMesh is not null && visual.WindowMaterial is not null)
        {
            Part(scene, "Windows", root, visual.WindowMesh, visual.WindowMaterial);
        }

        for (int i = 0; i < visual.Extras.Count; i++)
        {
            Part(scene, "Extra" + i, root, visual.Extras[i].Mesh, visual.Extras[i].Material);
        }

        for (int i = 0; i < WheelIndex.Count; i++)
        {
            var wheel = scene.Create(WheelIndex.Names[i], root);
            wheel.LocalPosition = wheels[i];

            // Rim and tyre are modelled for the left side; the right side's face the other way.
            var turn = WheelIndex.IsLeft(i) ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Part(scene, "Rim", wheel, visual.RimMesh, visual.RimMaterial).LocalRotation = turn;
            Part(scene, "Tyre", wheel, visual.TyreMesh, visual.TyreMaterial).LocalRotation = turn;
        }
    }

    /// <summary>Driver on the left (x is left), a little behind the middle of the body.</summary>
    private static void AddSeatAndCameraAnchors(Scene scene, SceneObject root, VehicleVisual visual)
    {
        var size = visual.BodySize;
        var centre = visual.BodyCenter;
        float top = centre.Y + (size.Y * 0.5f);
        float bodyBottom = centre.Y - (size.Y * 0.5f);
        var seat = new Vector3(centre.X + (size.X * 0.22f), bodyBottom + (size.Y * 0.4f), centre.Z - (size.Z * 0.05f));
        Anchor(scene, "DriverSeat", root, seat);
        Anchor(scene, "CabinCameraAnchor", root, seat + new Vector3(0f, 0.62f, 0.05f));
        Anchor(scene, "HoodCameraAnchor", root, new Vector3(centre.X, top + 0.05f, centre.Z + (size.Z * 0.2f)));
    }

    /// <summary>A headlight and a brake light on each side.</summary>
    private static void AddLamps(Scene scene, SceneObject root, VehicleVisual visual, float wheelY)
    {
        var size = visual.BodySize;
        var centre = visual.BodyCenter;
        float halfWidth = size.X * 0.5f;
        float frontEnd = centre.Z + (size.Z * 0.5f);
        float rearEnd = centre.Z - (size.Z * 0.5f);
        float lampY = wheelY + 0.25f;
        for (int side = 0; side < 2; side++)
        {
            float x = (side == 0 ? 1f : -1f) * (halfWidth - 0.25f);
            string suffix = side == 0 ? "_L" : "_R";
            var head = Anchor(scene, "Headlight" + suffix, root, new Vector3(x, lampY, frontEnd + 0.02f));
            var headLight = head.AddComponent<Light>();
            headLight.Color = new Color(1f, 0.96f, 0.85f);
            headLight.Intensity = 1f;
            headLight.Range = 25f;
            headLight.LensFlare = true;
            var tail = Anchor(scene, "BrakeLight" + suffix, root, new Vector3(x, lampY + 0.1f, rearEnd - 0.02f));
            var tailLight = tail.AddComponent<Light>();
            tailLight.Color = new Color(1f, 0.08f, 0.05f);
            tailLight.Intensity = 0.35f;
            tailLight.Range = 5f;
        }
    }

    private static void AddSkidSound(Scene scene, SceneObject root, float groundY)
    {
        var skid = Anchor(scene, "SkidSound", root, new Vector3(0f, groundY, 0f)).AddComponent<SoundSource>();
        skid.Clip = VehicleSounds.Skid;
        skid.Loop = true;
        skid.Volume = 0f;
    }

    private static void AddController(SceneObject root, VehicleStats stats, Vector3[] wheels, float radius)
    {
        var vc = root.AddComponent<VehicleController>();
        root.AddComponent<TyreDust>();
        vc.Stats = stats;
        vc.WheelPositions = [.. wheels[..WheelIndex.Count]];
        vc.WheelRadius = radius;
        vc.fuelTank = stats.FuelTank;
        vc.fuelLevel = stats.FuelTank;
    }

    /// <summary>
    /// Puts a police light bar on the car's roof (a red and a blue lamp with their lights and the siren's
    /// sound) and a <see cref="PoliceSiren"/> on the car that drives it.
    /// </summary>
    public static PoliceSiren AddSiren(SceneObject car)
    {
        var scene = car.Scene;
        var box = car.GetComponent<BoxCollider>();
        var size = box?.Size ?? new Vector3(1.8f, 1.4f, 4.2f);
        var centre = box?.Center ?? Vector3.Zero;
        var bar = scene.Create(PoliceSiren.BarName, car);
        bar.LocalPosition = new Vector3(centre.X, centre.Y + (size.Y * 0.5f) + 0.06f, centre.Z - (size.Z * 0.05f));
        var frame = scene.Create("Frame", bar);
        frame.LocalScale = new Vector3(MathF.Min(size.X * 0.7f, 1.3f), 0.1f, 0.3f);
        var frameRenderer = frame.AddComponent<MeshRenderer>();
        frameRenderer.Mesh = VehicleMeshes.Cube;
        frameRenderer.Material = BarMaterial.Value;
        float lampX = MathF.Min(size.X * 0.7f, 1.3f) * 0.27f;
        Lamp(scene, bar, PoliceSiren.RedName, new Vector3(lampX, 0.09f, 0f), new Color(1f, 0.1f, 0.1f));
        Lamp(scene, bar, PoliceSiren.BlueName, new Vector3(-lampX, 0.09f, 0f), new Color(0.15f, 0.3f, 1f));
        var sound = bar.AddComponent<SoundSource>();
        sound.Clip = VehicleSounds.Siren;
        sound.Loop = true;
        sound.Volume = 0.8f;
        return car.GetComponent<PoliceSiren>() ?? car.AddComponent<PoliceSiren>();
    }

    private static void Lamp(Scene scene, SceneObject bar, string name, Vector3 at, Color color)
    {
        var lamp = scene.Create(name, bar);
        lamp.LocalPosition = at;
        lamp.LocalScale = new Vector3(0.4f, 0.1f, 0.26f);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = VehicleMeshes.Cube;
        r.Material = new Material(name, color);
        r.CastShadows = false;
        var light = lamp.AddComponent<Light>();
        light.Color = color;
        light.Intensity = 0f;
        light.Range = 12f;
    }

    private static SceneObject Part(Scene scene, string name, SceneObject parent, Mesh mesh, Material material)
    {
        var o = scene.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    private static SceneObject Anchor(Scene scene, string name, SceneObject parent, Vector3 at)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = at;
        return o;
    }
}
