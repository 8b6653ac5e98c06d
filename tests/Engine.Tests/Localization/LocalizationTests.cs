/*
 * Tests how the language is chosen and remembered, how terms turn into text, and how texts on
 * screen follow a change of language. The localization manager, the settings store and the log
 * sinks are global, so the fixture sets them up before each test and replaces them in Dispose.
 * NewProcess imitates a restart by resetting the manager while keeping the store, so only what was
 * saved carries over. LocalizationTests works on two small tables held in memory;
 * StringTableFileTests reads tables from a folder instead.
 */
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Tests.Localization;

/// <summary>A text on screen, as the interface's text component would be.</summary>
public sealed class FakeText : Behaviour, ITextTarget
{
    /// <summary>
    /// Starts empty, so a test can tell a text that has not been filled yet.
    /// </summary>
    public string text { get; set; } = "";
    public bool rightToLeft { get; set; }
}

/// <summary>Each test starts as a fresh process would: no language chosen, a clean store, small tables.</summary>
public abstract class LocalizationFixture : IDisposable
{
    protected readonly MemoryLogSink LogLines = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this copies the sinks that were in
    /// place before the constructor swaps them.
    /// </summary>
    private readonly ILogSink[] _sinks = [.. Log.Sinks];
    /// <summary>
    /// xUnit makes a new instance for each test, so a store is shared by the simulated runs of one
    /// test but not between tests.
    /// </summary>
    protected MemoryStore Store = new();

    protected static readonly Dictionary<string, string> EnglishTable = new()
    {
        ["level.caption"] = "LEVEL {[level]}",
        ["win.title"] = "GOAL!",
        ["only.english"] = "ONLY IN ENGLISH",
        ["card.title"] = "{[cardColor]} CARD",
    };

    /// <summary>
    /// Has no "only.english", which the fallback test relies on. The card's colour stands after the
    /// word here and before it in English, so filling has to follow each table's own word order.
    /// </summary>
    protected static readonly Dictionary<string, string> ArabicTable = new()
    {
        ["level.caption"] = "المستوى {[level]}",
        ["win.title"] = "هدف!",
        ["card.title"] = "البطاقة {[cardColor]}",
    };

    protected LocalizationFixture()
    {
        // The sink is swapped first, so that lines logged while the first run is set up are caught
        // as well.
        Log.SetSinks(LogLines);
        NewProcess(SystemLanguage.English);
    }

    /// <summary>What a new run of the program sees: the same store, nothing else remembered.</summary>
    protected void NewProcess(SystemLanguage system)
    {
        // The reset comes first, so the system language and the tables given below are what the
        // new run works with.
        LocalizationManager.Reset();
        StoredSettings.Store = Store;
        LocalizationManager.SystemLanguageSource = () => system;
        LocalizationManager.SetTable("en", EnglishTable);
        LocalizationManager.SetTable("ar", ArabicTable);
    }

    /// <summary>
    /// Adds the text before the Localize, so setting the term can fill it at once, without a frame.
    /// The test of late texts covers the opposite order.
    /// </summary>
    protected static (FakeText text, Localize localize) LocalizedText(string term, string name = "Label")
    {
        var go = new GameObject(name);
        FakeText text = go.AddComponent<FakeText>();
        Localize l = go.AddComponent<Localize>();
        l.Term = term;
        return (text, l);
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        LocalizationManager.SystemLanguageSource = () => Application.systemLanguage;
        // Leaves an empty store behind, so that a language remembered in one test cannot reach the
        // next.
        StoredSettings.Store = new MemoryStore();
        Log.SetSinks(_sinks);
        GC.SuppressFinalize(this);
    }
}

public class LocalizationTests : LocalizationFixture
{
    [Fact]
    public void Parameters_fill_placeholders_and_follow_the_language()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("LevelText");
        FakeText text = go.AddComponent<FakeText>();
        LocalizationParameters p = go.AddComponent<LocalizationParameters>();
        Localize l = go.AddComponent<Localize>();
        l.Term = "level.caption";
        Assert.Equal("LEVEL {[level]}", text.text); // no value yet: the placeholder shows

