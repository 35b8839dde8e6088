using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The car wash: the player's car driving in is held still for 8 s while the brushes turn, the water runs
/// and the sound plays; 6 s in, the dirt comes off. One wash per scene load.
/// </summary>
public sealed class CarWash : Component, ITriggerHandler
{
    public const float WashSeconds = 6f;
    public const float RinseSeconds = 2f;

    public SceneObject? Water;
    public SceneObject? CarWashObj;
    public SceneObject? CarWashSound;

    private RigidBody? _held;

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

    private IEnumerator<Wait> Wash(SceneObject car, BoxCollider trigger)
    {
        Washing = true;
        CarWashSound?.GetComponent<SoundSource>()?.Play();
        trigger.Enabled = false;

        // The car that drove in is held, and the same car is let go, whatever else moves meanwhile.
        _held = car.GetComponent<RigidBody>();
        if (_held is not null)
        {
            _held.Velocity = default;
            _held.AngularVelocity = default;
            _held.IsKinematic = true;
        }

        SetMachinery(true);
        Water?.Show();
        yield return Wait.For(WashSeconds);
        Scene.FindFirst<CarGetsDirty>()?.Reset();
        yield return Wait.For(RinseSeconds);
        Water?.Hide();
        SetMachinery(false);
        CarWashSound?.GetComponent<SoundSource>()?.Stop();
        Release();
    }

    protected override void OnDisable() => Release();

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
