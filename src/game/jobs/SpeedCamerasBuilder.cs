/*
 * Build creates two hidden banners that all cameras share, then one trigger volume with a
 * SpeedCams component for each camera, and a two-sided sign post beside it. Camera places come
 * from the fixed table and from the map's 'S' tiles. The driving logic is in SpeedCams, which
 * shows the banners and pays when the player's car enters a volume.
 */
using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The speed cameras: their posts and signs by the road, their volumes, and the banner that shows what a pass paid.</summary>
public static class SpeedCamerasBuilder
{
    /// <summary>Speed cameras: kind and road tile. The 80s stand in town, the 140s and 200s on the highway.</summary>
    public static readonly (int Kind, int Col, int Row)[] Cameras =
    [
        (80, 23, 11), (80, 33, 6), (80, 8, 16),
        (140, 15, 23), (140, 33, 23), (140, 45, 23),
    ];

    private static readonly Color Good = new(0.35f, 0.95f, 0.4f);
    private static readonly Color Bad = new(1f, 0.35f, 0.3f);

    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root, SceneObject canvas)
    {
        // Starts empty because SpeedCams writes the amount into this text just before showing it.
        var cashText = Label(scene, "SpeedCashText", canvas, "", TopCenter, new Vector2(0f, 320f), new Vector2(800f, 110f), 90f, TextAlign.Center, Good).Object;
        cashText.AddComponent<HudColor>().Role = HudRole.Good;
        cashText.Hide();
        var tooSlow = Label(scene, "TooSlowText", canvas, "TOO SLOW!", TopCenter, new Vector2(0f, 320f), new Vector2(800f, 110f), 80f, TextAlign.Center, Bad).Object;
        tooSlow.AddComponent<HudColor>().Role = HudRole.Danger;
        tooSlow.Hide();
        var parent = scene.Create("SpeedCameras", root);

        var all = new List<(int Kind, int Col, int Row)>(Cameras);
        // The table lists no 200 cameras; each 'S' tile on the map supplies one.
        foreach (var (c, r) in map.Find('S'))
        {
            all.Add((200, c, r));
        }

        var counts = new Dictionary<int, int>();
        foreach (var (kind, col, row) in all)
        {
            // Numbers the cameras within their kind, so the table's second 80 becomes
            // SpeedCam80_2.
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            var cam = scene.Create($"SpeedCam{kind}_{counts[kind]}", parent);
            bool highway = CityMap.IsHighway(map.At(col, row));
            var (road, side) = KerbOf(map, (col, row));
            if (highway)
            {
                // On the highway this fixed direction replaces the side KerbOf found, so the post
                // stands towards negative z.
                side = new Vector3(0, 0, -1f);
            }

            cam.Position = road;
            bool alongX = map.At(col, row) is '-' or '=' or 'S';
            // The volume is thin along the direction of travel, 3, and a full tile wide across it,
            // so it spans the tile from side to side.
            Trigger(cam, alongX ? new Vector3(3f, 5f, CityMap.Tile) : new Vector3(CityMap.Tile, 5f, 3f));
            var speedCam = cam.AddComponent<SpeedCams>();
            // SpeedCams tests each flag separately, so a kind other than 80, 140 or 200 would give
            // a camera that does nothing.
            speedCam.speedcam_80 = kind == 80;
            speedCam.speedcam_140 = kind == 140;
            speedCam.speedcam_200 = kind == 200;
            speedCam.Cashtext = cashText;
            speedCam.TooSlowText = tooSlow;

            // The post on the verge, its sign facing the traffic that comes along the road.
            var post = scene.Create("CameraPost", cam);
            post.Position = road + (side * 11.5f);
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            // Turns the post's local z axis onto the road's axis: along x gives Atan2(1, 0), a
            // quarter turn, and along z gives 0.
            post.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            Model(scene, "CameraPostModel", post, m.SpeedCamera, m.Painted, Vector3.Zero);
            Label3D(scene, post, "SpeedSign", kind.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 3.7f, 0.21f), 0.6f, Palette.Black, 1.2f);

            // The back of the sign shows the figure to traffic the other way.
            var back = scene.Create("CameraPostBack", post);
            // The half turn is relative to the post, so the same 0.21 offset puts this figure on
            // the opposite face.
            back.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Model(scene, "CameraSignBack", back, m.SpeedCamera, m.Painted, Vector3.Zero, scale: new Vector3(1f, 1f, 1f));
            Label3D(scene, back, "SpeedSignBack", kind.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 3.7f, 0.21f), 0.6f, Palette.Black, 1.2f);
        }
    }
}
