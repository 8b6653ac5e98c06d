using Xunit;
using Zandoria.Engine.Localization;

namespace Zandoria.Engine.Tests.Localization;

public class TextShapingTests
{
    /// <summary>Code points as hex, and anything below U+0080 as itself, so failures read easily.</summary>
    private static string Show(string s) => string.Join(" ", s.Select(c => c < 0x80 ? c.ToString() : ((int)c).ToString("X4")));

    [Theory]
    // meem initial, reh final, hah initial, beh medial, alef final — drawn from the last letter to the first
    [InlineData("مرحبا", "FE8E FE92 FEA3 FEAE FEE3")]
    // lam-alef alone is the isolated ligature
    [InlineData("لا", "FEFB")]
    // alef isolated, lam initial, seen medial, lam-alef final, meem isolated
    [InlineData("السلام", "FEE1 FEFC FEB4 FEDF FE8D")]
    // the four alef variants, isolated and after a joining letter
    [InlineData("لآ", "FEF5")]
    [InlineData("سلآ", "FEF6 FEB3")]
    [InlineData("لأ", "FEF7")]
    [InlineData("سلأ", "FEF8 FEB3")]
    [InlineData("لإ", "FEF9")]
    [InlineData("سلإ", "FEFA FEB3")]
    [InlineData("سلا", "FEFC FEB3")]
    // lam-alef in the middle of a word: feh initial, lam-alef final, hah isolated (alef does not join forward)
    [InlineData("فلاح", "FEA1 FEFC FED3")]
    // right-joining letters break the word: dal, reh, waw never connect to what follows
    [InlineData("ورد", "FEA9 FEAD FEED")]
    [InlineData("زذ", "FEAB FEAF")]
    // teh marbuta and alef maksura take their final forms, hamza stays isolated; seen starts anew after reh
    [InlineData("مدرسة", "FE94 FEB3 FEAD FEAA FEE3")]
    [InlineData("على", "FEF0 FEE0 FECB")]
    [InlineData("سماء", "FE80 FE8E FEE4 FEB3")]
    // a lone dual-joining letter is isolated; words separated by a space shape on their own
    [InlineData("ب ب", "FE8F   FE8F")]
    // tatweel makes its neighbours connect and stays in the text
    [InlineData("بـب", "FE90 0640 FE91")]
    // harakat are transparent: beh still joins teh across the fatha, which stays behind beh
    [InlineData("بَت", "FE96 FE91 064E")]
    // a shadda between lam and alef still gives the ligature, and the mark follows it
    [InlineData("لّا", "FEFB 0651")]
    // tanween on the last letter stays with it
    [InlineData("هاوٍ", "FEED 064D FE8E FEEB")]
    public void Words_shape_to_presentation_forms_in_visual_order(string logical, string expected)
        => Assert.Equal(expected, Show(TextShaping.ToVisual(logical, rightToLeft: true)));

    private const string Mustawa = "\uFEEF\uFEEE\uFE98\uFEB4\uFEE4\uFEDF\uFE8D"; // المستوى, visual

