/*
 * Checks rigid bodies, triggers, raycasts, static colliders and batched impulses against the
 * running physics of a test scene. Ground and Crate build the common setup, a floor with its top
 * at y = 0 and a unit cube, so expected heights follow from simple sums. Changes made to objects
 * are followed by host.Step before the world is queried, which gives the simulation time to take
 * them in. The last two tests compare a batched call with the same work done one item at a time,
 * using the single calls as the reference.
 */
using System.Numerics;
using Velotra.Platform;

namespace Velotra.Platform.Tests.Scenes;

/// <summary>
/// Records trigger callbacks in arrival order under the name of the other object, so a test can
/// compare the whole history and notice duplicates or stray events.
/// </summary>
internal sealed class TriggerLog : Component, ITriggerHandler
{
    public List<string> Events { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);
}

public class PhysicsTests
{
    /// <summary>
    /// The slab is 1 high and centred at y = -0.5, which puts its upper face at y = 0. It carries
    /// no RigidBody, so it stays put as static scenery.
    /// </summary>
    private static void Ground(Scene s)
    {
        var g = s.Create("ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    /// <summary>
    /// A unit cube resting on the ground has its centre at y = 0.5 and its top at y = 1, the
    /// numbers the tests below rely on.
    /// </summary>
    private static SceneObject Crate(Scene s, string name, Vector3 at)
    {
        var o = s.Create(name);
        o.Position = at;
        o.AddComponent<RigidBody>().Mass = 10f;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }

    [Fact]
    public void A_body_falls_onto_the_ground_and_rests()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            Crate(s, "crate", new Vector3(0, 3, 0));
        });
        host.Step(3f);
        var crate = host.Scene.Find("crate")!;
        // The tolerance leaves room for the small overlap or gap a contact solver settles with.
        Assert.Equal(0.5f, crate.Position.Y, 0.05f);
    }

    [Fact]
    public void A_kinematic_body_stays_exactly_where_it_is()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            Crate(s, "crate", new Vector3(0, 3, 0));
        });
        // A short step, so the crate is stopped on its way down from y = 3 rather than after it
        // has landed, where staying still would prove little.
        host.Step(0.3f);
        var crate = host.Scene.Find("crate")!;
        var body = crate.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        var held = crate.Position;
        host.Step(2f);
        // Compared without a tolerance: a kinematic body may not drift at all in two seconds.
        Assert.Equal(held, crate.Position);
        // Once released the body must fall again and come to rest at the usual height.
        body.IsKinematic = false;
        host.Step(2f);
        Assert.Equal(0.5f, crate.Position.Y, 0.05f);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_to_both_sides_and_stop_when_disabled()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            var zone = s.Create("zone");
            // With a height of 2 the zone spans y from 0 to 2, so a crate resting at 0.5 lies
            // inside it, while one starting at 6 begins well above.
            zone.Position = new Vector3(0, 1, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 2, 4);
            zone.AddComponent<TriggerLog>();
            Crate(s, "crate", new Vector3(0, 6, 0)).AddComponent<TriggerLog>();
        });
        var zoneLog = host.Scene.Find("zone")!.GetComponent<TriggerLog>()!;
        var crateLog = host.Scene.Find("crate")!.GetComponent<TriggerLog>()!;
        host.Step(2f);
        // The ground touches the zone's lower face too, yet neither log may mention it: the lists
        // hold just the crate and the zone.
        Assert.Equal(["enter crate"], zoneLog.Events);
        Assert.Equal(["enter zone"], crateLog.Events);

        // A resting (sleeping) body stays inside: no false exit.
        host.Step(4f);
        Assert.Equal(["enter crate"], zoneLog.Events);

        // x = 20 is far outside the zone, which ends at x = 2, but still above the ground, so the
        // crate leaves without falling out of the world.
        host.Scene.Find("crate")!.GetComponent<RigidBody>()!.Teleport(new Vector3(20, 1, 0), Quaternion.Identity);
        host.Step(0.1f);
        Assert.Equal(["enter crate", "exit crate"], zoneLog.Events);

        // Disabled after the exit has been logged, so bringing the crate back inside must add
        // nothing to the list.
        host.Scene.Find("zone")!.GetComponent<BoxCollider>()!.Enabled = false;
        host.Scene.Find("crate")!.GetComponent<RigidBody>()!.Teleport(new Vector3(0, 1, 0), Quaternion.Identity);
        host.Step(0.5f);
        Assert.Equal(["enter crate", "exit crate"], zoneLog.Events);
    }

    [Fact]
    public void Raycasts_hit_solid_colliders_and_can_ignore_a_body()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            Crate(s, "crate", new Vector3(0, 0.5f, 0));
        });
        host.Step(0.1f);
        var physics = host.Scene.Physics;
        // The ray starts at y = 5 and meets the crate's top at y = 1 after 4 units.
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("crate", hit.Collider.Object.Name);
        Assert.Equal(1f, hit.Point.Y, 0.05f);

        var body = host.Scene.Find("crate")!.GetComponent<RigidBody>();
        // With the crate's body ignored, the same ray goes on to the ground at y = 0, 5 units down
        // and within its length of 10.
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit, body));
        Assert.Equal("ground", hit.Collider.Object.Name);
    }

    [Fact]
    public void Static_scenery_moved_by_code_moves_its_collider()
    {
        using var host = TestGame.Start(s =>
        {
            var gate = s.Create("gate");
            gate.Position = new Vector3(0, 1, 0);
            // The gate has no RigidBody, so its collider can move only by following the object's
            // transform. There is no ground in this scene, so a ray that misses the gate hits
            // nothing.
            gate.AddComponent<BoxCollider>().Size = Vector3.One;
        });
        var physics = host.Scene.Physics;
        host.Step(0.05f);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));

        host.Scene.Find("gate")!.Position = new Vector3(10, 1, 0);
        host.Step(0.05f);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
        Assert.True(physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, out var hit));
        // The gate's centre is at y = 1 and its half height is 0.5, which puts the hit at 1.5.
        Assert.Equal(1.5f, hit.Point.Y, 0.01f);
    }

    [Fact]
    public void Static_scenery_follows_a_moved_parent_also_after_changing_parents()
    {
        using var host = TestGame.Start(s =>
        {
            var barrier = s.Create("barrier");
            var arm = s.Create("arm", barrier);
            // The collider sits two levels below the barrier, so a move has to reach it through
            // the arm, which has no collider of its own.
            var plank = s.Create("plank", arm);
            plank.Position = new Vector3(0, 1, 0);
            plank.AddComponent<BoxCollider>().Size = Vector3.One;
            s.Create("crane").Position = new Vector3(-20, 0, 0);
        });
        var physics = host.Scene.Physics;
        // Casts straight down from y = 5 at the given x. With no ground in the scene, the plank is
        // the one thing it can hit.
        bool SolidAt(float x) => physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, 10f, out _);
        host.Step(0.05f);
        Assert.True(SolidAt(0));

        host.Scene.Find("barrier")!.Position = new Vector3(10, 0, 0);
        host.Step(0.05f);
        Assert.False(SolidAt(0));
        Assert.True(SolidAt(10));

        // Hung from another parent: the plank moves with the crane, and no longer with the barrier.
        var arm = host.Scene.Find("arm")!;
        // The arm keeps its local position of zero, so the plank jumps from x = 10 to the crane's
        // x = -20.
        arm.SetParent(host.Scene.Find("crane"));
        host.Step(0.05f);
        Assert.True(SolidAt(-20));
        host.Scene.Find("crane")!.Position = new Vector3(-30, 0, 0);
        // Both the old and the new parent move before one step, so a collider still tied to the
        // barrier would turn up at x = 40.
        host.Scene.Find("barrier")!.Position = new Vector3(40, 0, 0);
        host.Step(0.05f);
        Assert.True(SolidAt(-30));
        Assert.False(SolidAt(-20));
        Assert.False(SolidAt(40));
    }

    [Fact]
    public void Rays_cast_together_hit_what_each_ray_cast_alone_hits()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            Crate(s, "crate", new Vector3(0, 0.5f, 0));
            var ramp = s.Create("ramp");
            ramp.SetPositionAndRotation(new Vector3(3, 0.3f, 0), Euler.ToQuaternion(0, 0, 20));
            ramp.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 3);
            var step = s.Create("step");
            step.Position = new Vector3(-2, 0.25f, 1);
            step.AddComponent<SphereCollider>().Radius = 0.6f;
        });
        host.Step(0.1f);
        var physics = host.Scene.Physics;
        var crate = host.Scene.Find("crate")!.GetComponent<RigidBody>();
        var origins = new List<Vector3>();
        // Sixteen x values by six z values give 96 origins at y = 1.2, above the crate, the tilted
        // ramp and the sphere. Steps of 0.5 are exact in binary, so no origin is lost to rounding.
        for (float x = -3.5f; x <= 4f; x += 0.5f)
        {
            for (float z = -1f; z <= 1.5f; z += 0.5f)
            {
                origins.Add(new Vector3(x, 1.2f, z));
            }
        }

        // Down and slanted, short rays that miss the ground and long ones, with and without the crate; the
        // longest is cast alone by Jitter2's own walk of the broad phase.
        foreach (var (dir, length, ignore) in new[] { (-Vector3.UnitY, 0.9f, (RigidBody?)null), (-Vector3.UnitY, 5f, crate), (new Vector3(0.3f, -1f, 0.2f), 3f, null), (new Vector3(-0.2f, -1f, 0.1f), 15f, null) })
        {
            // Fresh arrays for each case, so a result left from an earlier direction cannot pass
            // for a hit.
            var hits = new RaycastHit[origins.Count];
            var found = new bool[origins.Count];
            // All origins share one direction, length and ignored body. With 0.9 straight down the
            // rays end at y = 0.3, reaching the crate's top but not the ground.
            physics.Raycast(origins.ToArray(), dir, length, hits, found, ignore);
            for (int i = 0; i < origins.Count; i++)
            {
                bool alone = physics.Raycast(origins[i], dir, length, out var one, ignore);
                Assert.Equal(alone, found[i]);
                // Compared for misses as well, so an entry without a hit must hold the same
                // collider, distance and normal as a lone cast that found nothing.
                Assert.Same(one.Collider, hits[i].Collider);
                Assert.Equal(one.Distance, hits[i].Distance, 1e-4f);
                Assert.Equal(one.Normal.Y, hits[i].Normal.Y, 1e-4f);
            }
        }
    }

    [Fact]
    public void Impulses_applied_together_move_a_body_exactly_as_one_by_one()
    {
        using var host = TestGame.Start(s =>
        {
            Ground(s);
            var crate = Crate(s, "crate", new Vector3(0.3f, 0.5f, -0.2f));
            crate.Rotation = Euler.ToQuaternion(10, 35, -5);
        });
        // Lets the tilted crate settle and fall asleep, so the comparison starts from a body at
        // rest.
        host.Step(2f);
        var body = host.Scene.Find("crate")!.GetComponent<RigidBody>()!;
        Assert.True(body.IsSleeping);

        // Uneven values at scattered points, one at the centre of mass, and a zero impulse that must be skipped
        // as Jitter2 skips it.
        Vector3[] impulses = [new(1.37f, 52.1f, -0.3f), Vector3.Zero, new(-7.9f, 0.01f, 3.3f), new(4.1f, -0.7f, 2.2f), new(0.2f, -11f, 9.7f)];
        // Points pair with impulses by index; the null entry stands for an impulse given without a
        // point. They are world positions around the body, and no step runs before either pass, so
        // they stay valid for both.
        Vector3?[] points = [body.Position + new Vector3(0.5f, -0.5f, 0.45f), body.Position, body.Position + new Vector3(-0.5f, -0.45f, -0.5f), null, body.Position + new Vector3(0.33f, 0.5f, -0.1f)];
        var velocity = new Vector3(0.1f, 0.2f, -0.3f);
        var spin = new Vector3(0.05f, -0.4f, 0.3f);
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        for (int i = 0; i < impulses.Length; i++)
        {
            if (points[i] is { } point)
            {
                body.ApplyImpulse(impulses[i], point);
            }
            else
            {
                body.ApplyImpulse(impulses[i]);
            }
        }

        var oneByOne = (body.Velocity, body.AngularVelocity);
        // Puts back the starting velocities so that the batch begins from the same state as the
        // single calls.
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        body.ApplyImpulses(impulses, points);
        // No tolerance: the batch must give the very same floats, so even summing the impulses in
        // a different order could fail here through rounding.
        Assert.Equal(oneByOne, (body.Velocity, body.AngularVelocity));
    }
}
