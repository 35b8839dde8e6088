/*
 * Checks that InterpolateMotion smooths what is shown between fixed steps without disturbing the
 * code that moves the object. Walker advances its object in FixedUpdate and notes the position it
 * finds there, while the tests read the position after each frame. The two views differ on
 * purpose: frames see blended poses, fixed steps see the stepped ones.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

/// <summary>Walks along x at a steady speed in FixedUpdate, as a figure moved by its own code does.</summary>
internal sealed class Walker : Component, IFixedUpdate
{
    public const float Speed = 3f;

    public List<float> SeenInFixedUpdate { get; } = [];

    public void FixedUpdate()
    {
        // Noted before the move, so the list holds the pose the previous step left behind.
        SeenInFixedUpdate.Add(Object.Position.X);
        Object.Position += new Vector3(Speed * Engine.Time.DeltaTime, 0f, 0f);
    }
}

public class MotionTests
{
    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    public void An_object_moved_in_fixed_update_moves_in_every_frame_and_its_code_sees_the_step_poses(int hz)
    {
        using var host = TestGame.Start(s =>
        {
            var o = s.Create("walker");
            o.AddComponent<InterpolateMotion>();
            o.AddComponent<Walker>();
        });
        var walker = host.Scene.Find("walker")!;
        float frame = 1f / hz;
        host.StepFrames(10);

        float before = walker.Position.X;
        for (int i = 0; i < hz; i++)
        {
            host.Frame(frame);
            float moved = walker.Position.X - before;
            // At 144 Hz a frame should cover 3 / 144 = 0.0208, so 0.0125 to 0.0292 passes.
            // Unblended motion would show frames with no movement between steps and fail.
            Assert.InRange(moved, 0.6f * Walker.Speed * frame, 1.4f * Walker.Speed * frame);
            before = walker.Position.X;
        }

        // FixedUpdate always starts from where the last step left the object, never from a blend.
        var seen = walker.GetComponent<Walker>()!.SeenInFixedUpdate;
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.Equal(Walker.Speed * GameTime.FixedDeltaTime, seen[i] - seen[i - 1], 1e-4f);
        }
    }

    [Fact]
    public void An_object_placed_by_code_is_shown_there_at_once()
    {
        using var host = TestGame.Start(s =>
        {
            var o = s.Create("walker");
            o.AddComponent<InterpolateMotion>();
            o.AddComponent<Walker>();
        });
        var walker = host.Scene.Find("walker")!;
        host.StepFrames(10);

        walker.Position = new Vector3(2f, 0f, 0f);
        host.Frame(1f / 144f);
        host.Frame(1f / 144f);
        host.Frame(1f / 144f);

        // Three frames last about 0.021 s, a walk of some 0.06, which fits below 2.1. A blend
        // still trailing from the old pose would show less than 2.
        Assert.InRange(walker.Position.X, 2f, 2.1f);
    }
}
