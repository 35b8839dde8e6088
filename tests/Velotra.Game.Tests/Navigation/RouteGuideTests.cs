using System.Numerics;
using Velotra.Game.Jobs;
using Velotra.Game.Navigation;
using Velotra.Game.Roads;
using Velotra.Game.Tests.Jobs;
using Velotra.Platform;

namespace Velotra.Game.Tests.Navigation;

public class RouteGuideTests
{
    private static RouteGuide Guide(CityStage s) => s.Scene.FindFirst<RouteGuide>()!;

    private static Vector3 Tile(float col, float row) => CityMap.World(col, row);

    /// <summary>Every tile step the way's legs take, sampled every metre.</summary>
    private static List<((int, int) From, (int, int) To)> Steps(RoutePath path)
    {
        var steps = new List<((int, int), (int, int))>();
        var points = path.Points;
        var last = CityMap.TileOf(points[0]);
        for (int i = 0; i < points.Length - 1; i++)
        {
            float length = Vector3.Distance(points[i], points[i + 1]);
            for (float d = 0; d <= length; d += 1f)
            {
                var tile = CityMap.TileOf(Vector3.Lerp(points[i], points[i + 1], d / MathF.Max(length, 1e-3f)));
                if (tile != last)
                {
                    steps.Add((last, tile));
                    last = tile;
                }
            }
        }

        return steps;
    }

