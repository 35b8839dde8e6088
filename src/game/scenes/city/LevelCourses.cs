using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Levels;
using Velotra.Game.Roads;
using Velotra.Platform;

namespace Velotra.Game.Scenes.City;

/// <summary>
/// The eleven levels laid over the city: each level's path through the streets (in tiles), and what its
/// course adds: gates of cones, a slalom, ramps. Levels grow harder from 1 to 11: longer, more turns,
/// narrower gates, then ramps, the dirt area and the highway.
/// </summary>
public static class LevelCourses
{
    public const int Levels = 11;

    /// <summary>Where the car is put at the start, above the road so it settles onto its wheels.</summary>
    public const float SpawnHeight = 0.6f;

    private const float SlalomSpeed = 38f;
    private const float RampSpeed = 55f;

    // A course's props are split like the city's districts, so the window culls the parts out of view.
    private const float CellSize = CityMap.PieceTiles * CityMap.Tile;

    public static IReadOnlyList<LevelPlan> Plans { get; } =
    [
        new(1, [(6, 20), (6, 16), (10, 16)]),
        new(2, [(11, 20), (11, 16), (21, 16), (21, 13)]),
        new(3, [(26, 20), (26, 16), (16, 16), (16, 11), (19, 11)]) { GateWidth = 14f },
        new(4, [(36, 20), (36, 11), (26, 11), (26, 6), (19, 6)]) { GateWidth = 12f },
        new(5, [(1, 20), (1, 6), (11, 6), (11, 11), (21, 11), (21, 16), (24, 16)])
        {
            GateWidth = 11f,
            Slaloms = [new((1, 19), (1, 10), 7)],
        },
        new(6, [(41, 3), (41, 6), (31, 6), (31, 11), (16, 11), (16, 16), (11, 16), (11, 13)]) { GateWidth = 10f },
        new(7, [(3, 1), (21, 1), (21, 6), (36, 6), (36, 16), (26, 16), (26, 21), (9, 21)])
        {
            GateWidth = 8.5f,
            Slaloms = [new((4, 1), (18, 1), 10)],
        },
        new(8, [(6, 2), (6, 11), (21, 11), (21, 21), (31, 21), (31, 18)])
        {
            GateWidth = 8f,
            Ramps = [(6, 7), (21, 18)],
        },
        new(9, [(41, 14), (41, 23), (88, 23), (88, 18), (92, 18), (92, 16.5f), (85, 16.5f), (85, 20)])
        {
            GateWidth = 8f,
            Zones = [new((88, 21), (85, 20), 50f)],
        },
        new(10, [(38, 1), (26, 1), (26, 6), (6, 6), (6, 23), (26, 23), (26, 21), (36, 21), (39, 21)])
        {
            GateWidth = 7f,
            Slaloms = [new((24, 6), (8, 6), 12)],
            Ramps = [(6, 9), (6, 18)],
        },
        new(11, [(1, 20), (1, 23), (95, 23)]),
    ];

    public static LevelPlan Plan(int level) => Plans[level - 1];

    /// <summary>The route the autopilot drives: the path with the slalom weave and the speed caps put in.</summary>
    public static (Vector3[] Points, float[] Caps) Route(LevelPlan plan)
    {
        var points = new List<Vector3>();
        var caps = new List<float>();
        var path = plan.Path;
        for (int i = 0; i < path.Length - 1; i++)
        {
            var a = Tile(path[i]);
            var b = Tile(path[i + 1]);
            points.Add(a);
            caps.Add(0f);
            var events = new List<(float Along, Vector3 Point, float Cap)>();
            var dir = Vector3.Normalize(b - a);
            var side = Vector3.Cross(Vector3.UnitY, dir);
            float len = Vector3.Distance(a, b);
            foreach (var s in plan.Slaloms)
            {
                if (!OnSegment(a, b, Tile(s.From), out float from) || !OnSegment(a, b, Tile(s.To), out float to))
                {
                    continue;
                }

                events.Add((from, a + (dir * from), SlalomSpeed));
                for (int k = 0; k < s.Cones; k++)
                {
                    float along = from + ((to - from) * (k + 0.5f) / s.Cones);
                    float weave = (k % 2 == 0 ? -1f : 1f) * 2.2f;
                    events.Add((along, a + (dir * along) + (side * weave), SlalomSpeed));
                }

                events.Add((to, a + (dir * to), 0f));
            }

            foreach (var ramp in plan.Ramps)
            {
                if (!OnSegment(a, b, Tile(ramp), out float at))
                {
                    continue;
                }

                events.Add((MathF.Max(at - 35f, 0.5f), a + (dir * MathF.Max(at - 35f, 0.5f)), RampSpeed));
                events.Add((MathF.Min(at + 25f, len - 0.5f), a + (dir * MathF.Min(at + 25f, len - 0.5f)), 0f));
            }

            foreach (var zone in plan.Zones)
            {
                if (OnSegment(a, b, Tile(zone.From), out float from))
                {
                    events.Add((from, a + (dir * from), zone.Cap));
                }
            }

            events.Sort(static (x, y) => x.Along.CompareTo(y.Along));
            foreach (var e in events)
            {
                points.Add(e.Point);
                caps.Add(e.Cap);
            }
        }

        points.Add(Tile(path[^1]));
        caps.Add(0f);
        ApplyZones(plan, points, caps);
        return ([.. points], [.. caps]);
    }

