using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Assets;

/// <summary>
/// What lies beyond the city's edge: open fields out to the far clip and a ring of rolling hills round the
/// map, so the eye meets a horizon under the sky instead of the end of the ground. Fog fades the hills
/// into the sky's colour, whatever the time of day.
/// </summary>
public sealed class Horizon
{
    private const int Segments = 256;

    // Across the ring, from the foot on the city side over the ridge to the far foot: distance out (0..1)
    // and share of the ridge's height.
    private static readonly (float Out, float Rise)[] Profile = [(0f, 0f), (0.3f, 0.45f), (0.55f, 1f), (0.8f, 0.65f), (1f, 0.15f)];

    /// <summary>The land's colours: the foot of the hills and the fields, the slopes, the ridge.</summary>
    private readonly record struct Palette(Color Meadow, Color Slope, Color Crest);

    private static readonly Palette Summer = new(new(0.3f, 0.52f, 0.2f), new(0.3f, 0.44f, 0.26f), new(0.42f, 0.5f, 0.36f));

    // Snow on the fields and slopes; the ridge greyer, where wind and forest leave it thin.
    private static readonly Palette Winter = new(new(0.84f, 0.87f, 0.91f), new(0.78f, 0.82f, 0.87f), new(0.66f, 0.7f, 0.74f));

    private Horizon(Mesh hills, Mesh fields, Mesh winterHills, Mesh winterFields, Material material)
    {
        Hills = hills;
        Fields = fields;
        WinterHills = winterHills;
        WinterFields = winterFields;
        Material = material;
    }

    public Mesh Hills { get; }

    public Mesh Fields { get; }

    /// <summary>The same land under snow, for the winter look.</summary>
    public Mesh WinterHills { get; }

    public Mesh WinterFields { get; }

    public Material Material { get; }

    /// <summary>Adds the horizon round a rectangle of the ground (centre, half sizes), made once per engine.</summary>
    public static SceneObject Build(Scene scene, Vector3 centre, Vector2 halfSize)
    {
        var horizon = scene.Engine.Cache.GetOrAdd(() => Make(centre, halfSize));
        var root = scene.Create("Horizon");
        foreach (var mesh in new[] { horizon.Fields, horizon.Hills })
        {
            var r = scene.Create(mesh.Name, root).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = horizon.Material;
            r.CastShadows = false;
            r.Static = true;
        }

        return root;
    }

    private static Horizon Make(Vector3 centre, Vector2 halfSize)
    {
        var material = new Material("HorizonLand", Color.White);
        material.SetFloat(Material.Glossiness, 0f);
        return new Horizon(
            MakeHills(centre, halfSize, Summer, "HorizonHills"), MakeFields(centre, halfSize, Summer, "HorizonFields"),
            MakeHills(centre, halfSize, Winter, "HorizonHillsWinter"), MakeFields(centre, halfSize, Winter, "HorizonFieldsWinter"), material);
    }

    /// <summary>The ridge height at an angle round the map: a few waves of different length, 10 to 70 m.</summary>
    private static float RidgeHeight(float angle) =>
        40f + (14f * MathF.Sin((3f * angle) + 1f)) + (9f * MathF.Sin((7f * angle) + 2f)) + (5f * MathF.Sin((13f * angle) + 0.5f)) + (2f * MathF.Sin(29f * angle));

    private static Mesh MakeHills(Vector3 centre, Vector2 halfSize, Palette colours, string name)
    {
        int rows = Profile.Length;
        var v = new Vector3[Segments * rows];
        var c = new Color[v.Length];
        for (int s = 0; s < Segments; s++)
        {
            float a = s * 2f * MathF.PI / Segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));

            // Out from the map's rectangle, so the ring keeps its distance along the long sides too.
            float edge = MathF.Min(halfSize.X / MathF.Max(MathF.Abs(dir.X), 1e-4f), halfSize.Y / MathF.Max(MathF.Abs(dir.Y), 1e-4f));
            float height = RidgeHeight(a);
            for (int k = 0; k < rows; k++)
            {
                var (outward, rise) = Profile[k];
                float r = edge + 380f + (outward * 600f);
                v[(s * rows) + k] = centre + new Vector3(dir.X * r, (rise * height) - 1f, dir.Y * r);
                c[(s * rows) + k] = k == 0 ? colours.Meadow : rise >= 1f ? colours.Crest : colours.Slope;
            }
        }

        var idx = new List<ushort>(Segments * (rows - 1) * 6);
        for (int s = 0; s < Segments; s++)
        {
            int n = (s + 1) % Segments;
            for (int k = 0; k < rows - 1; k++)
            {
                int a = (s * rows) + k, b = (n * rows) + k;
                // Wound to face the city: seen from inside the ring.
                idx.AddRange([(ushort)a, (ushort)b, (ushort)(a + 1), (ushort)b, (ushort)(b + 1), (ushort)(a + 1)]);
            }
        }

        return new Mesh(name, v, Normals(v, idx), new Vector2[v.Length], c, [.. idx]);
    }

    /// <summary>Flat fields under and round the map, just below the city's ground, out past the hills.</summary>
    private static Mesh MakeFields(Vector3 centre, Vector2 halfSize, Palette colours, string name)
    {
        float x = halfSize.X + 1400f, z = halfSize.Y + 1400f, y = centre.Y - 0.4f;
        Vector3[] v = [new(centre.X - x, y, centre.Z - z), new(centre.X + x, y, centre.Z - z), new(centre.X + x, y, centre.Z + z), new(centre.X - x, y, centre.Z + z)];
        Color[] c = [colours.Meadow, colours.Meadow, colours.Meadow, colours.Meadow];
        ushort[] idx = [0, 2, 1, 0, 3, 2];
        return new Mesh(name, v, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], new Vector2[4], c, idx);
    }

    private static Vector3[] Normals(Vector3[] v, List<ushort> idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Count; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += face;
            n[idx[i + 1]] += face;
            n[idx[i + 2]] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        return n;
    }
}
