using Velotra.Platform;

namespace Velotra.Game.Levels;

/// <summary>Records, two seconds into the first run, that the first-run tutorial has run.</summary>
public sealed class Tutorial : Component
{
    public const string Key = "Tutorial_int";

    protected override void Start()
    {
        if (Engine.Store.ReadInt(Key) != 0)
        {
            return;
        }

        StartSequence(MarkDone());
    }

    private IEnumerator<Wait> MarkDone()
    {
        yield return Wait.For(2f);
        Engine.Store.WriteInt(Key, 1);
    }
}
