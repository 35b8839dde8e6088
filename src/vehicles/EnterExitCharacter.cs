using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The on-foot character: a figure of boxes walked by code (no rigid body, so "the first active rigid body"
/// stays the car), kept on the ground by a ray and stopped by walls. W and S walk forward and back, A and
/// D turn, Shift runs; <see cref="Move"/> adds the on-screen stick. Hidden while it sits in a car.
/// </summary>
public sealed class EnterExitCharacter : Component, IFixedUpdate
{
    private const float Dt = GameTime.FixedDeltaTime;
    private const float ChestHeight = 1.1f;

    private SceneObject? _legL;
    private SceneObject? _legR;
    private SceneObject? _armL;
    private SceneObject? _armR;
    private float _fall;
    private float _stride;

    public float WalkSpeed { get; set; } = 1.8f;

    public float RunSpeed { get; set; } = 4.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float TurnSpeed { get; set; } = 140f;

    /// <summary>On-screen stick: x turns (positive right), y walks (positive forward), each -1..1.</summary>
    public Vector2 Move { get; set; }

    /// <summary>The car the character sits in, or null on foot.</summary>
    public EnterExitVehicle? Vehicle { get; internal set; }

    public bool OnFoot => Vehicle is null && Object.ActiveInHierarchy;

    /// <summary>Builds a figure at the root of the scene, about 1.8 m tall, its origin at its feet.</summary>
    public static EnterExitCharacter Build(Scene scene, string name, Material clothes, Material skin)
    {
        var root = scene.Create(name);
        Box(scene, root, "Leg_L", new Vector3(0.1f, 0.45f, 0f), new Vector3(0.16f, 0.9f, 0.2f), clothes);
        Box(scene, root, "Leg_R", new Vector3(-0.1f, 0.45f, 0f), new Vector3(0.16f, 0.9f, 0.2f), clothes);
        Box(scene, root, "Torso", new Vector3(0f, 1.2f, 0f), new Vector3(0.44f, 0.62f, 0.24f), clothes);
        Box(scene, root, "Arm_L", new Vector3(0.29f, 1.2f, 0f), new Vector3(0.12f, 0.6f, 0.14f), clothes);
        Box(scene, root, "Arm_R", new Vector3(-0.29f, 1.2f, 0f), new Vector3(0.12f, 0.6f, 0.14f), clothes);
        Box(scene, root, "Head", new Vector3(0f, 1.66f, 0f), new Vector3(0.24f, 0.26f, 0.26f), skin);
        root.AddComponent<InterpolateMotion>();
        return root.AddComponent<EnterExitCharacter>();
    }

    /// <summary>Stands the character at a point (dropped onto the ground below) facing a heading in radians about y.</summary>
    public void PlaceAt(Vector3 point, float heading)
    {
        Object.SetPositionAndRotation(Ground(point), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        _fall = 0f;
    }

    public void FixedUpdate()
    {
        var input = Engine.Input;
        float forward = Move.Y;
        float turn = Move.X;
        if (input.KeyHeld(Key.W) || input.KeyHeld(Key.Up))
        {
            forward += 1f;
        }

        if (input.KeyHeld(Key.S) || input.KeyHeld(Key.Down))
        {
            forward -= 1f;
        }

        if (input.KeyHeld(Key.D) || input.KeyHeld(Key.Right))
        {
            turn += 1f;
        }

        if (input.KeyHeld(Key.A) || input.KeyHeld(Key.Left))
        {
            turn -= 1f;
        }

        forward = Math.Clamp(forward - input.Axis(PadAxis.LeftY), -1f, 1f);
        turn = Math.Clamp(turn + input.Axis(PadAxis.LeftX), -1f, 1f);
        bool run = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);

        // Turning right is a negative turn about y, as x points left.
        var rot = Object.Rotation;
        if (turn != 0f)
        {
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * TurnSpeed * (MathF.PI / 180f) * Dt) * rot);
        }

        var pos = Object.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, rot);
        float step = forward * (run ? RunSpeed : WalkSpeed) * (forward < 0f ? 0.6f : 1f) * Dt;
        if (step != 0f)
        {
            var dir = facing * MathF.Sign(step);
            bool blocked = Scene.Physics.Raycast(pos + (Vector3.UnitY * ChestHeight), dir, MathF.Abs(step) + 0.3f, out _);
            if (!blocked)
            {
                pos += facing * step;
            }
        }

        pos = Fall(pos);
        Object.SetPositionAndRotation(pos, rot);
        Animate(step);
    }

    private static void Box(Scene scene, SceneObject root, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = scene.Create(name, root);
        o.LocalPosition = at;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = VehicleMeshes.Cube;
        r.Material = material;
    }

    protected override void Awake()
    {
        _legL = Object.FindChild("Leg_L");
        _legR = Object.FindChild("Leg_R");
        _armL = Object.FindChild("Arm_L");
        _armR = Object.FindChild("Arm_R");
    }

    /// <summary>The ground under a point: steps up at most half a metre, looks down three.</summary>
    private Vector3 Ground(Vector3 point)
    {
        if (Scene.Physics.Raycast(point + (Vector3.UnitY * 0.5f), -Vector3.UnitY, 3.5f, out var hit))
        {
            return hit.Point;
        }

        return point;
    }

    private Vector3 Fall(Vector3 pos)
    {
        if (Scene.Physics.Raycast(pos + (Vector3.UnitY * 0.5f), -Vector3.UnitY, 0.5f + 0.05f + (_fall * Dt), out var hit))
        {
            _fall = 0f;
            return hit.Point;
        }

        _fall = MathF.Min(_fall + (9.81f * Dt), 50f);
        return pos - (Vector3.UnitY * (_fall * Dt));
    }

    private void Animate(float step)
    {
        _stride = step == 0f ? _stride * 0.8f : _stride + (step * 5f);
        float swing = step == 0f ? 0f : MathF.Sin(_stride) * 0.6f;
        Swing(_legL, swing);
        Swing(_legR, -swing);
        Swing(_armL, -swing);
        Swing(_armR, swing);
    }

    private static void Swing(SceneObject? limb, float angle)
    {
        if (limb is not null)
        {
            limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        }
    }
}
