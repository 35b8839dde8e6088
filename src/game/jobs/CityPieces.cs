/*
 * Builds the small scene parts that the city builders put together and answers two questions about
 * the tile map: which side of a road its kerb is on, and which tiles form one area. The map
 * helpers only read the CityMap, while the scene helpers create objects or add components to the
 * one they are given. Sign builds on Model and Label3D, so a change to either shows on signs too.
 * No state is kept between calls.
 */
using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>Small pieces the city's builders share: models, trigger volumes, solids, signs, and places by the road.</summary>
public static class CityPieces
{
    /// <summary>
    /// Returns the tile's world centre and a unit direction towards its kerb; Kerb is a direction
    /// to scale, not a point.
    /// </summary>
    public static (Vector3 Road, Vector3 Kerb) KerbOf(CityMap map, (int Col, int Row) tile)
    {
        var (c, r) = tile;
        bool ew = map.At(c, r) is '-' or '=' or 'S';
        (int dc, int dr)[] sides = ew ? [(0, 1), (0, -1)] : [(1, 0), (-1, 0)];
        // With no building, 'T' or 'H' on either side, the first side stands: row + 1 for an
        // east-west road, column + 1 otherwise. When both sides match, the first wins as well.
        var best = sides[0];
        foreach (var s in sides)
        {
            char k = map.At(c + s.dc, r + s.dr);
            if (CityMap.IsBuilding(k) || k is 'T' or 'H')
            {
                best = s;
                break;
            }
        }

        var road = CityMap.World(c, r);
        var kerb = Vector3.Normalize(CityMap.World(c + best.dc, r + best.dr) - road);
        return (road, kerb);
    }

    /// <summary>The tiles of a kind joined side by side to the first one in reading order.</summary>
    public static List<(int Col, int Row)> Block(CityMap map, char kind)
    {
        var all = map.Find(kind);
        var block = new List<(int Col, int Row)>();
        if (all.Count == 0)
        {
            return block;
        }

        // Tiles are marked as seen when queued, not when taken out, so a tile reached from two
        // neighbours enters the block once.
        var seen = new HashSet<(int, int)> { all[0] };
        var queue = new Queue<(int Col, int Row)>();
        queue.Enqueue(all[0]);
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            block.Add((c, r));
            foreach (var next in new[] { (c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1) })
            {
                if (map.At(next.Item1, next.Item2) == kind && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return block;
    }

    /// <summary>
    /// Both corners are inclusive, so a width in tiles is Hi.X - Lo.X + 1. An empty list gives
    /// int.MaxValue and int.MinValue corners, so callers check the count first.
    /// </summary>
    internal static ((int X, int Y) Lo, (int X, int Y) Hi) Extent(List<(int Col, int Row)> tiles)
    {
        int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
        foreach (var (c, r) in tiles)
        {
            (c0, c1, r0, r1) = (Math.Min(c0, c), Math.Max(c1, c), Math.Min(r0, r), Math.Max(r1, r));
        }

        return ((c0, r0), (c1, r1));
    }

    internal static void Trigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        // Raising the centre by half the height rests the volume on the object's origin: a height
        // of 6 spans 0 to 6.
        box.Center = new Vector3(0, size.Y / 2f, 0);
    }

    /// <summary>
    /// Unlike Trigger, the box is centred on local, so a solid 1.6 high needs a local Y of 0.8 to
    /// stand on its parent's ground level.
    /// </summary>
    internal static void AddSolid(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A GPS marker that follows the palette the player chose.</summary>
    internal static void Marker(SceneObject o, Mesh standard, Mesh colorBlind)
    {
        var marker = o.AddComponent<HudMesh>();
        marker.Standard = standard;
        marker.ColorBlind = colorBlind;
    }

    internal static SceneObject Model(Scene scene, string name, SceneObject parent, Mesh mesh, Material material, Vector3 local, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        // A null rotation or scale leaves the new object's own value untouched.
        if (rotation is { } q)
        {
            o.LocalRotation = q;
        }

        if (scale is { } s)
        {
            o.LocalScale = s;
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    internal static void Sign(Scene scene, CityLifeModels m, SceneObject parent, string name, string text, Vector3 local, Quaternion rotation)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        o.LocalRotation = rotation;
        Model(scene, name + "Post", o, m.SignPost, m.Painted, Vector3.Zero);
        Label3D(scene, o, name + "Text", text, new Vector3(0, 4.1f, 0.08f), 0.7f, Palette.SignBlue, 2.3f);
    }

    internal static void Label3D(Scene scene, SceneObject parent, string name, string text, Vector3 local, float height, Color color, float maxWidth, Quaternion? rotation = null)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = local;
        if (rotation is { } q)
        {
            o.LocalRotation = q;
        }

        var t = o.AddComponent<Text3D>();
        t.Text = text;
        t.Height = height;
        t.Color = color;
        t.MaxWidth = maxWidth;
        // The minimum height follows the requested one: 0.7 gives 0.28.
        t.MinHeight = height * 0.4f;
    }
}
