using Zandoria.Engine.Core;
using System.Text.Json;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Localization;

/// <summary>
/// The interface language and its string tables.
/// </summary>
/// <remarks>
/// <para><b>Languages.</b> "English" (code "en") and "Arabic" (code "ar", right to left). Every
/// operation that takes a language accepts its name or its code, in any letter case.</para>
/// <para><b>Which language a run starts in.</b> In this order: the override given to
/// <see cref="SetLanguageOverride"/> (the App's <c>--lang en|ar</c>; it is not remembered); else the
/// language the player last chose, kept in stored settings under <see cref="RememberedLanguageKey"/>;
/// else the system language (<see cref="Application.systemLanguage"/>). The choice is made on first
/// use, so hosts set <see cref="StoredSettings.Store"/> (and the override) before any text is localised.</para>
/// <para><b>Texts.</b> <see cref="GetTranslation"/>(term) gives the current language's text; a term the
/// table lacks falls back to the English text, then to the term itself, with one warning per term.
/// Translations may hold parameters written <c>{[name]}</c>, filled by a
/// <see cref="LocalizationParameters"/> component or <see cref="ApplyParameters"/>.</para>
/// <para><b>Tables.</b> One JSON object per language (term → text), <c>Strings/en.json</c> and
/// <c>Strings/ar.json</c> beside the executable (<see cref="TablesFolder"/>); tests may give tables in
/// memory with <see cref="SetTable"/>. A missing or unreadable file logs one error and leaves that
/// language empty, so its texts fall back as above.</para>
/// <para><b>On screen.</b> Put a <see cref="Localize"/> component with a term next to a text (any
/// <see cref="ITextTarget"/>); it fills the text on enable and again whenever the language or its
/// parameters change, and sets the text's right-to-left flag for Arabic. Drawing code turns the
/// logical text into display order with <see cref="TextShaping.ToVisual"/>.</para>
/// <para><b>Changing language.</b> <see cref="SetLanguage(string)"/> (or a <see cref="SetLanguage"/>
/// component's <c>ApplyLanguage()</c>) switches at once, re-applies every live <see cref="Localize"/>,
/// raises <see cref="LanguageChanged"/> and remembers the choice for later runs (it also ends an
/// override: the player's choice wins from then on).</para>
/// </remarks>
public static class LocalizationManager
{
    public const string English = "English";
    public const string Arabic = "Arabic";

    /// <summary>The stored-settings key of the language the player chose (a language code). The game's own keys are separate.</summary>
    public const string RememberedLanguageKey = "engine.localization.language";

    private sealed record Language(string Name, string Code, bool RightToLeft);

    private static readonly Language s_english = new(English, "en", false);
    private static readonly Language s_arabic = new(Arabic, "ar", true);
    private static readonly Language[] s_languages = [s_english, s_arabic];

    private static Language? s_current;
    private static Language? s_override;
    private static string? s_tablesFolder;
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> s_tables = new(StringComparer.Ordinal);
    private static readonly HashSet<(string Code, string Term)> s_warned = new();

    /// <summary>Where the first start asks for the system language (tests replace it).</summary>
    internal static Func<SystemLanguage> SystemLanguageSource = static () => Application.systemLanguage;

    /// <summary>Raised after the language changed and the live texts were re-applied.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The names of the languages, in their order: "English", "Arabic".</summary>
    public static IReadOnlyList<string> Languages { get; } = [English, Arabic];

    /// <summary>"English" or "Arabic".</summary>
    public static string CurrentLanguage => Current.Name;

    /// <summary>"en" or "ar".</summary>
    public static string CurrentLanguageCode => Current.Code;

    /// <summary>True when the current language is written right to left.</summary>
    public static bool IsRightToLeft => Current.RightToLeft;

    private static Language Current => s_current ??= ChooseStartLanguage();

    /// <summary>The folder of the string tables; by default <c>Strings</c> beside the executable. Setting it drops the loaded tables.</summary>
    public static string TablesFolder
    {
        get => s_tablesFolder ??= Path.Combine(AppContext.BaseDirectory, "Strings");
        set
        {
            s_tablesFolder = value;
            s_tables.Clear();
            s_warned.Clear();
        }
    }

