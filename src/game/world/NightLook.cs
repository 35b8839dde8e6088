using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.World;

/// <summary>
/// Makes the scene look like the time of day its sun shows: the ambient light and the sky (and so the fog)
/// follow the sun's brightness, and after dusk the street lamps and the cars' headlights come on.
/// </summary>
public sealed class NightLook : Component, ILateUpdate
{
    /// <summary>How often cars are checked for headlights, so a car placed at night lights up too.</summary>
    private const float CarCheckSeconds = 0.5f;

    private readonly List<VehicleController> _cars = [];

    // Each car's headlights as last found, and the scene's structure then: found again only once it changed.
    private readonly Dictionary<VehicleController, Headlights> _headlights = [];
    private Color _dayAmbient;
    private Color _daySky;
    private int _lit = -1;
    private float _sinceCarCheck;

    public TimeController? Clock { get; set; }

    /// <summary>The street lamps' lights, off by day.</summary>
    public List<Light> StreetLamps { get; } = [];

    /// <summary>Shown only while the lamps are on: the pools of lamplight, the lit windows.</summary>
    public List<SceneObject> LitAtNight { get; } = [];

    public Color NightAmbient { get; set; } = new(0.11f, 0.13f, 0.2f);

    /// <summary>A moonlit sky: lighter than the unlit walls, so the city stands against it in silhouette.</summary>
    public Color NightSky { get; set; } = new(0.08f, 0.11f, 0.21f);

    /// <summary>Below this share of full daylight the lamps and headlights are on.</summary>
    public float LightsOnBelow { get; set; } = 0.5f;

    /// <summary>0 at night, 1 in full daylight, as last applied.</summary>
    public float Daylight { get; private set; } = 1f;

    public bool LightsOn => _lit == 1;

    protected override void Start()
    {
        var lighting = Scene.Lighting;
        _dayAmbient = lighting.Ambient;
        _daySky = lighting.Sky;
        Apply();
    }

    public void LateUpdate() => Apply();

    private void Apply()
    {
        var sun = Clock?.sun;
        if (Clock is null || sun is null)
        {
            return;
        }

        float full = Clock.SunInitialIntensity;
        Daylight = full > 0f ? Math.Clamp(sun.Intensity / full, 0f, 1f) : 0f;
        // The renderer fades distant things into the sky colour, so the fog darkens with it.
        var lighting = Scene.Lighting;
        lighting.Ambient = Color.Lerp(NightAmbient, _dayAmbient, Daylight);
        lighting.Sky = Color.Lerp(NightSky, _daySky, Daylight);

        int lit = Daylight < LightsOnBelow ? 1 : 0;
        _sinceCarCheck += Engine.Time.UnscaledDeltaTime;
        if (lit != _lit)
        {
            _lit = lit;
            for (int i = 0; i < StreetLamps.Count; i++)
            {
                StreetLamps[i].Enabled = lit == 1;
            }

            for (int i = 0; i < LitAtNight.Count; i++)
            {
                LitAtNight[i].SetActive(lit == 1);
            }

            SetHeadlights();
        }
        else if (_sinceCarCheck >= CarCheckSeconds)
        {
            SetHeadlights();
        }
    }

    private void SetHeadlights()
    {
        _sinceCarCheck = 0f;
        bool on = _lit == 1;
        _cars.Clear();
        Scene.FindAll(_cars);
        for (int i = 0; i < _cars.Count; i++)
        {
            var lights = HeadlightsOf(_cars[i]);
            Switch(lights.Left, on);
            Switch(lights.Right, on);
        }

        if (_headlights.Count > (2 * _cars.Count) + 8)
        {
            // Cars come and go (another car chosen, a level's traffic): forget the ones gone.
            _headlights.Clear();
        }

        _cars.Clear();
    }

    private Headlights HeadlightsOf(VehicleController car)
    {
        int version = Scene.StructureVersion;
        if (_headlights.TryGetValue(car, out var known) && known.Version == version)
        {
            return known;
        }

        var found = new Headlights(Lamp(car.Object, "Headlight_L"), Lamp(car.Object, "Headlight_R"), version);
        _headlights[car] = found;
        return found;
    }

    private static Light? Lamp(SceneObject car, string name) => car.FindChild(name)?.GetComponent<Light>();

    private static void Switch(Light? light, bool on)
    {
        if (light is not null && light.Enabled != on)
        {
            light.Enabled = on;
        }
    }

    private readonly record struct Headlights(Light? Left, Light? Right, int Version);
}
