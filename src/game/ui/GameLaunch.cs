using Velotra.Platform;

namespace Velotra.Game.Ui;

/// <summary>The choices a run of the game starts with (the command line's), handed to the engine as its launch record.</summary>
public sealed record GameLaunch : LaunchChoices
{
    /// <summary>A run started without choices.</summary>
    public static readonly GameLaunch None = new();

    /// <summary>Every city drives its level by itself (velotra --autodrive).</summary>
    public bool Autodrive { get; init; }

    /// <summary>Every city drives patient jobs by itself, one after another (velotra --autodrive-jobs).</summary>
    public bool AutodriveJobs { get; init; }

    /// <summary>Places, joined by commas, that every city drives itself to before handing the controls back (velotra --drive-to).</summary>
    public string? DriveTo { get; init; }

    /// <summary>How full the tank is at the start of each drive, 0 empty to 1 full; null leaves it full (velotra --fuel).</summary>
    public float? Fuel
    {
        get;
        init => field = value is float f ? Math.Clamp(f, 0f, 1f) : null;
    }

    /// <summary>The time of day each city starts at, 0 to 1; null for the usual mid-morning (velotra --time-of-day).</summary>
    public float? TimeOfDay
    {
        get;
        init => field = value is float t ? Math.Clamp(t, 0f, 1f) : null;
    }

    /// <summary>The engine's launch record, or <see cref="None"/>.</summary>
    public static GameLaunch Of(Engine engine) => engine.Launch as GameLaunch ?? None;
}
