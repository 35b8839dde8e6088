using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Platform;
using Canvas = Velotra.Game.Assets.Canvas;

namespace Velotra.Game.World;

/// <summary>
/// What the city shows only at night, cheap enough for every preset: a soft pool of lamplight on the road and
/// pavement under each street lamp, and lit windows on some of the buildings. Both are a few merged, unlit
/// meshes, made once per program; the night look shows them while the lamps are on.
/// </summary>
public sealed class NightLights
{
    /// <summary>The pools' and windows' merged pieces: larger than the city's, since they are cheap and few.</summary>
    private const float CellSize = 160f;

    /// <summary>Radius of a pool of lamplight on the ground.</summary>
    public const float PoolRadius = 8.5f;

    /// <summary>About one window in this many is lit.</summary>
    private const uint LitOneIn = 7;

    private NightLights(IReadOnlyList<Vector3> lenses, IReadOnlyList<(Vector3 Centre, Vector3 Size)> buildings)
    {
        var pool = new Material("LampPool", new Color(1f, 0.8f, 0.5f, 1f)) { Transparent = true, Unlit = true };
        pool.SetTexture(Material.MainTex, PoolTexture());
        var window = new Material("LitWindow", new Color(1f, 0.86f, 0.58f)) { Unlit = true };

        var merge = new StaticMerge();
        var pools = merge.For(pool);
        foreach (var lens in lenses)
        {
            // On the ground under the lens, a hair above the road and the pavement so neither hides it.
            var at = lens with { Y = CityMap.GroundY + 0.08f };
            pools.AddFace(at, new Vector3(PoolRadius, 0, 0), new Vector3(0, 0, -PoolRadius), null, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        }

        Lamps = lenses.Count;
        var windows = merge.For(window);
        foreach (var (centre, size) in buildings)
        {
            Windows += LightWindows(windows, centre, size);
        }

        Meshes = merge.Build("NightLights", CellSize);
    }

    public IReadOnlyList<(Mesh Mesh, Material Material)> Meshes { get; }

    /// <summary>How many lamps have a pool and how many windows are lit.</summary>
    public int Lamps { get; }

    public int Windows { get; }

    /// <param name="lenses">Where the street lamps' lenses hang.</param>
    /// <param name="buildings">The centre and size of each building with a window facade.</param>
    public static NightLights For(Engine engine, IReadOnlyList<Vector3> lenses, IReadOnlyList<(Vector3 Centre, Vector3 Size)> buildings) =>
        engine.Cache.GetOrAdd(() => new NightLights(lenses, buildings));

    /// <summary>The night's pieces under a parent, hidden until the lamps come on.</summary>
    public SceneObject Place(Scene scene)
    {
        var root = scene.Create("NightLights");
        // Not static: they come and go with the lamps, and a map that keeps its still scenery would keep them lit by day.
        foreach (var r in StaticMerge.Place(scene, Meshes, root, castShadows: false))
        {
            r.Static = false;
        }

        root.Hide();
        return root;
    }

    /// <summary>
    /// Lit panes on a building's four walls, laid on the same bays and floors as its facade texture (a bay
    /// about 3 m wide, a floor about 3.2 m high, the pane in the middle of each); which are lit follows a hash
    /// of the place, so every load shows the same.
    /// </summary>
    private static int LightWindows(MeshBuilder b, Vector3 centre, Vector3 size)
    {
        int lit = 0;
        var foot = centre - new Vector3(0, size.Y / 2f, 0);
        float hx = size.X / 2f, hz = size.Z / 2f, h = size.Y;
        float floors = MathF.Max(1f, MathF.Round(h / 3.2f));
        float floor = h / floors;
        const float Out = 0.06f;
        (Vector3 From, Vector3 To, Vector3 Normal)[] walls =
        [
            (new(-hx, 0, hz), new(hx, 0, hz), Vector3.UnitZ),
            (new(hx, 0, -hz), new(-hx, 0, -hz), -Vector3.UnitZ),
            (new(hx, 0, hz), new(hx, 0, -hz), Vector3.UnitX),
            (new(-hx, 0, -hz), new(-hx, 0, hz), -Vector3.UnitX),
        ];
        for (int w = 0; w < walls.Length; w++)
        {
            var (from, to, normal) = walls[w];
            float length = Vector3.Distance(from, to);
            float bays = MathF.Max(1f, MathF.Round(length / 3f));
            var along = (to - from) / bays;
            for (int f = 0; f < floors; f++)
            {
                for (int k = 0; k < bays; k++)
                {
                    uint hash = Hash((int)(foot.X + (k * 7)), (int)(foot.Z + (f * 13)), w);
                    if (hash % LitOneIn != 0)
                    {
                        continue;
                    }

                    // The pane spans 0.2 to 0.8 of the bay and 0.3 to 0.85 of the floor, as the texture does.
                    var mid = foot + from + (along * (k + 0.5f)) + new Vector3(0, floor * (f + 0.575f), 0) + (normal * Out);
                    var halfU = along * 0.3f;
                    var halfV = new Vector3(0, floor * 0.275f, 0);
                    float warm = 0.8f + ((hash >> 8) % 5 * 0.05f);
                    b.AddFace(mid, halfU, halfV, new Color(1f, warm, warm * 0.72f));
                    lit++;
                }
            }
        }

        return lit;
    }

    /// <summary>A warm spot, brightest in the middle and fading to nothing at the rim.</summary>
    private static Texture PoolTexture()
    {
        const int Size = 64;
        var c = new Canvas(Size, Size, Color.Clear);
        c.Shade((uv, _) =>
        {
            float r = Vector2.Distance(uv, new Vector2(0.5f, 0.5f)) * 2f;
            float a = r >= 1f ? 0f : MathF.Pow(1f - (r * r), 1.6f) * 0.55f;
            return new Color(1f, 1f, 1f, a);
        });
        return c.ToTexture("LampPool", repeat: false);
    }

    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 73856093) ^ (y * 19349663) ^ (seed * 83492791));
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }
}
