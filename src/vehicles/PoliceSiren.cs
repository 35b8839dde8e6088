using Velotra.Platform;

namespace Velotra.Vehicles;

/// <summary>
/// A police car's siren: while on, the light bar's red and blue lamps flash in turn and the wail loops.
/// Built by <see cref="VehicleFactory.AddSiren"/>. Each car gets its own lamp materials when it wakes, so one
/// car's flashing never shows on another copy.
/// </summary>
public sealed class PoliceSiren : Component, IUpdate
{
    public const string BarName = "SirenLightBar";
    public const string RedName = "SirenRed";
    public const string BlueName = "SirenBlue";

    private static readonly Color Red = new(1f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.15f, 0.3f, 1f);

    private Light? _redLight;
    private Light? _blueLight;
    private Material? _redMaterial;
    private Material? _blueMaterial;
    private SoundSource? _sound;
    private float _clock;

    /// <summary>Seconds each lamp stays lit before the other takes over.</summary>
    public float FlashInterval { get; set; } = 0.25f;

    public float LightIntensity { get; set; } = 2.5f;

    public bool IsOn { get; private set; }

    /// <summary>Whether the red lamp is the lit one (while on).</summary>
    public bool RedLit { get; private set; }

    public void SetSiren(bool on)
    {
        if (IsOn == on)
        {
            return;
        }

        IsOn = on;
        _clock = 0f;
        if (on)
        {
            _sound?.Play();
        }
        else
        {
            _sound?.Stop();
        }

        Apply(on);
    }

    public void SirenOn() => SetSiren(true);

    public void SirenOff() => SetSiren(false);

    public void Update()
    {
        if (!IsOn)
        {
            return;
        }

        _clock += Engine.Time.DeltaTime;
        if (_clock >= FlashInterval)
        {
            _clock %= MathF.Max(FlashInterval, 0.01f);
            Apply(!RedLit);
        }
    }

    protected override void Awake()
    {
        var bar = Object.FindChild(BarName);
        _sound = bar?.GetComponent<SoundSource>();
        _redMaterial = Own(bar?.FindChild(RedName), Red, out _redLight);
        _blueMaterial = Own(bar?.FindChild(BlueName), Blue, out _blueLight);
        Apply(false);
        IsOn = false;
    }

    protected override void OnDisable()
    {
        IsOn = false;
        _sound?.Stop();
        Apply(false);
    }

    private static Material? Own(SceneObject? lamp, Color color, out Light? light)
    {
        light = lamp?.GetComponent<Light>();
        var renderer = lamp?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return null;
        }

        var m = new Material(lamp!.Name, color);
        renderer.Material = m;
        return m;
    }

    /// <summary>Lights the red lamp (true) or the blue one (false); both dark when the siren is off.</summary>
    private void Apply(bool red)
    {
        RedLit = IsOn && red;
        bool blueLit = IsOn && !red;
        if (_redLight is not null)
        {
            _redLight.Intensity = RedLit ? LightIntensity : 0f;
        }

        if (_blueLight is not null)
        {
            _blueLight.Intensity = blueLit ? LightIntensity : 0f;
        }

        if (_redMaterial is not null)
        {
            _redMaterial.Emission = RedLit ? Red : Color.Black;
        }

        if (_blueMaterial is not null)
        {
            _blueMaterial.Emission = blueLit ? Blue : Color.Black;
        }
    }
}
