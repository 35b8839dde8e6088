using System.Numerics;
using Velotra.Game.Levels;
using Velotra.Platform;
using static Velotra.Game.Ui.UiKit;

namespace Velotra.Game.Navigation;

/// <summary>
/// Builds the way to the goal in the city: the guide on the driving screen with its arrow, the route line and
/// the edge pin seen by the GPS camera, the finishes' map icons and beams, and the drop-off pad's beam.
/// </summary>
public static class NavigationBuilder
{
    public const string FinishBeamName = "FinishBeam";

    /// <summary>Legs of the line drawn at most; a way through the city has far fewer corners.</summary>
    private const int MaxLegs = 40;

    private const float LineWidth = 3.4f;

    public static RouteGuide Build(Scene scene, SceneObject canvas)
    {
        var m = NavigationModels.For(scene.Engine);
        var host = scene.Create("RouteGuide", canvas);
        var guide = host.AddComponent<RouteGuide>();
        guide.GpsCamera = scene.Find("GPSCamera");

        // The arrow to the goal and the metres along the way, at the top beside the money.
        var panel = Panel(scene, "GoalArrowPanel", host, TopLeft, new Vector2(350f, 30f), new Vector2(250f, 84f), PanelColor);
        panel.RaycastTarget = false;
        var arrow = Panel(scene, "GoalArrow", panel.Object, MiddleLeft, new Vector2(10f, 0f), new Vector2(70f, 70f), Color.White, 0f);
        arrow.Texture = m.Arrows[0];
        foreach (var turned in m.Arrows)
        {
            scene.Preload(turned);
        }

        arrow.RaycastTarget = false;
        guide.Arrow = arrow;
        guide.DistanceText = Label(scene, "GoalDistanceText", panel.Object, "", MiddleRight, new Vector2(-16f, 0f), new Vector2(160f, 70f), 40f, TextAlign.Right, Accent);
        guide.ArrowPanel = panel.Object;
        panel.Object.Hide();

        // The line: legs scaled along their length and round joints at the corners, all drawn unlit.
        var line = scene.Create("RouteLine");
        for (int i = 0; i < MaxLegs; i++)
        {
            var leg = Model(scene, "RouteLeg", line, m.Segment, m.Line);
            leg.LocalScale = new Vector3(LineWidth, 1f, 1f);
            leg.Hide();
            guide.Legs.Add(leg);
        }

        for (int i = 0; i <= MaxLegs; i++)
        {
            var joint = Model(scene, "RouteJoint", line, m.Joint, m.Line);
            joint.LocalScale = new Vector3(LineWidth, 1f, LineWidth);
            joint.Hide();
            guide.Joints.Add(joint);
        }

        line.Hide();
        guide.Line = line;

        var pin = scene.Create("GoalPin");
        guide.PinFinish = Model(scene, "GoalPinFinish", pin, m.FinishIcon, m.Icon);
        guide.PinPatient = Model(scene, "GoalPinPatient", pin, m.PatientIcon, m.Icon);
        guide.PinDropOff = Model(scene, "GoalPinDropOff", pin, m.DropOffIcon, m.Icon);
        Model(scene, "GoalPinPointer", pin, m.Pointer, m.Icon);
        // Larger than the icons in the picture, so the eye finds it at the border.
        pin.LocalScale = new Vector3(1.5f);
        pin.Hide();
        guide.Pin = pin;

        var car = Model(scene, "MapCarMarker", scene.Create("MapCar"), m.CarArrow, m.Icon);
        car.Hide();
        guide.CarMarker = car;

        // Every finish gets its map icon (under the line's height on the map) and a beam lit while it is the goal.
        for (int level = 1; level <= LoadCarSelected.LastLevel; level++)
        {
            if (scene.Find($"Finish_Lvl{level}") is not { } finish)
            {
                continue;
            }

            var icon = Model(scene, "FinishMapIcon", finish, m.FinishIcon, m.Icon);
            icon.LocalPosition = new Vector3(0, 14f, 0);
            guide.FinishBeams.Add(Beam(scene, finish, FinishBeamName, m.Beam, m.FinishBeam));
        }

        if (scene.Find("DropPatient") is { } drop)
        {
            guide.DropOffBeam = Beam(scene, drop, "DropOffBeam", m.Beam, m.DropOffBeam);
        }

        return guide;
    }

    private static MeshRenderer Beam(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = Model(scene, name, parent, mesh, material).GetComponent<MeshRenderer>()!;
        r.Enabled = false;
        return r;
    }

    private static SceneObject Model(Scene scene, string name, SceneObject parent, Mesh mesh, Material material)
    {
        var o = scene.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        return o;
    }
}
