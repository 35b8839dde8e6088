using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// The LED underglow of a car: five sets, at most one shown, and one stored choice ("ledd") for every car,
/// so each car that starts shows the set last chosen on any car.
/// </summary>
public sealed class LedController : Component
{
    public static readonly IntKey Key = ProfileKeys.Ledd;

    public SceneObject? Led1;
    public SceneObject? Led2;
    public SceneObject? Led3;
    public SceneObject? Led4;
    public SceneObject? Led5;

    public void Activate_Led1() => Activate(1);

    public void Activate_Led2() => Activate(2);

    public void Activate_Led3() => Activate(3);

    public void Activate_Led4() => Activate(4);

    public void Activate_Led5() => Activate(5);

    public void no_led() => Activate(0);

    public SceneObject? Led(int k) => k switch { 1 => Led1, 2 => Led2, 3 => Led3, 4 => Led4, 5 => Led5, _ => null };

    protected override void Start()
    {
        int stored = Engine.Store.Read(Key);
        if (stored is >= 0 and <= 5)
        {
            ShowOnly(stored);
        }
    }

    private void Activate(int k)
    {
        ShowOnly(k);
        Engine.Store.Write(Key, k);
    }

    private void ShowOnly(int k)
    {
        for (int i = 1; i <= 5; i++)
        {
            Led(i)?.SetActive(i == k);
        }
    }
}
