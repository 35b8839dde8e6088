using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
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

    /// <summary>Metres per repeat of the grass texture.</summary>
    private const float GrassRepeat = 16f;

    /// <summary>Builds the city under a new root object named "City" and returns that root.</summary>
    public static SceneObject Build(Scene scene, GameAssets assets, CityMap map)
    {
        var look = CityLook.For(scene.Engine, assets);
        // Merged once per engine: its assets live as long as it does.
        var geometry = scene.Engine.Cache.GetOrAdd(() => Merge(map, look));
        var root = scene.Create("City");
        var drawn = scene.Create("Scenery", root);
        foreach (var (mesh, material) in geometry.Meshes)
        {
            var o = scene.Create(mesh.Name, drawn);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.Static = true;
            r.CastShadows = !look.IsGround(material);
        }

        StaticMerge.Place(scene, geometry.Details, drawn, detailDistance: CityMap.DetailDistance);

        AddColliders(scene, root, geometry.Solids);
        AddPlots(scene, root, map);
        Horizon.Build(scene, CityMap.World((map.Width - 1) / 2f, (map.Height - 1) / 2f), new Vector2(map.Width, map.Height) * (CityMap.Tile / 2f)).SetParent(root);
        return root;
    }

    /// <summary>Every building, tree and wall box of the map, as the colliders see them.</summary>
    public static List<Solid> Solids(CityMap map) => Layout(map, null);

    /// <summary>The centre and size of every building of the map with a window facade.</summary>
    public static List<(Vector3 Centre, Vector3 Size)> Buildings(CityMap map) =>
        Solids(map).Where(s => s.Name.StartsWith("Building_", StringComparison.Ordinal)).Select(s => (s.Center, s.Size)).ToList();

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
        var districts = new Districts(look);
        var solids = Layout(map, districts);
        var (meshes, details) = districts.Build();
        return new CityGeometry(meshes, details, solids);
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

    /// <summary>Walks the map once: gives the drawn pieces to the painter (when there is one) and lists the solids.</summary>
    private static List<Solid> Layout(CityMap map, Districts? draw)
    {
        var solids = new List<Solid>();
        float t = CityMap.Tile;
        var mapCenter = CityMap.World((map.Width - 1) / 2f, (map.Height - 1) / 2f);
        draw?.Whole.Area(draw.Whole.Grass, mapCenter, map.Width * t, map.Height * t, GrassRepeat);

        for (int r = 0; r < map.Height; r++)
        {
            for (int c = 0; c < map.Width; c++)
            {
                char k = map.At(c, r);
                uint h = Hash(c, r);
                var paint = draw?.At(c, r);
                switch (k)
                {
                    case >= '1' and <= '4':
                        Building(paint, solids, c, r, k - '0', h);
                        break;
                    case 'T':
                        Park(paint, solids, c, r, h);
                        break;
                    case '*':
                        Woods(paint, solids, c, r, h);
                        break;
                }

                if (paint is not null)
                {
                    Ground(map, paint, c, r, k);
                }
            }
        }

        Hospital(map, draw, solids);
        Walls(map, draw?.Whole, solids);
        return solids;
    }

    /// <summary>The flat ground of one tile, and the lamps and the speed camera that stand on it.</summary>
    private static void Ground(CityMap map, Painter paint, int c, int r, char k)
    {
        float t = CityMap.Tile;
        var center = CityMap.World(c, r);
        var lifted = center + new Vector3(0, Lift, 0);
        switch (k)
        {
            case '-':
                paint.Tile(paint.Road, lifted, alongX: true);
                break;
            case '|':
                paint.Tile(paint.Road, lifted, alongX: false);
                break;
            case '=':
            case 'S':
                paint.Tile(paint.Highway, lifted, alongX: true);
                if (k == 'S')
                {
                    // A pole on the north verge, the camera looking out over the road.
                    var foot = center + new Vector3(0, 0, (t / 2f) + 1.5f);
                    Scenery.AddSpeedCamera(paint.Painted, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(foot), 5f);
                }

                break;
            case '+':
                paint.Tile(paint.Junction, lifted, alongX: false);
                break;
            case 'D':
                paint.Tile(paint.Dirt, lifted, alongX: false);
                break;
            case 'F':
            case 'W':
            case 'h':
                paint.Painted.AddFace(lifted, new Vector3(t / 2f, 0, 0), new Vector3(0, 0, -t / 2f), Assets.Palette.Concrete);
                break;
        }

        if (CityMap.IsBuilding(k) || k is 'T' or 'H')
        {
            paint.Area(paint.Pavement, center + new Vector3(0, Lift * 0.6f, 0), t, t, 4f);
        }

        if (CityMap.IsRoad(k) && k != '+' && !CityMap.IsHighway(k) && ((c + r) & 1) == 0)
        {
            Lamps(map, paint, c, r);
        }
    }

    private static void Building(Painter? paint, List<Solid> solids, int c, int r, int heightClass, uint h)
    {
        float[] baseHeights = [8f, 15f, 26f, 42f];
        float height = baseHeights[heightClass - 1] * (0.8f + ((h & 255) / 255f * 0.45f));
        float footprint = 14f + ((h >> 8) & 3);
        var size = new Vector3(footprint, height, footprint);
        solids.Add(new Solid($"Building_{c}_{r}", CityMap.World(c, r, height / 2f), size));
        if (paint is not null)
        {
            var wall = Assets.Palette.Walls[(h >> 10) % (uint)Assets.Palette.Walls.Length];
            Scenery.AddBuilding(paint.Merge, paint.Materials, Matrix4x4.CreateTranslation(CityMap.World(c, r)), size, wall, roofDetail: paint.Detail);
        }
    }

    private static void Park(Painter? paint, List<Solid> solids, int c, int r, uint h)
    {
        var center = CityMap.World(c, r);
        paint?.Area(paint.Grass, center + new Vector3(0, Lift * 0.8f, 0), 17f, 17f, GrassRepeat);
        for (int i = 0; i < 3; i++)
        {
            uint hi = Hash((int)h + i, i * 7);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 0.9f, 0, (((hi >> 4) & 15) - 7.5f) * 0.9f);

            // Broadleaves and poplars.
            Tree(paint, solids, p, 5f + ((hi >> 8) & 3), 1 + (int)((hi >> 10) & 1), $"Tree_{c}_{r}_{i}");
        }

        if (paint is null)
        {
            return;
        }

        for (int i = 0; i < 4; i++)
        {
            uint hi = Hash((int)h + 31 + i, i * 13);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 1f, 0, (((hi >> 4) & 15) - 7.5f) * 1f);
            Scenery.AddWhiteBush(paint.Bush, Matrix4x4.CreateTranslation(p), 2f);
        }
    }

    private static void Woods(Painter? paint, List<Solid> solids, int c, int r, uint h)
    {
        var center = CityMap.World(c, r);
        for (int i = 0; i < 2; i++)
        {
            uint hi = Hash((int)h + (i * 5), i + 3);
            var p = center + new Vector3(((hi & 15) - 7.5f) * 1.1f, 0, (((hi >> 4) & 15) - 7.5f) * 1.1f);

            // Mostly conifers, one in four a broadleaf.
            Tree(paint, solids, p, 7f + ((hi >> 8) & 3), ((hi >> 10) & 3) == 0 ? 1 : 0, $"Tree_{c}_{r}_{i}");
        }
    }

    private static void Tree(Painter? paint, List<Solid> solids, Vector3 foot, float height, int variant, string name)
    {
        solids.Add(new Solid(name, foot + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f)));
        if (paint is not null)
        {
            Scenery.AddTree(paint.Painted, variant == 0 ? paint.Conifers : paint.Broadleaves, Matrix4x4.CreateTranslation(foot), height, variant);
        }
    }

    /// <summary>Street lamps on the pavement either side of a road tile, where a kerb is there to hold them.</summary>
    private static void Lamps(CityMap map, Painter paint, int c, int r)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            if (LampAt(map, c, r, side, out var at))
            {
                Scenery.AddStreetLamp(paint.Detail, paint.Glow, at, LampHeight);
            }
        }
    }

    private const float LampHeight = 7f;

    /// <summary>Where the lens of every street lamp of the map hangs, for the lights that shine from them.</summary>
    public static List<Vector3> LampLenses(CityMap map)
    {
        var frames = LampFrames(map);
        var lenses = new List<Vector3>(frames.Count);
        foreach (var at in frames)
        {
            lenses.Add(Vector3.Transform(Scenery.StreetLampLens(LampHeight), at));
        }

        return lenses;
    }

    /// <summary>The foot of every street lamp's post, with the post's height and radius, for the chase camera to keep clear of.</summary>
    public static List<(Vector3 Foot, float Height, float Radius)> LampPosts(CityMap map)
    {
        var frames = LampFrames(map);
        var posts = new List<(Vector3, float, float)>(frames.Count);
        foreach (var at in frames)
        {
            posts.Add((at.Translation, LampHeight, Scenery.StreetLampPostRadius));
        }

        return posts;
    }

    private static List<Matrix4x4> LampFrames(CityMap map)
    {
        var frames = new List<Matrix4x4>();
        for (int r = 0; r < map.Height; r++)
        {
            for (int c = 0; c < map.Width; c++)
            {
                char k = map.At(c, r);
                if (!CityMap.IsRoad(k) || k == '+' || CityMap.IsHighway(k) || ((c + r) & 1) != 0)
                {
                    continue;
                }

                for (int side = -1; side <= 1; side += 2)
                {
                    if (LampAt(map, c, r, side, out var at))
                    {
                        frames.Add(at);
                    }
                }
            }
        }

        return frames;
    }

    private static bool LampAt(CityMap map, int c, int r, int side, out Matrix4x4 at)
    {
        at = default;
        bool ew = map.At(c, r) == '-';
        int nc = ew ? c : c + side;
        int nr = ew ? r + side : r;
        char n = map.At(nc, nr);
        if (!CityMap.IsBuilding(n) && n is not 'T' and not 'H')
        {
            return false;
        }

        // One metre onto the pavement beside the road, the arm reaching out over the road.
        var offset = ew ? new Vector3(0, 0, -side * ((CityMap.Tile / 2f) + 1f)) : new Vector3(-side * ((CityMap.Tile / 2f) + 1f), 0, 0);
        var inward = -offset;
        at = Matrix4x4.CreateRotationY(MathF.Atan2(inward.X, inward.Z)) * Matrix4x4.CreateTranslation(CityMap.World(c, r) + offset);
        return true;
    }

    private static void Hospital(CityMap map, Districts? draw, List<Solid> solids)
    {
        var tiles = map.Find('H');
        if (tiles.Count == 0)
        {
            return;
        }

        var (col, row, w, hgt) = Bounds(tiles);
        const float height = 20f;
        var size = new Vector3((w * CityMap.Tile) - 6f, height, (hgt * CityMap.Tile) - 6f);
        solids.Add(new Solid("Hospital", CityMap.World(col, row, height / 2f), size));
        if (draw is null)
        {
            return;
        }

        var paint = draw.At((int)col, (int)row);
        var foot = CityMap.World(col, row);
        Scenery.AddBuilding(paint.Merge, paint.Materials, Matrix4x4.CreateTranslation(foot), size, Assets.Palette.SignWhite);

        // The shared sign, scaled up to a 6 m board: one over the entrance facing the forecourt to the north
        // (no pole, it hangs on the wall), and one on a pole on the roof, seen from afar.
        const float Board = 6f;
        const float Scale = Board / 1.6f;
        var entrance = foot + new Vector3(0, 14f - (Board / 2f), (size.Z / 2f) + 0.2f);
        Scenery.AddHospitalSign(paint.Painted, Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateTranslation(entrance), poleHeight: 0f);
        Scenery.AddHospitalSign(paint.Painted, Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateTranslation(foot + new Vector3(0, height, 0)), poleHeight: 2f / Scale);
    }

    private static void Walls(CityMap map, Painter? paint, List<Solid> solids)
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
            // A hedge: it keeps cars in without walling off the fields and hills beyond.
            if (paint is not null)
            {
                Scenery.AddHedge(paint.Bush, s.Center, s.Size);
            }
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

    /// <summary>The merged meshes, those of small detail apart (drawn near only on low), and the solids.</summary>
    private sealed record CityGeometry(List<(Mesh Mesh, Material Material)> Meshes, List<(Mesh Mesh, Material Material)> Details, List<Solid> Solids);

    /// <summary>
    /// The city's merges: its drawn pieces split by how many vertices they hold (<see cref="PieceVertices"/>),
    /// its small detail by district of <see cref="CityMap.PieceTiles"/> tiles square (drawn near only on
    /// low, so split by where it stands), plus one for what spans the whole map (the grass under it, the
    /// walls round it). The window culls each piece on its own, and the options menu finds the largest.
    /// </summary>
    private sealed class Districts(CityLook look)
    {
        /// <summary>
        /// The most vertices of one piece. PERF: under software rendering a draw costs about as much as 250
        /// vertices, and the city's roads, pavements, roofs and walls hold a few dozen vertices per district:
        /// drawn by 80 m district they made some 95 draws a frame for 4,000 vertices.
        /// </summary>
        private const int PieceVertices = 3000;

        /// <summary>
        /// The most metres a piece's triangles spread over: the map's picture of the still scenery takes its
        /// size from pieces narrower than the horizon's land (600 m), and a piece this wide still culls.
        /// </summary>
        private const float PieceSpan = 400f;

        private const int DistrictTiles = CityMap.PieceTiles;

        private readonly StaticMerge _pieces = new();

        private readonly Dictionary<(int, int), Painter> _districts = [];

        public Painter Whole { get; } = new(new StaticMerge(), new StaticMerge(), look);

        public Painter At(int col, int row)
        {
            var key = (col / DistrictTiles, row / DistrictTiles);
            if (!_districts.TryGetValue(key, out var painter))
            {
                painter = new Painter(_pieces, new StaticMerge(), look);
                _districts[key] = painter;
            }

            return painter;
        }

        public (List<(Mesh Mesh, Material Material)> Meshes, List<(Mesh Mesh, Material Material)> Details) Build()
        {
            var meshes = new List<(Mesh Mesh, Material Material)>(Whole.Merge.Build("City"));
            meshes.AddRange(_pieces.Build("City", pieceVertices: PieceVertices, pieceSpan: PieceSpan));
            var details = new List<(Mesh Mesh, Material Material)>();
            foreach (var ((c, r), painter) in _districts)
            {
                details.AddRange(painter.DetailMerge.Build($"City_{c}_{r}.Detail"));
            }

            return (meshes, details);
        }
    }

    /// <summary>A merge the city's meshes are built into, with the builder of each of its materials.</summary>
    private sealed class Painter(StaticMerge merge, StaticMerge detail, CityLook look)
    {
        public StaticMerge Merge { get; } = merge;

        /// <summary>Small detail (parapets, roof plant, lamp posts), in a merge of its own: drawn near only on low.</summary>
        public StaticMerge DetailMerge { get; } = detail;

        public SceneryMaterials Materials { get; } = look.Scenery;

        public MeshBuilder Painted { get; } = merge.For(look.Scenery.Painted);

        public MeshBuilder Detail { get; } = detail.For(look.Scenery.Painted);

        public MeshBuilder Glow { get; } = merge.For(look.Scenery.Glow);

        // Foliage in the materials whose textures carry the season.
        public MeshBuilder Conifers { get; } = merge.For(look.Scenery.Tree1);

        public MeshBuilder Broadleaves { get; } = merge.For(look.Scenery.Tree2);

        public MeshBuilder Bush { get; } = merge.For(look.Scenery.Bush);

        public MeshBuilder Grass { get; } = merge.For(look.Scenery.Grass);

        public MeshBuilder Road { get; } = merge.For(look.Scenery.Road);

        public MeshBuilder Highway { get; } = merge.For(look.Highway);

        public MeshBuilder Junction { get; } = merge.For(look.Junction);

        public MeshBuilder Dirt { get; } = merge.For(look.Scenery.DirtRoad);

        public MeshBuilder Pavement { get; } = merge.For(look.Pavement);

        /// <summary>A road-textured tile: the texture spans it once across and once along, its markings along x or z.</summary>
        public void Tile(MeshBuilder b, Vector3 center, bool alongX)
        {
            var at = Matrix4x4.CreateTranslation(center);
            Scenery.AddGroundTile(b, alongX ? Matrix4x4.CreateRotationY(MathF.PI / 2f) * at : at, CityMap.Tile, CityMap.Tile);
        }

        /// <summary>A flat rectangle whose texture repeats every <paramref name="repeat"/> metres both ways.</summary>
        public void Area(MeshBuilder b, Vector3 center, float width, float depth, float repeat) =>
            Scenery.AddGroundTile(b, Matrix4x4.CreateTranslation(center), width, depth, repeat, 0f, width / repeat);
    }
}