    [Theory]
    // the number keeps its reading order inside the right-to-left sentence, on the left of the words
    [InlineData("المستوى 12", true, "12 " + Mustawa)]
    [InlineData("المستوى ١٢", true, "١٢ " + Mustawa)]
    // a number with a separator stays one number
    [InlineData("سعر 1,250", true, "1,250 \uFEAE\uFECC\uFEB3")]
    // a Latin name keeps its order; the closing mark of the sentence ends up at the far left
    [InlineData("العب Zandoria الآن!", true, "!\uFEE5\uFEF5\uFE8D Zandoria \uFE90\uFECC\uFEDF\uFE8D")]
    // in a left-to-right paragraph the Arabic run alone is reversed, its number kept in order
    [InlineData("Level المستوى 12 done", false, "Level 12 " + Mustawa + " done")]
    [InlineData("Press لا now", false, "Press \uFEFB now")]
    // brackets are mirrored inside right-to-left runs, so they still enclose the word
    [InlineData("(مرحبا)", true, "(\uFE8E\uFE92\uFEA3\uFEAE\uFEE3)")]
    // lines are ordered one by one; the break stays in place
    [InlineData("لا\nمرحبا", true, "\uFEFB\n\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // a right-to-left paragraph of Latin text: the trailing neutral goes to the paragraph's start
    [InlineData("Hello!", true, "!Hello")]
    // invisible direction marks steer the order and are not drawn
    [InlineData("ب\u200Eب", true, "\uFE90\uFE91")]
    public void Mixed_text_is_ordered_for_display(string logical, bool rtl, string expected)
    {
        Assert.Equal(Show(expected), Show(TextShaping.ToVisual(logical, rtl)));
        // the buffer form (texts kept in buffers) orders the same way
        var buffer = new char[logical.Length];
        int n = TextShaping.ToVisual(logical.AsSpan(), rtl, buffer);
        Assert.Equal(Show(expected), Show(new string(buffer, 0, n)));
    }

    [Fact]
    public void Plain_left_to_right_text_comes_back_unchanged()
    {
        const string text = "LEVEL 12 (x2)";
        Assert.Same(text, TextShaping.ToVisual(text, false));
        Assert.Equal("", TextShaping.ToVisual("", true));
    }

    [Fact]
    public void Repeated_calls_return_the_cached_instance_without_allocating()
    {
        TextShaping.ClearCache();
        // a fresh copy each time, as a text built at run time would be
        string a = new("المستوى 12".ToCharArray());
        string b = new("المستوى 12".ToCharArray());
        string first = TextShaping.ToVisual(a, true);
        Assert.Same(first, TextShaping.ToVisual(b, true));

        TextShaping.ToVisual(b, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) TextShaping.ToVisual(b, true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Gate pictures are painted with shaped text on workers while the frame thread shapes its
    /// counters. Waiting for the shaping lock must cost the frame nothing: a lock that makes its
    /// waiter object on the first contended wait counted a few hundred bytes in a steady frame.
    /// </summary>
    [Fact]
    public void A_frame_that_waits_for_a_worker_shaping_text_allocates_nothing()
    {
        string longText = string.Concat(Enumerable.Repeat("البطاقة الصفراء 12 ", 20000));
        ReadOnlySpan<char> warm = "المستوى 12";
        TextShaping.ToVisual(warm, true, new char[32]);
        TextShaping.ToVisual(longText.AsSpan(), true, new char[longText.Length]); // the buffers at their size
        using var stop = new CancellationTokenSource();
        using var working = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            var into = new char[longText.Length];
            while (!stop.IsCancellationRequested)
            {
                TextShaping.ToVisual(longText.AsSpan(), true, into);
                working.Set();
            }
        });
        long bytes = -1;
        int calls = 0;
        var frame = new Thread(() =>
        {
            var into = new char[32];
            ReadOnlySpan<char> counter = "المستوى 12";
            TextShaping.ToVisual(counter, true, into);
            working.Wait();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (; calls < 200; calls++) TextShaping.ToVisual(counter, true, into);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        frame.Start();
        while (frame.ThreadState == ThreadState.Unstarted) Thread.Yield();
        worker.Start();
        frame.Join();
        stop.Cancel();
        worker.Join();
        Assert.Equal(200, calls);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_full_cache_starts_afresh_instead_of_growing()
    {
        TextShaping.ClearCache();
        string kept = TextShaping.ToVisual("مرحبا", true);
        for (int i = 0; i <= TextShaping.CacheLimit; i++) TextShaping.ToVisual("المستوى " + i, true);
        string again = TextShaping.ToVisual("مرحبا", true);
        Assert.Equal(kept, again);
        Assert.NotSame(kept, again);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("LEVEL 7", false)]
    [InlineData("١٢٣", false)] // Arabic-Indic digits alone are not right-to-left letters
    [InlineData("مرحبا", true)]
    [InlineData("Play لا", true)]
    [InlineData("\uFEFB", true)] // already shaped text
    [InlineData("שלום", true)]
    public void ContainsRightToLeft_finds_right_to_left_letters(string text, bool expected)
        => Assert.Equal(expected, TextShaping.ContainsRightToLeft(text));
}