    /// <summary>Builds every level: start points with their routes, the hidden course groups and the finishes.</summary>
    public static CourseObjects Build(Scene scene, CityLook look, CityMap map)
    {
        // The courses' merged meshes are made at the first city of an engine and placed again at every
        // later one; only the objects (spawn points, colliders, triggers) are made anew.
        bool make = !scene.Engine.Cache.TryGet<CourseMeshes>(out var meshes);
        meshes ??= new CourseMeshes();
        var result = new CourseObjects();
        var root = scene.Create("Levels");
        foreach (var plan in Plans)
        {
            var path = plan.Path;
            var start = Tile(path[0]);
            var spawn = scene.Create($"SpawnPos_Lvl{plan.Level}", root);
            spawn.Position = start + new Vector3(0, SpawnHeight, 0);
            spawn.Rotation = Rotation(Tile(path[1]) - start);
            var route = spawn.AddComponent<LevelRoute>();
            route.Level = plan.Level;
            (route.Points, route.SpeedCaps) = Route(plan);
            result.SpawnPoints[plan.Level - 1] = spawn;

            SceneObject finishParent = root;
            if (plan.Level < Levels)
            {
                var group = scene.Create($"Lvl{plan.Level}_Objects", root);
                var merge = make ? new StaticMerge() : null;
                var coarse = make ? new StaticMerge() : null;
                var detail = make ? new StaticMerge() : null;
                Course(scene, group, merge, coarse, detail, look, map, plan);
                if (merge is not null && coarse is not null && detail is not null)
                {
                    meshes.Courses[plan.Level - 1] = merge.Build($"Lvl{plan.Level}", CellSize, coarse);
                    meshes.CourseDetails[plan.Level - 1] = detail.Build($"Lvl{plan.Level}.Detail", CellSize);
                }

                // Far off, the barriers are drawn coarse on low (see Scenery.AddBarrier).
                StaticMerge.Place(scene, meshes.Courses[plan.Level - 1], group, detailDistance: CityMap.DetailDistance);
                StaticMerge.Place(scene, meshes.CourseDetails[plan.Level - 1], group, detailDistance: CityMap.DetailDistance);

                group.Hide();
                result.Groups[plan.Level - 1] = group;
                finishParent = group;
            }

            result.Finishes[plan.Level - 1] = Finish(scene, finishParent, look, plan, meshes, make);
        }

        if (make)
        {
            scene.Engine.Cache.GetOrAdd(() => meshes);
        }

        return result;
    }

