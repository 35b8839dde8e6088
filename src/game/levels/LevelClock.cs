using System.Globalization;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// Times the level on the scene's scaled clock (it stands still while the game is paused) from the scene's
/// start until the finish, and shows the level number and the running time on the screen. Keeps the best
/// time of each level and car in the profile.
/// </summary>
public sealed class LevelClock : Component, IUpdate
{
    // PERF: a clock label's text changes once a second; every whole-second text up to 100 minutes is made
    // with the type (about 200 KB, once per program), so no frame of a drive allocates one.
    private static readonly string[] Seconds = MakeClocks(100 * 60);
    private static readonly string[] LevelNames = new string[LoadCarSelected.LastLevel + 1];

    private int _shownSecond = -1;
    private bool _levelShown;

    /// <summary>"LEVEL 3".</summary>
    public Text? LevelText;

    /// <summary>The running time, minutes and seconds.</summary>
    public Text? TimeText;

    /// <summary>On the finished panel: this run's time and the best so far.</summary>
    public Text? FinishTimeText;

    public Text? BestTimeText;

    public int Level { get; private set; }

    public int Car { get; private set; }

    /// <summary>Seconds of game time since the level started.</summary>
    public float Elapsed { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>The profile key of the best time of a level and car, in seconds; never written until a finish.</summary>
    public static string BestTimeKey(int level, int car) => ProfileKeys.BestTime(level, car).Name;

    protected override void Start()
    {
        Level = Engine.Store.Read(ProfileKeys.LoadLevel);
        Car = Engine.Store.Read(ProfileKeys.CarSel);
    }

    public void Update()
    {
        if (!Finished)
        {
            Elapsed += Engine.Time.DeltaTime;
        }

        if (!_levelShown && LevelText is not null && Level is >= 1 and <= LoadCarSelected.LastLevel)
        {
            _levelShown = true;
            LevelText.Value = LevelNames[Level] ??= string.Create(CultureInfo.InvariantCulture, $"LEVEL {Level}");
        }

        int second = (int)Elapsed;
        if (second != _shownSecond && TimeText is not null)
        {
            _shownSecond = second;
            TimeText.Value = second < Seconds.Length ? Seconds[second] ??= Clock(second) : Clock(second);
        }
    }

    /// <summary>Stops the clock at the first finish, stores a new best time and fills the finished panel.</summary>
    public void Finish()
    {
        if (Finished)
        {
            return;
        }

        Finished = true;
        if (Level is < 1 or > LoadCarSelected.LastLevel || Car is < 1 or > 4)
        {
            return;
        }

        var store = Engine.Store;
        var key = ProfileKeys.BestTime(Level, Car);
        float best = store.Read(key);
        bool record = best <= 0f || Elapsed < best;
        if (record)
        {
            store.Write(key, Elapsed);
        }

        if (FinishTimeText is not null)
        {
            FinishTimeText.Value = "TIME " + Precise(Elapsed);
        }

        if (BestTimeText is not null)
        {
            BestTimeText.Value = record ? "NEW BEST TIME" : "BEST " + Precise(best);
        }
    }

    /// <summary>Minutes and whole seconds: "1:05".</summary>
    private static string[] MakeClocks(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = Clock(i);
        }

        return texts;
    }

    public static string Clock(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    /// <summary>Minutes, seconds and hundredths: "1:05.42".</summary>
    public static string Precise(float seconds)
    {
        int hundredths = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
