using Velotra.Platform;

namespace Velotra.Game.Tuning;

/// <summary>Under the plate input: how many more characters it takes, so that it stopping at its limit is no surprise.</summary>
public sealed class PlateCharactersLeft : Component, IUpdate
{
    public TextInput? Input;
    public Text? Label;

    // Every caption made once: the count changes with each key typed.
    private string[] _captions = [];
    private int _shown = -1;

    public static string Caption(int left) => left switch
    {
        0 => "No characters left",
        1 => "1 character left",
        _ => $"{left} characters left",
    };

    public void Update()
    {
        if (Input is not { CharacterLimit: > 0 } input || Label is null)
        {
            return;
        }

        if (_captions.Length != input.CharacterLimit + 1)
        {
            _captions = new string[input.CharacterLimit + 1];
            for (int i = 0; i < _captions.Length; i++)
            {
                _captions[i] = Caption(i);
            }
        }

        int left = Math.Max(input.CharacterLimit - input.Value.Length, 0);
        if (left != _shown)
        {
            _shown = left;
            Label.Value = _captions[left];
        }
    }
}
