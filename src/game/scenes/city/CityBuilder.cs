using System.Numerics;
using System.Runtime.CompilerServices;
using Velotra.Platform;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// Builds the city of a <see cref="CityMap"/>: the ground, roads, pavements, buildings, parks, lamps, the
/// hospital, the reserved plots and the walls round the edge. The drawn scenery is merged once per program;
/// each scene load gets fresh renderers over those meshes and its own static colliders.
/// </summary>
public static class CityBuilder
{
    /// <summary>Height of the walls round the map.</summary>
    public const float WallHeight = 3f;

    private const float Lift = 0.03f;
    private static readonly ConditionalWeakTable<GameAssets, CityGeometry> Cache = [];

    /// <summary>Builds the city under a new root object named "City" and returns that root.</summary>
    public static SceneObject Build(Scene scene, GameAssets assets, CityMap map)
    {
        var look = CityLook.For(assets);
        var geometry = Cache.GetValue(assets, _ => Merge(map, look));
        var root = scene.Create("City");
        var drawn = scene.Create("Scenery", root);
        foreach (var (mesh, material) in geometry.Meshes)
        {
            var o = scene.Create(mesh.Name, drawn);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Static = true;
            r.CastShadows = material != look.Grass && material != look.Road && material != look.Highway
                && material != look.Junction && material != look.Pavement && material != look.Dirt;
        }

        AddColliders(scene, root, geometry.Solids);
        AddPlots(scene, root, map);
        return root;
    }

    /// <summary>Every building, tree and wall box of the map, as the colliders see them.</summary>
    public static List<Solid> Solids(CityMap map) => Layout(map, null);

    /// <summary>The centre of the nearest road tile to a point (where a righted car is put back).</summary>
    public static Vector3 NearestRoad(CityMap map, Vector3 world)
    {
        var (col, row) = CityMap.TileOf(world);
        Vector3 best = world;
        float bestD = float.MaxValue;
        for (int radius = 0; radius < 12 && bestD == float.MaxValue; radius++)
        {
            for (int r = row - radius; r <= row + radius; r++)
            {
                for (int c = col - radius; c <= col + radius; c++)
                {
                    if (!CityMap.IsPaved(map.At(c, r)))
                    {
                        continue;
                    }

                    var p = CityMap.World(c, r, 0.6f);
                    float d = Vector3.DistanceSquared(p, world);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = p;
                    }
                }
            }
        }

