using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// Jitter2's own step of a scene's world, without the game around it: records the moving bodies' state at
/// the start of each step of a real drive (after the game's impulses), then steps the world from those
/// states again and again, in order.
/// </summary>
internal sealed class PhysicsReplay
{
    private readonly World _world;
    private readonly Jitter2.Dynamics.RigidBody[] _bodies;
    private readonly BodyState[][] _steps;
    private readonly Jitter2.Dynamics.RigidBody[] _moved;
    private readonly (JVector Position, JQuaternion Orientation)[][] _movedSteps;
    private int _next;

    private PhysicsReplay(World world, Jitter2.Dynamics.RigidBody[] bodies, BodyState[][] steps, Jitter2.Dynamics.RigidBody[] moved, (JVector, JQuaternion)[][] movedSteps)
    {
        _world = world;
        _bodies = bodies;
        _steps = steps;
        _moved = moved;
        _movedSteps = movedSteps;
    }

    public static PhysicsReplay Record(GameHost host, int steps)
    {
        var world = host.Scene.Physics.World;
        var bodies = new List<Jitter2.Dynamics.RigidBody>();

        // Kinematic bodies that code moves every step (the traffic): their poses are replayed too.
        var moved = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType == MotionType.Dynamic)
            {
                bodies.Add(b);
            }
            else if (b.Tag is Velotra.Platform.RigidBody { IsKinematic: true, Object.Tag: Velotra.Game.Traffic.TrafficSystem.CarTag })
            {
                moved.Add(b);
            }
        }

        var movedRecorded = new List<(JVector, JQuaternion)[]>(steps);

        var recorded = new List<BodyState[]>(steps);
        void Snapshot(TimeStep step)
        {
            var states = new BodyState[bodies.Count];
            for (int i = 0; i < states.Length; i++)
            {
                var b = bodies[i];
                states[i] = new BodyState(b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive);
            }

            recorded.Add(states);
            var poses = new (JVector, JQuaternion)[moved.Count];
            for (int i = 0; i < poses.Length; i++)
            {
                poses[i] = (moved[i].Position, moved[i].Orientation);
            }

            movedRecorded.Add(poses);
        }

        world.PreStep += Snapshot;
        while (recorded.Count < steps)
        {
            host.Frame(host.FrameTime);
        }

        world.PreStep -= Snapshot;
        return new PhysicsReplay(world, [.. bodies], [.. recorded], [.. moved], [.. movedRecorded]);
    }

    public void Step()
    {
        // The world is deterministic: from the recorded start, the step itself brings each body to its next
        // recorded pose, so only the velocities (which the game's impulses changed) are put back, and the
        // poses only when the recording starts over.
        var states = _steps[_next];
        bool restart = _next == 0;
        for (int i = 0; i < states.Length; i++)
        {
            ref readonly var s = ref states[i];
            if (s.Active)
            {
                var b = _bodies[i];
                if (restart)
                {
                    b.Position = s.Position;
                    b.Orientation = s.Orientation;
                }

                b.Velocity = s.Velocity;
                b.AngularVelocity = s.AngularVelocity;
            }
        }

        // As the game does, only what moved is put at its new pose (a far car's body stays where it is parked).
        var poses = _movedSteps[_next];
        var before = _movedSteps[(_next + _movedSteps.Length - 1) % _movedSteps.Length];
        for (int i = 0; i < poses.Length; i++)
        {
            if (restart || poses[i] != before[i])
            {
                _moved[i].Position = poses[i].Position;
                _moved[i].Orientation = poses[i].Orientation;
            }
        }

        _world.Step(GameTime.FixedDeltaTime, false);
        _next = (_next + 1) % _steps.Length;
    }

    private readonly record struct BodyState(JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active);
}
