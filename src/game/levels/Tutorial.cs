using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>
/// Records, two seconds into the first run, that the first-run tutorial has run. The seconds are real ones:
/// the controls table holds the game's clock while it is read.
/// </summary>
public sealed class Tutorial : Component
{
    public static readonly IntKey Key = ProfileKeys.TutorialInt;

    protected override void Start()
    {
        if (Engine.Store.Read(Key) != 0)
        {
            return;
        }

        StartSequence(MarkDone());
    }

    private IEnumerator<Wait> MarkDone()
    {
        yield return Wait.ForUnscaled(2f);
        Engine.Store.Write(Key, 1);
    }
}
