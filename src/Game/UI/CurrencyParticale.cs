using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool;

namespace Zandoria.Game.UI;

/// <summary>Pops floating texts (an amount, say) under its own object.</summary>
public sealed class CurrencyParticale : ScriptBehaviour
{
    public Prefab? currencyTemplate;
    /// <summary>When set and the pooler has this pool, texts are taken from it instead of made.</summary>
    public string? poolTag;

    /// <summary>Makes a floating text under this object showing <paramref name="text"/>; returns it (none when the pool is exhausted).</summary>
    public GameObject? Play(string text)
    {
        GameObject? copy = null;
        ObjectPooler? pooler = poolTag is null ? null : ObjectPooler.Current;
        if (pooler is not null && pooler.poolDictionary.ContainsKey(poolTag!))
        {
            copy = pooler.GetFromPool(poolTag!, transform.position, Quaternion.Identity);
            copy?.transform.SetParent(transform, true);
        }
        else if (currencyTemplate is not null)
        {
            copy = Instantiate(currencyTemplate, transform);
        }
        if (copy is null) return null;
        // Placed by its new parent first, so a position set by the caller is the one kept.
        copy.GetComponent<RectTransform>()?.ForceUpdate();
        Text? label = copy.GetComponentInChildren<Text>();
        if (label is not null) label.text = text;
        return copy;
    }
}

/// <summary>
/// A floating text: drifts up to local height 100 over 2 s, fades out over 3 s and is gone after
/// 4 s (back to its pool when it came from one).
/// </summary>
public sealed class CurrencyFade : ScriptBehaviour, IPooledObject
{
    public const float RiseTo = 100f, RiseSeconds = 2f, FadeSeconds = 3f, LifeSeconds = 4f;

    public Text? text;
    public RectTransform? rect;

    private float _left;

    protected override void OnEnable()
    {
        _left = LifeSeconds;
        if (rect is not null)
        {
            Transform t = rect.transform;
            // A text reused from the pool rises again from where its holder is.
            if (t != transform) t.localPosition = new Vector3(t.localPosition.X, 0f, t.localPosition.Z);
            t.MoveLocalY(RiseTo, RiseSeconds);
        }
        if (text is not null)
        {
            text.alpha = 1f;
            text.FadeTo(0f, FadeSeconds);
        }
    }

    protected override void OnDisable()
    {
        if (rect is not null) rect.transform.KillTweens();
        if (text is not null) Tweens.Kill(text);
    }

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) DiscardToPool();
    }

    public void OnRequestedFromPool() { }

    public void DiscardToPool() => ObjectPooler.Discard(gameObject);
}
