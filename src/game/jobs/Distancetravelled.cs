using System.Globalization;
using System.Numerics;
using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>
/// The trip odometer: adds up the distance the player's car drives at street level, shows it in kilometres
/// and keeps the lifetime total in metres in the profile ("distance").
/// </summary>
/// <remarks>
/// Only distance actually driven counts: a step that moves the car further than any car can drive in one
/// physics step (a reset to the road, a new car) and the first step back at street level after a stretch
/// above it move the counting point without adding to the total.
/// </remarks>
public sealed class Distancetravelled : Component, IFixedUpdate
{
    /// <summary>Counting happens at or below this height (the city's streets lie at -40).</summary>
    public const float StreetLevel = -39f;

    /// <summary>No car covers more than this in one 0.02 s step (450 km/h).</summary>
    public const float MaxStep = 2.5f;

    public SceneObject? DistanceTravelledText;
    public SceneObject? Player { get; private set; }

    private float old_distance;
    private float distanceTravelled;
    private Vector3 lastPosition;
    private bool cancountt;
    public bool playerfound;

    // Whether lastPosition is a counted position the next step may measure from.
    private bool _resume = true;
    private int _shownTenths = -1;
    private Text? _text;

    public float Travelled => distanceTravelled;

    public float StoredAtStart => old_distance;

    protected override void Start()
    {
        _text = DistanceTravelledText?.GetComponent<Text>();
        StartSequence(Begin());
    }

    private IEnumerator<Wait> Begin()
    {
        yield return Wait.For(0.3f);
        old_distance = Engine.Store.Read(ProfileKeys.Distance);
        distanceTravelled = old_distance + distanceTravelled;
        Prepare((int)MathF.Round(distanceTravelled / 100f));
        Player = Scene.FindWithTag(CityTags.Player);
        if (Player is not null)
        {
            lastPosition = Player.Position;
        }

        _resume = Player is null;
        cancountt = true;
        playerfound = true;
    }

    public void FixedUpdate()
    {
        if (playerfound)
        {
            Player = Scene.FindWithTag(CityTags.Player);
            if (Player is null || Player.Position.Y > StreetLevel)
            {
                cancountt = false;
                _resume = true;
                return;
            }

            cancountt = true;
        }

        if (cancountt)
        {
            Count();
        }
    }

    private void Count()
    {
        Player = Scene.FindWithTag(CityTags.Player);
        if (Player is null)
        {
            return;
        }

        var now = Player.Position;
        float step = Vector3.Distance(now, lastPosition);
        lastPosition = now;
        if (_resume || step > MaxStep)
        {
            // Counting picks up from here; the jump itself was not driven.
            _resume = false;
            Show();
            return;
        }

        distanceTravelled += step;
        Show();
        Engine.Store.Write(ProfileKeys.Distance, distanceTravelled);
    }

    private void Show()
    {
        // Kilometres with one decimal; the label is rebuilt only when the shown figure changes.
        int tenths = (int)MathF.Round(distanceTravelled / 100f);
        if (_text is null || tenths == _shownTenths)
        {
            return;
        }

        _shownTenths = tenths;
        _text.Value = Label(tenths);
    }

    // Each shown figure is made once per run and kept, in blocks of a hundred kilometres, so the label
    // allocates nothing on a stretch driven before (another lap, another level). Engines on other threads
    // (tests, the benches) share the table, so it changes only under the lock; a figure costs one
    // uncontended lock when it changes, a few times a second at most.
    private const int BlockTenths = 1000;
    private static readonly Lock LabelsLock = new();
    private static string?[]?[] _labels = [];

    /// <summary>
    /// Makes the labels of the hundred kilometres from a figure on as the level starts counting, so the
    /// odometer allocates nothing while the car drives them.
    /// </summary>
    public static void Prepare(int tenths)
    {
        if (tenths < 0)
        {
            return;
        }

        for (int t = tenths; t < tenths + BlockTenths; t++)
        {
            Label(t);
        }
    }

    /// <summary>The label of a distance in tenths of a kilometre ("12.3 KM"), made once per figure.</summary>
    public static string Label(int tenths)
    {
        if (tenths < 0)
        {
            return Format(tenths);
        }

        int block = tenths / BlockTenths;
        lock (LabelsLock)
        {
            if (block >= _labels.Length)
            {
                Array.Resize(ref _labels, block + 1);
            }

            var labels = _labels[block] ??= new string?[BlockTenths];
            return labels[tenths % BlockTenths] ??= Format(tenths);
        }
    }

    private static string Format(int tenths) => (tenths / 10f).ToString("0.0", CultureInfo.CurrentCulture) + " KM";
}
