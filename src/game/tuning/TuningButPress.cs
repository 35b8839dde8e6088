using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>
/// Opens and closes the tuning panel from one button. A press opens the panel and arms the close 0.2 seconds
/// later, so a double tap cannot close what it just opened.
/// </summary>
public sealed class TuningButPress : Component
{
    public const float ArmDelay = 0.2f;

    public SceneObject? TuningCarPanel;
    public bool tuningpan;

    public void OpenCloseTuningCarPanel()
    {
        if (!tuningpan)
        {
            TuningCarPanel?.SetActive(true);
            StartSequence(ArmClose());
            return;
        }

        TuningCarPanel?.SetActive(false);
        tuningpan = false;
    }

    private IEnumerator<Wait> ArmClose()
    {
        yield return Wait.For(ArmDelay);
        tuningpan = true;
    }
}
