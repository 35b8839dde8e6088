using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>
/// The street outside the garage, seen through a wide door in the showroom's back wall: grass, a road with
/// its pavements, bushes, trees and a row of buildings. Ground and plants use the world's shared season
/// materials, so a change of season shows through the door as it does in the city.
/// </summary>
public static class GarageView
{
    /// <summary>The door's left and right edge (world x) and its height; it stands in the wall at z = <see cref="WallZ"/>.</summary>
    public const float DoorLeft = -7f;

    public const float DoorRight = 0.5f;

    public const float DoorTop = 3f;

    /// <summary>The back wall's place: the room's far side from the camera's start.</summary>
    public const float WallZ = -6f;

    private const float RoadZ = -13f;
    private const float RoadWidth = 7f;
    private const float StreetLength = 140f;
    private const float GrassRepeat = 16f;

    /// <summary>
    /// The doorway in the frame of the showroom's wall piece, which the garage turns half round: its x runs
    /// the other way.
    /// </summary>
    public static (float Left, float Right, float Top) DoorwayInWallPiece => (-DoorRight, -DoorLeft, DoorTop);

    /// <summary>Adds the door's frame and everything outside it, merged by material with the rest of the showroom.</summary>
    public static void AddOutside(StaticMerge merge, SceneryMaterials m)
    {
        var painted = merge.For(m.Painted);
        AddDoorFrame(painted);

        // Grass from the wall outwards, under everything else.
        float depth = 60f;
        Scenery.AddGroundTile(merge.For(m.Grass), Matrix4x4.CreateTranslation(0f, -0.01f, WallZ - (depth * 0.5f)), StreetLength, depth, GrassRepeat, 0f, StreetLength / GrassRepeat);

        // A concrete apron from the door to the pavement.
        float apronEnd = RoadZ + (RoadWidth * 0.5f) + 2f;
        float ax0 = DoorLeft - 1.5f, ax1 = DoorRight + 1.5f;
        painted.AddQuad(
            new Vector3(ax0, 0.005f, apronEnd),
            new Vector3(ax0, 0.005f, WallZ),
            new Vector3(ax1, 0.005f, WallZ),
            new Vector3(ax1, 0.005f, apronEnd),
            Palette.Concrete);

        // The road runs across the view, with a pavement on each side.
        var across = Matrix4x4.CreateRotationY(MathF.PI * 0.5f);
        Scenery.AddRoad(merge.For(m.Road), across * Matrix4x4.CreateTranslation(0f, 0f, RoadZ), RoadWidth, StreetLength);
        float near = RoadZ + (RoadWidth * 0.5f) + 1f, far = RoadZ - (RoadWidth * 0.5f) - 1f;
        Scenery.AddPavement(painted, across * Matrix4x4.CreateTranslation(0f, 0f, near), 2f, StreetLength, 0.12f);
        Scenery.AddPavement(painted, across * Matrix4x4.CreateTranslation(0f, 0f, far), 2f, StreetLength, 0.12f);

        // Bushes on the grass beside the apron and along the far pavement.
        var bush = merge.For(m.Bush);
        for (float x = -40f; x <= 40f; x += 3.2f)
        {
            if (x > ax0 - 0.8f && x < ax1 + 0.8f)
            {
                continue;
            }

            float jitter = Noise.Hash((int)(x * 10f), 3, 7) - 0.5f;
            Scenery.AddWhiteBush(bush, Matrix4x4.CreateTranslation(x, 0f, WallZ - 1f + (jitter * 0.4f)), 1.3f + (jitter * 0.4f));
        }

        for (float x = -46f; x <= 46f; x += 4.5f)
        {
            float jitter = Noise.Hash((int)(x * 10f), 5, 11) - 0.5f;
            Scenery.AddWhiteBush(bush, Matrix4x4.CreateTranslation(x + (jitter * 1.5f), 0.12f, far - 1.4f), 1.6f + jitter);
        }

        // Two staggered rows of trees, the three kinds mixed.
        var conifers = merge.For(m.Tree1);
        var broadleaves = merge.For(m.Tree2);
        for (int row = 0; row < 2; row++)
        {
            float z = far - 6f - (row * 7f);
            for (int i = 0; i < 22; i++)
            {
                float x = -52f + (i * 5f) + (row * 2.5f);
                float h = Noise.Hash(i, row, 13);
                int variant = (i + row) % 3;
                float height = 6.5f + (h * 3.5f);
                var at = Matrix4x4.CreateTranslation(x + ((h - 0.5f) * 2f), 0f, z + ((h - 0.5f) * 3f));
                Scenery.AddTree(painted, variant == 0 ? conifers : broadleaves, at, height, variant);
            }
        }

        // Buildings close the view behind the trees.
        float bx = -62f;
        for (int i = 0; bx < 62f; i++)
        {
            float h = Noise.Hash(i, 17, 23);
            float width = 12f + (h * 6f);
            var size = new Vector3(width - 1f, 13f + (h * 10f), 12f);
            Scenery.AddBuilding(merge, m, Matrix4x4.CreateTranslation(bx + (width * 0.5f), 0f, far - 28f - (h * 4f)), size, Palette.Walls[i % Palette.Walls.Length]);
            bx += width;
        }
    }

    /// <summary>Dark metal jambs and a header round the opening, a roller door's housing over it and a threshold.</summary>
    private static void AddDoorFrame(MeshBuilder b)
    {
        const float T = 0.24f;
        float width = DoorRight - DoorLeft;
        float cx = (DoorLeft + DoorRight) * 0.5f;
        b.AddBox(new Vector3(DoorLeft - (T * 0.5f), (DoorTop + T) * 0.5f, WallZ), new Vector3(T, DoorTop + T, 0.36f), null, Palette.DarkMetal);
        b.AddBox(new Vector3(DoorRight + (T * 0.5f), (DoorTop + T) * 0.5f, WallZ), new Vector3(T, DoorTop + T, 0.36f), null, Palette.DarkMetal);
        b.AddBox(new Vector3(cx, DoorTop + (T * 0.5f), WallZ), new Vector3(width + (2f * T), T, 0.36f), null, Palette.DarkMetal);
        b.AddBox(new Vector3(cx, DoorTop + T + 0.22f, WallZ + 0.1f), new Vector3(width + (2f * T), 0.44f, 0.2f), null, Palette.Metal);
        b.AddBox(new Vector3(cx, 0.01f, WallZ), new Vector3(width, 0.02f, 0.36f), null, Palette.Black, BoxFaces.All & ~BoxFaces.Bottom);
    }
}
