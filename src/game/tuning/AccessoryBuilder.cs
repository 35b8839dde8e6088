using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Tuning;

/// <summary>
/// Dresses a car template with its accessories: the five LED underglow sets and their
/// <see cref="LedController"/>, the cabin light tagged "CabinLight", and the plate set tagged
/// "LicensePlate" with a 3D text on each plate. Copies of the template carry them all.
/// </summary>
public static class AccessoryBuilder
{
    public const string UnderglowName = "Underglow";
    public const string CabinLightName = "CabinLight";
    public const string PlateSetName = "LicensePlate";

    /// <summary>The plate text's widest extent and its least height, as parts of the plate's width and height.</summary>
    internal const float PlateTextWidth = 0.92f;
    internal const float PlateTextMinHeight = 0.4f;

    private const float StripThickness = 0.03f;
    private const float StripWidth = 0.05f;

    private static readonly Lazy<Mesh> UnitCube = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("LedStrip");
    });

    private static readonly Lazy<Material[]> StripMaterials = new(() =>
    [
        .. Palette.Leds.Select((c, i) => new Material("LedStrip" + (i + 1), c.Scaled(0.4f)) { Emission = c }),
    ]);

    /// <summary>
    /// Adds the accessories to a car built by <see cref="VehicleFactory.Build"/>. With a model the plates
    /// and cabin light go to its anchors; without one they are placed from the car's collision box.
    /// </summary>
    public static LedController AddTo(SceneObject car, CarModel? model = null)
    {
        var scene = car.Scene;
        var box = car.GetComponent<BoxCollider>();
        var size = box?.Size ?? new Vector3(1.8f, 1.2f, 4.2f);
        var centre = box?.Center ?? new Vector3(0f, 0.5f, 0f);
        var controller = car.GetComponent<VehicleController>();
        float ground = -(model?.Visual.WheelRadius ?? controller?.WheelRadius ?? 0.33f);

        // A model's strips follow its body shell, not the collision box, which reaches over bumpers, a spare
        // wheel and side steps: strips placed from the box stood out past the body's ends.
        float? floor = null;
        if (model is not null)
        {
            var shell = model.Visual.BodyMesh.Bounds;
            (size, centre) = (new Vector3(shell.Max.X - shell.Min.X, size.Y, shell.Max.Z - shell.Min.Z), new Vector3((shell.Max.X + shell.Min.X) * 0.5f, centre.Y, (shell.Max.Z + shell.Min.Z) * 0.5f));
            floor = shell.Min.Y;
        }

        var leds = AddUnderglow(scene, car, size, centre, ground, floor);
        AddCabinLight(scene, car, model is not null ? model.RoofAnchor - new Vector3(0f, 0.12f, 0f) : CabinPoint(car, size, centre));
        AddPlates(scene, car, model?.PlateAnchors ?? DefaultPlates(size, centre, ground));
        return leds;
    }

    /// <param name="floor">The underside of the body where it is highest off the ground: the strips are tucked under it.</param>
    private static LedController AddUnderglow(Scene scene, SceneObject car, Vector3 size, Vector3 centre, float ground, float? floor)
    {
        var root = scene.Create(UnderglowName, car);
        var leds = car.AddComponent<LedController>();
        float halfX = (size.X * 0.5f) - 0.12f;
        float halfZ = (size.Z * 0.5f) - 0.25f;
        float stripY = MathF.Max(ground + 0.16f, (floor ?? float.MinValue) - StripThickness);
        for (int k = 1; k <= 5; k++)
        {
            var set = scene.Create("Led" + k, root);
            var color = Palette.Leds[k - 1];
            var material = StripMaterials.Value[k - 1];

            // Strips along both sills and across both ends, under the body where they glow onto the road.
            Strip(scene, set, "StripLeft", new Vector3(centre.X + halfX, stripY, centre.Z), new Vector3(StripWidth, StripThickness, halfZ * 2f), material);
            Strip(scene, set, "StripRight", new Vector3(centre.X - halfX, stripY, centre.Z), new Vector3(StripWidth, StripThickness, halfZ * 2f), material);
            Strip(scene, set, "StripFront", new Vector3(centre.X, stripY, centre.Z + halfZ), new Vector3(halfX * 2f, StripThickness, StripWidth), material);
            Strip(scene, set, "StripRear", new Vector3(centre.X, stripY, centre.Z - halfZ), new Vector3(halfX * 2f, StripThickness, StripWidth), material);

            // Two lights inside the body's footprint: they light the ground around the car and, facing away
            // from them, never the paint.
            float lightY = MathF.Max(ground + 0.45f, stripY + 0.29f);
            GlowLight(scene, set, "GlowFront", new Vector3(centre.X, lightY, centre.Z + (halfZ * 0.5f)), color);
            GlowLight(scene, set, "GlowRear", new Vector3(centre.X, lightY, centre.Z - (halfZ * 0.5f)), color);
            set.SetActive(false);
        }

        leds.Led1 = root.Children[0];
        leds.Led2 = root.Children[1];
        leds.Led3 = root.Children[2];
        leds.Led4 = root.Children[3];
        leds.Led5 = root.Children[4];
        return leds;
    }

    private static void Strip(Scene scene, SceneObject set, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = scene.Create(name, set);
        o.LocalPosition = at;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = UnitCube.Value;
        r.Material = material;
        r.CastShadows = false;
    }

    private static void GlowLight(Scene scene, SceneObject set, string name, Vector3 at, Color color)
    {
        var o = scene.Create(name, set);
        o.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = 3f;
        light.Range = 4.5f;

        // Beats the headlights where only a couple of lights are shaded (low quality).
        light.Priority = 1;
    }

    private static void AddCabinLight(Scene scene, SceneObject car, Vector3 at)
    {
        var o = scene.Create(CabinLightName, car);
        o.Tag = CabinLightsScript.Tag;
        o.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Palette.CabinWarm;

        // Reaches the dashboard and the seats from under the roof.
        light.Intensity = 2.4f;
        light.Range = 3.2f;
    }

    private static Vector3 CabinPoint(SceneObject car, Vector3 size, Vector3 centre)
    {
        var anchor = car.FindChild("CabinCameraAnchor");
        if (anchor is not null)
        {
            return anchor.LocalPosition + new Vector3(-0.3f, 0.2f, 0f);
        }

        return centre + new Vector3(0f, size.Y * 0.35f, 0f);
    }

    private static void AddPlates(Scene scene, SceneObject car, IReadOnlyList<PlateAnchor> anchors)
    {
        var set = scene.Create(PlateSetName, car);
        set.Tag = LicensePlate.Tag;
        for (int i = 0; i < anchors.Count; i++)
        {
            var a = anchors[i];
            var o = scene.Create(i == 0 ? "FrontPlateText" : i == 1 ? "RearPlateText" : "PlateText" + (i + 1), set);
            o.LocalPosition = a.Position;
            o.LocalRotation = a.Rotation;
            var text = o.AddComponent<Text3D>();
            text.Color = new Color(0.05f, 0.07f, 0.16f);
            text.Height = a.Size.Y * 0.72f;
            text.MinHeight = a.Size.Y * PlateTextMinHeight;
            text.MaxWidth = a.Size.X * PlateTextWidth;
        }
    }

    /// <summary>Plates at the middle of both ends of the collision box, just above the ground clearance.</summary>
    private static PlateAnchor[] DefaultPlates(Vector3 size, Vector3 centre, float ground)
    {
        var plate = new Vector2(0.52f, 0.12f);
        float y = ground + 0.45f;
        return
        [
            new(new Vector3(centre.X, y, centre.Z + (size.Z * 0.5f) + 0.01f), Quaternion.Identity, plate),
            new(new Vector3(centre.X, y, centre.Z - (size.Z * 0.5f) - 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), plate),
        ];
    }
}
