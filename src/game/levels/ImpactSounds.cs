using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Levels;

/// <summary>
/// Sounds a car's hits: a crash for an impact that does damage, a scrape for a lighter knock, each as loud
/// as the hit was hard.
/// </summary>
public sealed class ImpactSounds : Component, IUpdate
{
    /// <summary>Speed lost at which a crash plays at full volume; the scrape's full volume is at the damage threshold.</summary>
    public const float LoudCrashKmh = 60f;

    public const float LoudScrapeKmh = 15f;

    /// <summary>A scrape is not restarted more often than this, so a car grinding along a wall does not stutter.</summary>
    public const float ScrapeGap = 0.25f;

    private VehicleController? _car;
    private int _impacts;
    private int _knocks;
    private double _lastScrape = double.NegativeInfinity;

    public SoundSource? Crash;
    public SoundSource? Scrape;

    protected override void Start()
    {
        _car = GetComponent<VehicleController>();
        if (_car is not null)
        {
            _impacts = _car.ImpactCount;
            _knocks = _car.KnockCount;
        }
    }

    public void Update()
    {
        var car = _car;
        if (car is null)
        {
            return;
        }

        if (car.ImpactCount != _impacts)
        {
            _impacts = car.ImpactCount;
            Play(Crash, car.LastImpactKmh / LoudCrashKmh);
        }

        if (car.KnockCount != _knocks)
        {
            _knocks = car.KnockCount;
            double now = Engine.Time.Time;
            if (now - _lastScrape >= ScrapeGap)
            {
                _lastScrape = now;
                Play(Scrape, car.LastKnockKmh / LoudScrapeKmh);
            }
        }
    }

    private static void Play(SoundSource? source, float loudness)
    {
        if (source is null)
        {
            return;
        }

        source.Volume = Math.Clamp(0.15f + (0.85f * loudness), 0.15f, 1f);
        source.Play();
    }

    /// <summary>Gives a car its crash and scrape sources.</summary>
    public static void AddTo(SceneObject car, SoundClip crash, SoundClip scrape)
    {
        var sounds = car.AddComponent<ImpactSounds>();
        var scene = car.Scene;
        var crashObject = scene.Create("CrashSound", car);
        sounds.Crash = crashObject.AddComponent<SoundSource>();
        sounds.Crash.Clip = crash;
        var scrapeObject = scene.Create("ScrapeSound", car);
        sounds.Scrape = scrapeObject.AddComponent<SoundSource>();
        sounds.Scrape.Clip = scrape;
    }
}
