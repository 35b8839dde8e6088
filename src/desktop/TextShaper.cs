using System.Text;

namespace Velotra.Desktop;

/// <summary>
/// Turns text in reading order into the order and letter shapes raylib must draw left to right: Arabic
/// letters take their joined forms (the presentation forms every Arabic font carries) and right-to-left
/// runs (Arabic, Hebrew) are laid out right to left, numbers and left-to-right words inside them kept
/// in their own order. One paragraph, no explicit embeddings: what a name or a plate needs.
/// </summary>
internal static class TextShaper
{
    private enum Kind : byte
    {
        Neutral,
        Left,
        Right,
        Number,
    }

    /// <summary>The text as drawn; the same instance when it holds nothing written right to left.</summary>
    public static string Visual(string text)
    {
        if (!NeedsWork(text))
        {
            return text;
        }

        if (text.Contains('\n', StringComparison.Ordinal))
        {
            // Each line is a paragraph of its own.
            return string.Join('\n', text.Split('\n').Select(Visual));
        }

        var runes = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            runes.Add(r.Value);
        }

        var shaped = Shape(runes);
        Reorder(shaped);
        var sb = new StringBuilder(text.Length);
        foreach (int c in shaped)
        {
            sb.Append(char.ConvertFromUtf32(c));
        }