    /// <summary>
    /// A level's course: its colliders, and, with merges to fill, its drawn props: the small ones (arrows,
    /// cones) into <paramref name="detail"/>, the others into <paramref name="merge"/> and their form for
    /// far off into <paramref name="coarse"/>.
    /// </summary>
    private static void Course(Scene scene, SceneObject group, StaticMerge? merge, StaticMerge? coarse, StaticMerge? detail, CityLook look, CityMap map, LevelPlan plan)
    {
        var path = plan.Path;
        var painted = merge?.For(look.Scenery.Painted);
        var coarsePainted = coarse?.For(look.Scenery.Painted);
        var small = detail?.For(look.Scenery.Painted);

        // The start line, across the road three metres ahead of the start point.
        var s0 = Tile(path[0]);
        var d0 = Vector3.Normalize(Tile(path[1]) - s0);
        if (merge is not null && coarse is not null)
        {
            CheckeredLine(merge.For(look.Scenery.FinishBanner), Facing(d0, s0 + (d0 * 3f)), 16f, 1f, 2f);
            CheckeredLine(coarse.For(look.Scenery.FinishBanner), Facing(d0, s0 + (d0 * 3f)), 16f, 1f, 2f);
        }

        for (int i = 0; i < path.Length - 1; i++)
        {
            var a = Tile(path[i]);
            var b = Tile(path[i + 1]);
            var dir = Vector3.Normalize(b - a);
            var side = Vector3.Cross(Vector3.UnitY, dir);
            float len = Vector3.Distance(a, b);

            // Arrows on the road every 25 m, away from the turns.
            for (float along = 12f; small is not null && along < len - 10f; along += 25f)
            {
                Arrow(small, a + (dir * along), dir);
            }

            if (plan.GateWidth > 0f && small is not null)
            {
                for (float along = 30f; along < len - 20f; along += 55f)
                {
                    var p = a + (dir * along);
                    Scenery.AddTrafficCone(small, Matrix4x4.CreateTranslation(p + (side * (plan.GateWidth / 2f))));
                    Scenery.AddTrafficCone(small, Matrix4x4.CreateTranslation(p - (side * (plan.GateWidth / 2f))));
                }
            }

            foreach (var s in plan.Slaloms)
            {
                if (small is null || !OnSegment(a, b, Tile(s.From), out float from) || !OnSegment(a, b, Tile(s.To), out float to))
                {
                    continue;
                }

                for (int k = 0; k < s.Cones; k++)
                {
                    float along = from + ((to - from) * (k + 0.5f) / s.Cones);
                    float offset = (k % 2 == 0 ? 1f : -1f) * 2.4f;
                    Scenery.AddTrafficCone(small, Matrix4x4.CreateTranslation(a + (dir * along) + (side * offset)));
                }
            }

            foreach (var ramp in plan.Ramps)
            {
                if (OnSegment(a, b, Tile(ramp), out float at))
                {
                    Ramp(scene, group, painted, coarsePainted, a + (dir * at), dir);
                }
            }
        }

        Barriers(scene, group, painted, coarsePainted, map, plan);
    }

    /// <summary>Closes, with a barrier, every side of a junction on the path that the path does not use.</summary>
    private static void Barriers(Scene scene, SceneObject group, MeshBuilder? painted, MeshBuilder? coarse, CityMap map, LevelPlan plan)
    {
        var tiles = PathTiles(plan.Path);
        var used = new Dictionary<(int, int), int>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var (c, r) = tiles[i];
            if (map.At(c, r) != '+')
            {
                continue;
            }

            used.TryGetValue((c, r), out int mask);
            if (i > 0)
            {
                mask |= ExitBit(tiles[i - 1].Col - c, tiles[i - 1].Row - r);
            }

            if (i < tiles.Count - 1)
            {
                mask |= ExitBit(tiles[i + 1].Col - c, tiles[i + 1].Row - r);
            }

            used[(c, r)] = mask;
        }

