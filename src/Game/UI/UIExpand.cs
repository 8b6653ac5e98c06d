using System.Collections;
using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.UI;

/// <summary>
/// Makes a widget pulse: grow to <see cref="toSize"/> over <see cref="duration"/>, shrink back over
/// the same time, rest <see cref="delay"/> seconds, again. The scale it has when enabled is the
/// one it returns to.
/// </summary>
public sealed class UIExpand : ScriptBehaviour
{
    public bool canExpand = true;
    public float duration = 0.5f;
    public float delay = 0.5f;
    public Vector3 toSize = new(1.1f, 1.1f, 1f);

    private WaitForSeconds? _rest;

    protected override void OnEnable()
    {
        _rest ??= new WaitForSeconds(delay);
        _rest.seconds = delay;
        StartCoroutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        Vector3 from = transform.localScale;
        while (true)
        {
            float c = 0f;
            while (c < duration)
            {
                c += Time.deltaTime;
                if (canExpand) transform.localScale = from + (toSize - from) * Mathf.Clamp01(c / duration);
                yield return null;
            }
            c = 0f;
            while (c < duration)
            {
                c += Time.deltaTime;
                if (canExpand) transform.localScale = toSize + (from - toSize) * Mathf.Clamp01(c / duration);
                yield return null;
            }
            yield return _rest;
        }
    }
}
