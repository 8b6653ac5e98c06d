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

    public void FadeIn() => StartCoroutine(s_fades.Rent().For(this, 0f, 1f, false));

    /// <summary>Fades to 0; with <paramref name="disappear"/> the panel is deactivated at the end.</summary>
    public void FadeOut(bool disappear)
    {
        if (!gameObject.activeInHierarchy) return;
        StartCoroutine(s_fades.Rent().For(this, 1f, 0f, disappear));
    }

    // Fades are not cancelled by a new one: two running together both write the alpha. Kept
    // objects, so a panel shown mid-play starts its fade without allocating.
    private static readonly SequencePool<Fade> s_fades = new();

    /// <summary>From alpha a to b over <see cref="timeAll"/> seconds of real time, a step each frame.</summary>
    private sealed class Fade : ReusableSequence
    {
        private CanvasGroubAlphaAnim _anim = null!;
        private float _a, _b, _t;
        private bool _disappear;

        public Fade For(CanvasGroubAlphaAnim anim, float a, float b, bool disappear)
        {
            _anim = anim;
            (_a, _b, _disappear, _t) = (a, b, disappear, 0f);
            return this;
        }

        public override bool MoveNext()
        {
            CanvasGroubAlphaAnim anim = _anim;
            CanvasGroup? group = anim.canvasGroup;
            float all = anim.timeAll;
            if (_t > all)
            {
                if (group is not null) group.alpha = _b;
                _anim = null!;
                if (_disappear) anim.gameObject.SetActive(false);
                return false;
            }
            _t += Time.unscaledDeltaTime;
            if (group is not null) group.alpha = _a + Mathf.Clamp01(all > 0f ? _t / all : 1f) * (_b - _a);
            Current = null;
            return true;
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
