using Velotra.Platform;

namespace Velotra.Game.Jobs;

/// <summary>Four emote buttons: each shows its overlay and plays its animation for 2.5 s, one at a time.</summary>
public sealed class PlayEmoji : Component
{
    public const float Seconds = 2.5f;

    private bool canpress = true;

    public SceneObject? Emoji1;
    public SceneObject? Emoji2;
    public SceneObject? Emoji3;
    public SceneObject? Emoji4;

    public bool Playing => !canpress;

    public void PlayEmoji1() => Play(Emoji1, "Emoji1");

    public void PlayEmoji2() => Play(Emoji2, "Emoji2");

    public void PlayEmoji3() => Play(Emoji3, "Emoji3");

    public void PlayEmoji4() => Play(Emoji4, "Emoji4");

    private void Play(SceneObject? overlay, string state)
    {
        if (!canpress)
        {
            return;
        }

        StartSequence(Emote(overlay, state));
    }

    private IEnumerator<Wait> Emote(SceneObject? overlay, string state)
    {
        canpress = false;
        overlay?.Show();
        overlay?.GetComponent<EmoteAnimator>()?.Play(state);
        yield return Wait.For(Seconds);
        overlay?.Hide();
        canpress = true;
    }

    // A sequence cut short with the screen would leave the buttons dead.
    protected override void OnDisable() => canpress = true;
}
