using System.Numerics;
using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// What the player sees and hears of a car's last physics step: the wheel objects at their spring, spin and
/// steer, the brake lights, the engine's pitch and the tyres' skid. Touches a wheel or light only when what
/// it shows has changed, so a standing car costs nothing.
/// </summary>
public sealed class VehiclePresentation
{
    private readonly Vector3[] _shownWheel = new Vector3[WheelIndex.Count];
    private SceneObject?[] _wheelObjects = new SceneObject?[WheelIndex.Count];
    private Light?[] _brakeLights = new Light?[2];
    private SoundSource? _engineSound;
    private SoundSource? _skidSound;
    private AudioState? _audio;
    private bool _wheelsShown;
    private bool _shownBraking;

    /// <summary>The car's wheel objects, by <see cref="WheelIndex"/> (null where the car has none).</summary>
    public ReadOnlySpan<SceneObject?> WheelObjects => _wheelObjects;

    /// <summary>Finds the car's wheels, brake lights and sound sources under its object.</summary>
    public void Bind(SceneObject car, AudioState? audio)
    {
        _engineSound = car.GetComponent<SoundSource>();
        _skidSound = car.FindChild("SkidSound")?.GetComponent<SoundSource>();
        _wheelObjects = new SceneObject?[WheelIndex.Count];
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            _wheelObjects[i] = car.FindChild(WheelIndex.Names[i]);
        }

        _brakeLights = [car.FindChild("BrakeLight_L")?.GetComponent<Light>(), car.FindChild("BrakeLight_R")?.GetComponent<Light>()];
        _audio = audio;
        _wheelsShown = false;
    }

    /// <summary>Shows every wheel and the brake lights again at the next call (a new car or new wheels).</summary>
    public void Invalidate() => _wheelsShown = false;

    public void Silence()
    {
        _engineSound?.Stop();
        _skidSound?.Stop();
    }

    public void ShowWheels(ReadOnlySpan<WheelState> wheels, bool braking)
    {
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            ref readonly var w = ref wheels[i];
            var o = _wheelObjects[i];
            var shown = new Vector3(w.SpringLength, w.SpinAngle, w.SteerAngle);
            if (o is null || (_wheelsShown && shown == _shownWheel[i]))
            {
                continue;
            }

            _shownWheel[i] = shown;
            o.LocalPosition = w.Rest + (Vector3.UnitY * (Suspension.BumpTravel - w.SpringLength));
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            o.LocalRotation = WheelIndex.IsFront(i) ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle) * spin : spin;
        }

        if (_wheelsShown && _shownBraking == braking)
        {
            return;
        }

        _wheelsShown = true;
        _shownBraking = braking;
        for (int i = 0; i < _brakeLights.Length; i++)
        {
            var l = _brakeLights[i];
            if (l is not null)
            {
                l.Intensity = braking ? 1.2f : 0.35f;
            }
        }
    }

    /// <summary>The engine at the revs and throttle of a running engine, and the skid of the most sliding tyre.</summary>
    public void Sound(bool running, float rpm, float throttle, ReadOnlySpan<WheelState> wheels, float vAbs)
    {
        // Read once for both sources: without a sound device neither is heard.
        bool device = _audio is { DeviceReady: true };
        var engine = _engineSound;
        if (engine is not null)
        {
            if (running)
            {
                if (!engine.IsPlaying)
                {
                    engine.Play();
                }

                if (device && engine.IsHeard)
                {
                    engine.Pitch = Math.Clamp(rpm / 1200f, 0.5f, 7.5f);
                    engine.Volume = 0.45f + (0.4f * throttle);
                }
            }
            else if (engine.IsPlaying)
            {
                engine.Stop();
            }
        }

        var skid = _skidSound;
        if (skid is null)
        {
            return;
        }

        if (!device || !skid.IsHeard)
        {
            if (skid.IsPlaying)
            {
                skid.Stop();
            }

            return;
        }

        float slide = 0f;
        int loose = 0;
        for (int i = 0; i < WheelIndex.Count; i++)
        {
            if (wheels[i].Grounded)
            {
                slide = MathF.Max(slide, wheels[i].Slide);
                loose += Surfaces.Throws(wheels[i].Surface) ? 1 : 0;
            }
        }

        // A squeal past the grip on firm ground; on loose ground a lower rumble that grows with the speed.
        float squeal = Math.Clamp((slide - 0.95f) * 2f, 0f, 1f) * Math.Clamp(vAbs / 5f, 0f, 1f);
        float rumble = loose * 0.1f * Math.Clamp(vAbs / 15f, 0f, 1f);
        float volume = MathF.Max(squeal, rumble);
        skid.Volume = volume;
        skid.Pitch = loose >= 2 ? 0.55f : 1f;
        if (volume > 0.02f && !skid.IsPlaying)
        {
            skid.Play();
        }
        else if (volume <= 0.02f && skid.IsPlaying)
        {
            skid.Stop();
        }
    }
}
