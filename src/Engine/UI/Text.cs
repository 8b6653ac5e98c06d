using System.Numerics;
using System.Text;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label in the interface font. The layout (shaping of right-to-left runs, line breaks,
/// alignment, best-fit size) is worked out once and kept until the string, size, rectangle or a
/// layout setting changes; drawing an unchanged text reuses the laid-out codepoints. A number
/// that changes often (counters, count-ups) is given with <see cref="SetNumber"/> or
/// <see cref="SetChars"/>: its characters go into a buffer the text keeps, and it is laid out
/// from there, so showing a new value builds no string.
/// </summary>
public class Text : Graphic, ITextTarget
{
    private string _text = "";
    private bool _rightToLeft;

    private UiFont? _font;
    private int _fontSize = 40;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10;
    private int _resizeTextMaxSize = 40;
    private float _lineSpacing = 1f;

    // every layout input tells the interface's layout pass that this text needs a visit
    public UiFont? font { get => _font; set { _font = value; Changed(); } }
    public int fontSize { get => _fontSize; set { _fontSize = value; Changed(); } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { _resizeTextForBestFit = value; Changed(); } }
    public int resizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; Changed(); } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    private void Changed()
    {
        if (gameObjectRef is not null) gameObjectRef.GetComponent<RectTransform>()?.MarkLayout(false);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Changed();
    }

    // ---- the cached layout ----
    internal struct Line
    {
        public int start, count;
        public float width, x, y;
    }

    // characters given by SetChars/SetNumber (in place of a string); the string is made only when read
    private char[] _chars = [];
    private int _charCount;
    private bool _fromChars;
    private int _charsVersion;
    private string? _charsText;
    private char[] _shaped = [];

    private string? _laidText;
    private bool _laidFromChars;
    private int _laidCharsVersion = -1;
    private int _laidSize, _laidMin, _laidMax;
    private Vector2 _laidRect;
    private TextAnchor _laidAlign;
    private HorizontalWrapMode _laidWrap;
    private VerticalWrapMode _laidVWrap;
    private bool _laidBestFit, _laidRtl;
    private float _laidSpacing = float.NaN;
    private UiFont? _laidFont;
    internal int[] codepoints = new int[32];
    internal int codepointCount;
    internal Line[] lines = new Line[2];
    internal int lineCount;
    internal float laidFontSize;
    private int _layoutBuilds;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _fromChars ? _charsText ??= new string(_chars, 0, _charCount) : _text;
        set
        {
            _text = value ?? "";
            _fromChars = false;
            Changed();
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/>, the value in invariant digits (a '-' before a negative one)
    /// and <paramref name="suffix"/>, laid out without building a string; the same characters again
    /// keep the layout.
    /// </summary>
    public void SetNumber(long value, ReadOnlySpan<char> prefix = default, ReadOnlySpan<char> suffix = default)
    {
        Span<char> buffer = stackalloc char[96];
        if (prefix.Length + suffix.Length > buffer.Length - 20)
        {
            // long affixes are rare: the string path serves them
            text = string.Concat(prefix, value.ToString(System.Globalization.CultureInfo.InvariantCulture), suffix);
            return;
        }
        prefix.CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        int n = prefix.Length + digits;
        suffix.CopyTo(buffer[n..]);
        SetChars(buffer[..(n + suffix.Length)]);
    }

    /// <summary>Shows these characters, copied into a buffer the text keeps (no string is made); the same characters again keep the layout.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (_fromChars && chars.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, Math.Max(16, _chars.Length * 2))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _fromChars = true;
        _charsText = null;
        _charsVersion++;
        Changed();
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> characters given by <see cref="SetChars"/> or
    /// <see cref="SetNumber"/>, for a text whose first number comes in play (a count-up).
    /// </summary>
    public void ReserveChars(int count)
    {
        if (_chars.Length < count) Array.Resize(ref _chars, count);
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> chars => _fromChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    public bool rightToLeft
    {
        get => _rightToLeft;
        set
        {
            _rightToLeft = value;
            // a text that is always shaped gets room for its shaping with the object, not on its first words in play
            if (value && _shaped.Length == 0) _shaped = new char[32];
            Changed();
        }
    }

    /// <summary>How many times the layout was rebuilt (a test and diagnostics hook).</summary>
    public int layoutBuilds => _layoutBuilds;
    /// <summary>The font size the layout uses (the best fit, when on).</summary>
    public float resolvedFontSize { get { EnsureLayout(); return laidFontSize; } }
    public int lineCountLaidOut { get { EnsureLayout(); return lineCount; } }

    /// <summary>Width of the widest laid-out line, canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureLayout();
            float w = 0;
            for (int i = 0; i < lineCount; i++) w = MathF.Max(w, lines[i].width);
            return w;
        }
    }

    public float preferredHeight { get { EnsureLayout(); return lineCount * laidFontSize * lineSpacing; } }

    /// <summary>The string of one laid-out line, in drawing (visual) order.</summary>
    public string GetVisualLine(int index)
    {
        EnsureLayout();
        if ((uint)index >= (uint)lineCount) throw new ArgumentOutOfRangeException(nameof(index));
        var sb = new StringBuilder();
        Line l = lines[index];
        for (int i = 0; i < l.count; i++) sb.Append(char.ConvertFromUtf32(codepoints[l.start + i]));
        return sb.ToString();
    }

    internal Line GetLine(int index) { EnsureLayout(); return lines[index]; }

    /// <summary>The font used: the one set, else the interface default.</summary>
    public UiFont resolvedFont => font ?? UiFont.Default;

    /// <summary>Whether this text waits for the interface font still loading in the background (it is then not drawn).</summary>
    internal bool isFontPending => font is null && UiFont.IsDefaultPending;

    /// <summary>Horizontal alignment after mirroring for right-to-left text.</summary>
    public TextAnchor effectiveAlignment
    {
        get
        {
            if (!_rightToLeft) return alignment;
            int col = (int)alignment % 3, row = (int)alignment / 3;
            return (TextAnchor)(row * 3 + (2 - col));
        }
    }

    /// <summary>Rebuilds the layout when its inputs changed since the last one; otherwise does nothing.</summary>
    internal void EnsureLayout()
    {
        Vector2 size = rectTransform.rect.size;
        UiFont f = resolvedFont;
        bool sameText = _fromChars
            ? _laidFromChars && _laidCharsVersion == _charsVersion
            : !_laidFromChars && _laidText is not null && (ReferenceEquals(_laidText, _text) || string.Equals(_laidText, _text, StringComparison.Ordinal));
        if (sameText
            && _laidSize == fontSize && _laidRect == size && _laidAlign == alignment && _laidWrap == horizontalOverflow
            && _laidVWrap == verticalOverflow && _laidBestFit == resizeTextForBestFit && _laidRtl == _rightToLeft
            && _laidSpacing == lineSpacing && _laidMin == resizeTextMinSize && _laidMax == resizeTextMaxSize && ReferenceEquals(_laidFont, f))
        {
            if (!_fromChars) _laidText = _text; // keep the newer reference so the next check is the fast one
            return;
        }
        _laidFromChars = _fromChars;
        _laidCharsVersion = _charsVersion;
        _laidText = _fromChars ? null : _text;
        _laidSize = fontSize;
        _laidRect = size;
        _laidAlign = alignment;
        _laidWrap = horizontalOverflow;
        _laidVWrap = verticalOverflow;
        _laidBestFit = resizeTextForBestFit;
        _laidRtl = _rightToLeft;
        _laidSpacing = lineSpacing;
        _laidMin = resizeTextMinSize;
        _laidMax = resizeTextMaxSize;
        _laidFont = f;
        _layoutBuilds++;
        Build(f, size);
    }

    private void Build(UiFont f, Vector2 size)
    {
        bool shape = _rightToLeft || TextShaping.ContainsRightToLeft(chars);
        if (!resizeTextForBestFit)
        {
            LayOut(f, Math.Max(1, fontSize), size, shape);
            return;
        }
        int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
        // the largest size whose layout fits the rectangle
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (LayOut(f, mid, size, shape)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        LayOut(f, best, size, shape);
    }

    /// <summary>Lays the text out at one size; true when it fits the rectangle.</summary>
    private bool LayOut(UiFont f, int size, Vector2 rectSize, bool shape)
    {
        codepointCount = 0;
        lineCount = 0;
        laidFontSize = size;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = rectSize.X;
        bool fits = true;
        float space = f.Advance(' ', size);
        ReadOnlySpan<char> s = chars;
        // words and lines are index ranges of the text; right-to-left text is shaped into a buffer
        // the text keeps
        int paraStart = 0;
        while (paraStart <= s.Length)
        {
            int nl = s[paraStart..].IndexOf('\n');
            if (nl >= 0) nl += paraStart;
            int paraEnd = nl < 0 ? s.Length : nl;
            while (paraEnd > paraStart && s[paraEnd - 1] == '\r') paraEnd--;
            int lineStart = -1, lineEnd = 0; // -1: nothing on the line yet
            float lineWidth = 0f;
            int wordStart = paraStart;
            while (true)
            {
                int sp = s[wordStart..paraEnd].IndexOf(' ');
                if (sp >= 0) sp += wordStart;
                int wordEnd = sp < 0 ? paraEnd : sp;
                float ww = Measure(f, wordStart, wordEnd - wordStart, size, shape);
                if (wrap && lineStart >= 0 && lineWidth + space + ww > maxWidth + 0.01f)
                {
                    EmitLine(f, lineStart, lineEnd - lineStart, size, shape);
                    lineStart = -1;
                    lineWidth = 0f;
                }
                if (lineStart >= 0) { lineWidth += space; lineEnd = wordEnd; }
                else if (wordEnd > wordStart) { lineStart = wordStart; lineEnd = wordEnd; }
                lineWidth += ww;
                if (wrap && ww > maxWidth + 0.01f) fits = false;
                if (sp < 0) break;
                wordStart = sp + 1;
            }
            if (lineStart >= 0) EmitLine(f, lineStart, lineEnd - lineStart, size, shape);
            else EmitLine(f, 0, 0, size, shape);
            if (nl < 0) break;
            paraStart = nl + 1;
        }

        float lineHeight = size * lineSpacing;
        float total = lineCount * lineHeight;
        if (total > rectSize.Y + 0.01f) fits = false;
        if (!wrap)
            for (int i = 0; i < lineCount; i++) if (lines[i].width > maxWidth + 0.01f) fits = false;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int keep = Math.Max(0, (int)MathF.Floor((rectSize.Y + 0.01f) / MathF.Max(1e-3f, lineHeight)));
            if (keep < lineCount)
            {
                lineCount = keep;
                total = lineCount * lineHeight;
            }
        }

        TextAnchor a = effectiveAlignment;
        int col = (int)a % 3, row = (int)a / 3;
        float top = row switch { 0 => 0f, 1 => (rectSize.Y - total) * 0.5f, _ => rectSize.Y - total };
        for (int i = 0; i < lineCount; i++)
        {
            ref Line l = ref lines[i];
            l.x = col switch { 0 => 0f, 1 => (rectSize.X - l.width) * 0.5f, _ => rectSize.X - l.width };
            l.y = top + i * lineHeight;
        }
        return fits;
    }

    /// <summary>The part of the text in drawing order (shaped and ordered when it must be).</summary>
    private ReadOnlySpan<char> Visual(int from, int length, bool shape)
    {
        if (!shape || length == 0) return chars.Slice(from, length);
        if (_shaped.Length < length) _shaped = new char[Math.Max(length, Math.Max(16, _shaped.Length * 2))];
        int n = TextShaping.ToVisual(chars.Slice(from, length), _rightToLeft, _shaped);
        return _shaped.AsSpan(0, n);
    }

    private void EmitLine(UiFont f, int from, int length, int size, bool shape)
    {
        ReadOnlySpan<char> visual = Visual(from, length, shape);
        int start = codepointCount;
        float width = 0f;
        if (codepointCount + visual.Length > codepoints.Length) Array.Resize(ref codepoints, Math.Max(codepoints.Length * 2, codepointCount + visual.Length));
        for (int i = 0; i < visual.Length; i++)
        {
            int cp = visual[i];
            if (char.IsHighSurrogate(visual[i]) && i + 1 < visual.Length) { cp = char.ConvertToUtf32(visual[i], visual[i + 1]); i++; }
            codepoints[codepointCount++] = cp;
            width += f.Advance(cp, size);
        }
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { start = start, count = codepointCount - start, width = width };
    }

    private float Measure(UiFont f, int from, int length, int size, bool shape)
    {
        if (length == 0) return 0f;
        ReadOnlySpan<char> w = Visual(from, length, shape);
        float width = 0f;
        for (int i = 0; i < w.Length; i++)
        {
            int cp = w[i];
            if (char.IsHighSurrogate(w[i]) && i + 1 < w.Length) { cp = char.ConvertToUtf32(w[i], w[i + 1]); i++; }
            width += f.Advance(cp, size);
        }
        return width;
    }

    /// <summary>Sizes the rectangle to the laid-out text.</summary>
    public override void SetNativeSize()
    {
        HorizontalWrapMode keep = horizontalOverflow;
        horizontalOverflow = HorizontalWrapMode.Overflow;
        var size = new Vector2(preferredWidth, preferredHeight);
        horizontalOverflow = keep;
        rectTransform.sizeDelta = size;
    }
}

/// <summary>A text the game marks as right to left: laid out mirrored and shaped from the start.</summary>
public sealed class RightToLeftText : Text
{
    public RightToLeftText() { rightToLeft = true; }
}
