using System.Numerics;
using Velotra.Game.Navigation;

namespace Velotra.Game.Tests.Navigation;

public class RoutePartsTests
{
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(4f, "0 m")]
    [InlineData(654f, "650 m")]
    [InlineData(986f, "990 m")]
    [InlineData(996f, "1.0 km")]
    [InlineData(1449f, "1.4 km")]
    [InlineData(-3f, "0 m")]
    [InlineData(float.NaN, "0 m")]
    [InlineData(1e9f, "99.9 km")]
    public void The_arrow_says_the_metres_left_to_ten_and_the_kilometres_to_a_tenth(float metres, string shown) =>
        Assert.Equal(shown, NavigationModels.Distance(metres));

    [Fact]
    public void Tracking_follows_the_car_along_the_way_without_jumping_to_a_leg_that_passes_near()
    {
        // Out east 100 m, north 20 m, and back west 100 m: the way back runs 20 m beside the way out.
        var path = new RoutePath();
        path.Set([new(0, 0, 0), new(-100, 0, 0), new(-100, 0, 20), new(0, 0, 20)]);
        path.Track(new Vector3(-30, 0, 2));
        Assert.Equal(0, path.Segment);
        Assert.Equal(70f + 20f + 100f, path.Left, 0.01f);
        Assert.Equal(2f, path.OffBy, 0.01f);

        // Nearer the way back, but still on the way out as far as the car has come.
        path.Track(new Vector3(-50, 0, 12));
        Assert.Equal(0, path.Segment);
        path.Track(new Vector3(-100, 0, 12));
        Assert.Equal(1, path.Segment);
        path.Track(new Vector3(-90, 0, 20));
        Assert.Equal(2, path.Segment);
        Assert.Equal(90f, path.Left, 0.01f);
    }

    [Theory]
    [InlineData(0f, 30f, false, 0f, 30f)] // in view, under the top band
    [InlineData(0f, 300f, true, 0f, 1f)] // far ahead: on the top border, short of the band
    [InlineData(300f, 0f, true, 1f, 0f)] // far to the right: on the right border
    [InlineData(-300f, -300f, true, -1f, -1f)] // behind and left: the corner it meets first
    public void A_goal_beyond_the_map_is_pinned_on_its_border_in_its_direction(float right, float ahead, bool pinned, float edgeX, float edgeY)
    {
        // A camera 100 m up, heading +z (north), whose picture's right is -x in this world.
        var eye = new Vector3(0, 100, 0);
        var view = Matrix4x4.CreateLookAt(eye, eye - Vector3.UnitY, Vector3.UnitZ);
        var goal = new Vector3(-right, 0, ahead);
        bool p = MapEdge.Pin(view, eye, 60f, 1f, 0f, goal, margin: 5f, topBand: 0.1f, out var pin, out var towards);
        Assert.Equal(pinned, p);
        float half = 100f * MathF.Tan(MathF.PI / 6f);
        if (!pinned)
        {
            Assert.Equal(goal, pin);
            return;
        }

        float x = -pin.X, y = pin.Z;
        if (edgeX != 0f)
        {
            Assert.Equal(edgeX * (half - 5f), x, 0.01f);
        }

        if (edgeY > 0f)
        {
            Assert.Equal(half - 5f - (0.2f * half), y, 0.01f);
        }

        Assert.True(Vector3.Dot(Vector3.Normalize(goal), towards) > 0.999f);
    }
}
