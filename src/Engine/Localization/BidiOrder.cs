namespace Zandoria.Engine.Localization;

/// <summary>Bidirectional character classes, as far as one paragraph without explicit embeddings needs them.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
}

/// <summary>
/// Display order of one line of text: the implicit part of the bidirectional algorithm (weak types,
/// neutrals, implicit levels, reordering, mirroring) for a paragraph whose direction is given.
/// Explicit embeddings and isolates are not used by the game's texts and are not handled; the
/// invisible marks (LRM, RLM, ZWJ, ZWNJ) take part as strong types or joiners and are dropped
/// from the output, since fonts seldom have glyphs for them.
/// </summary>
internal static class BidiOrder
{
    public static BidiClass ClassOf(char c)
    {
        if (c < 0x80)
        {
            if (c is >= '0' and <= '9') return BidiClass.EN;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return BidiClass.L;
            return c switch
            {
                ' ' or '\f' => BidiClass.WS,
                '\t' or '\u000B' or '\u001F' => BidiClass.S,
                '\n' or '\r' or '\u001C' or '\u001D' or '\u001E' => BidiClass.B,
                '+' or '-' => BidiClass.ES,
                '#' or '$' or '%' => BidiClass.ET,
                ',' or '.' or '/' or ':' => BidiClass.CS,
                < ' ' or '\u007F' => BidiClass.BN,
                _ => BidiClass.ON,
            };
        }
        if (c is >= '\u0590' and <= '\u05FF' or >= '\u07C0' and <= '\u085F' or >= '\uFB1D' and <= '\uFB4F')
        {
            // Hebrew, NKo, Samaritan, Mandaic: strong right to left; their marks are non-spacing
            return char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark ? BidiClass.NSM : BidiClass.R;
        }
        if (c is >= '\u0600' and <= '\u06FF') return ArabicClass(c);
        if (c is >= '\u0700' and <= '\u07BF' or >= '\u0860' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE')
        {
            return char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark ? BidiClass.NSM : BidiClass.AL;
        }
        switch (c)
        {
            case '\u00A0': case '\u202F': case '\u2044': return BidiClass.CS;
            case '\u00A2': case '\u00A3': case '\u00A4': case '\u00A5': case '\u00B0': case '\u00B1':
            case '\u2030': case '\u2031': case '\u2032': case '\u2033': case '\u20AC': return BidiClass.ET;
            case '\u2028': return BidiClass.WS;
            case '\u2029': case '\u0085': return BidiClass.B;
            case '\u200E': return BidiClass.L;
            case '\u200F': return BidiClass.R;
            case '\u200B': case '\u200C': case '\u200D': case '\u2060': case '\uFEFF': return BidiClass.BN;
        }
        if (c is >= '\u2000' and <= '\u200A') return BidiClass.WS;
        if (char.IsSurrogate(c)) return BidiClass.ON;
        switch (char.GetUnicodeCategory(c))
        {
            case System.Globalization.UnicodeCategory.NonSpacingMark:
            case System.Globalization.UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case System.Globalization.UnicodeCategory.SpaceSeparator:
                return BidiClass.WS;
            case System.Globalization.UnicodeCategory.CurrencySymbol:
                return BidiClass.ET;
            case System.Globalization.UnicodeCategory.DecimalDigitNumber:
                return BidiClass.L; // other scripts' digits read with their script
            case System.Globalization.UnicodeCategory.UppercaseLetter:
            case System.Globalization.UnicodeCategory.LowercaseLetter:
            case System.Globalization.UnicodeCategory.TitlecaseLetter:
            case System.Globalization.UnicodeCategory.ModifierLetter:
            case System.Globalization.UnicodeCategory.OtherLetter:
            case System.Globalization.UnicodeCategory.SpacingCombiningMark:
            case System.Globalization.UnicodeCategory.LetterNumber:
                return BidiClass.L;
            case System.Globalization.UnicodeCategory.Format:
                return BidiClass.BN;
            default:
                return BidiClass.ON;
        }
    }

    private static BidiClass ArabicClass(char c)
    {
        if (c is >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C' or >= '\u0600' and <= '\u0605' or '\u06DD') return BidiClass.AN;
        if (c is >= '\u06F0' and <= '\u06F9') return BidiClass.EN;
        if (c is '\u060C') return BidiClass.CS;
        if (c is '\u066A' or '\u0609' or '\u060A') return BidiClass.ET;
        if (c is '\u0606' or '\u0607' or '\u060E' or '\u060F' or '\u06DE' or '\u06E9') return BidiClass.ON;
        if (ArabicShaper.JoiningOf(c) == Joining.Transparent) return BidiClass.NSM;
        return BidiClass.AL;
    }

    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        '\u2039' => '\u203A', '\u203A' => '\u2039',
        _ => c,
    };

    /// <summary>Characters that stay glued to the one before them when a run is reversed.</summary>
    private static bool Attaches(char c, BidiClass original) => original == BidiClass.NSM || char.IsLowSurrogate(c);

    private static bool IsDropped(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\u2060' or '\uFEFF';

    /// <summary>
    /// Writes the visual order of the line <paramref name="s"/> (no paragraph separators inside) into
    /// <paramref name="dst"/> and returns its length. The scratch spans are as long as the line.
    /// </summary>
    public static int Reorder(ReadOnlySpan<char> s, bool rightToLeft, Span<char> dst, Span<BidiClass> original, Span<BidiClass> types, Span<byte> levels, Span<int> order)
    {
        int n = s.Length;
        if (n == 0) return 0;
        byte paragraph = rightToLeft ? (byte)1 : (byte)0;
        BidiClass sos = rightToLeft ? BidiClass.R : BidiClass.L;
        BidiClass e = sos;

        for (int i = 0; i < n; i++) types[i] = original[i] = ClassOf(s[i]);

        // W1: marks (and the invisible format characters) take the class of what precedes them
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.NSM or BidiClass.BN) types[i] = i == 0 ? sos : types[i - 1];

        // W2 and W3: European digits after Arabic letters are Arabic numbers; Arabic letters count as R
        BidiClass lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            BidiClass t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;

        // W4: one separator between two numbers of the same kind joins them
        for (int i = 1; i < n - 1; i++)
        {
            BidiClass t = types[i], before = types[i - 1], after = types[i + 1];
            if (t == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN) types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN) types[i] = before;
        }

        // W5: terminators (currency, percent, #) next to European digits belong to the number
        for (int i = 0; i < n;)
        {
            if (types[i] != BidiClass.ET) { i++; continue; }
            int end = i;
            while (end < n && types[end] == BidiClass.ET) end++;
            bool touchesNumber = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (touchesNumber)
                for (int k = i; k < end; k++) types[k] = BidiClass.EN;
            i = end;
        }

        // W6: remaining separators and terminators are neutral
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;

        // W7: European digits in left-to-right context are left to right
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            BidiClass t = types[i];
            if (t is BidiClass.L or BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }

        // N1 and N2: neutrals between two runs of the same direction take it, otherwise the paragraph's
        for (int i = 0; i < n;)
        {
            if (!IsNeutral(types[i])) { i++; continue; }
            int end = i;
            while (end < n && IsNeutral(types[end])) end++;
            BidiClass before = i == 0 ? sos : StrongForNeutrals(types[i - 1]);
            BidiClass after = end == n ? sos : StrongForNeutrals(types[end]);
            BidiClass resolved = before == after ? before : e;
            for (int k = i; k < end; k++) types[k] = resolved;
            i = end;
        }

        // implicit levels: text against the paragraph's direction goes one level up, numbers to the even level above
        byte maxLevel = paragraph;
        for (int i = 0; i < n; i++)
        {
            BidiClass t = types[i];
            byte level = paragraph;
            if (paragraph == 0)
            {
                if (t == BidiClass.R) level = 1;
                else if (t is BidiClass.AN or BidiClass.EN) level = 2;
            }
            else if (t is BidiClass.L or BidiClass.EN or BidiClass.AN) level = 2;
            levels[i] = level;
            if (level > maxLevel) maxLevel = level;
        }

        // L1: trailing white space, and white space before a tab, goes back to the paragraph level
        for (int i = n - 1; i >= 0 && original[i] is BidiClass.WS or BidiClass.BN; i--) levels[i] = paragraph;
        for (int i = 0; i < n; i++)
        {
            if (original[i] != BidiClass.S) continue;
            levels[i] = paragraph;
            for (int k = i - 1; k >= 0 && original[k] is BidiClass.WS or BidiClass.BN; k--) levels[k] = paragraph;
        }

        // L2: reverse every run at or above each level, from the highest down to the lowest odd one
        for (int i = 0; i < n; i++) order[i] = i;
        for (byte level = maxLevel; level >= 1; level--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }

        // marks and low surrogates reversed in front of their base go back behind it
        for (int p = 0; p < n;)
        {
            int idx = order[p];
            if ((levels[idx] & 1) == 0 || !Attaches(s[idx], original[idx])) { p++; continue; }
            int q = p;
            while (q < n && (levels[order[q]] & 1) == 1 && Attaches(s[order[q]], original[order[q]])) q++;
            if (q < n && (levels[order[q]] & 1) == 1)
            {
                order[p..(q + 1)].Reverse();
                p = q + 1;
            }
            else p = q;
        }

        // L4 and output: mirrored brackets in right-to-left runs; invisible marks dropped
        int m = 0;
        for (int p = 0; p < n; p++)
        {
            int idx = order[p];
            char c = s[idx];
            if (IsDropped(c)) continue;
            dst[m++] = (levels[idx] & 1) == 1 ? Mirror(c) : c;
        }
        return m;
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.ON or BidiClass.WS or BidiClass.S or BidiClass.B;

    private static BidiClass StrongForNeutrals(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R;
}
