using Velotra.Platform;

namespace Velotra.Game.Profile;

/// <summary>
/// The wallet: the balance while a scene runs, its display, and one operation per way of earning or
/// spending, each a line over <see cref="Earn(Engine, int, string)"/>, which writes "Cash" at once.
/// </summary>
public sealed class Cash : Component, IUpdate
{
    public static readonly IntKey Key = ProfileKeys.Cash;

    private readonly Action<string> _onStoreWrite;
    private int _shown = int.MinValue;
    private Text? _text;

    public Cash() => _onStoreWrite = OnStoreWrite;

    public int Money;

    public SceneObject? MoneyText;

    /// <summary>Unlocks car 2 in the garage once it is paid for; without it nothing is sold.</summary>
    public Action? UnlockVehicle2;

    /// <summary>Unlocks car 3 in the garage once it is paid for; without it nothing is sold.</summary>
    public Action? UnlockVehicle3;

    public void BuyVehicle2() => BuyVehicle(1000, UnlockVehicle2, "car 2");

    public void BuyVehicle3() => BuyVehicle(1500, UnlockVehicle3, "car 3");

    public void Refill() => Earn(-100, "fuel refill");

    public void ColorPay() => Earn(-100, "paint");

    public void HornPay() => Earn(-200, "horn");

    public void AddReward() => Earn(400, "level finished");

    public void dblReward() => Earn(800, "patient delivered");

    public void Add500() => Earn(500, "speed camera");

    public void Add1000() => Earn(1000, "speed camera");

    public void Add2000() => Earn(2000, "speed camera");

    public void Add3000() => Earn(3000, "speed camera");

    /// <summary>Pays <paramref name="amount"/> into the wallet (less than 0 charges it) for a reason the log keeps.</summary>
    public void Earn(int amount, string reason) => Money = Earn(Engine, amount, reason);

    /// <summary>
    /// The one writer of "Cash": adds <paramref name="amount"/> (less than 0 for a charge) to the stored balance
    /// and returns the new one. A live wallet in the scene follows the write.
    /// </summary>
    public static int Earn(Engine engine, int amount, string reason)
    {
        int balance = engine.Store.Read(Key) + amount;
        engine.Store.Write(Key, balance);
        engine.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Cash {amount:+0;-0}$ ({reason}): {balance}$"));
        return balance;
    }

    /// <summary>The balance as the display shows it: digits then "$", no grouping, no space.</summary>
    public static string Format(int money) => money.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";

    protected override void OnEnable() => Engine.Store.Written += _onStoreWrite;

    protected override void OnDisable() => Engine.Store.Written -= _onStoreWrite;

    protected override void Start()
    {
        Money = Engine.Store.Read(Key);
        Engine.Time.TimeScale = 1f;
        _text = MoneyText?.GetComponent<Text>();
    }

    public void Update()
    {
        // Rebuild the label only when the balance changes, so steady frames allocate nothing.
        if (_text is not null && _shown != Money)
        {
            _shown = Money;
            _text.Value = Format(Money);
        }
    }

    private void BuyVehicle(int price, Action? unlock, string reason)
    {
        if (Money < price || unlock is null)
        {
            return;
        }

        // The unlock comes first and the charge second, in the same call.
        unlock();
        Earn(-price, reason);
    }

    // Any write of "Cash" (a daily claim's, another wallet's) reaches this wallet here, so its next change
    // cannot undo it.
    private void OnStoreWrite(string key)
    {
        if (key == Key.Name)
        {
            Money = Engine.Store.Read(Key);
        }
    }
}
