using Velotra.Platform;

namespace Velotra.Desktop;

/// <summary>
/// Applies the settings file's key bindings between the keyboard and the game. Game code reads each action
/// by its default key (W for the throttle, Escape for options and back); here the key a player bound to an
/// action is presented as that default key, and a default key whose action moved elsewhere means nothing
/// unless it is bound to another action. A key that belongs to no action passes through as itself, so a key
/// bound to an action still works in menus (arrows, Enter), unless it is the arrow that also drives another
/// action: binding the brake to Up must not also press the throttle.
/// </summary>
internal sealed class KeyRouting
{
    // The arrows drive beside W, A, S and D in every driving and walking script.
    private static readonly (Key Arrow, Key Default)[] Alternates =
    [
        (Key.Up, Key.W),
        (Key.Down, Key.S),
        (Key.Left, Key.A),
        (Key.Right, Key.D),
    ];

    private readonly KeySetting[] _bindings;
    private readonly bool[] _isDefault = new bool[(int)Key.Count];

    public KeyRouting(GameSettings settings)
    {
        _bindings = [.. settings.All.OfType<KeySetting>()];
        foreach (var b in _bindings)
        {
            _isDefault[(int)b.Default] = true;
        }
    }

    /// <summary>Sets <paramref name="logical"/> (indexed by <see cref="Key"/>) from the physical keys held or pressed.</summary>
    public void Route(ReadOnlySpan<bool> physical, Span<bool> logical)
    {
        logical.Clear();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (physical[k] && !_isDefault[k] && PassesThrough((Key)k))
            {
                logical[k] = true;
            }
        }

        foreach (var b in _bindings)
        {
            if (b.Value is > Key.None and < Key.Count && physical[(int)b.Value])
            {
                logical[(int)b.Default] = true;
            }
        }
    }

    /// <summary>False for an arrow bound to an action other than the one it drives.</summary>
    private bool PassesThrough(Key key)
    {
        foreach (var (arrow, drives) in Alternates)
        {
            if (arrow != key)
            {
                continue;
            }

            foreach (var b in _bindings)
            {
                if (b.Value == key && b.Default != drives)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
