/*
 * Checks the transform math: Euler conversion, poses inherited through parents, version numbers
 * and placement in world space. The hierarchy tests build a chain of objects, change a parent and
 * read the child, so a stale cached pose would show as a wrong position. Expected values come from
 * a yaw of 90 degrees turning +z to +x. Vector3Near supplies the tolerance where rotation brings
 * rounding, while the last test compares raw float bits.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// The x angles stay within 90 degrees of zero, counting 350 as -10, because beyond that
    /// another triple names the same rotation: x = 100 equals x = 80 with y and z both turned by
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(350f, 10f, 300f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(80f, 120f, 0f)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        var again = Euler.ToQuaternion(back);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(again, Euler.ToQuaternion(x, y, z))) > 0.9999f);
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        Assert.Equal(x, back.X, 0.05f);
        Assert.Equal(y, back.Y, 0.05f);
        Assert.Equal(z, back.Z, 0.05f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_about_fixed_axes()
    {
        // z 90 turns +x to +y; then x 90 turns +y to +z; then y 90 turns +z to +x.
        var q = Euler.ToQuaternion(90f, 90f, 90f);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(1f, v.X, 1e-4f);
        Assert.Equal(0f, v.Y, 1e-4f);
        Assert.Equal(0f, v.Z, 1e-4f);
        // A negative angle comes back in the positive range: -90 becomes 270.
        Assert.Equal(-90f + 360f, Euler.FromQuaternion(Euler.ToQuaternion(0f, -90f, 0f)).Y, 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent()
    {
        using var host = TestGame.Start(s =>
        {
            var p = s.Create("p");
            var c = s.Create("c", p);
            c.LocalPosition = new Vector3(0, 0, 2);
        });
        var parent = host.Scene.Find("p")!;
        var child = host.Scene.Find("c")!;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 turns the local offset (0, 0, 2) to (2, 0, 0), and the parent's x of 10
        // makes 12.
        Assert.Equal(12f, child.Position.X, 1e-4f);
        Assert.Equal(0f, child.Position.Z, 1e-4f);
        Assert.Equal(90f, child.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_move_of_any_parent_or_a_new_parent_shows_in_the_world_pose_and_a_new_version()
    {
        using var host = TestGame.Start(s =>
        {
            var a = s.Create("a");
            var b = s.Create("b", a);
            var c = s.Create("c", b);
            c.LocalPosition = new Vector3(0, 0, 1);
            s.Create("other").Position = new Vector3(0, 50, 0);
        });
        var a = host.Scene.Find("a")!;
        var c = host.Scene.Find("c")!;
        var other = host.Scene.Find("other")!;
        // Holds the versions of c seen so far, starting with the one before any move.
        var seen = new HashSet<int> { c.TransformVersion };
        // Add returns false for a version already in the set, so both a missed change and a reused
        // number fail here.
        void Moved(Vector3 expected)
        {
            Assert.True(seen.Add(c.TransformVersion), "a pose must never come back with a version seen before");
            Assert.Equal(expected, c.Position, new Vector3Near(1e-4f));
        }

        Assert.Equal(new Vector3(0, 0, 1), c.Position);
        a.Position = new Vector3(5, 0, 0);
        Moved(new Vector3(5, 0, 1));
        a.SetPositionAndRotation(new Vector3(5, 0, 0), Euler.ToQuaternion(0, 90, 0));
        // The offset (0, 0, 1) now points along +x, giving 5 + 1 = 6.
        Moved(new Vector3(6, 0, 0));

        // Moved under another parent: its old versions must not come back however the counts add up.
        c.SetParent(other);
        Moved(new Vector3(0, 50, 1));
        // The world position stays the same, yet a new version is still expected because the
        // parent changed.
        c.SetParent(host.Scene.Find("b"), keepWorld: true);
        Moved(new Vector3(0, 50, 1));
        a.Position = Vector3.Zero;
        Moved(new Vector3(-5, 50, 1));
        // Under b, which is turned by 90, the world position (-5, 50, 1) is the local position
        // (-1, 50, -5). Detaching without keepWorld keeps those local numbers, which then become
        // the world position.
        var local = c.LocalPosition;
        c.SetParent(null);
        Moved(local);
    }

    [Fact]
    public void A_child_placed_in_world_space_lands_there_after_every_move_of_its_parents()
    {
        using var host = TestGame.Start(s =>
        {
            var a = s.Create("a");
            var b = s.Create("b", a);
            s.Create("c", b);
        });
        var a = host.Scene.Find("a")!;
        var b = host.Scene.Find("b")!;
        var c = host.Scene.Find("c")!;
        var near = new Vector3Near(1e-4f);
        var at = new Vector3(3, 1, -2);
        c.Position = at;
        Assert.Equal(at, c.Position, near);

        // Each parent moved, turned or scaled between two placements: the placement uses its pose of now.
        Action[] moves =
        [
            () => a.Position = new Vector3(10, 0, 0),
            () => b.LocalRotation = Euler.ToQuaternion(0, 90, 0),
            () => a.LocalScale = new Vector3(2, 2, 2),
            () => b.SetParent(null, keepWorld: true),
            () => b.SetParent(a),
        ];
        foreach (var move in moves)
        {
            move();
            // The move has carried c along: after the first one it stands at (13, 1, -2). Placing
            // it again needs the parents' current pose to work out the local position. The moves
            // add up over the loop.
            c.Position = at;
            Assert.Equal(at, c.Position, near);
            c.SetPositionAndRotation(at, Quaternion.Identity);
            Assert.Equal(at, c.Position, near);
            // The object's own origin is at that point, so converting it to local space must give
            // zero whatever the parents' scale and turn.
            Assert.Equal(Vector3.Zero, c.InverseTransformPoint(at), near);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0f, 30f)]
    [InlineData(-12.5f, 200f)]
    [InlineData(1e-30f, 359f)]
    public void A_roots_position_is_its_world_matrix_translation_to_the_bit(float x, float yaw)
    {
        using var host = TestGame.Start(s => s.Create("r"));
        var r = host.Scene.Find("r")!;
        r.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        r.SetPositionAndRotation(new Vector3(x, -0f, 7.25f), Euler.ToQuaternion(10f, yaw, 5f));
        var fromMatrix = r.LocalToWorld.Translation;
        var position = r.Position;
        // Bits are compared because -0 and 0 are equal as floats, so a lost sign would otherwise
        // go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.X), BitConverter.SingleToInt32Bits(position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.Y), BitConverter.SingleToInt32Bits(position.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.Z), BitConverter.SingleToInt32Bits(position.Z));
    }

    /// <summary>
    /// Treats two vectors as equal when the straight-line distance between them is within the
    /// tolerance, rather than testing axis by axis.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no finer grouping
        /// that would keep this rule, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
