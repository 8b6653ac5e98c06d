using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>
/// A button's press animation: a click squashes the button to <see cref="target"/> and back, and
/// only then runs the button's real action, <see cref="onClick"/>. With <see cref="blockUI"/> the
/// interface takes no input while the press runs, so nothing else can be clicked meanwhile.
/// </summary>
public sealed class ButtonClickTween : ScriptBehaviour
{
    public Vector3 target = new(0.9f, 0.9f, 1f);
    public Ease easing = Ease.OutQuad;
    public float duration = 0.16f;
    public bool blockUI = true;
    public ButtonClickedEvent onClick { get; } = new();

    private Action? _tween;
    private Action? _done;
    private EventSystem? _input;
    private bool _hooked;

    protected override void Awake() => Prepare();

    /// <summary>
    /// Makes the press's actions and hooks it to its button ahead of its first showing: a panel's
    /// buttons wake with their panel, in play (the end of a level), and their creation step then
    /// allocates nothing.
    /// </summary>
    public void Prepare()
    {
        _tween ??= Tween;
        _done ??= Done;
        if (_hooked) return;
        Button? button = GetComponent<Button>();
        if (button is null) return;
        button.onClick.AddListener(_tween);
        _hooked = true;
    }

    /// <summary>The press: scale to <see cref="target"/> with <see cref="easing"/>, back, then the real action.</summary>
    public void Tween()
    {
        _input = EventSystem.current;
        if (_input is not null) _input.enabled = !blockUI;
        Vector3 s = transform.localScale;
        float half = duration / 2f;
        // Real time: the settings panel pauses the game, and its buttons must still finish their press.
        transform.ScaleTo(target, half).SetEase(easing).SetUnscaledTime();
        transform.ScaleTo(s, half).SetDelay(half).SetUnscaledTime().OnComplete(_done);
    }

    private void Done()
    {
        if (_input.IsAlive()) _input!.enabled = true;
        _input = null;
        onClick.Invoke();
    }

    protected override void OnDisable()
    {
        // A button hidden in the middle of its press must not leave the interface switched off.
        if (_input.IsAlive()) _input!.enabled = true;
    }
}
