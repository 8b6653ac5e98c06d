using Zandoria.Engine.Core;

namespace Zandoria.Engine.Localization;

/// <summary>
/// Fills the text on its object (the first <see cref="ITextTarget"/> there) with the translation of
/// <see cref="Term"/>, parameters from a <see cref="LocalizationParameters"/> on the same object
/// filled in, on enable and whenever the language changes; and lays the text out right to left
/// for Arabic. An empty term leaves the text's content alone and sets only its direction.
/// </summary>
public class Localize : Behaviour
{
    private string _term = "";

    /// <summary>The string-table term; setting it re-applies the text when the component is live.</summary>
    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (IsLive) OnLocalize();
        }
    }

    public void SetTerm(string term) => Term = term;

    /// <summary>Enabled and told so: a component still held while its scene is built is not live yet.</summary>
    internal bool IsLive => enableNotified && this.IsAlive();

    /// <summary>The text this component fills, if its object has one.</summary>
    public ITextTarget? Target => GetComponent<ITextTarget>();

    protected internal override void OnEnable()
    {
        Registry.Register(this);
        OnLocalize();
    }

    protected internal override void OnDisable() => Registry.Unregister(this);

    private LocalizationSystem Registry => gameObject.runtime.GetOrAddSystem(static () => new LocalizationSystem());

    /// <summary>Applies the translation now (the language-change and parameter paths call this).</summary>
    public void OnLocalize()
    {
        ITextTarget? target = GetComponent<ITextTarget>();
        if (target is null)
        {
            // the text may be added to the object later in this frame
            if (IsLive) Registry.RetryAtEndOfFrame(this);
            return;
        }
        if (_term.Length > 0)
        {
            string text = LocalizationManager.GetTranslation(_term);
            LocalizationParameters? parameters = GetComponent<LocalizationParameters>();
            // a text that shows the filled translation already is kept, not built again (objects
            // that wake in play find their texts written when the level was made)
            if (parameters is not null)
                text = parameters.Fills(text, target.text) ? target.text : LocalizationManager.ApplyParameters(text, parameters.Values);
            if (!string.Equals(target.text, text, StringComparison.Ordinal)) target.text = text;
        }
        bool rtl = LocalizationManager.IsRightToLeft;
        if (target.rightToLeft != rtl) target.rightToLeft = rtl;
    }

    /// <summary>Called by the system when the retry found no text either.</summary>
    internal void WarnNoTarget() => Debug.LogWarning($"Localize on '{name}' has no text to fill; the term '{_term}' is not shown.");
}

/// <summary>
/// Named values for the <c>{[name]}</c> placeholders of the translations shown on its object, for
/// example "level" in "LEVEL {[level]}".
/// </summary>
public class LocalizationParameters : Behaviour
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The value of a parameter, or null when none was set.</summary>
    public string? GetParameterValue(string name) => _values.TryGetValue(name, out string? v) ? v : null;

    /// <summary>
    /// Sets a parameter; with <paramref name="localize"/> the texts of this object are re-applied at
    /// once, otherwise at their next re-apply (several parameters can be set before one re-apply).
    /// </summary>
    public void SetParameterValue(string name, string value, bool localize = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value ?? "";
        if (localize) Reapply();
    }

    /// <summary>Re-applies every live <see cref="Localize"/> on this object.</summary>
    public void Reapply()
    {
        // a snapshot of the components, without copying them
        ReadOnlySpan<Component> list = gameObject.components;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is Localize l && l.IsLive) l.OnLocalize();
    }

    /// <summary>
    /// Whether <paramref name="shown"/> is <paramref name="template"/> with these values filled in,
    /// as <see cref="LocalizationManager.ApplyParameters"/> would give it (asked without building it).
    /// </summary>
    internal bool Fills(string template, string shown)
    {
        ReadOnlySpan<char> rest = shown;
        int at = 0, from = 0;
        while (LocalizationManager.NextFilled(template, _values, ref at, out int open, out string value))
        {
            ReadOnlySpan<char> before = template.AsSpan(from, open - from);
            if (!rest.StartsWith(before, StringComparison.Ordinal)) return false;
            rest = rest[before.Length..];
            if (!rest.StartsWith(value, StringComparison.Ordinal)) return false;
            rest = rest[value.Length..];
            from = at;
        }
        return rest.SequenceEqual(template.AsSpan(from));
    }
}

/// <summary>A language-apply component: <see cref="ApplyLanguage"/> switches the interface to <see cref="Language"/>.</summary>
public class SetLanguage : Behaviour
{
    /// <summary>The language's name ("English", "Arabic") or code.</summary>
    public string Language { get; set; } = LocalizationManager.English;

    /// <summary>Switches to <see cref="Language"/> and remembers it (a button's action).</summary>
    public void ApplyLanguage() => LocalizationManager.SetLanguage(Language);
}

/// <summary>The live localised texts of one runtime, re-applied together when the language changes.</summary>
internal sealed class LocalizationSystem : EngineSystem
{
    private readonly List<Localize> _live = new(64);
    private readonly List<Localize> _retry = new(4);
    private Localize[] _snapshot = new Localize[64];

    public void Register(Localize l)
    {
        if (!_live.Contains(l)) _live.Add(l);
    }

    public void Unregister(Localize l)
    {
        _live.Remove(l);
        _retry.Remove(l);
    }

    public void RetryAtEndOfFrame(Localize l)
    {
        if (!_retry.Contains(l)) _retry.Add(l);
    }

    public void ReapplyAll()
    {
        // a re-applied text may switch objects on or off, which changes the live list
        int n = _live.Count;
        if (_snapshot.Length < n) _snapshot = new Localize[Math.Max(n, _snapshot.Length * 2)];
        _live.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            Localize l = _snapshot[i];
            _snapshot[i] = null!;
            if (l.IsLive) l.OnLocalize();
        }
    }

    protected internal override void AfterLateUpdate()
    {
        if (_retry.Count == 0) return;
        for (int i = 0; i < _retry.Count; i++)
        {
            Localize l = _retry[i];
            if (!l.IsLive) continue;
            if (l.Target is null) l.WarnNoTarget();
            else l.OnLocalize();
        }
        _retry.Clear();
    }
}
