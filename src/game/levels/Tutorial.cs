using Velotra.Game.Profile;
using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>Records, two seconds into the first run, that the first-run tutorial has run.</summary>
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
        yield return Wait.For(2f);
        Engine.Store.Write(Key, 1);
    }
}
