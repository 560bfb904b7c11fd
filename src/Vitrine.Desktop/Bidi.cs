using System.Globalization;

namespace Vitrine.Desktop;

/// <summary>
/// Embedding levels of one line by the Unicode bidirectional algorithm, without the explicit
/// embedding and isolate controls (the renderer leaves those out): paragraph level from the first
/// strong character, the weak and neutral rules, implicit levels, and trailing white space back
/// to the paragraph level. Enough for Arabic and Hebrew text with numbers and Latin inside.
/// </summary>
internal static class Bidi
{
    internal enum Kind : byte
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        NSM,
        WS,
        ON,
        S,
        B,
    }

    /// <summary>The level of each UTF-16 unit of <paramref name="text"/> (both halves of a pair share one).</summary>
    public static byte[] Levels(string text)
    {
        int n = text.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                kinds[i] = kinds[i + 1] = KindOf(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else
            {
                kinds[i] = KindOf(text[i]);
            }
        }
        var original = (Kind[])kinds.Clone();
        int paragraph = 0;
        foreach (var k in kinds)
        {
            if (k == Kind.L)
            {
                break;
            }
            if (k is Kind.R or Kind.AL)
            {
                paragraph = 1;
                break;
            }
        }
        var sos = paragraph == 1 ? Kind.R : Kind.L;
        // W1: a mark takes the kind of what it sits on.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.NSM)
            {
                kinds[i] = i == 0 ? sos : kinds[i - 1];
            }
        }
        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are right-to-left.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL)
            {
                lastStrong = kinds[i];
            }
            else if (kinds[i] == Kind.EN && lastStrong == Kind.AL)
            {
                kinds[i] = Kind.AN;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.AL)
            {
                kinds[i] = Kind.R;
            }
        }
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN)
            {
                kinds[i] = Kind.EN;
            }
            else if (kinds[i] == Kind.CS && kinds[i - 1] is Kind.EN or Kind.AN && kinds[i + 1] == kinds[i - 1])
            {
                kinds[i] = kinds[i - 1];
            }
        }
        // W5: terminators next to European numbers belong to them.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET)
            {
                continue;
            }
            int end = i;
            while (end < n && kinds[end] == Kind.ET)
            {
                end++;
            }
            bool number = (i > 0 && kinds[i - 1] == Kind.EN) || (end < n && kinds[end] == Kind.EN);
            for (int j = i; j < end; j++)
            {
                kinds[j] = number ? Kind.EN : Kind.ON;
            }
            i = end - 1;
        }
        // W6, W7: other separators are neutral; European numbers in left-to-right text are left-to-right.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.ES or Kind.ET or Kind.CS)
            {
                kinds[i] = Kind.ON;
            }
            if (kinds[i] is Kind.L or Kind.R)
            {
                lastStrong = kinds[i];
            }
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L)
            {
                kinds[i] = Kind.L;
            }
        }
        // N1, N2: neutrals between text of one direction take it; others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(kinds[i]))
            {
                continue;
            }
            int end = i;
            while (end < n && IsNeutral(kinds[end]))
            {
                end++;
            }
            var before = i == 0 ? sos : Strong(kinds[i - 1]);
            var after = end == n ? sos : Strong(kinds[end]);
            var resolved = before == after ? before : sos;
            for (int j = i; j < end; j++)
            {
                kinds[j] = resolved;
            }
            i = end - 1;
        }
        // I1, I2: implicit levels.
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = (paragraph, kinds[i]) switch
            {
                (0, Kind.R) => 1,
                (0, Kind.AN or Kind.EN) => 2,
                (0, _) => 0,
                (_, Kind.L or Kind.EN or Kind.AN) => 2,
                _ => 1,
            };
        }
        // L1: white space at the end of the line goes back to the paragraph level.
        for (int i = n - 1; i >= 0 && original[i] is Kind.WS or Kind.S or Kind.B or Kind.NSM; i--)
        {
            levels[i] = (byte)paragraph;
        }
        return levels;
    }

    /// <summary>
    /// The visual order of runs given each run's level (L2): from the highest level down to the
    /// lowest odd one, every stretch of runs at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        var order = Enumerable.Range(0, runLevels.Count).ToArray();
        if (runLevels.Count == 0)
        {
            return order;
        }
        int highest = runLevels.Max(), lowestOdd = runLevels.Min() | 1;
        for (int level = highest; level >= lowestOdd; level--)
        {
            for (int i = 0; i < order.Length; i++)
            {
                if (runLevels[order[i]] < level)
                {
                    continue;
                }
                int end = i;
                while (end < order.Length && runLevels[order[end]] >= level)
                {
                    end++;
                }
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    private static bool IsNeutral(Kind k) => k is Kind.ON or Kind.WS or Kind.S or Kind.B;

    /// <summary>Numbers count as right-to-left for the neutral rules.</summary>
    private static Kind Strong(Kind k) => k == Kind.L ? Kind.L : Kind.R;

    /// <summary>The bidirectional kind of a code point, from its block and general category.</summary>
    internal static Kind KindOf(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089 or >= 0xFF10 and <= 0xFF19)
        {
            return Kind.EN;
        }
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x08E2)
        {
            return Kind.AN;
        }
        switch (cp)
        {
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return Kind.ES;
            case '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x066A or 0x2030 or 0x2031 or (>= 0x20A0 and <= 0x20CF) or 0x212E:
                return Kind.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return Kind.CS;
            case '\t' or 0x0B or 0x1F:
                return Kind.S;
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029:
                return Kind.B;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return Kind.NSM;
        }
        if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator || cp == 0x0C)
        {
            return Kind.WS;
        }
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
        {
            return IsLetterLike(category) ? Kind.R : Kind.ON;
        }
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
        {
            return IsLetterLike(category) ? Kind.AL : Kind.ON;
        }
        return IsLetterLike(category) ? Kind.L : Kind.ON;
    }

    private static bool IsLetterLike(UnicodeCategory c) => c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
        or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber or UnicodeCategory.PrivateUse;
}