        int n = 0;
        foreach (var ((c, r), mask) in used)
        {
            (int Dc, int Dr)[] exits = [(0, -1), (1, 0), (0, 1), (-1, 0)];
            foreach (var (dc, dr) in exits)
            {
                if ((mask & ExitBit(dc, dr)) != 0 || !CityMap.IsRoad(map.At(c + dc, r + dr)))
                {
                    continue;
                }

                var dir = Vector3.Normalize(CityMap.World(c + dc, r + dr) - CityMap.World(c, r));
                var foot = CityMap.World(c, r) + (dir * ((CityMap.Tile / 2f) + 1f));
                var center = foot + new Vector3(0, 0.55f, 0);
                const float Width = 17f;
                var size = Across(dir, Width, 1.1f, 0.5f);

                // Drawn as a row of barrier sections filling the collider's width.
                const int Sections = 5;
                const float piece = Width / Sections;
                var at = Facing(dir, foot);
                for (int i = 0; painted is not null && i < Sections; i++)
                {
                    Scenery.AddBarrier(painted, Matrix4x4.CreateTranslation((i - ((Sections - 1) / 2f)) * piece, 0, 0) * at, piece, coarse);
                }

                var o = scene.Create($"Barrier_{plan.Level}_{n++}", group);
                o.Position = center;
                o.AddComponent<BoxCollider>().Size = size;
            }
        }
    }

    private static SceneObject Finish(Scene scene, SceneObject parent, CityLook look, LevelPlan plan, CourseMeshes meshes, bool make)
    {
        var path = plan.Path;
        var end = Tile(path[^1]);
        var dir = Vector3.Normalize(end - Tile(path[^2]));
        var finish = scene.Create($"Finish_Lvl{plan.Level}", parent);
        finish.Position = end;
        finish.Rotation = Rotation(dir);

        // The volume starts above the road so the ground never counts as an entry.
        var volume = finish.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(CityMap.Tile - 1f, 4f, 4f);
        volume.Center = new Vector3(0, 2.25f, 0);
        finish.AddComponent<TriggerLevelFinish>();

        // The arch and the line, in the finish's own frame: its pillars stand just off the road's edges.
        if (make)
        {
            var merge = new StaticMerge();
            var banner = merge.For(look.Scenery.FinishBanner);
            Scenery.AddFinishArch(merge.For(look.Scenery.Painted), banner, Matrix4x4.Identity, CityMap.Tile + 1f, 5.3f);
            CheckeredLine(banner, Matrix4x4.Identity, CityMap.Tile - 2f, 1.5f, 1.5f);
            meshes.Finishes[plan.Level - 1] = merge.Build($"Finish{plan.Level}");
        }

        StaticMerge.Place(scene, meshes.Finishes[plan.Level - 1], finish);
        return finish;
    }

    private static void Ramp(Scene scene, SceneObject group, MeshBuilder? painted, MeshBuilder? coarse, Vector3 center, Vector3 dir)
    {
        const float length = 10f;
        const float height = 0.9f;
        const float width = 7f;
        if (painted is not null)
        {
            Scenery.AddRamp(painted, Facing(dir, center), width, length, height);
        }

        // A ramp is a few big faces: the same far off.
        if (coarse is not null)
        {
            Scenery.AddRamp(coarse, Facing(dir, center), width, length, height);
        }

        // The collider is a slab under the slope, tilted to match it.
        float tilt = MathF.Atan2(height, length);
        float slope = MathF.Sqrt((length * length) + (height * height));
        const float thick = 0.4f;
        var rot = Rotation(dir) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
        var topMid = center + new Vector3(0, height / 2f, 0);
        var o = scene.Create("Ramp", group);
        o.Position = topMid - (Vector3.Transform(Vector3.UnitY, rot) * (thick / 2f));
        o.Rotation = rot;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thick, slope);
    }

    /// <summary>A chevron painted on the road at <paramref name="at"/>, its tip towards <paramref name="dir"/> (the way the route goes).</summary>
    public static void Arrow(MeshBuilder painted, Vector3 at, Vector3 dir)
    {
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var p = at + new Vector3(0, 0.05f, 0);
        var size = new Vector3(0.45f, 0.03f, 2.2f);

        // Each bar leans in towards the middle as it goes forward, so the two meet at the front.
        var inward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        painted.AddBox(p + (side * 0.8f) - (dir * 0.3f), size, Quaternion.Conjugate(inward) * Rotation(dir), Assets.Palette.SignYellow, BoxFaces.All & ~BoxFaces.Bottom);
        painted.AddBox(p - (side * 0.8f) - (dir * 0.3f), size, inward * Rotation(dir), Assets.Palette.SignYellow, BoxFaces.All & ~BoxFaces.Bottom);
    }

    /// <summary>A checkered strip on the road, <paramref name="across"/> wide, one check row per <paramref name="repeat"/> / 8 metres.</summary>
    private static void CheckeredLine(MeshBuilder banner, in Matrix4x4 at, float across, float along, float repeat) =>
        Scenery.AddGroundTile(banner, at, across, along, repeat, 0.07f, across / repeat);

    /// <summary>The tiles the path crosses, in order, without repeats in a row.</summary>
    public static List<(int Col, int Row)> PathTiles((float Col, float Row)[] path)
    {
        var tiles = new List<(int, int)>();
        for (int i = 0; i < path.Length - 1; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            float len = MathF.Max(MathF.Abs(b.Col - a.Col), MathF.Abs(b.Row - a.Row));
            int steps = Math.Max(1, (int)MathF.Ceiling(len * 4f));
            for (int k = 0; k <= steps; k++)
            {
                float t = k / (float)steps;
                var tile = ((int)MathF.Round(a.Col + ((b.Col - a.Col) * t)), (int)MathF.Round(a.Row + ((b.Row - a.Row) * t)));
                if (tiles.Count == 0 || tiles[^1] != tile)
                {
                    tiles.Add(tile);
                }
            }
        }

        return tiles;
    }

    private static int ExitBit(int dc, int dr) => (dc, dr) switch
    {
        (0, -1) => 1,
        (1, 0) => 2,
        (0, 1) => 4,
        (-1, 0) => 8,
        _ => 0,
    };

    /// <summary>A zone's cap holds on every point from its start to its end.</summary>
    private static void ApplyZones(LevelPlan plan, List<Vector3> points, List<float> caps)
    {
        foreach (var zone in plan.Zones)
        {
            var from = Tile(zone.From);
            var to = Tile(zone.To);
            int first = Nearest(points, from);
            int last = Nearest(points, to);
            for (int i = first; i <= last && i < caps.Count; i++)
            {
                caps[i] = caps[i] > 0f ? MathF.Min(caps[i], zone.Cap) : zone.Cap;
            }
        }
    }

    private static int Nearest(List<Vector3> points, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], p) < Vector3.DistanceSquared(points[best], p))
            {
                best = i;
            }
        }

        return best;
    }

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 p, out float along)
    {
        var ab = b - a;
        float len = ab.Length();
        along = Vector3.Dot(p - a, ab / len);
        var closest = a + (ab / len * along);
        return along >= -0.01f && along <= len + 0.01f && Vector3.Distance(closest, p) < 0.5f;
    }

    private static Vector3 Tile((float Col, float Row) t) => CityMap.World(t.Col, t.Row);

    /// <summary>The turn about the vertical that points +z along dir.</summary>
    private static Quaternion Rotation(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

    /// <summary>A prop's placement at a point, its +z (and its front) along dir.</summary>
    private static Matrix4x4 Facing(Vector3 dir, Vector3 at) => Matrix4x4.CreateFromQuaternion(Rotation(dir)) * Matrix4x4.CreateTranslation(at);

    /// <summary>A box size for something lying across a road that runs along dir.</summary>
    private static Vector3 Across(Vector3 dir, float across, float height, float along) =>
        MathF.Abs(dir.X) > MathF.Abs(dir.Z) ? new Vector3(along, height, across) : new Vector3(across, height, along);
}

