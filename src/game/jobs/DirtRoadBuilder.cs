using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;

namespace Velotra.Game.Jobs;

/// <summary>The dirt road in the east of the countryside: one volume over the whole of it that muddies the car.</summary>
public static class DirtRoadBuilder
{
    /// <param name="otherBodyOf">The body material of a car that is none of the garage's four (their bodies are known).</param>
    public static void Build(Scene scene, GameAssets assets, CityMap map, SceneObject root, Func<SceneObject, Material?> otherBodyOf)
    {
        // The dirt road: one volume over the whole area.
        var dirtTiles = map.Find('D');
        var dirtObject = scene.Create("DirtZone", root);
        var dirt = dirtObject.AddComponent<CarGetsDirty>();
        dirt.Dirt = assets.CarDirt;
        (dirt.RS3Mat, dirt.BMWMat, dirt.GClassMat, dirt.LamboMat) = (assets.Car(1).BodyMaterial, assets.Car(2).BodyMaterial, assets.Car(3).BodyMaterial, assets.Car(4).BodyMaterial);
        dirt.OtherBodyOf = otherBodyOf;
        if (dirtTiles.Count > 0)
        {
            var (lo, hi) = Extent(dirtTiles);
            dirtObject.Position = (CityMap.World(lo.X, lo.Y) + CityMap.World(hi.X, hi.Y)) / 2f;
            Trigger(dirtObject, new Vector3((hi.X - lo.X + 1) * CityMap.Tile, 6f, (hi.Y - lo.Y + 1) * CityMap.Tile));
        }
    }
}