        return sb.ToString();
    }

    private static bool NeedsWork(string text)
    {
        foreach (char c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' || c is >= '\uFB1D' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFF')
            {
                return true;
            }
        }

        return false;
    }

    // ---- Arabic joining ----

    // Isolated form of each letter 0x0622..0x064A (0 = no forms) and whether it joins on both sides (else
    // only to the letter before it). The final, initial and medial forms follow the isolated one.
    private static readonly (int Isolated, bool Dual)[] Letters = BuildLetters();

    private static (int, bool)[] BuildLetters()
    {
        var t = new (int, bool)[0x064B - 0x0621];
        void Set(int letter, int isolated, bool dual) => t[letter - 0x0621] = (isolated, dual);
        Set(0x0622, 0xFE81, false);
        Set(0x0623, 0xFE83, false);
        Set(0x0624, 0xFE85, false);
        Set(0x0625, 0xFE87, false);
        Set(0x0626, 0xFE89, true);
        Set(0x0627, 0xFE8D, false);
        Set(0x0628, 0xFE8F, true);
        Set(0x0629, 0xFE93, false);
        for (int i = 0; i < 5; i++)
        {
            // teh, theh, jeem, hah, khah: consecutive dual-joining letters, four forms each.
            Set(0x062A + i, 0xFE95 + (4 * i), true);
        }

        Set(0x062F, 0xFEA9, false);
        Set(0x0630, 0xFEAB, false);
        Set(0x0631, 0xFEAD, false);
        Set(0x0632, 0xFEAF, false);
        for (int i = 0; i < 8; i++)
        {
            // seen to ghain.
            Set(0x0633 + i, 0xFEB1 + (4 * i), true);
        }

        for (int i = 0; i < 7; i++)
        {
            // feh to heh.
            Set(0x0641 + i, 0xFED1 + (4 * i), true);
        }

        Set(0x0648, 0xFEED, false);
        Set(0x0649, 0xFEEF, false);
        Set(0x064A, 0xFEF1, true);
        return t;
    }

    private static (int Isolated, bool Dual) Forms(int c) => c switch
    {
        >= 0x0621 and <= 0x064A => Letters[c - 0x0621],
        0x067E => (0xFB56, true),
        0x0686 => (0xFB7A, true),
        0x0698 => (0xFB8A, false),
        0x06A9 => (0xFB8E, true),
        0x06AF => (0xFB92, true),
        0x06CC => (0xFBFC, true),
        _ => (0, false),
    };

    private static bool IsTransparent(int c) => c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x0610 and <= 0x061A;

    // Joins to the letter after it: a dual-joining letter, the tatweel or a zero-width joiner.
    private static bool JoinsForward(int c) => c is 0x0640 or 0x200D || Forms(c) is { Isolated: > 0, Dual: true };

    // Accepts a join from the letter before it.
    private static bool JoinsBackward(int c) => c is 0x0640 or 0x200D || Forms(c).Isolated > 0;

    private static List<int> Shape(List<int> text)
    {
        var shaped = new List<int>(text.Count);
        for (int i = 0; i < text.Count; i++)
        {
            int c = text[i];
            var (isolated, dual) = Forms(c);
            if (isolated == 0)
            {
                shaped.Add(c);
                continue;
            }

            int prev = Neighbour(text, i, -1);
            bool joinsPrev = prev >= 0 && JoinsForward(text[prev]);

            // Lam followed by an alef is one ligature.
            int next = Neighbour(text, i, 1);
            if (c == 0x0644 && next >= 0 && next == i + 1 && LamAlef(text[next]) is int ligature and > 0)
            {
                shaped.Add(ligature + (joinsPrev ? 1 : 0));
                i++;
                continue;
            }

            bool joinsNext = dual && next >= 0 && JoinsBackward(text[next]);
            int form = joinsPrev ? (joinsNext ? 3 : 1) : joinsNext ? 2 : 0;
            shaped.Add(isolated + form);
        }

        return shaped;
    }

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    // The nearest letter before (step -1) or after (+1), past the vowel marks; -1 when there is none.
    private static int Neighbour(List<int> text, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < text.Count; j += step)
        {
            if (!IsTransparent(text[j]))
            {
                return j;
            }
        }

        return -1;
    }

    // ---- Direction ----

    private static Kind KindOf(int c)
    {
        if (c is >= '0' and <= '9' || c is >= 0x0660 and <= 0x0669 || c is >= 0x06F0 and <= 0x06F9)
        {
            return Kind.Number;
        }

        if (c is >= 0x0590 and <= 0x08FF || c is >= 0xFB1D and <= 0xFDFF || c is >= 0xFE70 and <= 0xFEFF)
        {
            return IsTransparent(c) ? Kind.Neutral : Kind.Right;
        }

        return Rune.IsLetter(new Rune(c)) ? Kind.Left : Kind.Neutral;
    }

    /// <summary>Lays the codepoints out left to right by the bidirectional algorithm's resolved levels.</summary>
    private static void Reorder(List<int> text)
    {
        var kinds = Kinds(text);
        bool rtl = ParagraphIsRightToLeft(kinds);
        NumbersAfterLeftText(kinds, rtl);
        var resolved = ResolveNeutrals(kinds, rtl);
        var levels = Levels(resolved, rtl, out int highest);
        MirrorInRightToLeftRuns(text, levels);
        ReverseRuns(text, levels, highest);
    }

    private static Kind[] Kinds(List<int> text)
    {
        int n = text.Count;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++)
        {
            kinds[i] = KindOf(text[i]);
        }

        return kinds;
    }

    /// <summary>The paragraph runs the way its first strong letter runs.</summary>
    private static bool ParagraphIsRightToLeft(Kind[] kinds)
    {
        int n = kinds.Length;
        bool rtl = false;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.Left or Kind.Right)
            {
                rtl = kinds[i] == Kind.Right;
                break;
            }
        }

        return rtl;
    }

    /// <summary>A number after left-to-right text (or at the start of it) is left-to-right text.</summary>
    private static void NumbersAfterLeftText(Kind[] kinds, bool rtl)
    {
        int n = kinds.Length;
        var last = rtl ? Kind.Right : Kind.Left;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.Left or Kind.Right)
            {
                last = kinds[i];
            }
            else if (kinds[i] == Kind.Number && last == Kind.Left)
            {
                kinds[i] = Kind.Left;
            }
        }
    }

    /// <summary>
    /// Neutrals between two runs of one direction take it (numbers count as right-to-left here), else
    /// the paragraph's.
    /// </summary>
    private static Kind[] ResolveNeutrals(Kind[] kinds, bool rtl)
    {
        int n = kinds.Length;
        var resolved = (Kind[])kinds.Clone();
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.Neutral)
            {
                continue;
            }

            int end = i;
            while (end < n && kinds[end] == Kind.Neutral)
            {
                end++;
            }

            var before = i == 0 ? (rtl ? Kind.Right : Kind.Left) : Strong(kinds[i - 1]);
            var after = end == n ? (rtl ? Kind.Right : Kind.Left) : Strong(kinds[end]);
            var dir = before == after ? before : rtl ? Kind.Right : Kind.Left;
            for (int j = i; j < end; j++)
            {
                resolved[j] = dir;
            }

            i = end - 1;
        }

        return resolved;
    }

    private static int[] Levels(Kind[] resolved, bool rtl, out int highest)
    {
        int n = resolved.Length;
        var levels = new int[n];
        highest = 0;
        for (int i = 0; i < n; i++)
        {
            levels[i] = (rtl, resolved[i]) switch
            {
                (false, Kind.Left) => 0,
                (false, Kind.Right) => 1,
                (false, _) => 2,
                (true, Kind.Right) => 1,
                (true, _) => 2,
            };
            highest = Math.Max(highest, levels[i]);
        }

        return levels;
    }

    /// <summary>Mirrored pairs face the other way inside right-to-left runs.</summary>
    private static void MirrorInRightToLeftRuns(List<int> text, int[] levels)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            if ((levels[i] & 1) == 1)
            {
                text[i] = Mirror(text[i]);
            }
        }
    }

    /// <summary>From the highest level down to the lowest odd one, reverse every run at that level or above.</summary>
    private static void ReverseRuns(List<int> text, int[] levels, int highest)
    {
        int n = levels.Length;
        for (int level = highest; level >= 1; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[i] < level)
                {
                    continue;
                }

                int end = i;
                while (end < n && levels[end] >= level)
                {
                    end++;
                }

                text.Reverse(i, end - i);
                Array.Reverse(levels, i, end - i);
                i = end - 1;
            }
        }
    }

    private static Kind Strong(Kind k) => k == Kind.Number ? Kind.Right : k;

    private static int Mirror(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        _ => c,
    };
}