    /// <summary>True for "English", "Arabic", "en" and "ar" in any letter case.</summary>
    public static bool IsKnownLanguage(string? nameOrCode) => Find(nameOrCode) is not null;

    /// <summary>The text of <paramref name="term"/> in the current language, else in English, else the term itself.</summary>
    public static string GetTranslation(string term) => Translate(term, Current);

    /// <summary>
    /// The text of <paramref name="term"/> in the language named (or coded) <paramref name="language"/>,
    /// whatever the current one; else in English, else the term itself. An unknown language reads English.
    /// </summary>
    public static string GetTranslation(string term, string language) => Translate(term, Find(language) ?? s_english);

    private static string Translate(string term, Language lang)
    {
        if (string.IsNullOrEmpty(term)) return "";
        if (TableOf(lang).TryGetValue(term, out string? text)) return text;
        if (lang != s_english && TableOf(s_english).TryGetValue(term, out text))
        {
            WarnOnce(lang, term, englishShown: true);
            return text;
        }
        WarnOnce(lang, term, englishShown: false);
        return term;
    }

    /// <summary>The text of <paramref name="term"/> in the current language only, without fallback or warning.</summary>
    public static bool TryGetTranslation(string term, out string text)
    {
        if (!string.IsNullOrEmpty(term) && TableOf(Current).TryGetValue(term, out string? t))
        {
            text = t;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>
    /// Switches to the language named (or coded) <paramref name="nameOrCode"/>, re-applies every live
    /// localised text and remembers the choice for later runs. An unknown language is refused with a
    /// warning and changes nothing.
    /// </summary>
    public static void SetLanguage(string nameOrCode)
    {
        Language? lang = Find(nameOrCode);
        if (lang is null)
        {
            Debug.LogWarning($"Unknown language '{nameOrCode}'; the interface stays in {CurrentLanguage}.");
            return;
        }
        s_override = null;
        StoredSettings.SetString(RememberedLanguageKey, lang.Code);
        Switch(lang);
    }

    /// <summary>
    /// Makes this run use <paramref name="nameOrCode"/> ("en" or "ar", or a language name) whatever was
    /// remembered, without remembering it; null lifts the override. An unknown language is an error
    /// of the caller's command line.
    /// </summary>
    /// <exception cref="ArgumentException">The language is neither English nor Arabic.</exception>
    public static void SetLanguageOverride(string? nameOrCode)
    {
        if (nameOrCode is null)
        {
            s_override = null;
            return;
        }
        s_override = Find(nameOrCode) ?? throw new ArgumentException($"Unknown language '{nameOrCode}': use en (English) or ar (Arabic).", nameof(nameOrCode));
        if (s_current is not null) Switch(s_override);
    }

    /// <summary>Replaces the table of one language (name or code) with <paramref name="table"/> (term → text).</summary>
    public static void SetTable(string nameOrCode, IReadOnlyDictionary<string, string> table)
    {
        Language lang = Find(nameOrCode) ?? throw new ArgumentException($"Unknown language '{nameOrCode}'.", nameof(nameOrCode));
        s_tables[lang.Code] = new Dictionary<string, string>(table, StringComparer.Ordinal);
        s_warned.Clear();
    }

    /// <summary>
    /// <paramref name="text"/> with every <c>{[name]}</c> whose name <paramref name="values"/> holds
    /// replaced by its value; placeholders without a value stay as they are, so a missing one shows.
    /// </summary>
    public static string ApplyParameters(string text, IReadOnlyDictionary<string, string> values)
    {
        if (string.IsNullOrEmpty(text) || values.Count == 0) return text;
        System.Text.StringBuilder? sb = null;
        int at = 0, from = 0;
        while (NextFilled(text, values, ref at, out int open, out string value))
        {
            (sb ??= new System.Text.StringBuilder(text.Length + 16)).Append(text, from, open - from).Append(value);
            from = at;
        }
        if (sb is null) return text;
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }

    /// <summary>
    /// The next <c>{[name]}</c> of <paramref name="template"/> at or after <paramref name="at"/> whose
    /// name <paramref name="values"/> holds: where it opens and its value, with <paramref name="at"/>
    /// moved past it. False when none is left. The one reading of a template, for filling it and for
    /// asking whether a text is it filled.
    /// </summary>
    internal static bool NextFilled(string template, IReadOnlyDictionary<string, string> values, ref int at, out int open, out string value)
    {
        value = "";
        open = template.IndexOf("{[", at, StringComparison.Ordinal);
        while (open >= 0)
        {
            int close = template.IndexOf("]}", open + 2, StringComparison.Ordinal);
            if (close < 0) break;
            ReadOnlySpan<char> name = template.AsSpan(open + 2, close - open - 2);
            // a dictionary of ours is asked by the span itself, so asking allocates nothing
            bool found = values is Dictionary<string, string> d && d.TryGetAlternateLookup(out Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> byName)
                ? byName.TryGetValue(name, out string? v)
                : values.TryGetValue(name.ToString(), out v);
            if (found && v is not null)
            {
                value = v;
                at = close + 2;
                return true;
            }
            open = template.IndexOf("{[", close + 2, StringComparison.Ordinal);
        }
        at = template.Length;
        return false;
    }

    /// <summary>Forgets the chosen language, the override and the loaded tables, as a new process would start.</summary>
    public static void Reset()
    {
        s_current = null;
        s_override = null;
        s_tablesFolder = null;
        s_tables.Clear();
        s_warned.Clear();
        LanguageChanged = null;
    }

    private static Language? Find(string? nameOrCode)
    {
        if (string.IsNullOrWhiteSpace(nameOrCode)) return null;
        string key = nameOrCode.Trim();
        foreach (Language l in s_languages)
            if (string.Equals(l.Name, key, StringComparison.OrdinalIgnoreCase) || string.Equals(l.Code, key, StringComparison.OrdinalIgnoreCase))
                return l;
        return null;
    }

    private static Language ChooseStartLanguage()
    {
        if (s_override is not null) return s_override;
        string stored = StoredSettings.GetString(RememberedLanguageKey, "");
        if (stored.Length > 0)
        {
            Language? remembered = Find(stored);
            if (remembered is not null) return remembered;
            Debug.LogWarning($"The remembered language '{stored}' is not known; following the system language.");
        }
        return SystemLanguageSource() == SystemLanguage.Arabic ? s_arabic : s_english;
    }

    private static void Switch(Language lang)
    {
        if (s_current == lang) return;
        s_current = lang;
        if (Runtime.HasCurrent) Runtime.Current.GetSystem<LocalizationSystem>()?.ReapplyAll();
        LanguageChanged?.Invoke();
    }

    private static IReadOnlyDictionary<string, string> TableOf(Language lang)
    {
        if (s_tables.TryGetValue(lang.Code, out IReadOnlyDictionary<string, string>? table)) return table;
        table = LoadTable(Path.Combine(TablesFolder, lang.Code + ".json"), lang);
        s_tables[lang.Code] = table;
        return table;
    }

    private static Dictionary<string, string> LoadTable(string path, Language lang)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            Debug.LogError($"The {lang.Name} string table {path} does not exist; its texts fall back to English or to their terms.");
            return table;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"The {lang.Name} string table {path} is not a JSON object of term → text; its texts fall back to English or to their terms.");
                return table;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                else Debug.LogWarning($"The {lang.Name} string table {path}: the term '{p.Name}' has no text string; it is left out.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The {lang.Name} string table {path} could not be read ({e.Message}); its texts fall back to English or to their terms.");
            table.Clear();
        }
        return table;
    }

    private static void WarnOnce(Language lang, string term, bool englishShown)
    {
        if (!s_warned.Add((lang.Code, term))) return;
        Debug.LogWarning(englishShown
            ? $"No {lang.Name} text for the term '{term}'; showing the English text."
            : $"No text for the term '{term}'; showing the term itself.");
    }
}
