using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Services;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Content.Screens;

/// <summary>
/// A red flash over the whole view each time the footballer is hit, so a hit never passes
/// unseen (the sound and the camera shake come with the hit itself).
/// </summary>
public sealed class HitFlash : ScriptBehaviour
{
    public const float Peak = 0.45f;
    public const float Seconds = 0.35f;

    public Image? flash;
    private float _left;
    private Action? _onHit;

    public float Alpha => flash is null ? 0f : flash.color.a;

    protected override void OnEnable()
    {
        _onHit ??= Flash;
        EventPool.OptIn("PlayerHit", _onHit);
    }

    protected override void OnDisable()
    {
        if (_onHit is not null) EventPool.OptOut("PlayerHit", _onHit);
    }

    public void Flash()
    {
        _left = Seconds;
        Apply();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
        Apply();
    }

    private void Apply()
    {
        if (flash is null) return;
        float k = _left / Seconds;
        flash.color = flash.color.WithAlpha(Peak * k * k);
        bool show = _left > 0f;
        if (flash.gameObject.activeSelf != show) flash.gameObject.SetActive(show);
    }
}

/// <summary>
/// Shows the start panel's controls line for the device used last: the finger's drag hint for
/// the mouse, the keys for the keyboard, the buttons for a pad.
/// </summary>
public sealed class ControlsHint : ScriptBehaviour
{
    public GameObject? pointer, keyboard, gamepad;

    protected override void OnEnable() => Show();
    protected override void Update() => Show();

    private void Show()
    {
        InputDevice d = DeviceFinger.LastUsedIn(Runtime.Current);
        Set(pointer, d == InputDevice.Pointer);
        Set(keyboard, d == InputDevice.Keyboard);
        Set(gamepad, d == InputDevice.Gamepad);
    }

    private static void Set(GameObject? o, bool on)
    {
        if (o.IsAlive() && o!.activeSelf != on) o.SetActive(on);
    }
}

/// <summary>
/// After a claim the win panel's card shows the payout counting up from 0 to the claimed amount
/// while it is on its way to the balances, instead of an empty card.
/// </summary>
public sealed class PayoutCountUp : ScriptBehaviour
{
    public const float Seconds = 1.6f;

    public GameObject? claimPanel;
    /// <summary>The node shown while counting (the coin and the amount).</summary>
    public GameObject? shown;
    public Text? amount;

    private long _target;
    private long _shownValue = -1;
    private float _t;
    private bool _counting;

    public long Target => _target;
    public long Shown => _shownValue < 0 ? 0 : _shownValue;

    protected override void OnEnable()
    {
        _counting = false;
        _shownValue = -1;
        if (shown.IsAlive()) shown!.SetActive(false);
    }

    protected override void Update()
    {
        if (!_counting)
        {
            if (!claimPanel.IsAlive() || claimPanel!.activeSelf) return;
            PendingPayout payout = PendingPayout.For(Runtime.Current);
            if (!payout.IsPending) return;
            _target = payout.Value;
            _t = 0f;
            _counting = true;
            if (shown.IsAlive()) shown!.SetActive(true);
        }
        _t = MathF.Min(Seconds, _t + Time.unscaledDeltaTime);
        float k = _t / Seconds;
        float eased = 1f - (1f - k) * (1f - k) * (1f - k);
        long value = (long)MathF.Round(eased * _target);
        if (value == _shownValue || amount is null) return;
        _shownValue = value;
        amount.SetNumber(value, "+");
    }
}
