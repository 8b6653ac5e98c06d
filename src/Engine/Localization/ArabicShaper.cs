namespace Zandoria.Engine.Localization;

/// <summary>How a letter connects to its neighbours (the cursive joining classes of Arabic script).</summary>
internal enum Joining : byte
{
    /// <summary>Connects to neither side (hamza, spaces, Latin, digits).</summary>
    None,
    /// <summary>Connects only to the letter before it (alef, dal, ra, waw, teh marbuta...).</summary>
    Right,
    /// <summary>Connects on both sides (beh, seen, lam, meem...).</summary>
    Dual,
    /// <summary>Makes its neighbours connect without taking a form itself (tatweel, zero-width joiner).</summary>
    Causing,
    /// <summary>Skipped when deciding who connects to whom (harakat and other marks).</summary>
    Transparent,
}

/// <summary>
/// Replaces Arabic letters by their contextual presentation forms (isolated, final, initial,
/// medial) and lam followed by alef by its ligature, in logical order. Marks stay where they are,
/// right after their base letter. Drawing then needs only a font with the presentation-form
/// glyphs, no shaping engine.
/// </summary>
internal static class ArabicShaper
{
    private const char Lam = '\u0644';
    private const int ArabicStart = 0x0600;

    private static readonly Joining[] s_joining = BuildJoining();

    // For U+0621..U+064A: the isolated presentation form (others follow it: final, initial, medial)
    // and how many of the four forms exist. 0 means the letter has no presentation forms.
    private static readonly (char isolated, byte count)[] s_forms = BuildForms();

    private static Joining[] BuildJoining()
    {
        var t = new Joining[256];
        void Set(int from, int to, Joining j)
        {
            for (int c = from; c <= to; c++) t[c - ArabicStart] = j;
        }
        // right-joining: alef variants, teh marbuta, dal, thal, ra, zain, waw, alef maksura, and their relatives
        Set(0x0622, 0x0625, Joining.Right);
        Set(0x0627, 0x0627, Joining.Right);
        Set(0x0629, 0x0629, Joining.Right);
        Set(0x062F, 0x0632, Joining.Right);
        Set(0x0648, 0x0649, Joining.Right);
        Set(0x0671, 0x0673, Joining.Right);
        Set(0x0675, 0x0677, Joining.Right);
        Set(0x0688, 0x0699, Joining.Right);
        Set(0x06C0, 0x06C0, Joining.Right);
        Set(0x06C3, 0x06CB, Joining.Right);
        Set(0x06CD, 0x06CD, Joining.Right);
        Set(0x06CF, 0x06CF, Joining.Right);
        Set(0x06D2, 0x06D3, Joining.Right);
        Set(0x06D5, 0x06D5, Joining.Right);
        Set(0x06EE, 0x06EF, Joining.Right);
        // dual-joining
        Set(0x0620, 0x0620, Joining.Dual);
        Set(0x0626, 0x0626, Joining.Dual);
        Set(0x0628, 0x0628, Joining.Dual);
        Set(0x062A, 0x062E, Joining.Dual);
        Set(0x0633, 0x063F, Joining.Dual);
        Set(0x0641, 0x0647, Joining.Dual);
        Set(0x064A, 0x064A, Joining.Dual);
        Set(0x066E, 0x066F, Joining.Dual);
        Set(0x0678, 0x0687, Joining.Dual);
        Set(0x069A, 0x06BF, Joining.Dual);
        Set(0x06C1, 0x06C2, Joining.Dual);
        Set(0x06CC, 0x06CC, Joining.Dual);
        Set(0x06CE, 0x06CE, Joining.Dual);
        Set(0x06D0, 0x06D1, Joining.Dual);
        Set(0x06FA, 0x06FC, Joining.Dual);
        Set(0x06FF, 0x06FF, Joining.Dual);
        // tatweel
        Set(0x0640, 0x0640, Joining.Causing);
        // marks: honorifics, harakat, superscript alef, Quranic marks
        Set(0x0610, 0x061A, Joining.Transparent);
        Set(0x064B, 0x065F, Joining.Transparent);
        Set(0x0670, 0x0670, Joining.Transparent);
        Set(0x06D6, 0x06DC, Joining.Transparent);
        Set(0x06DF, 0x06E4, Joining.Transparent);
        Set(0x06E7, 0x06E8, Joining.Transparent);
        Set(0x06EA, 0x06ED, Joining.Transparent);
        return t;
    }

