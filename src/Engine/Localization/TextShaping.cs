namespace Zandoria.Engine.Localization;

/// <summary>Turns logical-order text into what is drawn left to right.</summary>
/// <remarks>
/// Written here rather than taken from a package: the packages at hand either shape to font glyph
/// indices (which the raylib text path cannot draw) or carry no bidirectional ordering, and the
/// game needs only Arabic and Latin on one line. Results are cached, so texts drawn every frame
/// cost a dictionary look-up and allocate nothing.
/// </remarks>
public static class TextShaping
{
    // Texts that change every frame (counters, timers) would grow the cache without bound: past this
    // many entries it starts afresh.
    internal const int CacheLimit = 4096;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, string> s_ltr = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_rtl = new(StringComparer.Ordinal);

    private static char[] s_shaped = new char[64];
    private static char[] s_visual = new char[64];
    private static BidiClass[] s_original = new BidiClass[64];
    private static BidiClass[] s_types = new BidiClass[64];
    private static byte[] s_levels = new byte[64];
    private static int[] s_order = new int[64];

    /// <summary>
    /// The visual, left-to-right sequence for <paramref name="logical"/>: Arabic letters replaced by
    /// their contextual presentation forms, right-to-left runs reversed, digits and Latin runs kept
    /// in reading order. <paramref name="rightToLeft"/> sets the paragraph direction. Line breaks stay
    /// where they are and each line is ordered on its own. Marks (harakat) follow their letter in the
    /// result, so a drawer must give them no advance of their own for them to sit on it; the string
    /// tables avoid them. The same input gives the same string instance until the cache fills.
    /// </summary>
    public static string ToVisual(string logical, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(logical)) return logical ?? "";
        // plain left-to-right text needs nothing, and is not worth a cache entry
        if (!rightToLeft && !NeedsBidi(logical)) return logical;
        lock (s_lock)
        {
            Dictionary<string, string> cache = rightToLeft ? s_rtl : s_ltr;
            if (cache.TryGetValue(logical, out string? visual)) return visual;
            int n = Convert(logical, rightToLeft); // may grow the buffers: read them after
            visual = new string(s_visual, 0, n);
            if (cache.Count >= CacheLimit) cache.Clear();
            cache[logical] = visual;
            return visual;
        }
    }

    /// <summary>
    /// The same visual sequence as <see cref="ToVisual(string, bool)"/>, written into
    /// <paramref name="destination"/> (at least as long as the input) without a string or a cache
    /// entry: for texts that change often and are kept in buffers. Returns its length.
    /// </summary>
    public static int ToVisual(ReadOnlySpan<char> logical, bool rightToLeft, Span<char> destination)
    {
        if (destination.Length < logical.Length) throw new ArgumentException("The destination is shorter than the text.", nameof(destination));
        if (logical.IsEmpty || (!rightToLeft && !NeedsBidi(logical)))
        {
            logical.CopyTo(destination);
            return logical.Length;
        }
        lock (s_lock)
        {
            int n = Convert(logical, rightToLeft);
            s_visual.AsSpan(0, n).CopyTo(destination);
            return n;
        }
    }

    /// <summary>True when the text holds any right-to-left letter.</summary>
    public static bool ContainsRightToLeft(string text) => ContainsRightToLeft(text.AsSpan());

    /// <inheritdoc cref="ContainsRightToLeft(string)"/>
    public static bool ContainsRightToLeft(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        foreach (char c in text)
        {
            if (c < '\u0590') continue;
            BidiClass t = BidiOrder.ClassOf(c);
            if (t is BidiClass.R or BidiClass.AL) return true;
        }
        return false;
    }

    /// <summary>Anything that could be reordered in a left-to-right paragraph (including Arabic-Indic digits and RLM).</summary>
    private static bool NeedsBidi(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c < '\u0590') continue;
            if (BidiOrder.ClassOf(c) is BidiClass.R or BidiClass.AL or BidiClass.AN) return true;
        }
        return false;
    }

    /// <summary>Shapes and orders <paramref name="logical"/> into the shared visual buffer; returns its length.</summary>
    private static int Convert(ReadOnlySpan<char> logical, bool rightToLeft)
    {
        int len = logical.Length;
        Ensure(len);
        // ligatures only shorten the text, so the shaped text fits in a buffer as long as the input
        int shapedLength = ArabicShaper.Shape(logical, s_shaped);
        ReadOnlySpan<char> shaped = s_shaped.AsSpan(0, shapedLength);

        int outLength = 0;
        int lineStart = 0;
        for (int i = 0; i <= shapedLength; i++)
        {
            bool atBreak = i == shapedLength || shaped[i] is '\n' or '\r' or '\u2029' or '\u0085';
            if (!atBreak) continue;
            int lineLength = i - lineStart;
            outLength += BidiOrder.Reorder(
                shaped.Slice(lineStart, lineLength), rightToLeft,
                s_visual.AsSpan(outLength), s_original.AsSpan(0, lineLength), s_types.AsSpan(0, lineLength),
                s_levels.AsSpan(0, lineLength), s_order.AsSpan(0, lineLength));
            if (i < shapedLength) s_visual[outLength++] = shaped[i]; // line breaks stay where they are
            lineStart = i + 1;
        }
        return outLength;
    }

    private static void Ensure(int len)
    {
        if (s_shaped.Length >= len) return;
        int size = Math.Max(len, s_shaped.Length * 2);
        s_shaped = new char[size];
        s_visual = new char[size];
        s_original = new BidiClass[size];
        s_types = new BidiClass[size];
        s_levels = new byte[size];
        s_order = new int[size];
    }

    /// <summary>Forgets every cached result (tests measure from a clean state).</summary>
    internal static void ClearCache()
    {
        lock (s_lock)
        {
            s_ltr.Clear();
            s_rtl.Clear();
        }
    }
}
