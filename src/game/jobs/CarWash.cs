using System.Numerics;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The car wash: the player's car driving in is held still for 8 s while the brushes turn, the water runs
/// and the sound plays; 6 s in, the dirt comes off. One wash per scene load.
/// </summary>
/// <remarks>
/// A car comes through the door at any speed and on any line, so the held car is drawn onto the wash spot
/// (this object's position, lined up with the bay) in its first second, as a conveyor would, rather than
/// left where it was caught, against a wall or half under the gantry.
/// </remarks>
public sealed class CarWash : Component, ITriggerHandler, IUpdate
{
    public const float WashSeconds = 6f;
    public const float RinseSeconds = 2f;

    /// <summary>How long the held car takes to reach the wash spot.</summary>
    public const float PullSeconds = 1f;

    /// <summary>How long the note that the car is clean stays up after the wash.</summary>
    public const float DoneSeconds = 4f;

    public SceneObject? Water;
    public SceneObject? CarWashObj;
    public SceneObject? CarWashSound;

    /// <summary>The panel over the screen while washing: what happens, the progress, the way out.</summary>
    public SceneObject? Panel;
    public Text? PanelText;
    public Slider? PanelProgress;

    private RigidBody? _held;
    private Vector3 _pullFrom;
    private Quaternion _pullFromRotation;
    private Quaternion _spotRotation;
    private float _elapsed;
    private bool _done;

    /// <summary>True while a car is being washed.</summary>
    public bool Washing { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        var car = CityTags.PlayerOf(other);
        var trigger = GetComponent<BoxCollider>();
        if (car is null || Washing || trigger is not { Enabled: true })
        {
            return;
        }

        StartSequence(Wash(car, trigger));
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void Update()
    {
        if (!Washing && !_done)
        {
            return;
        }

        _elapsed += Engine.Time.DeltaTime;
        if (_held is not null && !_held.Object.IsDestroyed && _elapsed <= PullSeconds + Engine.Time.DeltaTime)
        {
            float t = Math.Clamp(_elapsed / PullSeconds, 0f, 1f);
            t = t * t * (3f - (2f * t));
            var spot = Object.Position;
            var to = new Vector3(spot.X, _pullFrom.Y, spot.Z);
            _held.Teleport(Vector3.Lerp(_pullFrom, to, t), Quaternion.Slerp(_pullFromRotation, _spotRotation, t));
        }

        if (PanelProgress is not null && Washing)
        {
            PanelProgress.Value = _elapsed / (WashSeconds + RinseSeconds);
        }

        if (_done && _elapsed > DoneSeconds)
        {
            _done = false;
            Panel?.Hide();
        }
    }

    private IEnumerator<Wait> Wash(SceneObject car, BoxCollider trigger)
    {
        Washing = true;
        _done = false;
        _elapsed = 0f;
        CarWashSound?.GetComponent<SoundSource>()?.Play();
        trigger.Enabled = false;

        // The car that drove in is held, and the same car is let go, whatever else moves meanwhile.
        _held = car.GetComponent<RigidBody>();
        if (_held is not null)
        {
            _held.Velocity = default;
            _held.AngularVelocity = default;
            _held.IsKinematic = true;
            _pullFrom = car.Position;
            _pullFromRotation = car.Rotation;
            _spotRotation = LinedUp(car.Forward);
        }

        ShowPanel("WASHING...  the brushes hold the car");
        SetMachinery(true);
        Water?.Show();
        yield return Wait.For(WashSeconds);
        Scene.FindFirst<CarGetsDirty>()?.Reset();
        ShowPanel("RINSING...");
        yield return Wait.For(RinseSeconds);
        Water?.Hide();
        SetMachinery(false);
        CarWashSound?.GetComponent<SoundSource>()?.Stop();
        Release();
        ShowPanel("CLEAN!  Reverse out (S): the way out is behind you");
        if (PanelProgress is not null)
        {
            PanelProgress.Value = 1f;
        }

        _done = true;
        _elapsed = 0f;
    }

    /// <summary>The bay's heading nearest the car's: a car that came in backwards is washed facing out.</summary>
    private Quaternion LinedUp(Vector3 carForward)
    {
        var along = Object.Forward;
        bool backwards = Vector3.Dot(new Vector3(carForward.X, 0f, carForward.Z), new Vector3(along.X, 0f, along.Z)) < 0f;
        float yaw = MathF.Atan2(along.X, along.Z) + (backwards ? MathF.PI : 0f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void ShowPanel(string text)
    {
        if (PanelText is not null)
        {
            PanelText.Value = text;
        }

        Panel?.Show();
    }

    protected override void OnDisable()
    {
        Release();
        _done = false;
        Panel?.Hide();
    }

    private void Release()
    {
        if (_held is not null && !_held.Object.IsDestroyed)
        {
            _held.IsKinematic = false;
        }

        _held = null;
        Washing = false;
    }

    private void SetMachinery(bool on)
    {
        var brushes = CarWashObj?.GetComponent<WashBrushes>();
        if (brushes is not null)
        {
            brushes.Enabled = on;
        }
    }
}
