using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Localization;

namespace Zandoria.Bench;

/// <summary>What the interface pays for right-to-left text: a cached text per frame, and a new text once.</summary>
[MemoryDiagnoser]
public class LocalizationBench
{
    private const string Sentence = "ابدأ الجري الآن إن كنت تريد الفوز بأعرق #جائزة في #كرة_القدم في العالم. العب الآن: Zandoria";
    private string _cachedCaption = "";

    [GlobalSetup]
    public void Setup()
    {
        LocalizationManager.SetTable("en", new Dictionary<string, string> { ["level.caption"] = "LEVEL {[level]}" });
        LocalizationManager.SetTable("ar", new Dictionary<string, string> { ["level.caption"] = "المستوى {[level]}" });
        LocalizationManager.SetLanguageOverride("ar");
        _cachedCaption = "المستوى 12";
        TextShaping.ToVisual(_cachedCaption, true);
    }

    /// <summary>An unchanged text drawn every frame.</summary>
    [Benchmark]
    public string ToVisual_cached() => TextShaping.ToVisual(_cachedCaption, true);

    /// <summary>Shaping and ordering a whole sentence from scratch (a text seen for the first time).</summary>
    [Benchmark]
    public string ToVisual_new_sentence()
    {
        TextShaping.ClearCache();
        return TextShaping.ToVisual(Sentence, true);
    }

    [Benchmark]
    public string GetTranslation() => LocalizationManager.GetTranslation("level.caption");
}