        // Setting a value re-applies the text by default, so no Reapply is needed here; with
        // localize: false the value is only kept.
        p.SetParameterValue("level", "7");
        Assert.Equal("LEVEL 7", text.text);
        Assert.False(text.rightToLeft);

        // set without re-applying: the text keeps its old value until the re-apply
        p.SetParameterValue("level", "8", localize: false);
        Assert.Equal("LEVEL 7", text.text);
        p.Reapply();
        Assert.Equal("LEVEL 8", text.text);

        // The parameters keep their values through the change of language: the last one, 8, is
        // filled into the Arabic template.
        LocalizationManager.SetLanguage("Arabic");
        Assert.Equal("المستوى 8", text.text);
        Assert.True(text.rightToLeft);
    }

    /// <summary>
    /// The only known name is "a", with the value "1". The empty name in "{[]}" is not known
    /// either, so it stays as written.
    /// </summary>
    [Theory]
    [InlineData("{[a]} and {[b]}", "1 and {[b]}")] // an unknown placeholder stays visible
    [InlineData("{[a]}{[a]}", "11")]
    [InlineData("x {[a", "x {[a")] // an unclosed placeholder is plain text
    [InlineData("no placeholders", "no placeholders")]
    [InlineData("{[]} {[a]}", "{[]} 1")]
    public void ApplyParameters_replaces_only_known_names(string text, string expected)
        => Assert.Equal(expected, LocalizationManager.ApplyParameters(text, new Dictionary<string, string> { ["a"] = "1" }));

    /// <summary>
    /// Holds Fills to the result of ApplyParameters. With "a" set to "12", "LEVEL {[a]}!" fills to
    /// "LEVEL 12!"; that must be accepted, while "LEVEL 12!x", "LEVEL 12" and "#EVEL 12!" must not.
    /// </summary>
    [Theory]
    [InlineData("{[a]} and {[b]}")]
    [InlineData("{[a]}{[a]}")]
    [InlineData("x {[a")]
    [InlineData("no placeholders")]
    [InlineData("{[]} {[a]}")]
    [InlineData("")]
    [InlineData("LEVEL {[a]}!")]
    public void A_text_is_read_as_filled_exactly_when_it_is_what_filling_gives(string template)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        LocalizationParameters p = new GameObject("Text").AddComponent<LocalizationParameters>();
        p.SetParameterValue("a", "12", localize: false);
        string filled = LocalizationManager.ApplyParameters(template, p.Values);
        Assert.True(p.Fills(template, filled));
        // one character more, less or changed, and it is not
        Assert.False(p.Fills(template, filled + "x"));
        // The empty template fills to an empty text, which has no character to drop or change, so
        // these two checks are left out for it.
        if (filled.Length > 0) Assert.False(p.Fills(template, filled[..^1]));
        if (filled.Length > 0) Assert.False(p.Fills(template, "#" + filled[1..]));
        // A template without a known name is its own filled text, so the unfilled form is wrong
        // only where filling changed something.
        if (template != filled) Assert.False(p.Fills(template, template));
    }

    [Fact]
    public void Re_applying_a_text_that_already_shows_its_values_allocates_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("Card title");
        FakeText text = go.AddComponent<FakeText>();
        LocalizationParameters p = go.AddComponent<LocalizationParameters>();
        go.AddComponent<Localize>().Term = "card.title";
        p.SetParameterValue("cardColor", "YELLOW");
        Assert.Equal("YELLOW CARD", text.text);
        string shown = text.text;
        // One re-apply before the measurement keeps first-call costs out of the count.
        p.Reapply();
        // The counter covers this thread alone, so allocations on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
        {
            p.SetParameterValue("cardColor", "YELLOW");
            p.Reapply();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same compares the reference: the text must still hold the very same string, not an equal
        // one built anew.
        Assert.Same(shown, text.text);
        // a new value is still written
        p.SetParameterValue("cardColor", "RED");
        Assert.Equal("RED CARD", text.text);
    }

    [Fact]
    public void Missing_terms_fall_back_to_English_then_to_the_term_with_one_warning_each()
    {
        // A language can be given by its code as well as by its name; other tests pass "Arabic".
        LocalizationManager.SetLanguage("ar");
        Assert.Equal("هدف!", LocalizationManager.GetTranslation("win.title"));
        // Each term is looked up three times, so the counts of 1 below show that a warning is not
        // repeated.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("ONLY IN ENGLISH", LocalizationManager.GetTranslation("only.english"));
            Assert.Equal("no.such.term", LocalizationManager.GetTranslation("no.such.term"));
        }
        Assert.Equal(1, LogLines.Count("No Arabic text for the term 'only.english'; showing the English text."));
        Assert.Equal(1, LogLines.Count("No text for the term 'no.such.term'; showing the term itself."));
        Assert.Equal(2, LogLines.Lines.Count(l => l.Level == LogLevel.Warning));

        // The Try form reports only the current language's own text. It gives false although
        // English has the term, and the out value is then empty, not null.
        Assert.False(LocalizationManager.TryGetTranslation("only.english", out string none));
        Assert.Equal("", none);
        Assert.Equal("", LocalizationManager.GetTranslation(""));
    }

    [Fact]
    public void The_chosen_language_is_remembered_across_runs()
    {
        using (new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            Assert.Equal("English", LocalizationManager.CurrentLanguage);
            LocalizationManager.SetLanguage("Arabic");
        }
        // What is stored is the language's code, not the name that was passed in. A missing entry
        // gives null here and fails the check.
        Assert.Equal("ar", Store.TryGet(LocalizationManager.RememberedLanguageKey, out StoredValue v) ? v.Text : null);

        // a second run on the same store, on a machine set to English
        NewProcess(SystemLanguage.English);
        // The system is set to English, so Arabic can only come from the store.
        using (new Runtime(new RuntimeOptions { Seed = 2 }))
        {
            Assert.Equal("Arabic", LocalizationManager.CurrentLanguage);
            Assert.Equal("ar", LocalizationManager.CurrentLanguageCode);
            Assert.True(LocalizationManager.IsRightToLeft);
            (FakeText text, _) = LocalizedText("win.title");
            Assert.Equal("هدف!", text.text);
            Assert.True(text.rightToLeft);
        }
    }

    [Theory]
    [InlineData(SystemLanguage.Arabic, "Arabic", "ar", true)]
    [InlineData(SystemLanguage.English, "English", "en", false)]
    [InlineData(SystemLanguage.Unknown, "English", "en", false)]
    public void The_first_start_follows_the_system_language(SystemLanguage system, string name, string code, bool rtl)
    {
        // Replaces the English run that the fixture's constructor has already set up.
        NewProcess(system);
        Assert.Equal(name, LocalizationManager.CurrentLanguage);
        Assert.Equal(code, LocalizationManager.CurrentLanguageCode);
        Assert.Equal(rtl, LocalizationManager.IsRightToLeft);
        // following the system is not a choice: nothing is written until the player picks
        Assert.False(Store.Has(LocalizationManager.RememberedLanguageKey));
    }

    [Fact]
    public void A_damaged_remembered_value_falls_back_to_the_system_language()
    {
        // Written straight to the store, past the manager, which would not accept this name as a
        // language. NewProcess keeps the store, so the next run finds it.
        StoredSettings.SetString(LocalizationManager.RememberedLanguageKey, "klingon");
        NewProcess(SystemLanguage.Arabic);
        Assert.Equal("Arabic", LocalizationManager.CurrentLanguage);
        Assert.Contains("The remembered language 'klingon' is not known; following the system language.", LogLines.Messages);
    }

    [Fact]
    public void The_override_wins_for_the_run_without_being_remembered()
    {
        StoredSettings.SetString(LocalizationManager.RememberedLanguageKey, "en");
        NewProcess(SystemLanguage.English);
        // The store says "en" and the system is English, so Arabic can only come from the
        // override; the stored value must still be "en" afterwards.
        LocalizationManager.SetLanguageOverride("ar");
        Assert.Equal("Arabic", LocalizationManager.CurrentLanguage);
        Assert.Equal("en", StoredSettings.GetString(LocalizationManager.RememberedLanguageKey));

        // The system is Arabic this time, so an English result proves that the remembered choice
        // is used and that the override ended with its run.
        NewProcess(SystemLanguage.Arabic);
        Assert.Equal("English", LocalizationManager.CurrentLanguage); // the remembered choice again

        // the player's own choice during an overridden run wins and is remembered
        NewProcess(SystemLanguage.English);
        // Upper case is accepted for the code. The override repeats the stored language here, so
        // the later switch to Arabic can only come from SetLanguage.
        LocalizationManager.SetLanguageOverride("EN");
        LocalizationManager.SetLanguage("Arabic");
        Assert.Equal("Arabic", LocalizationManager.CurrentLanguage);
        Assert.Equal("ar", StoredSettings.GetString(LocalizationManager.RememberedLanguageKey));

        // An unknown override throws and lists the codes that can be used, whereas an unknown name
        // passed to SetLanguage is only logged.
        var e = Assert.Throws<ArgumentException>(() => LocalizationManager.SetLanguageOverride("fr"));
        Assert.Contains("use en (English) or ar (Arabic)", e.Message);
    }

    [Fact]
    public void SetLanguage_reapplies_every_live_text_and_a_disabled_one_on_enable()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        (FakeText a, _) = LocalizedText("win.title", "A");
        (FakeText b, Localize lb) = LocalizedText("card.title", "B");
        lb.gameObject.AddComponent<LocalizationParameters>().SetParameterValue("cardColor", "YELLOW");
        (FakeText c, Localize lc) = LocalizedText("win.title", "C");
        // Switched off after it was filled, so it still holds the English text when the language
        // changes and catches up once it is enabled.
        lc.gameObject.SetActive(false);
        int changes = 0;
        LocalizationManager.LanguageChanged += () => changes++;

        LocalizationManager.SetLanguage("Arabic");
        Assert.Equal(("هدف!", true), (a.text, a.rightToLeft));
        Assert.Equal("البطاقة YELLOW", b.text);
        Assert.Equal(("GOAL!", false), (c.text, c.rightToLeft)); // inactive: not touched yet
        lc.gameObject.SetActive(true);
        Assert.Equal(("هدف!", true), (c.text, c.rightToLeft));
        Assert.Equal(1, changes);

        // a destroyed text is forgotten, not written to
        EngineObject.Destroy(a.gameObject);
        // A frame is stepped so that the destruction has taken effect before the language changes
        // again.
        rt.Frame(1 / 60f);
        // A marker: if the manager still wrote to the destroyed text, "GOAL!" would replace it.
        a.text = "kept";
        LocalizationManager.SetLanguage("English");
        Assert.Equal("kept", a.text);
        Assert.Equal("YELLOW CARD", b.text);

        // an unknown language changes nothing
        LocalizationManager.SetLanguage("French");
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Contains("Unknown language 'French'; the interface stays in English.", LogLines.Messages);
        // One change to Arabic and one to English; the refused French raises no event.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void The_language_apply_component_switches_and_remembers()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var button = new GameObject("LanguageButton");
        SetLanguage arabic = button.AddComponent<SetLanguage>();
        arabic.Language = "Arabic";
        (FakeText text, _) = LocalizedText("win.title");

        // The text was made while English was current, so the Arabic shown next proves that this
        // call also re-applied the texts already on screen.
        arabic.ApplyLanguage();
        Assert.Equal("هدف!", text.text);
        Assert.Equal("ar", StoredSettings.GetString(LocalizationManager.RememberedLanguageKey));
    }

    [Fact]
    public void A_text_added_after_its_Localize_is_filled_by_the_end_of_the_frame_or_of_the_scene_build()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var late = new GameObject("Late");
        // No text exists yet when the term is set. The Localize has to look again later, and one
        // frame is enough.
        late.AddComponent<Localize>().Term = "win.title";
        FakeText text = late.AddComponent<FakeText>();
        rt.Frame(1 / 60f);
        Assert.Equal("GOAL!", text.text);

        // inside a scene build the creation steps wait until the whole scene exists
        FakeText? built = null;
        rt.Build(() =>
        {
            var go = new GameObject("Built");
            go.AddComponent<Localize>().Term = "level.caption";
            go.AddComponent<LocalizationParameters>().SetParameterValue("level", "3");
            built = go.AddComponent<FakeText>();
            Assert.Equal("", built.text);
        });
        // Filled as soon as Build returns, with no frame stepped in between.
        Assert.Equal("LEVEL 3", built!.text);

        var none = new GameObject("NoText");
        none.AddComponent<Localize>().Term = "win.title";
        // Two frames, so that the count of 1 shows the missing text is reported once and not on
        // each frame.
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.Equal(1, LogLines.Count("Localize on 'NoText' has no text to fill; the term 'win.title' is not shown."));
    }
}

