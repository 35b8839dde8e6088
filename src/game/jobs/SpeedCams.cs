using Velotra.Game.Profile;
using Velotra.Platform;
using Velotra.Vehicles;

namespace Velotra.Game.Jobs;

/// <summary>
/// A speed camera: the player's car passing through its volume is paid by speed band (80, 140 or 200
/// camera), with a banner naming the amount credited, or shown the too-slow banner.
/// </summary>
/// <remarks>
/// A pass is the player's car entering while none of its colliders were inside; other vehicles and the
/// car's further colliders start nothing.
/// </remarks>
public sealed class SpeedCams : Component, ITriggerHandler
{
    private VehicleController? targetVehicle;
    private int _playerCollidersInside;

    public bool speedcam_80;
    public bool speedcam_140;
    public bool speedcam_200;

    public SceneObject? TooSlowText;
    public SceneObject? Cashtext;

    /// <summary>What a pass at a speed earns on a camera with the given thresholds.</summary>
    public enum Band
    {
        None,
        TooSlow,
        Band1,
        Band2,
    }

    public VehicleController? Target => targetVehicle;

    public static Band Classify(float v, float low, float high)
    {
        if (v > low && v < high)
        {
            return Band.Band1;
        }

        if (v > high)
        {
            return Band.Band2;
        }

        return v < low ? Band.TooSlow : Band.None;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!CityTags.IsPlayer(other))
        {
            return;
        }

        if (_playerCollidersInside++ > 0)
        {
            return;
        }

        if (speedcam_80)
        {
            Check(80f, 140f, 500, 1000);
        }

        if (speedcam_140)
        {
            Check(140f, 200f, 1000, 2000);
        }

        if (speedcam_200)
        {
            Check(200f, 250f, 2000, 3000);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (CityTags.IsPlayer(other) && _playerCollidersInside > 0)
        {
            _playerCollidersInside--;
        }
    }

    protected override void Start() => targetVehicle = CityTags.PlayerController(Scene);

    protected override void OnDisable() => _playerCollidersInside = 0;

    private void Check(float low, float high, int band1, int band2)
    {
        targetVehicle = CityTags.PlayerController(Scene);
        if (targetVehicle is null)
        {
            return;
        }

        switch (Classify(targetVehicle.speed, low, high))
        {
            case Band.Band1:
                StartSequence(Banner(band1));
                Pay(band1);
                break;
            case Band.Band2:
                StartSequence(Banner(band2));
                Pay(band2);
                break;
            case Band.TooSlow:
                StartSequence(TooSlow());
                break;
        }
    }

    private void Pay(int amount)
    {
        var wallet = Scene.FindFirst<Cash>();
        switch (amount)
        {
            case 500:
                wallet?.Add500();
                break;
            case 1000:
                wallet?.Add1000();
                break;
            case 2000:
                wallet?.Add2000();
                break;
            case 3000:
                wallet?.Add3000();
                break;
        }
    }

    // The banner names the amount the wallet is credited with.
    private static string BannerText(int amount) => amount switch
    {
        500 => "+500$",
        1000 => "+1000$",
        2000 => "+2000$",
        _ => "+3000$",
    };

    private IEnumerator<Wait> Banner(int amount)
    {
        if (Cashtext?.GetComponent<Text>() is { } text)
        {
            text.Value = BannerText(amount);
        }

        Cashtext?.Show();
        yield return Wait.For(2f);
        Cashtext?.Hide();
    }

    private IEnumerator<Wait> TooSlow()
    {
        TooSlowText?.Show();
        yield return Wait.For(2f);
        TooSlowText?.Hide();
    }
}
