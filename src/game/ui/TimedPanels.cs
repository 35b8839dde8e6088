using Velotra.Platform;

namespace Velotra.Game.Ui;

// The game's given name, all lower case.
#pragma warning disable CS8981
/// <summary>Hides its own object a moment after the scene starts, so the object is active while it loads.</summary>
public sealed class discanv : Component
{
    protected override void Start() => StartSequence(HideSoon());

    private IEnumerator<Wait> HideSoon()
    {
        yield return Wait.For(0.1f);
        Object.Hide();
    }
}
#pragma warning restore CS8981

/// <summary>Hides a reward panel a moment after the scene starts; <see cref="LaunchIt"/> shows it again.</summary>
public sealed class ActivateRew : Component
{
    public SceneObject? RewPanel;

    public void LaunchIt() => RewPanel?.Show();

    protected override void Start() => StartSequence(HideSoon());

    private IEnumerator<Wait> HideSoon()
    {
        yield return Wait.For(0.01f);
        RewPanel?.Hide();
    }
}