    [Fact]
    public void The_way_to_the_finish_is_the_shortest_the_barriers_leave_open_and_is_planned_again_within_a_second_of_leaving_it()
    {
        // Level 1 runs north from (6, 20) to the junction at (6, 16) and east to the finish at (10, 16).
        using var s = CityStage.Start(level: 1);
        var guide = Guide(s);
        Assert.Equal(GoalKind.Finish, guide.Goal);
        Assert.Equal(160f, guide.DistanceLeft, 1f);
        Assert.Equal("160 m", s.Object("GoalDistanceText").GetComponent<Text>()!.Value);

        // Along the way nothing is planned again, and the metres left go down.
        int plans = guide.Plans;
        s.Place(Tile(6, 18), Vector3.UnitZ);
        s.Step(1f);
        Assert.Equal(plans, guide.Plans);
        Assert.InRange(guide.DistanceLeft, 110f, 125f);

        // North of the junction the straight way back south is barred: the way goes round by row 11 and
        // column 11, 260 m, never through the barrier.
        s.Place(Tile(6, 13), -Vector3.UnitZ);
        s.Step(1f);
        Assert.True(guide.Plans > plans);
        Assert.Equal(260f, guide.DistanceLeft, 12f);
        var steps = Steps(guide.Path);
        Assert.DoesNotContain(steps, st => (st.From, st.To) is ((6, 15), (6, 16)) or ((6, 16), (6, 15)));
        Assert.Contains(steps, st => st.To == (11, 16));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    public void From_the_start_the_way_to_the_finish_is_the_level_s_course(int level)
    {
        // Behind a level's start and past its finish no barrier stands: the way still keeps to the course.
        using var s = CityStage.Start(level: level);
        var path = Velotra.Game.Scenes.City.LevelCourses.Plan(level).Path;
        float length = 0f;
        for (int i = 1; i < path.Length; i++)
        {
            length += (MathF.Abs(path[i].Col - path[i - 1].Col) + MathF.Abs(path[i].Row - path[i - 1].Row)) * CityMap.Tile;
        }

        Assert.Equal(length, Guide(s).DistanceLeft, 3f);
    }

    [Fact]
    public void A_way_never_crosses_the_hospital_forecourt_which_would_open_the_job_panels()
    {
        // On level 6, going south from (31, 6), back north and west across the forecourt on row 7 would be shorter.
        using var s = CityStage.Start(level: 6);
        s.Place(Tile(31, 8), -Vector3.UnitZ);
        s.Step(1f);
        var forecourt = CityMap.City.Find('h');
        Assert.DoesNotContain(Steps(Guide(s).Path), st => forecourt.Contains(st.To));
        Assert.Contains(Steps(Guide(s).Path), st => st.To == (31, 11));
    }

    [Fact]
    public void The_goal_follows_the_job_from_patient_to_drop_off_and_back_to_the_finish_with_its_beam()
    {
        using var s = CityStage.Start(level: 4);
        var guide = Guide(s);
        var finishBeam = s.Object("Finish_Lvl4").FindChild(NavigationBuilder.FinishBeamName)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(GoalKind.Finish, guide.Goal);
        Assert.True(finishBeam.Enabled);

        s.Place(s.Object("JobPoint").Position, -Vector3.UnitZ);
        s.Step(0.2f);
        s.Tap(Key.Digit2);
        s.Step(0.1f);
        var pickUp = s.Scene.FindFirst<PickPatient>()!.Object;
        Assert.Equal(GoalKind.Patient, guide.Goal);
        Assert.Equal(pickUp.Position.X, guide.GoalPosition.X, 0.1f);
        Assert.False(finishBeam.Enabled);
        Assert.True(s.Scene.FindWithTag("Patient")!.FindChild("PatientBeam")!.GetComponent<MeshRenderer>()!.Enabled);

        // The way to a patient keeps out of the level's finish, which would end the level.
        var finishTile = CityMap.TileOf(s.Object("Finish_Lvl4").Position);
        Assert.DoesNotContain(Steps(guide.Path), st => st.To == finishTile);

        s.Place(pickUp.Position, Vector3.UnitX);
        s.Step(0.2f);
        s.Tap(Key.Enter);
        s.Step(0.1f);
        Assert.Equal(GoalKind.DropOff, guide.Goal);
        Assert.True(s.Object("DropOffBeam").GetComponent<MeshRenderer>()!.Enabled);

        s.Place(s.Object("DropOffZone").Position, -Vector3.UnitZ);
        s.Step(0.5f);
        s.Tap(Key.Enter);
        Assert.Equal(GoalKind.Finish, guide.Goal);
        Assert.True(finishBeam.Enabled);
    }

    [Fact]
    public void The_arrow_turns_with_the_car_and_photo_mode_hides_the_arrow_beam_line_and_pin()
    {
        using var s = CityStage.Start(level: 1);
        var guide = Guide(s);
        var models = NavigationModels.For(s.Host.Engine);
        var arrow = s.Object("GoalArrow").GetComponent<Image>()!;

        // Facing north the finish lies 80 m ahead and 80 m to the right; facing east, 80 m ahead and to the left.
        s.Place(Tile(6, 20), Vector3.UnitZ);
        s.Step(0.1f);
        Assert.Same(models.ArrowFor(MathF.PI / 4f), arrow.Texture);
        Assert.True(guide.Pinned);
        s.Place(Tile(6, 20), -Vector3.UnitX);
        s.Step(0.1f);
        Assert.Same(models.ArrowFor(-MathF.PI / 4f), arrow.Texture);

        // The car's marker stands in for the car on the map, which then leaves the car itself out; without
        // the marker the map draws the car.
        var map = s.Object("GPSCamera").GetComponent<Camera>()!;
        var car = s.Scene.FindWithTag(CityTags.Player);
        Assert.True(s.Shown("MapCarMarker"));
        Assert.Same(car, map.LeftOut);

        var beam = s.Object("Finish_Lvl1").FindChild(NavigationBuilder.FinishBeamName)!.GetComponent<MeshRenderer>()!;
        s.Tap(Key.P);
        Assert.False(s.Shown("GoalArrowPanel"));
        Assert.False(beam.Enabled);
        Assert.False(s.Shown("RouteLine"));
        Assert.False(s.Shown("GoalPin"));
        Assert.False(s.Shown("MapCarMarker"));
        Assert.Null(map.LeftOut);
        s.Tap(Key.P);
        Assert.True(s.Shown("GoalArrowPanel"));
        Assert.True(beam.Enabled);
        Assert.True(s.Shown("RouteLine"));
        Assert.True(s.Shown("GoalPin"));
        Assert.Same(car, map.LeftOut);

        // Hiding the map takes the line, the pin and the marker with it.
        s.Click("GPSToggle");
        s.Step(0.1f);
        Assert.False(s.Shown("RouteLine"));
        Assert.False(s.Shown("GoalPin"));
        Assert.Null(map.LeftOut);
    }

    [Fact]
    public void The_pin_stands_on_the_map_edge_towards_a_goal_beyond_it_and_goes_when_the_goal_comes_into_view()
    {
        using var s = CityStage.Start(level: 1);
        var guide = Guide(s);
        var camera = s.Object("GPSCamera").GetComponent<Camera>()!;
        s.Place(Tile(6, 20), Vector3.UnitZ);
        s.Step(0.5f);
        Assert.True(guide.Pinned);

        // On the picture, inside its border, in the goal's direction from the car.
        var pin = s.Object("GoalPin").Position;
        var view = Vector3.Transform(pin, camera.WorldToCameraMatrix);
        float half = -view.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Assert.InRange(view.Y, 0.3f * half, half);
        Assert.InRange(view.X, 0f, half * 1.2f);
        var toGoal = Vector3.Normalize((guide.GoalPosition - s.Car.Position) with { Y = 0 });
        var toPin = Vector3.Normalize((pin - s.Car.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(toGoal, toPin) > 0.98f);

        s.Place(Tile(9, 16), -Vector3.UnitX);
        s.Step(0.5f);
        Assert.False(guide.Pinned);
        Assert.False(s.Shown("GoalPin"));
    }
}
