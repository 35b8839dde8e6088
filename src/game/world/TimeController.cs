using Velotra.Platform;

namespace Velotra.Game.World;

/// <summary>
/// Turns the scene's sun once around the world per game day and fades it in at dawn and out at dusk. The
/// time of day is a fraction: 0 midnight, 0.25 sunrise, 0.5 noon, 0.75 sunset. Nothing is stored.
/// </summary>
public sealed class TimeController : Component, IUpdate
{
    public Light? sun;

    /// <summary>Seconds of game time in one day.</summary>
    public float secondsInFullDay = 120f;

    /// <summary>The time of day, 0 to 1; the designer sets where a load starts.</summary>
    public float currentTimeOfDay;

    /// <summary>Stands the clock where it is (the sun held at noon); the sun is still set every frame.</summary>
    public bool Held;

    private readonly float timeMultiplier = 1f;
    private float sunInitialIntensity;

    /// <summary>Full daylight intensity: the sun's intensity when the scene started.</summary>
    public float SunInitialIntensity => sunInitialIntensity;

    /// <summary>The brightness factor at a time of day: dark from dusk to dawn, ramping over 0.02 of a day.</summary>
    public static float Brightness(float t)
    {
        if (t <= 0.23f || t >= 0.75f)
        {
            return 0f;
        }

        if (t <= 0.25f)
        {
            return Math.Clamp((t - 0.23f) * 50f, 0f, 1f);
        }

        if (t >= 0.73f)
        {
            return Math.Clamp(1f - ((t - 0.73f) * 50f), 0f, 1f);
        }

        return 1f;
    }

    protected override void Start()
    {
        if (sun is not null)
        {
            sunInitialIntensity = sun.Intensity;
        }

        currentTimeOfDay = Math.Clamp(currentTimeOfDay, 0f, 1f);
    }

    public void Update()
    {
        UpdateSun();

        // A day of no length would run time to infinity; the clock stands instead.
        if (secondsInFullDay > 0f && !Held)
        {
            currentTimeOfDay += Engine.Time.DeltaTime / secondsInFullDay * timeMultiplier;
        }

        if (currentTimeOfDay >= 1f)
        {
            currentTimeOfDay = 0f;
        }
    }

    private void UpdateSun()
    {
        if (sun is null)
        {
            return;
        }

        float t = currentTimeOfDay;
        sun.Object.LocalEulerAngles = new System.Numerics.Vector3((t * 360f) - 90f, 170f, 0f);
        sun.Intensity = Brightness(t) * sunInitialIntensity;
    }
}
