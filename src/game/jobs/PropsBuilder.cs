using System.Numerics;
using Velotra.Game.Roads;
using Velotra.Platform;
using static Velotra.Game.Jobs.CityPieces;
using static Velotra.Game.Ui.UiKit;
using Palette = Velotra.Game.Assets.Palette;

namespace Velotra.Game.Jobs;

/// <summary>The city's props: the football in the first park, the windmill in the fields and the floodlight by the hospital.</summary>
public static class PropsBuilder
{
    public static void Build(Scene scene, CityLifeModels m, CityMap map, SceneObject root)
    {
        var props = scene.Create("CityProps", root);

        // A ball on the lawn of the first park (one block of park tiles: the city has several apart).
        var parks = Block(map, 'T');
        if (parks.Count > 0)
        {
            var (lo, hi) = Extent(parks);
            var ball = scene.Create("Ball", props);
            ball.Position = CityMap.World((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f, 0.62f) + new Vector3(3f, 0, 2f);
            Model(scene, "BallModel", ball, m.Ball, m.Painted, Vector3.Zero);
            ball.AddComponent<SphereCollider>().Radius = 0.6f;
            var touch = ball.AddComponent<BoxCollider>();
            touch.IsTrigger = true;
            touch.Size = new Vector3(1.8f);
            var body = ball.AddComponent<RigidBody>();
            body.Mass = 20f;
            body.IsKinematic = true;
            body.LinearDamping = 0.3f;
            body.AngularDamping = 0.3f;
            ball.AddComponent<Foot_ball>();
        }

        // A windmill in the fields north of the highway.
        var mill = scene.Create("Windmill", props);
        mill.Position = CityMap.World(60f, 9f);
        Model(scene, "WindmillTowerModel", mill, m.WindmillTower, m.Painted, Vector3.Zero);
        AddSolid(scene, mill, "WindmillBase", new Vector3(0, 6f, 0), new Vector3(4f, 12f, 4f));
        var blades = scene.Create("WindmillBlades", mill);
        blades.LocalPosition = new Vector3(0, 11f, -1.9f);
        blades.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Model(scene, "WindmillBladesModel", blades, m.WindmillBlades, m.Painted, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        blades.AddComponent<Rotate>().blade2 = true;

        // A floodlight mast by the hospital forecourt, its lamp with a lens flare.
        var forecourt = map.Find('h');
        if (forecourt.Count > 0)
        {
            var (lo, _) = Extent(forecourt);
            var mast = scene.Create("FloodlightMast", props);
            mast.Position = CityMap.World(lo.X - 0.5f, lo.Y - 0.5f) + new Vector3(0, 0, -1.5f);
            mast.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.75f);
            Model(scene, "FloodMastModel", mast, m.FloodMast, m.Painted, Vector3.Zero);
            Model(scene, "FloodLensModel", mast, m.FloodLens, m.Glow, Vector3.Zero);
            var lamp = scene.Create("FloodLamp", mast);
            lamp.LocalPosition = new Vector3(0, CityLifeModels.FloodHead, 0.6f);
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(1f, 0.95f, 0.82f);
            light.Intensity = 3f;
            light.Range = 30f;
            lamp.AddComponent<AssignFlare>();
        }
    }
}