        return best;
    }

    private static CityGeometry Merge(CityMap map, CityLook look)
    {
        var batch = new SceneryBatch();
        var solids = Layout(map, (batch, look));
        return new CityGeometry(batch.Build("City"), solids);
    }

    private static void AddColliders(Scene scene, SceneObject root, List<Solid> solids)
    {
        var parent = scene.Create("Colliders", root);
        var ground = scene.Create("Ground", parent);
        var groundBox = ground.AddComponent<BoxCollider>();
        var map = CityMap.City;
        float w = (map.Width + 2) * CityMap.Tile;
        float d = (map.Height + 2) * CityMap.Tile;
        ground.Position = new Vector3(-((map.Width - 1) * CityMap.Tile) / 2f, CityMap.GroundY - 1f, -((map.Height - 1) * CityMap.Tile) / 2f);
        groundBox.Size = new Vector3(w, 2f, d);
        groundBox.Friction = 1f;
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            var o = scene.Create(s.Name, parent);
            o.Position = s.Center;
            if (s.Yaw != 0f)
            {
                o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * MathF.PI / 180f);
            }

            o.AddComponent<BoxCollider>().Size = s.Size;
        }
    }

    /// <summary>Named, empty markers where the city's services stand (fuel, car wash, dirt, hospital, cameras).</summary>
    private static void AddPlots(Scene scene, SceneObject root, CityMap map)
    {
        var plots = scene.Create("Plots", root);
        void Mark(string name, float col, float row)
        {
            var o = scene.Create(name, plots);
            o.Position = CityMap.World(col, row);
        }

        var fuel = map.Find('F');
        for (int i = 0; i < fuel.Count; i++)
        {
            Mark($"FuelStationPlot{i + 1}", fuel[i].Col, fuel[i].Row);
        }

        var wash = map.Find('W');
        for (int i = 0; i < wash.Count; i++)
        {
            Mark(i == 0 ? "CarWashPlot" : $"CarWashPlot{i + 1}", wash[i].Col, wash[i].Row);
        }

        var cams = map.Find('S');
        for (int i = 0; i < cams.Count; i++)
        {
            Mark($"SpeedCameraSpot{i + 1}", cams[i].Col, cams[i].Row);
        }

        var (dc, dr, dw, dh) = Bounds(map.Find('D'));
        var dirt = scene.Create("DirtArea", plots);
        dirt.Position = CityMap.World(dc, dr);
        dirt.LocalScale = new Vector3(dw * CityMap.Tile, 1f, dh * CityMap.Tile);

        var (fc, fr, _, _) = Bounds(map.Find('h'));
        Mark("HospitalJobPoint", fc, fr);
    }

    /// <summary>Centre column and row, and width and height in tiles, of a set of tiles.</summary>
    private static (float Col, float Row, float Width, float Height) Bounds(List<(int Col, int Row)> tiles)
    {
        if (tiles.Count == 0)
        {
            return (0, 0, 0, 0);
        }

        int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
        foreach (var (c, r) in tiles)
        {
            c0 = Math.Min(c0, c);
            c1 = Math.Max(c1, c);
            r0 = Math.Min(r0, r);
            r1 = Math.Max(r1, r);
        }

        return ((c0 + c1) / 2f, (r0 + r1) / 2f, c1 - c0 + 1, r1 - r0 + 1);
    }

    /// <summary>Walks the map once: gives the drawn pieces to the batch (when there is one) and lists the solids.</summary>
    private static List<Solid> Layout(CityMap map, (SceneryBatch Batch, CityLook Look)? draw)
    {
        var solids = new List<Solid>();
        var batch = draw?.Batch;
        var look = draw?.Look;
        float t = CityMap.Tile;
        float widthM = map.Width * t;
        float depthM = map.Height * t;
        var mapCenter = CityMap.World((map.Width - 1) / 2f, (map.Height - 1) / 2f);
        batch?.Ground(look!.Grass, mapCenter, widthM, depthM, 8f);

        for (int r = 0; r < map.Height; r++)
        {
            for (int c = 0; c < map.Width; c++)
            {
                char k = map.At(c, r);
                var center = CityMap.World(c, r);
                uint h = Hash(c, r);
                switch (k)
                {
                    case '-':
                        batch?.Quad(look!.Road, center + new Vector3(0, Lift, 0), t, t, 1);
                        break;
                    case '|':
                        batch?.Quad(look!.Road, center + new Vector3(0, Lift, 0), t, t);
                        break;
                    case '=':
                    case 'S':
                        batch?.Quad(look!.Highway, center + new Vector3(0, Lift, 0), t, t, 1);
                        if (k == 'S' && batch is not null)
                        {
                            SpeedCamera(batch, look!, center);
                        }

                        break;
                    case '+':
                        batch?.Quad(look!.Junction, center + new Vector3(0, Lift, 0), t, t);
                        break;
                    case 'D':
                        batch?.Ground(look!.Dirt, center + new Vector3(0, Lift, 0), t, t, 6f);
                        break;
                    case 'F':
                    case 'W':
                    case 'h':
                        batch?.Ground(look!.Plot, center + new Vector3(0, Lift, 0), t, t, 4f);
                        break;
                    case >= '1' and <= '4':
                        Building(map, batch, look, solids, c, r, k - '0', h);
                        break;
                    case 'T':
                        Park(batch, look, solids, c, r, h);
                        break;
                    case '*':
                        Woods(batch, look, solids, c, r, h);
                        break;
                }

                if (batch is not null && (CityMap.IsBuilding(k) || k is 'T' or 'H'))
                {
                    batch.Ground(look!.Pavement, center + new Vector3(0, Lift * 0.6f, 0), t, t, 4f);
                }

                if (batch is not null && CityMap.IsRoad(k) && k != '+' && !CityMap.IsHighway(k) && ((c + r) & 1) == 0)
                {
                    Lamps(map, batch, look!, c, r);
                }
            }
        }

        Hospital(map, batch, look, solids);
        Walls(map, batch, look, solids);
        return solids;
    }

    private static void Building(CityMap map, SceneryBatch? batch, CityLook? look, List<Solid> solids, int c, int r, int heightClass, uint h)
    {
        float[] baseHeights = [8f, 15f, 26f, 42f];
        float height = baseHeights[heightClass - 1] * (0.8f + ((h & 255) / 255f * 0.45f));
        float footprint = 14f + ((h >> 8) & 3);
        var center = CityMap.World(c, r, height / 2f);
        var size = new Vector3(footprint, height, footprint);
        solids.Add(new Solid($"Building_{c}_{r}", center, size));
        if (batch is null)
        {
            return;
        }

        batch.Box(look!.Facades[heightClass - 1], center, size, 0f, 4f);
        batch.Box(look.Roof, center + new Vector3(0, (height / 2f) + 0.15f, 0), new Vector3(footprint - 0.6f, 0.3f, footprint - 0.6f));
        if (heightClass >= 3)
        {
            // A plant room on the roof breaks up the skyline.
            batch.Box(look.Roof, center + new Vector3(0, (height / 2f) + 1.5f, 0), new Vector3(5f, 3f, 4f));
        }
    }

    private static void Park(SceneryBatch? batch, CityLook? look, List<Solid> solids, int c, int r, uint h)
    {
        var center = CityMap.World(c, r);
        batch?.Ground(look!.Grass, center + new Vector3(0, Lift * 0.8f, 0), 17f, 17f, 6f);
        for (int i = 0; i < 3; i++)
        {
            uint hi = Hash((int)h + i, i * 7);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 0.9f, 0, (((hi >> 4) & 15) - 7.5f) * 0.9f);
            Tree(batch, look, solids, p, 5f + ((hi >> 8) & 3), $"Tree_{c}_{r}_{i}");
        }

        if (batch is null)
        {
            return;
        }

        for (int i = 0; i < 4; i++)
        {
            uint hi = Hash((int)h + 31 + i, i * 13);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 1f, 0, (((hi >> 4) & 15) - 7.5f) * 1f);
            batch.Cone(look!.Bush, p, 1.2f, 1.1f, 6, 0.7f);
        }
    }

    private static void Woods(SceneryBatch? batch, CityLook? look, List<Solid> solids, int c, int r, uint h)
    {
        var center = CityMap.World(c, r);
        for (int i = 0; i < 2; i++)
        {
            uint hi = Hash((int)h + (i * 5), i + 3);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 1.1f, 0, (((hi >> 4) & 15) - 7.5f) * 1.1f);
            Tree(batch, look, solids, p, 7f + ((hi >> 8) & 3), $"Tree_{c}_{r}_{i}");
        }
    }

    private static void Tree(SceneryBatch? batch, CityLook? look, List<Solid> solids, Vector3 foot, float height, string name)
    {
        solids.Add(new Solid(name, foot + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f)));
        if (batch is null)
        {
            return;
        }

        batch.Cone(look!.Trunk, foot, 0.3f, height * 0.45f, 6, 0.22f);
        batch.Cone(look.Leaves, foot + new Vector3(0, height * 0.3f, 0), 2.4f, height * 0.55f, 8, 0.6f);
        batch.Cone(look.Leaves, foot + new Vector3(0, height * 0.62f, 0), 1.7f, height * 0.45f, 8);
    }

    /// <summary>Street lamps on the pavement either side of a road tile, where a kerb is there to hold them.</summary>
    private static void Lamps(CityMap map, SceneryBatch batch, CityLook look, int c, int r)
    {
        bool ew = map.At(c, r) == '-';
        for (int side = -1; side <= 1; side += 2)
        {
            int nc = ew ? c : c + side;
            int nr = ew ? r + side : r;
            char n = map.At(nc, nr);
            if (!CityMap.IsBuilding(n) && n is not 'T' and not 'H')
            {
                continue;
            }

            // One metre onto the pavement beside the road, the arm reaching out over the road.
            var offset = ew ? new Vector3(0, 0, -side * ((CityMap.Tile / 2f) + 1f)) : new Vector3(-side * ((CityMap.Tile / 2f) + 1f), 0, 0);
            var inward = -Vector3.Normalize(offset);
            var foot = CityMap.World(c, r) + offset;
            batch.Box(look.Metal, foot + new Vector3(0, 3.5f, 0), new Vector3(0.18f, 7f, 0.18f));
            batch.Box(look.Metal, foot + new Vector3(0, 7f, 0) + (inward * 0.9f), ew ? new Vector3(0.12f, 0.12f, 1.8f) : new Vector3(1.8f, 0.12f, 0.12f));
            batch.Box(look.LampGlow, foot + new Vector3(0, 6.85f, 0) + (inward * 1.7f), new Vector3(0.5f, 0.18f, 0.5f));
        }
    }

    private static void SpeedCamera(SceneryBatch batch, CityLook look, Vector3 center)
    {
        // A pole on the north verge with the camera box looking along the road.
        var foot = center + new Vector3(0, 0, (CityMap.Tile / 2f) + 1.5f);
        batch.Box(look.Metal, foot + new Vector3(0, 2.5f, 0), new Vector3(0.25f, 5f, 0.25f));
        batch.Box(look.CameraBox, foot + new Vector3(0, 5.2f, -0.4f), new Vector3(0.6f, 0.6f, 1.1f));
    }

    private static void Hospital(CityMap map, SceneryBatch? batch, CityLook? look, List<Solid> solids)
    {
        var tiles = map.Find('H');
        if (tiles.Count == 0)
        {
            return;
        }

        var (col, row, w, hgt) = Bounds(tiles);
        const float height = 20f;
        var size = new Vector3((w * CityMap.Tile) - 6f, height, (hgt * CityMap.Tile) - 6f);
        var center = CityMap.World(col, row, height / 2f);
        solids.Add(new Solid("Hospital", center, size));
        if (batch is null)
        {
            return;
        }

        batch.Box(look!.Hospital, center, size, 0f, 4f);
        batch.Box(look.Roof, center + new Vector3(0, (height / 2f) + 0.15f, 0), new Vector3(size.X - 0.6f, 0.3f, size.Z - 0.6f));

        // The sign: a white board with a red cross over the entrance, facing the forecourt to the north.
        var face = center + new Vector3(0, 4f, (size.Z / 2f) + 0.2f);
        batch.Box(look.SignBoard, face, new Vector3(6f, 6f, 0.3f));
        batch.Box(look.HospitalSign, face + new Vector3(0, 0, 0.2f), new Vector3(4.4f, 1.3f, 0.2f));
        batch.Box(look.HospitalSign, face + new Vector3(0, 0, 0.2f), new Vector3(1.3f, 4.4f, 0.2f));

        // And one on the roof, seen from afar.
        var roof = center + new Vector3(0, (height / 2f) + 4f, 0);
        batch.Box(look.Metal, roof + new Vector3(0, -2f, 0), new Vector3(0.3f, 4f, 0.3f));
        batch.Box(look.SignBoard, roof + new Vector3(0, 1f, 0), new Vector3(6f, 6f, 0.4f));
        batch.Box(look.HospitalSign, roof + new Vector3(0, 1f, 0), new Vector3(4.4f, 1.3f, 0.6f));
        batch.Box(look.HospitalSign, roof + new Vector3(0, 1f, 0), new Vector3(1.3f, 4.4f, 0.6f));
    }

    private static void Walls(CityMap map, SceneryBatch? batch, CityLook? look, List<Solid> solids)
    {
        float t = CityMap.Tile;
        float w = map.Width * t;
        float d = map.Height * t;
        var c = CityMap.World((map.Width - 1) / 2f, (map.Height - 1) / 2f, WallHeight / 2f);
        Solid[] walls =
        [
            new("Wall_North", c + new Vector3(0, 0, (d / 2f) + 0.5f), new Vector3(w + 2f, WallHeight, 1f)),
            new("Wall_South", c - new Vector3(0, 0, (d / 2f) + 0.5f), new Vector3(w + 2f, WallHeight, 1f)),
            new("Wall_West", c + new Vector3((w / 2f) + 0.5f, 0, 0), new Vector3(1f, WallHeight, d + 2f)),
            new("Wall_East", c - new Vector3((w / 2f) + 0.5f, 0, 0), new Vector3(1f, WallHeight, d + 2f)),
        ];
        foreach (var s in walls)
        {
            solids.Add(s);
            batch?.Box(look!.Wall, s.Center, s.Size, 0f, 3f);
        }
    }

    private static uint Hash(int x, int y)
    {
        uint h = (uint)((x * 73856093) ^ (y * 19349663));
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>A static box of the city: a building, a tree trunk or a wall.</summary>
    public readonly record struct Solid(string Name, Vector3 Center, Vector3 Size, float Yaw = 0f);

    private sealed record CityGeometry(List<(Mesh Mesh, Material Material)> Meshes, List<Solid> Solids);
}
