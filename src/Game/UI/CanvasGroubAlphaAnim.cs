using System.Collections;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>
/// Fades a panel's group in whenever the panel is shown, in real time so that it also runs while
/// the game is paused; can fade it out and, optionally, hide the panel at the end.
/// </summary>
public sealed class CanvasGroubAlphaAnim : ScriptBehaviour
{
    public float timeAll = 0.25f;
    public CanvasGroup? canvasGroup;

    protected override void OnEnable()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        FadeIn();
    }

    public CanvasGroup? ReturnCanvasGroup() => canvasGroup;

    public void FadeIn() => StartCoroutine(Fade(0f, 1f, false));

    /// <summary>Fades to 0; with <paramref name="disappear"/> the panel is deactivated at the end.</summary>
    public void FadeOut(bool disappear)
    {
        if (!gameObject.activeInHierarchy) return;
        StartCoroutine(Fade(1f, 0f, disappear));
    }

    // Fades are not cancelled by a new one: two running together both write the alpha.
    private IEnumerator Fade(float a, float b, bool disappear)
    {
        float t = 0f;
        while (true)
        {
            if (t > timeAll)
            {
                if (canvasGroup is not null) canvasGroup.alpha = b;
                if (disappear) gameObject.SetActive(false);
                yield break;
            }
            t += Time.unscaledDeltaTime;
            if (canvasGroup is not null) canvasGroup.alpha = a + Mathf.Clamp01(timeAll > 0f ? t / timeAll : 1f) * (b - a);
            yield return null;
        }
    }
}

/// <summary>Fades a group in with a tween whenever it is shown.</summary>
public sealed class FadePanel : ScriptBehaviour
{
    public float fadeSpeed = 0.5f;
    public CanvasGroup? canvas;

    protected override void OnEnable()
    {
        if (canvas is null) return;
        Tweens.Kill(canvas);
        canvas.alpha = 0f;
        canvas.FadeTo(1f, fadeSpeed);
    }
}
