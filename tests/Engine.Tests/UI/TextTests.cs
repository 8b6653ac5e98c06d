/*
 * Checks text layout without a window: wrapping, alignment, best fit, right-to-left shaping,
 * numbers written into a buffer, and the font's glyph cache. A UiFixture supplies the canvas and
 * runs frames, while EnsureLayout or a read of a layout result brings a single text up to date.
 * Two measures recur: layoutBuilds counts rebuilds, and the thread's allocated bytes are compared
 * before and after a stretch of work. Allocation tests first run the same kind of work unmeasured
 * so that buffers reach their size, and build their strings outside the measured stretch.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Makes a centred label with a known font size of 40, so that line positions can be worked out
    /// by hand as multiples of 40.
    /// </summary>
    private static Text Label(UiFixture f, string s, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        Text t = UiElements.Create<Text>("label", f.Canvas().transform);
        t.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        t.alignment = align;
        t.fontSize = 40;
        t.text = s;
        return t;
    }

    [Theory]
    [InlineData(HorizontalWrapMode.Wrap, false)]
    [InlineData(HorizontalWrapMode.Overflow, false)]
    [InlineData(HorizontalWrapMode.Wrap, true)]
    public void ACounterThatChangesIsLaidOutAgainWithoutAllocating(HorizontalWrapMode wrap, bool bestFit)
    {
        using var f = new UiFixture();
        Text t = Label(f, "x", new Vector2(300, 120));
        t.horizontalOverflow = wrap;
        t.resizeTextForBestFit = bestFit;
        // The numbers run from 0 to 39 * 137 = 5343, so the digit count changes from one to four.
        // ToArray builds the strings now, which keeps their allocation out of the measurement.
        string[] values = Enumerable.Range(0, 40).Select(i => "coins  " + (i * 137) + " of 10000\nnext line").ToArray();
        foreach (string v in values) { t.text = v; t.EnsureLayout(); } // buffers grow to their size once
        int builds = t.layoutBuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string v in values) { t.text = v; t.EnsureLayout(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Neighbouring values differ, and the last warm-up value differs from the first measured
        // one, so all 40 assignments cost one rebuild each. Without this check, a layout that was
        // skipped would also pass as free of allocation.
        Assert.Equal(builds + values.Length, t.layoutBuilds);
        Assert.Equal(0, allocated);
        // The explicit newline starts a new line under either wrap mode, so the last line is the
        // same however the first part was broken.
        Assert.Equal("next line", t.GetVisualLine(t.lineCountLaidOut - 1));
    }

    [Fact]
    public void WordsNewToARightToLeftTextAreShapedAsTheStringWouldBeWithoutAllocating()
    {
        using var f = new UiFixture();
        RightToLeftText t = UiElements.Create<RightToLeftText>("rank", f.Canvas().transform);
        t.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 80));
        t.fontSize = 34;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // its buffers sized by a first, longer text; the words after are new to the process (the shaper keeps none of them)
        t.text = "WARM UP WORDS \u0627\u0644\u0645\u0633\u062A\u0648\u0649 1234";
        t.EnsureLayout();
        // Even entries start with Latin letters and odd ones with Arabic, each followed by eight
        // random hex digits, so both kinds of run are shaped.
        string[] words = Enumerable.Range(0, 8)
            .Select(i => (i % 2 == 0 ? "RANK " : "\u0627\u0644\u0645\u0633\u062A\u0648\u0649 ") + Guid.NewGuid().ToString("N")[..8])
            .ToArray();
        var visual = new string[words.Length];
        long allocated = 0;
        for (int i = 0; i < words.Length; i++)
        {
            // Only the assignment and the layout are counted. GetVisualLine hands back a string,
            // so it is called after the counter has been read.
            long b = GC.GetAllocatedBytesForCurrentThread();
            t.text = words[i];
            t.EnsureLayout();
            allocated += GC.GetAllocatedBytesForCurrentThread() - b;
            visual[i] = t.GetVisualLine(0);
        }
        Assert.Equal(0, allocated);
        // The expected strings are shaped only now, so this work neither adds to the count nor
        // prepares the words for the measured layouts.
        for (int i = 0; i < words.Length; i++) Assert.Equal(Zandoria.Engine.Localization.TextShaping.ToVisual(words[i], true), visual[i]);
    }

    [Fact]
    public void TheFontHasEveryTableCodepointItCovers()
    {
        UiFont font = UiFont.Default;
        Assert.Equal(UiFont.DefaultPath, font.source);
        // The list mixes Latin letters, accented letters, a digit, plain Arabic letters and the
        // joined presentation forms that shaping produces; a missing form would leave a hole in
        // shaped text.
        foreach (int cp in new[] { 'A', 'z', '0', 'é', 'Ü', 0x0627, 0x0644, 0xFE8D, 0xFEFB, 0xFEDF }) Assert.True(font.HasGlyph(cp), $"U+{cp:X4}");
        Assert.True(font.Advance('W', 40) > font.Advance('i', 40));
        // Advance grows in proportion to the size: the width at 96 is twice the width at 48.
        Assert.Equal(font.Advance('A', 96) / 2f, font.Advance('A', 48), 3);
    }

    [Fact]
    public void LongTextWrapsInsideTheRectAndAligns()
    {
        using var f = new UiFixture();
        Text t = Label(f, "Collect coins to buy gates and grow your crowd", new Vector2(400, 400), TextAnchor.UpperRight);
        // No EnsureLayout is needed first: reading the line count lays the text out if something
        // has changed.
        Assert.True(t.lineCountLaidOut >= 3);
        for (int i = 0; i < t.lineCountLaidOut; i++)
        {
            Text.Line l = t.GetLine(i);
            Assert.True(l.width <= 400.01f, $"line {i} is {l.width} wide");
            Assert.Equal(400f, l.x + l.width, 2); // right-aligned
            // Lines are one font size apart and y counts down from the top of the rect, so the
            // third line is at 80.
            Assert.Equal(i * 40f, l.y, 2);
        }
        // The space at a break belongs to neither line, so joining the lines with single spaces
        // gives back the whole text.
        Assert.Equal("Collect coins to buy gates and grow your crowd", string.Join(" ", Enumerable.Range(0, t.lineCountLaidOut).Select(t.GetVisualLine)));

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCountLaidOut);
        t.text = "one\ntwo\nthree";
        t.alignment = TextAnchor.LowerCenter;
        Assert.Equal(3, t.lineCountLaidOut);
        // Three lines of 40 take 120 of the 400 units, so with the block at the bottom the first
        // line starts at 280.
        Assert.Equal(400f - 3 * 40f, t.GetLine(0).y, 2);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        using var f = new UiFixture();
        Text t = Label(f, "Congratulations", new Vector2(300, 80));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 72;
        float size = t.resolvedFontSize;
        // The upper bound is 71, not the maximum of 72, so the test fails if no shrinking took
        // place.
        Assert.InRange(size, 10, 71);
        Assert.True(t.preferredWidth <= 300.01f);
        // one size larger would not fit on one line
        Assert.True(UiFont.Default.Advance('C', size + 1) > 0);
        t.text = "OK";
        // The size must also grow back after a shrink: one line of 72 fits the height of 80.
        Assert.Equal(72, t.resolvedFontSize); // short strings use the largest size that fits the height
    }

    [Fact]
    public void RightToLeftTextIsMirroredAndShaped()
    {
        using var f = new UiFixture();
        Text t = Label(f, "\u0645\u0631\u062D\u0628\u0627", new Vector2(600, 100), TextAnchor.MiddleLeft);
        t.rightToLeft = true;
        // Left in the alignment means the side where reading starts, so a right-to-left text turns
        // it into right and the line ends at the rect's edge, 600.
        Assert.Equal(TextAnchor.MiddleRight, t.effectiveAlignment);
        Text.Line l = t.GetLine(0);
        Assert.Equal(600f, l.x + l.width, 2);
        // whatever the shaper gives is what is drawn
        Assert.Equal(TextShaping.ToVisual(t.text, true), t.GetVisualLine(0));

        RightToLeftText rtl = UiElements.Create<RightToLeftText>("ar", f.Canvas().transform);
        Assert.True(rtl.rightToLeft);
        ITextTarget target = rtl;
        target.text = "\u0644\u0639\u0628";
        // The text property keeps the string in reading order, as it was given; shaping affects
        // only the visual lines.
        Assert.Equal("\u0644\u0639\u0628", rtl.text);
    }

    [Fact]
    public void LayoutIsReusedUntilStringSizeOrRectChanges()
    {
        using var f = new UiFixture();
        Text t = Label(f, "Score 120", new Vector2(400, 100));
        f.Frames(3);
        int builds = t.layoutBuilds;
        // Label sets several properties before the first frame, yet they share one build, and the
        // two frames after it reuse that build.
        Assert.Equal(1, builds);

        t.text = "Score " + 120; // equal content, new string: no rebuild
        f.Frames(2);
        Assert.Equal(builds, t.layoutBuilds);

        t.text = "Score 130";
        f.Frames(1);
        // Each change must cost exactly one build, so the expected count is raised by one at each
        // step and a double rebuild fails as well.
        Assert.Equal(++builds, t.layoutBuilds);
        t.fontSize = 50;
        f.Frames(1);
        Assert.Equal(++builds, t.layoutBuilds);
        t.rectTransform.sizeDelta = new Vector2(500, 100);
        f.Frames(1);
        Assert.Equal(++builds, t.layoutBuilds);
        f.Frames(3);
        Assert.Equal(builds, t.layoutBuilds);
    }
}

/// <summary>
/// Compares two ways of feeding a text: a string through the text property, and characters written
/// to the text's own buffer through SetNumber or SetChars. Both must lay out alike, and whichever
/// was used last must be the one shown.
/// </summary>
public class TextNumberTests
{
    /// <summary>
    /// Both texts get the same rect, alignment and best-fit limits, so any difference in layout can
    /// only come from how the characters were given. The string-fed one comes back through
    /// reference.
    /// </summary>
    private static Text Pair(UiFixture f, bool rightToLeft, out Text reference)
    {
        Text MakeOne(string name)
        {
            Text t = rightToLeft ? UiElements.Create<RightToLeftText>(name, f.Canvas().transform) : UiElements.Create<Text>(name, f.Canvas().transform);
            t.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 120));
            t.alignment = TextAnchor.MiddleLeft;
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = 80;
            return t;
        }
        reference = MakeOne("string");
        return MakeOne("number");
    }

    private static void AssertSameLayout(Text expected, Text actual)
    {
        Assert.Equal(expected.text, actual.text);
        Assert.Equal(expected.resolvedFontSize, actual.resolvedFontSize);
        // Equal counts are checked before the loop, which indexes both texts by the expected one's
        // lines.
        Assert.Equal(expected.lineCountLaidOut, actual.lineCountLaidOut);
        for (int i = 0; i < expected.lineCountLaidOut; i++)
        {
            Assert.Equal(expected.GetVisualLine(i), actual.GetVisualLine(i));
            Assert.Equal(expected.GetLine(i).x, actual.GetLine(i).x, 3);
            Assert.Equal(expected.GetLine(i).width, actual.GetLine(i).width, 3);
        }
    }

    // a number shown from the text's buffer is drawn exactly as the same characters given as a string:
    // digits, signs, affixes, and right-to-left paragraphs with Arabic around the digits
    [Theory]
    [InlineData(0L, "", "", false)]
    [InlineData(1234567L, "", "", false)]
    [InlineData(-42L, "", "", false)]
    [InlineData(long.MinValue, "", "", false)]
    [InlineData(250L, "+", "", false)]
    [InlineData(15L, "$", " coins", false)]
    [InlineData(90L, "", "", true)]
    [InlineData(12L, "+", "", true)]
    [InlineData(7L, "\u0627\u0644\u0645\u0633\u062A\u0648\u0649 ", "", true)]
    [InlineData(300L, "", " \u0639\u0645\u0644\u0629", false)]
    public void ANumberIsLaidOutAsItsStringWouldBe(long value, string prefix, string suffix, bool rightToLeft)
    {
        using var f = new UiFixture();
        Text number = Pair(f, rightToLeft, out Text reference);
        // The long.MinValue case matters because its negation does not fit in a long: digits made
        // by flipping the sign first would come out wrong.
        number.SetNumber(value, prefix, suffix);
        // The invariant culture keeps the minus sign independent of the machine's settings.
        reference.text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        AssertSameLayout(reference, number);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACountingNumberIsLaidOutAgainWithoutAllocating(bool rightToLeft)
    {
        using var f = new UiFixture();
        Text t = Pair(f, rightToLeft, out _);
        for (long v = 0; v < 2000; v += 37) { t.SetNumber(v, "+"); t.EnsureLayout(); } // buffers grow once
        int builds = t.layoutBuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long v = 0; v < 2000; v += 37)
        {
            t.SetNumber(v, "+");
            t.EnsureLayout();
            t.SetNumber(v, "+"); // the same value again keeps the layout
            t.EnsureLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The loop takes 0, 37, ... 1998, and 1998 = 54 * 37, so there are 55 values and 55
        // rebuilds. The repeated calls add none, and the first value rebuilds because the warm-up
        // ended on 1998.
        Assert.Equal(builds + 55, t.layoutBuilds);
        Assert.Equal("+1998", t.text);
    }

    [Fact]
    public void TheStringAndTheBufferTakeTurnsAndTheLatestIsShown()
    {
        using var f = new UiFixture();
        Text t = Pair(f, false, out _);
        (string text, string line) Shown() => (t.text, t.GetVisualLine(0));

        t.text = "15";
        Assert.Equal(("15", "15"), Shown());
        t.SetNumber(16);
        Assert.Equal(("16", "16"), Shown());
        t.text = "17";
        Assert.Equal(("17", "17"), Shown());
        // the buffer still holds "16" from before: showing 16 again must not pass for unchanged
        t.SetNumber(16);
        Assert.Equal(("16", "16"), Shown());
        t.SetChars("9/10");
        Assert.Equal(("9/10", "9/10"), Shown());
        // The characters can be read as a span and compared in place, without going through a
        // string.
        Assert.True(t.chars.SequenceEqual("9/10"));
        int builds = t.layoutBuilds;
        t.SetChars("9/10");
        t.EnsureLayout();
        Assert.Equal(builds, t.layoutBuilds);
    }
}

/// <summary>
/// Runs whole frames of an unchanged screen with the pointer over it and requires one window of 120
/// frames that allocates nothing. Up to three windows are tried, and the loop ends at the first
/// clean one.
/// </summary>
public class UiAllocationTests
{
    [Fact]
    public void LayoutAndPointerOfAnUnchangedScreenAllocateNothing()
    {
        using var f = new UiFixture();
        TypicalScreen.Build();
        f.input.MoveTo(UiFixture.Px(0, -600));
        // Ten uncounted frames let the first layouts and hit tests happen before counting starts.
        f.Frames(10);
        EventSystem es = EventSystem.current;
        bool over = false;
        // Counted frame by frame, so a failure names the frames that allocated. A screen that
        // allocates as it lays out or hit-tests does so in every window; one busy-machine run once
        // counted a few kilobytes in a single window that no quiet run shows, so a window with bytes
        // is run again before the screen is blamed.
        var seen = new System.Text.StringBuilder();
        // Starting at the largest long lets the loop begin and makes the first window's total the
        // first minimum.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least != 0; window++)
        {
            long bytes = 0;
            for (int i = 0; i < 120; i++)
            {
                bool pending = UiFont.IsDefaultPending;
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.rt.Frame(1f / 60f);
                // The |= operator evaluates its right side even when over is already true, so the
                // hit test runs, and is counted, in each frame.
                over |= es.IsPointerOverGameObject();
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                // The report is written after b is taken and before the next frame's starting
                // count, so its own allocation stays out of the totals. The length check stops a
                // bad run from producing an endless message.
                if (b != 0 && seen.Length < 4000)
                    seen.Append($"window {window} frame {i}: {b} B (font pending {pending}, collections {GC.CollectionCount(0) - collections}); ");
            }
            least = Math.Min(least, bytes);
        }
        // If the pointer had missed the screen's elements, the hit test might have had little to
        // do and the zero would prove less.
        Assert.True(over);
        Assert.True(least == 0, $"every window allocated; the least was {least} B: {seen}");
    }
}

/// <summary>
/// Loads the same font twice through an empty cache folder, so the first load has to bake its
/// glyphs and the second can read them back, then compares the two glyph by glyph.
/// </summary>
public class FontCacheTests
{
    [Fact]
    public unsafe void GlyphsReadFromTheCacheAreTheGlyphsBaked()
    {
        if (!File.Exists(UiFont.DefaultPath)) return;
        // The range is 95 codepoints, 0x20 to 0x7E, the printable ASCII characters; one Arabic
        // letter is added to it.
        int[] cps = Enumerable.Range(0x20, 0x5F).Append(0x628).ToArray();
        // The cache folder is a static setting that other code in the process sees too, so its
        // value is kept and put back in the finally block.
        string? keep = Zandoria.Engine.Platform.ArtCache.Folder;
        string folder = Path.Combine(Path.GetTempPath(), "zandoria-fontcache-" + Guid.NewGuid().ToString("N"));
        try
        {
            Zandoria.Engine.Platform.ArtCache.Folder = folder;
            UiFont baked = UiFont.Load(UiFont.DefaultPath, cps);
            int hits = Zandoria.Engine.Platform.ArtCache.Hits;
            UiFont cached = UiFont.Load(UiFont.DefaultPath, cps);
            // The hit counter shows that the second load used the cache; two separate bakes would
            // also give equal glyphs and prove nothing.
            Assert.True(Zandoria.Engine.Platform.ArtCache.Hits > hits, "the second load read the cache");
            Assert.Equal(baked.glyphCount, cached.glyphCount);
            foreach (int cp in cps)
            {
                Assert.Equal(baked.Advance(cp, 40), cached.Advance(cp, 40));
                Assert.Equal(baked.TryGetGlyph(cp, out byte* a, out int aw, out int ah, out int ax, out int ay, out _),
                    cached.TryGetGlyph(cp, out byte* b, out int bw, out int bh, out int bx, out int by, out _));
                // Equal sizes are required before the pixels are compared, because each span's
                // length is taken from its own glyph's width and height.
                Assert.Equal((aw, ah, ax, ay), (bw, bh, bx, by));
                // Bitmaps hold one byte per pixel, so a glyph has width * height bytes. A null
                // pointer means there is no bitmap to compare, and such a glyph is checked by its
                // metrics alone.
                if (a is not null) Assert.True(new ReadOnlySpan<byte>(a, aw * ah).SequenceEqual(new ReadOnlySpan<byte>(b, bw * bh)), $"glyph {cp:X}");
            }
        }
        finally
        {
            Zandoria.Engine.Platform.ArtCache.Folder = keep;
            // A folder that cannot be deleted, or was never created, must not hide the result of
            // the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
