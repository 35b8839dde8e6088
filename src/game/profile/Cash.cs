using Velotra.Platform;

namespace Velotra.Game.Profile;

/// <summary>
/// The wallet: the balance while a scene runs, its display, and one operation per way of earning or
/// spending. Every change is written to "Cash" at once.
/// </summary>
public sealed class Cash : Component, IUpdate
{
    public static readonly IntKey Key = ProfileKeys.Cash;

    private readonly Action<string> _onStoreWrite;
    private bool _writing;
    private int _shown = int.MinValue;
    private Text? _text;

    public Cash() => _onStoreWrite = OnStoreWrite;

    public int Money;

    public SceneObject? MoneyText;

    /// <summary>Unlocks car 2 in the garage once it is paid for; without it nothing is sold.</summary>
    public Action? UnlockVehicle2;

    /// <summary>Unlocks car 3 in the garage once it is paid for; without it nothing is sold.</summary>
    public Action? UnlockVehicle3;

    public void BuyVehicle2() => BuyVehicle(1000, UnlockVehicle2);

    public void BuyVehicle3() => BuyVehicle(1500, UnlockVehicle3);

    public void Refill() => Write(Money - 100);

    public void ColorPay() => Write(Money - 100);

    public void HornPay() => Write(Money - 200);

    public void AddReward() => Write(Money + 400);

    public void dblReward() => Write(Money + 800);

    public void Add500() => Write(Money + 500);

    public void Add1000() => Write(Money + 1000);

    public void Add2000() => Write(Money + 2000);

    public void Add3000() => Write(Money + 3000);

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

    private void BuyVehicle(int price, Action? unlock)
    {
        if (Money < price || unlock is null)
        {
            return;
        }

        // The unlock comes first and the charge second, in the same call.
        unlock();
        Write(Money - price);
    }

    private void Write(int value)
    {
        Money = value;
        _writing = true;
        try
        {
            Engine.Store.Write(Key, value);
        }
        finally
        {
            _writing = false;
        }
    }

    // A daily-reward claim writes "Cash" directly; take it in so the next wallet write cannot undo it.
    private void OnStoreWrite(string key)
    {
        if (!_writing && key == Key.Name)
        {
            Money = Engine.Store.Read(Key);
        }
    }
}
