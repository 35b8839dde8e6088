using Velotra.Platform;

namespace Velotra.Game.Profile;

public enum ProfileValueType
{
    Int,
    Float,
    String,
}

/// <summary>A catalogued profile key: its name as stored, its type, and what a never-written key (0, 0.0, "") means.</summary>
[Copy(CopyRule.Share)]
public abstract class ProfileKey(string name, string zeroMeans)
{
    public string Name { get; } = name;

    public string ZeroMeans { get; } = zeroMeans;

    public abstract ProfileValueType Type { get; }

    public override string ToString() => Name;
}

public sealed class IntKey(string name, string zeroMeans) : ProfileKey(name, zeroMeans)
{
    public const int Default = 0;

    public override ProfileValueType Type => ProfileValueType.Int;
}

public sealed class FloatKey(string name, string zeroMeans) : ProfileKey(name, zeroMeans)
{
    public const float Default = 0f;

    public override ProfileValueType Type => ProfileValueType.Float;
}

public sealed class StringKey(string name, string zeroMeans) : ProfileKey(name, zeroMeans)
{
    public const string Default = "";

    public override ProfileValueType Type => ProfileValueType.String;
}

/// <summary>
/// Every key the game keeps in the profile, with its type and what a key never written means. The game
/// reads and writes the profile only through these (<see cref="ProfileKeyAccess"/>), so a key cannot be
/// misspelt or used with two types; a test checks that no source reads or writes a key missing here.
/// A new key is one more entry below.
/// </summary>
public static class ProfileKeys
{
    private static readonly List<ProfileKey> Catalogue = [];

    // Profile and wallet.
    public static readonly IntKey Cash = Int("Cash", "no cash; a new player starts with 0");

    // Garage.
    public static readonly IntKey CarSelView = Int("carselview", "the garage opens on car page 1");
    public static readonly IntKey Locked2 = Int("locked2", "car 2 is locked");
    public static readonly IntKey Locked3 = Int("locked3", "car 3 is locked");
    public static readonly IntKey CarSel = Int("carsel", "no car chosen: none is spawned");

    // Levels and spawning.
    public static readonly IntKey LoadLevel = Int("loadlevel", "no level chosen: nothing is set up");
    private static readonly IntKey[] LevelUnlockedKeys = Family(2, 21, n => Int($"level{n}unlocked", "that level is locked"));
    public static readonly IntKey TutorialInt = Int("Tutorial_int", "the first-run tutorial has not run");
    private static readonly FloatKey[] BestTimeKeys = BestTimeFamily();
    private static readonly StringKey[] GhostKeys = GhostFamily();

    // Vehicle customisation.
    private static readonly IntKey[] CarColorKeys = Family(1, 10, n => Int($"CarColor{n}", "the body keeps its authored colour"));
    private static readonly IntKey[] RimsColorKeys = Family(5, 10, n => Int($"RimsColor{n}", "authored rim colour kept"));
    private static readonly IntKey[] WindowsKeys = Family(5, 10, n => Int($"Windows{n}", "authored tint kept"));
    private static readonly IntKey[] PaintJobKeys = Family(5, 10, n => Int($"PaintJobCar{n}", "no paint job chosen yet"));
    private static readonly IntKey[] GlossyKeys = Family(5, 10, n => Int($"Car{n}Glossy", "authored finish kept"));
    private static readonly IntKey[] HornKeys = Family(5, 10, n => Int($"Car{n}Horn", "no horn chosen"));
    private static readonly IntKey[] LedsKeys = Family(5, 10, n => Int($"Car{n}Leds", "the shop's LED objects are left as they are"));
    public static readonly IntKey Ledd = Int("ledd", "no underglow");
    public static readonly StringKey LicensePl = String("licensepl", "an empty plate");

    // Jobs and challenges.
    public static readonly IntKey Mission = Int("mission", "no job accepted");
    public static readonly IntKey MissPanel = Int("misspanel", "the job point shows the first panel");
    public static readonly FloatKey Distance = Float("distance", "nothing driven yet");
    public static readonly IntKey Cam = Int("cam", "no view change yet");

    // Seasons and daylight.
    public static readonly IntKey Season = Int("season", "the scene's authored look stays");
    public static readonly IntKey UnlockWinter = Int("unlockwinter", "winter is locked");

    // Controls, camera and screen.
    public static readonly IntKey Controls = Int("controls", "the vehicle package's default controls");
    public static readonly IntKey Graphics = Int("graphics", "no graphics preset is applied");
    public static readonly FloatKey GyroSensivity = Float("gyrosensivity", "not used while firstsensgyro is 0");
    public static readonly FloatKey ButtonSensivity = Float("buttonsensivity", "not used while firstsensbut is 0");
    public static readonly IntKey FirstSensGyro = Int("firstsensgyro", "the stored tilt sensitivity is not restored");
    public static readonly IntKey FirstSensBut = Int("firstsensbut", "the stored button sensitivity is not restored");

    // Rewards and notifications.
    public static readonly IntKey FreeCash = Int("freecash", "the free-cash button is shown");

    /// <summary>The reward calendar's last claimed local day as yyyymmdd.</summary>
    public static readonly IntKey DailyRewardLastDay = Int("dailyreward.lastday", "nothing claimed yet");

    /// <summary>The reward calendar's day (1 to 7) claimed last.</summary>
    public static readonly IntKey DailyRewardStreak = Int("dailyreward.streak", "no day of the week claimed");

