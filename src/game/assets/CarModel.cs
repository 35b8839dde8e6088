using System.Numerics;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Assets;

/// <summary>
/// One of the ten cars: its invented model name, the name of the <c>VehicleStats</c> preset it drives
/// with, and its look. Car axes: x to the car's left, y up, z forward (nose at +z). The origin is midway
/// between the axles, on the centre line, at axle height, so the ground is at y = -WheelRadius and every
/// wheel centre has y = 0.
/// </summary>
public sealed record CarModel(
    int Number,
    string Name,
    string StatsName,
    VehicleVisual Visual,
    IReadOnlyList<PlateAnchor> PlateAnchors,
    Vector3 RoofAnchor)
{
    public PlateAnchor FrontPlate => PlateAnchors[0];

    public PlateAnchor RearPlate => PlateAnchors[1];

    /// <summary>The paintable body material (main colour, "_MainTex", "_Glossiness").</summary>
    public Material BodyMaterial => Visual.BodyMaterial;

    public Material RimMaterial => Visual.RimMaterial;

    public Material WindowMaterial => Visual.WindowMaterial!;

    /// <summary>Where the driver sits and looks from, the bonnet view and the steering wheel; in car axes.</summary>
    public CockpitPlan? Cockpit { get; init; }
}

/// <summary>
/// The cockpit of a car, in car axes: the driver's eye (the cockpit view), a point over the bonnet (the
/// bonnet view), the steering wheel's mesh (its rim in the x-y plane, its column along +z) with its centre
/// and its tilt, and the material of the panes behind the windows that show the cabin from outside.
/// </summary>
public sealed record CockpitPlan(Vector3 DriverEye, Vector3 HoodEye, Mesh SteeringWheel, Vector3 WheelCentre, Quaternion WheelTilt, Material WindowInside);

/// <summary>
/// Where a licence plate's text goes, in car axes. The plate's frame: +z out of the plate face, +y up;
/// seen from in front of the plate the viewer's right is the frame's −x. Size is the plate face in metres.
/// </summary>
public readonly record struct PlateAnchor(Vector3 Position, Quaternion Rotation, Vector2 Size);

/// <summary>Materials every car shares: parts that are never repainted.</summary>
public sealed class CarPartMaterials
{
    public Material Tyre { get; } = Gloss(new Material("CarTyre", new Color(0.07f, 0.07f, 0.075f)), 0.15f);

    /// <summary>Bumpers, grilles, arch trims, racks and wings.</summary>
    public Material Plastic { get; } = Gloss(new Material("CarPlastic", new Color(0.09f, 0.09f, 0.1f)), 0.3f);

    public Material Chrome { get; } = Gloss(new Material("CarChrome", new Color(0.78f, 0.8f, 0.83f)), 0.95f);

    public Material Headlight { get; } = new("CarHeadlight", new Color(1f, 0.97f, 0.86f)) { Emission = new Color(0.95f, 0.9f, 0.72f) };

    public Material Taillight { get; } = new("CarTaillight", new Color(0.85f, 0.06f, 0.05f)) { Emission = new Color(0.6f, 0.02f, 0.02f) };

    public Material Plate { get; } = Gloss(new Material("CarPlate", new Color(0.96f, 0.96f, 0.94f)), 0.4f);

    /// <summary>Stripes, checks and crosses: white, coloured by the mesh's vertex colours.</summary>
    public Material Decal { get; } = Gloss(new Material("CarDecal", Color.White), 0.6f);

    /// <summary>Seats, dashboard, door panels and roof lining, coloured by the mesh's vertex colours.</summary>
    public Material Interior { get; } = Gloss(new Material("CarInterior", Color.White), 0.15f);

    /// <summary>The steering wheel.</summary>
    public Material SteeringWheel { get; } = Gloss(new Material("CarSteeringWheel", new Color(0.07f, 0.07f, 0.08f)), 0.4f);

    /// <summary>The lit sign on a taxi's roof.</summary>
    public Material SignLight { get; } = new("CarSignLight", new Color(1f, 0.95f, 0.7f)) { Emission = new Color(0.55f, 0.5f, 0.3f) };

    private static Material Gloss(Material m, float g)
    {
        m.SetFloat(Material.Glossiness, g);
        return m;
    }
}
