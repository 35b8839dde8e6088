using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// The enter/exit add-on of a scene. E (or the gamepad's north button, or the dashboard's interaction button
/// through <see cref="Interact"/>) gets the driver out of the player's car, or the character on foot into the
/// nearest car within <see cref="EnterRadius"/>. Build the character hidden to start seated in the player's
/// car, shown to start on foot.
/// </summary>
public sealed class EnterExitManager : Component, IUpdate
{
    private readonly List<VehicleController> _cars = [];
    private double _lastSwitch = double.NegativeInfinity;

    /// <summary>Cooldown in seconds after getting in or out before <see cref="Interact"/> acts again.</summary>
    public float waitTime { get; set; } = 1.5f;

    /// <summary>The on-foot character, if the scene has one.</summary>
    public EnterExitCharacter? character { get; set; }

    public float EnterRadius { get; set; } = 3f;

    /// <summary>Whether the character walks (rather than sits in a car).</summary>
    public bool OnFoot => character is not null && character.OnFoot;

    /// <summary>What the player's camera follows: the character on foot, else the player's car.</summary>
    public SceneObject? ActiveTarget => OnFoot ? character!.Object : Scene.FindFirst<VehicleSceneManager>()?.activePlayerVehicle?.Object;

    /// <summary>Whether the cooldown since the last switch has run out.</summary>
    public bool Ready => Engine.Time.Time - _lastSwitch >= waitTime;

    /// <summary>Gets out of the player's car, or into the nearest free car; waits out the cooldown first.</summary>
    public void Interact()
    {
        if (!Ready || character is null)
        {
            return;
        }

        if (OnFoot)
        {
            var car = NearestCar();
            if (car is not null)
            {
                var part = car.GetComponent<EnterExitVehicle>() ?? car.Object.AddComponent<EnterExitVehicle>();
                part.GetIn(character);
            }

            return;
        }

        var seat = character.Vehicle;
        seat?.GetOut();
    }

    public void Update()
    {
        SeatAtStart();
        var input = Engine.Input;

        // While the game is held (options, pause, the controls table) the key belongs to the panel on top.
        if (Engine.Time.TimeScale > 0f && (input.KeyDown(Key.E) || input.PadDown(Engine.Settings.Pad.EnterExit.Value)))
        {
            Interact();
        }
    }

    /// <summary>Called after every getting in or out; starts the cooldown.</summary>
    internal void Switched() => _lastSwitch = Engine.Time.Time;

    /// <summary>A hidden character with no seat sits in the player's car as soon as there is one.</summary>
    private void SeatAtStart()
    {
        var c = character;
        if (c is null || c.Vehicle is not null || c.Object.ActiveSelf)
        {
            return;
        }

        var vc = Scene.FindFirst<VehicleSceneManager>()?.activePlayerVehicle;
        if (vc is null)
        {
            return;
        }

        var part = vc.Object.GetComponentInChildren<EnterExitVehicle>() ?? vc.Object.AddComponent<EnterExitVehicle>();
        if (!part.DriverSeated)
        {
            part.Seat(c);
        }
    }

    private VehicleController? NearestCar()
    {
        _cars.Clear();
        Scene.FindAll(_cars);
        var from = character!.Object.Position;
        VehicleController? best = null;
        float bestDistance = EnterRadius;
        for (int i = 0; i < _cars.Count; i++)
        {
            var part = _cars[i].GetComponent<EnterExitVehicle>();
            if (part is not null && part.DriverSeated)
            {
                continue;
            }

            float d = DistanceToBody(_cars[i], from);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = _cars[i];
            }
        }

        return best;
    }

    /// <summary>Distance from a point to the car's body box, on the ground plane.</summary>
    private static float DistanceToBody(VehicleController car, System.Numerics.Vector3 point)
    {
        var o = car.Object;
        var local = o.InverseTransformPoint(point);
        var box = o.GetComponent<BoxCollider>();
        var half = (box?.Size ?? new System.Numerics.Vector3(1.8f, 1.4f, 4.2f)) * 0.5f;
        var c = box?.Center ?? System.Numerics.Vector3.Zero;
        float dx = MathF.Max(MathF.Abs(local.X - c.X) - half.X, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z - c.Z) - half.Z, 0f);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