    private static (char, byte)[] BuildForms()
    {
        var f = new (char, byte)[0x064A - 0x0621 + 1];
        void Set(int letter, int isolated, byte count) => f[letter - 0x0621] = ((char)isolated, count);
        Set(0x0621, 0xFE80, 1); // hamza
        Set(0x0622, 0xFE81, 2); // alef with madda
        Set(0x0623, 0xFE83, 2); // alef with hamza above
        Set(0x0624, 0xFE85, 2); // waw with hamza
        Set(0x0625, 0xFE87, 2); // alef with hamza below
        Set(0x0626, 0xFE89, 4); // yeh with hamza
        Set(0x0627, 0xFE8D, 2); // alef
        Set(0x0628, 0xFE8F, 4); // beh
        Set(0x0629, 0xFE93, 2); // teh marbuta
        Set(0x062A, 0xFE95, 4); // teh
        Set(0x062B, 0xFE99, 4); // theh
        Set(0x062C, 0xFE9D, 4); // jeem
        Set(0x062D, 0xFEA1, 4); // hah
        Set(0x062E, 0xFEA5, 4); // khah
        Set(0x062F, 0xFEA9, 2); // dal
        Set(0x0630, 0xFEAB, 2); // thal
        Set(0x0631, 0xFEAD, 2); // reh
        Set(0x0632, 0xFEAF, 2); // zain
        Set(0x0633, 0xFEB1, 4); // seen
        Set(0x0634, 0xFEB5, 4); // sheen
        Set(0x0635, 0xFEB9, 4); // sad
        Set(0x0636, 0xFEBD, 4); // dad
        Set(0x0637, 0xFEC1, 4); // tah
        Set(0x0638, 0xFEC5, 4); // zah
        Set(0x0639, 0xFEC9, 4); // ain
        Set(0x063A, 0xFECD, 4); // ghain
        Set(0x0641, 0xFED1, 4); // feh
        Set(0x0642, 0xFED5, 4); // qaf
        Set(0x0643, 0xFED9, 4); // kaf
        Set(0x0644, 0xFEDD, 4); // lam
        Set(0x0645, 0xFEE1, 4); // meem
        Set(0x0646, 0xFEE5, 4); // noon
        Set(0x0647, 0xFEE9, 4); // heh
        Set(0x0648, 0xFEED, 2); // waw
        Set(0x0649, 0xFEEF, 2); // alef maksura
        Set(0x064A, 0xFEF1, 4); // yeh
        return f;
    }

    public static Joining JoiningOf(char c)
    {
        if (c is >= '\u0600' and <= '\u06FF') return s_joining[c - ArabicStart];
        if (c == '\u200D') return Joining.Causing;
        if (c == '\u200C') return Joining.None;
        var cat = char.GetUnicodeCategory(c);
        // marks and invisible format characters (direction marks) do not break a word's joining
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.Format
            ? Joining.Transparent
            : Joining.None;
    }

    /// <summary>The presentation form of <paramref name="c"/>: 0 isolated, 1 final, 2 initial, 3 medial; the letter itself when it has no such form.</summary>
    public static char Form(char c, int form)
    {
        if (c is >= '\u0621' and <= '\u064A')
        {
            (char isolated, byte formCount) = s_forms[c - 0x0621];
            return form < formCount ? (char)(isolated + form) : c;
        }
        // the few Persian and Urdu letters with forms in the first presentation block
        int baseForm = c switch
        {
            '\u0671' => 0xFB50, // alef wasla (isolated, final)
            '\u067E' => 0xFB56, // peh
            '\u0686' => 0xFB7A, // tcheh
            '\u0698' => 0xFB8A, // jeh (isolated, final)
            '\u06A9' => 0xFB8E, // keheh
            '\u06AF' => 0xFB92, // gaf
            '\u06CC' => 0xFBFC, // farsi yeh
            _ => 0,
        };
        if (baseForm == 0) return c;
        int count = c is '\u0671' or '\u0698' ? 2 : 4;
        return form < count ? (char)(baseForm + form) : c;
    }

    /// <summary>The lam-alef ligature (isolated) for an alef variant that follows lam, or 0 when none.</summary>
    public static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5', // with madda
        '\u0623' => '\uFEF7', // with hamza above
        '\u0625' => '\uFEF9', // with hamza below
        '\u0627' => '\uFEFB', // plain alef
        _ => '\0',
    };

    public static bool NeedsShaping(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c is >= '\u0620' and <= '\u06FF' && JoiningOf(c) is Joining.Right or Joining.Dual) return true;
        return false;
    }

    /// <summary>
    /// Writes the shaped form of <paramref name="src"/> into <paramref name="dst"/> (at most as long as
    /// the source: ligatures only shorten it) and returns the number of characters written.
    /// </summary>
    public static int Shape(ReadOnlySpan<char> src, Span<char> dst)
    {
        int n = 0;
        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            Joining j = JoiningOf(c);
            if (j is not (Joining.Right or Joining.Dual))
            {
                // hamza joins nothing but still has its (isolated) presentation form
                dst[n++] = c is >= '\u0621' and <= '\u064A' ? Form(c, 0) : c;
                continue;
            }
            bool joinsBefore = PreviousJoinsForward(src, i);
            if (c == Lam)
            {
                int k = NextBase(src, i);
                char lig = k < src.Length ? LamAlef(src[k]) : '\0';
                if (lig != '\0')
                {
                    // the ligature takes the place of lam; marks on the lam follow it, the alef is consumed
                    dst[n++] = (char)(lig + (joinsBefore ? 1 : 0));
                    for (int m = i + 1; m < k; m++) dst[n++] = src[m];
                    i = k;
                    continue;
                }
            }
            bool joinsAfter = j == Joining.Dual && NextJoinsBackward(src, i);
            int form = joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0);
            dst[n++] = Form(c, form);
        }
        return n;
    }

    private static int NextBase(ReadOnlySpan<char> s, int i)
    {
        int k = i + 1;
        while (k < s.Length && JoiningOf(s[k]) == Joining.Transparent) k++;
        return k;
    }

    private static bool PreviousJoinsForward(ReadOnlySpan<char> s, int i)
    {
        int k = i - 1;
        while (k >= 0 && JoiningOf(s[k]) == Joining.Transparent) k--;
        return k >= 0 && JoiningOf(s[k]) is Joining.Dual or Joining.Causing;
    }

    private static bool NextJoinsBackward(ReadOnlySpan<char> s, int i)
    {
        int k = NextBase(s, i);
        return k < s.Length && JoiningOf(s[k]) is Joining.Dual or Joining.Right or Joining.Causing;
    }
}
