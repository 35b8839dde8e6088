using System.Numerics;

namespace Velotra.Game.Tests.Levels;

public class AutopilotLineTests
{
    /// <summary>
    /// On the highway at cruising speed the autopilot holds its line: steering by a lock it does not have
    /// (the full lock of a standstill at 130 km/h) it swung 4 to 5 degrees and 6 m across the road.
    /// </summary>
    [Fact]
    public void On_the_highway_the_autopilot_holds_its_heading_within_2_degrees_of_the_road()
    {
        using var host = GameplayHost.Start(1, 9);
        Assert.True(Autodrive.Autopilot.Enable(host.Scene));
        var pilot = host.Object("LevelFlow").GetComponent<Autodrive.Autopilot>()!;
        var car = host.Scene.FindWithTag("Player")!;
        var controller = car.GetComponent<Vehicles.VehicleController>()!;
        float worst = 0f;
        int samples = 0;
        for (float t = 0f; t < 90f && samples < 300; t += 0.05f)
        {
            host.Step(0.05f);
            if (controller.speed < 110f || pilot.Route is null || !OnAStraight(pilot.Route.Points, car.Position, out var along))
            {
                continue;
            }

            float deviation = MathF.Acos(Math.Clamp(Vector2.Dot(along, Vector2.Normalize(new Vector2(car.Forward.X, car.Forward.Z))), -1f, 1f));
            worst = MathF.Max(worst, deviation * 180f / MathF.PI);
            samples++;
        }

        Assert.True(samples >= 100, $"only {samples} samples at highway speed");
        Assert.True(worst < 2f, $"the heading swung {worst:0.0} degrees off the road");
    }

    /// <summary>The direction of the route segment nearest the car, unless the car is within 40 m of its ends (a bend).</summary>
    private static bool OnAStraight(Vector3[] points, Vector3 at, out Vector2 along)
    {
        var p = new Vector2(at.X, at.Z);
        float nearest = float.MaxValue;
        along = default;
        bool straight = false;
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Z) - a;
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
            float d = Vector2.Distance(p, a + (ab * u));
            if (d < nearest)
            {
                nearest = d;
                along = Vector2.Normalize(ab);
                float length = ab.Length();
                straight = length * u > 40f && length * (1f - u) > 40f;
            }
        }

        return straight;
    }
}
