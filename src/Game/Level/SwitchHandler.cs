using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Level;

/// <summary>
/// A two-state switch: a pointer press toggles it, it calls <see cref="onSwitch"/> or
/// <see cref="onSwitchOff"/>, and with <see cref="saveState"/> it remembers its state under its
/// object's name in the object save store (absent means on).
/// </summary>
public class SwitchHandler : ScriptBehaviour, IPointerDownHandler
{
    public const float KnobTravelSeconds = 0.2f;

    public bool saveState;
    public Image? switchBtn;
    public Image? switchBtnBG;
    public Sprite? offSprite;
    public Sprite? offSpriteBG;
    public ButtonClickedEvent onSwitch { get; } = new();
    public ButtonClickedEvent onSwitchOff { get; } = new();
    public bool switchOn = true;
    public Sprite? defaultSprite;
    public Sprite? defaultSpriteBG;

    protected override void Awake()
    {
        if (switchBtn is not null) defaultSprite = switchBtn.sprite;
        if (switchBtnBG is not null) defaultSpriteBG = switchBtnBG.sprite;
        if (saveState && !SaveStore.Load(gameObject.name, true))
        {
            OnSwitchButtonClicked(true);
            switchOn = false;
        }
    }

    /// <summary>
    /// Puts the knob at local x at once. Through its rectangle: a rectangle placed for the first time
    /// after this (the panel's first activation) would otherwise put the knob back where it was built.
    /// </summary>
    private void PlaceKnob(float x)
    {
        Transform knob = switchBtn!.transform;
        RectTransform? rect = switchBtn.gameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            knob.localPosition = knob.localPosition with { X = x };
            return;
        }
        rect.anchoredPosition += new System.Numerics.Vector2(x - knob.localPosition.X, 0f);
    }

    public void OnPointerDown(PointerEventData eventData) => OnSwitchButtonClicked(false);

    /// <summary>Toggles the switch; <paramref name="load"/> is the silent re-apply of a saved state.</summary>
    public void OnSwitchButtonClicked(bool load)
    {
        if (!load) SoundManager.Instance.PlaySFX(SoundManager.Instance.btnClick, false);
        if (switchBtn is not null)
        {
            Transform knob = switchBtn.transform;
            float to = -knob.localPosition.X;
            knob.KillTweens();
            // The panel is hidden while a saved state is re-applied: no one would see the travel.
            if (load) PlaceKnob(to);
            else knob.MoveLocalX(to, KnobTravelSeconds).SetUnscaledTime();
        }
        switchOn = !switchOn;
        if (offSprite is not null && switchBtn is not null) switchBtn.sprite = switchOn ? defaultSprite : offSprite;
        if (offSpriteBG is not null && switchBtnBG is not null) switchBtnBG.sprite = switchOn ? defaultSpriteBG : offSpriteBG;
        if (saveState) SaveStore.Save(gameObject.name, switchOn);
        if (switchOn) onSwitch.Invoke();
        else onSwitchOff.Invoke();
    }
}