/// <summary>One level's path and course.</summary>
public sealed record LevelPlan(int Level, (float Col, float Row)[] Path)
{
    /// <summary>Space between the cones of a gate, in metres; 0 for no gates.</summary>
    public float GateWidth { get; init; }

    public IReadOnlyList<Slalom> Slaloms { get; init; } = [];

    /// <summary>Tiles on the path where a ramp stands.</summary>
    public IReadOnlyList<(float Col, float Row)> Ramps { get; init; } = [];

    /// <summary>Stretches of the path with a speed cap (the dirt area).</summary>
    public IReadOnlyList<SpeedZone> Zones { get; init; } = [];
}

/// <summary>Cones alternating either side of the road between two tiles of the path.</summary>
public sealed record Slalom((float Col, float Row) From, (float Col, float Row) To, int Cones);

public sealed record SpeedZone((float Col, float Row) From, (float Col, float Row) To, float Cap);

/// <summary>What the level builder made, by level (index 0 is level 1).</summary>
/// <summary>The merged meshes of every level's props and finish arch, kept by the engine and placed at every city.</summary>
internal sealed class CourseMeshes
{
    public IReadOnlyList<(Mesh Mesh, Material Material)>[] Courses { get; } = new IReadOnlyList<(Mesh, Material)>[LevelCourses.Levels];

    /// <summary>Each course's small props, drawn near only on low.</summary>
    public IReadOnlyList<(Mesh Mesh, Material Material)>[] CourseDetails { get; } = new IReadOnlyList<(Mesh, Material)>[LevelCourses.Levels];

    public IReadOnlyList<(Mesh Mesh, Material Material)>[] Finishes { get; } = new IReadOnlyList<(Mesh, Material)>[LevelCourses.Levels];
}

public sealed class CourseObjects
{
    public SceneObject[] SpawnPoints { get; } = new SceneObject[LevelCourses.Levels];

    /// <summary>Levels 1 to 10 only; level 11 has no group.</summary>
    public SceneObject?[] Groups { get; } = new SceneObject?[LevelCourses.Levels];

    public SceneObject[] Finishes { get; } = new SceneObject[LevelCourses.Levels];
}
