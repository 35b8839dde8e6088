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
    private readonly TrafficState[][] _movedSteps;
    private int _next;

    private PhysicsReplay(World world, Jitter2.Dynamics.RigidBody[] bodies, BodyState[][] steps, Jitter2.Dynamics.RigidBody[] moved, TrafficState[][] movedSteps)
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

        // The traffic's bodies: kinematic ones that code moves every step, and the full cars' dynamic ones,
        // a car changing between the two as it comes near and goes away; replayed with their motion type.
        var moved = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var b in world.RigidBodies)
        {
            if (b.Tag is Velotra.Platform.RigidBody { Object.Tag: Velotra.Game.Traffic.TrafficSystem.CarTag })
            {
                moved.Add(b);
            }
            else if (b.MotionType == MotionType.Dynamic)
            {
                bodies.Add(b);
            }
        }

        var movedRecorded = new List<TrafficState[]>(steps);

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
            var poses = new TrafficState[moved.Count];
            for (int i = 0; i < poses.Length; i++)
            {
                var b = moved[i];
                bool dynamic = b.MotionType == MotionType.Dynamic;
                poses[i] = new TrafficState(b.Position, b.Orientation, dynamic, dynamic ? b.Velocity : JVector.Zero, dynamic ? b.AngularVelocity : JVector.Zero);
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

        // As the game does, only what moved is put at its new pose (a far car's body stays where it is parked);
        // a full car gets its velocities, and its pose only when it has just become one.
        var poses = _movedSteps[_next];
        var before = _movedSteps[(_next + _movedSteps.Length - 1) % _movedSteps.Length];
        for (int i = 0; i < poses.Length; i++)
        {
            ref readonly var now = ref poses[i];
            var b = _moved[i];
            bool switched = restart || now.Dynamic != before[i].Dynamic;
            if (switched)
            {
                b.MotionType = now.Dynamic ? MotionType.Dynamic : MotionType.Static;
            }

            if (now.Dynamic)
            {
                if (switched)
                {
                    b.Position = now.Position;
                    b.Orientation = now.Orientation;
                }

                b.Velocity = now.Velocity;
                b.AngularVelocity = now.AngularVelocity;
            }
            else if (switched || now.Position != before[i].Position || now.Orientation != before[i].Orientation)
            {
                b.Position = now.Position;
                b.Orientation = now.Orientation;
            }
        }

        _world.Step(GameTime.FixedDeltaTime, false);
        _next = (_next + 1) % _steps.Length;
    }

    private readonly record struct TrafficState(JVector Position, JQuaternion Orientation, bool Dynamic, JVector Velocity, JVector AngularVelocity);

    private readonly record struct BodyState(JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active);
}
