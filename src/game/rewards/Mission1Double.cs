using Velotra.Game.Profile;
using Velotra.Game.Ui;
using Velotra.Platform;

namespace Velotra.Game.Rewards;

/// <summary>A job reward panel's double-reward button: a watched video adds 800 more and the button goes.</summary>
public sealed class Mission1Double : RewardedVideo
{
    public const string DoubledText = "Reward: 1600$";

    public SceneObject? RewardText;
    public SceneObject? Dblbut;

    private string? _authored;

    public void Double_Mission1() => LoadPlacement();

    protected override void Start()
    {
        base.Start();
        _authored = RewardText?.GetComponent<Text>()?.Value;
    }

    // A panel shown again for the next job reads its own reward again, not the last doubled one.
    protected override void OnEnable()
    {
        if (_authored is not null && RewardText?.GetComponent<Text>() is { } text)
        {
            text.Value = _authored;
        }
    }

    protected override void Grant()
    {
        var cash = Scene.FindFirst<Cash>();
        if (cash is null)
        {
            return;
        }

        cash.dblReward();
        var text = RewardText?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = DoubledText;
        }

        Dblbut?.Hide();
    }
}
