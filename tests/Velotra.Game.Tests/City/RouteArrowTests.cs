/*
 * Checks that the route arrow narrows in the direction of travel, by measuring the built mesh in
 * the arrow's own directions. Running it for several headings catches an arrow that is right along
 * one axis only.
 */
using System.Numerics;
using Velotra.Game.Assets;
using Velotra.Game.Scenes.City;

namespace Velotra.Game.Tests.City;

public class RouteArrowTests
{
    /// <summary>A route chevron's two bars meet at the front, the way the route goes, and spread apart behind.</summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, -0.8f)]
    public void The_chevron_points_along_the_route(float x, float z)
    {
        var dir = new Vector3(x, 0f, z);
        // Each heading has length 1 (0.6 and -0.8 too), so the dot products below are plain
        // distances along and across the arrow.
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var builder = new MeshBuilder();
        LevelCourses.Arrow(builder, Vector3.Zero, dir);
        var vertices = builder.Build("arrow").Vertices;

        float front = vertices.Max(v => Vector3.Dot(v, dir));
        float back = vertices.Min(v => Vector3.Dot(v, dir));
        // Half the width of the slice within 0.25 of the given distance. Front and back come from
        // real vertices, so neither slice is empty.
        float WidthAt(float along) => vertices.Where(v => MathF.Abs(Vector3.Dot(v, dir) - along) < 0.25f).Max(v => MathF.Abs(Vector3.Dot(v, side)));

        Assert.True(WidthAt(front) < 0.9f, $"tip half-width {WidthAt(front)}");
        Assert.True(WidthAt(back) > 1.2f, $"tail half-width {WidthAt(back)}");
    }
}