public class StringTableFileTests : LocalizationFixture
{
    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds src/Content/Strings, so the
    /// depth of the output folder does not matter. At the root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string StringsFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Content", "Strings");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Content/Strings not found above the test folder");
    }

    [Fact]
    public void Every_term_has_an_Arabic_text_that_shapes_to_presentation_forms_only()
    {
        // Pointing the manager at a folder makes it read its tables from there in place of the
        // fixture's small ones.
        LocalizationManager.TablesFolder = StringsFolder();
        // The terms are read from the English file directly, so the list does not depend on the
        // manager under test.
        var terms = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(StringsFolder(), "en.json")))!;
        Assert.NotEmpty(terms);
        LocalizationManager.SetLanguage("Arabic");
        foreach (string term in terms.Keys)
        {
            string arabic = LocalizationManager.GetTranslation(term);
            // A translation without right-to-left characters has nothing to shape and is passed
            // over.
            if (!TextShaping.ContainsRightToLeft(arabic)) continue;
            string visual = TextShaping.ToVisual(arabic, rightToLeft: true);
            // Plain Arabic letters lie in U+0600 to U+06FF, outside the accepted ranges, so a
            // letter that ToVisual leaves as it was fails here. From that block only the three
            // punctuation marks are let through.
            foreach (char c in visual)
            {
                bool ok = c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC' // presentation forms
                    || c is '\u060C' or '\u061F' or '\u061B' // Arabic comma, question mark, semicolon
                    || (c < '\u0590' && (char.IsWhiteSpace(c) || char.IsDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsAsciiLetter(c)));
                Assert.True(ok, $"'{term}': U+{(int)c:X4} is left unshaped in \"{arabic}\"");
            }
        }
        // the parameters survive in both tables
        Assert.Equal("المستوى {[level]}", LocalizationManager.GetTranslation("level.caption"));
        // A term missing from the Arabic table would log a fallback warning, so this also proves
        // that each term has an Arabic text of its own.
        Assert.DoesNotContain(LogLines.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_damaged_table_logs_an_error_and_its_texts_fall_back_to_English()
    {
        // A new name for each run keeps leftovers and parallel runs from meeting in one folder.
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-strings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // This file is valid JSON with one value that is not a string, so only "bad" is
            // dropped. The Arabic file below breaks off inside a string, so the whole table is
            // lost.
            File.WriteAllText(Path.Combine(dir, "en.json"), "{ \"win.title\": \"GOAL!\", \"bad\": 3 }");
            File.WriteAllText(Path.Combine(dir, "ar.json"), "{ \"win.title\": \"هدف");
            LocalizationManager.TablesFolder = dir;
            LocalizationManager.SetLanguage("Arabic");
            Assert.Equal("GOAL!", LocalizationManager.GetTranslation("win.title"));
            // Single also requires that the unreadable table is reported only once.
            Assert.Single(LogLines.Errors, m => m.StartsWith("The Arabic string table") && m.Contains("could not be read"));
            Assert.Contains(LogLines.Messages, m => m.Contains("the term 'bad' has no text string"));

            File.Delete(Path.Combine(dir, "en.json"));
            LocalizationManager.TablesFolder = dir; // reload: now English is missing too
            // The Arabic table is still unreadable and the English one is gone, so the last
            // fallback, the term itself, is all that remains.
            Assert.Equal("win.title", LocalizationManager.GetTranslation("win.title"));
            Assert.Contains(LogLines.Errors, m => m.StartsWith("The English string table") && m.Contains("does not exist"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