    /// <summary>The reminders scheduled and not yet delivered, as the notification service writes them.</summary>
    public static readonly StringKey ScheduledReminders = String(LocalNotifications.StoreKey, "no reminder scheduled");

    /// <summary>Every catalogued key.</summary>
    public static IReadOnlyList<ProfileKey> All => Catalogue;

    /// <summary>"level2unlocked" to "level21unlocked".</summary>
    public static IntKey LevelUnlocked(int level) => At(LevelUnlockedKeys, level, 2);

    /// <summary>"besttime_level1_car1" to "besttime_level11_car4": the best time in seconds of a level with a garage car.</summary>
    public static FloatKey BestTime(int level, int car) =>
        level is >= 1 and <= BestTimeLevels && car is >= 1 and <= BestTimeCars
            ? BestTimeKeys[((level - 1) * BestTimeCars) + car - 1]
            : throw new ArgumentOutOfRangeException(nameof(level), $"best times are kept for levels 1 to {BestTimeLevels} and cars 1 to {BestTimeCars}");

    /// <summary>
    /// "ghost_level1_car1" to "ghost_level11_car4": the fastest finished run of a level with a garage car, its
    /// inputs and poses as the ghost car replays them.
    /// </summary>
    public static StringKey Ghost(int level, int car) =>
        level is >= 1 and <= BestTimeLevels && car is >= 1 and <= BestTimeCars
            ? GhostKeys[((level - 1) * BestTimeCars) + car - 1]
            : throw new ArgumentOutOfRangeException(nameof(level), $"ghosts are kept for levels 1 to {BestTimeLevels} and cars 1 to {BestTimeCars}");

    /// <summary>"CarColor1" to "CarColor10".</summary>
    public static IntKey CarColor(int car) => At(CarColorKeys, car, 1);

    /// <summary>"RimsColor5" to "RimsColor10".</summary>
    public static IntKey RimsColor(int car) => At(RimsColorKeys, car, 5);

    /// <summary>"Windows5" to "Windows10".</summary>
    public static IntKey Windows(int car) => At(WindowsKeys, car, 5);

    /// <summary>"PaintJobCar5" to "PaintJobCar10".</summary>
    public static IntKey PaintJobCar(int car) => At(PaintJobKeys, car, 5);

    /// <summary>"Car5Glossy" to "Car10Glossy".</summary>
    public static IntKey CarGlossy(int car) => At(GlossyKeys, car, 5);

    /// <summary>"Car5Horn" to "Car10Horn".</summary>
    public static IntKey CarHorn(int car) => At(HornKeys, car, 5);

    /// <summary>"Car5Leds" to "Car10Leds".</summary>
    public static IntKey CarLeds(int car) => At(LedsKeys, car, 5);

    /// <summary>The catalogued key named <paramref name="name"/>, or null.</summary>
    public static ProfileKey? Find(string name)
    {
        foreach (var key in Catalogue)
        {
            if (key.Name == name)
            {
                return key;
            }
        }

        return null;
    }

    private static IntKey At(IntKey[] family, int number, int first) =>
        number >= first && number < first + family.Length
            ? family[number - first]
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"the family has numbers {first} to {first + family.Length - 1}");

    private static IntKey Int(string name, string zeroMeans) => Add(new IntKey(name, zeroMeans));

    private static FloatKey Float(string name, string zeroMeans) => Add(new FloatKey(name, zeroMeans));

    private static StringKey String(string name, string zeroMeans) => Add(new StringKey(name, zeroMeans));

    private static T Add<T>(T key)
        where T : ProfileKey
    {
        Catalogue.Add(key);
        return key;
    }

    private const int BestTimeLevels = 11;
    private const int BestTimeCars = 4;

    private static StringKey[] GhostFamily()
    {
        var keys = new StringKey[BestTimeLevels * BestTimeCars];
        for (int level = 1; level <= BestTimeLevels; level++)
        {
            for (int car = 1; car <= BestTimeCars; car++)
            {
                keys[((level - 1) * BestTimeCars) + car - 1] = String($"ghost_level{level}_car{car}", "no run kept: no ghost drives that level with that car");
            }
        }

        return keys;
    }

    private static FloatKey[] BestTimeFamily()
    {
        var keys = new FloatKey[BestTimeLevels * BestTimeCars];
        for (int level = 1; level <= BestTimeLevels; level++)
        {
            for (int car = 1; car <= BestTimeCars; car++)
            {
                keys[((level - 1) * BestTimeCars) + car - 1] = Float($"besttime_level{level}_car{car}", "no finish yet with that car on that level");
            }
        }

        return keys;
    }

    private static IntKey[] Family(int first, int last, Func<int, IntKey> make)
    {
        var keys = new IntKey[last - first + 1];
        for (int n = first; n <= last; n++)
        {
            keys[n - first] = make(n);
        }

        return keys;
    }
}

/// <summary>The game's reads and writes of the profile, by catalogued key.</summary>
public static class ProfileKeyAccess
{
    public static int Read(this ProfileStore store, IntKey key) => store.ReadInt(key.Name);

    public static float Read(this ProfileStore store, FloatKey key) => store.ReadFloat(key.Name);

    public static string Read(this ProfileStore store, StringKey key) => store.ReadString(key.Name);

    public static void Write(this ProfileStore store, IntKey key, int value) => store.WriteInt(key.Name, value);

    public static void Write(this ProfileStore store, FloatKey key, float value) => store.WriteFloat(key.Name, value);

    public static void Write(this ProfileStore store, StringKey key, string value) => store.WriteString(key.Name, value);
}
