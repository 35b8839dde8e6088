namespace Velotra.Platform;

/// <summary>
/// Text as UTF-8 can keep it: UTF-16 surrogates that are not half of a pair (a character limit cutting an
/// emoji, say) stand for no character, cannot be drawn, and would come back from a UTF-8 file as U+FFFD.
/// The text inputs and the profile both drop them, so what is typed, what is stored and what a restart reads
/// agree.
/// </summary>
public static class WellFormedText
{
    /// <summary>The text without lone surrogates; whole pairs (emoji and the like) stay. The same string when there are none.</summary>
    public static string Of(string text)
    {
        int i = 0;
        while (i < text.Length && IsPaired(text, i))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var kept = new System.Text.StringBuilder(text.Length);
        for (i = 0; i < text.Length; i++)
        {
            if (IsPaired(text, i))
            {
                kept.Append(text[i]);
            }
        }

        return kept.ToString();
    }

    // Whether text[i] is no surrogate or one half of a well-formed pair.
    private static bool IsPaired(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
        }

        return !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(text[i - 1]));
    }
}
