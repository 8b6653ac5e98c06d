using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.UI;

/// <summary>Colours a control's graphic takes in each state (multiplied with its own colour).</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.62f, 0.62f, 0.62f, 0.55f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that can be switched off (<see cref="interactable"/>), with a visible look per state:
/// its graphic is tinted, and while pressed it squashes a little.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Color _tint = Color.white;
    private float _squash = 1f;

    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    /// <summary>Scale of the control while pressed (1 = no squash).</summary>
    public float pressedScale = 0.92f;
    public bool isPressed { get; private set; }

    public RectTransform rectTransform => UiElements.RectOf(gameObject);

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) isPressed = false;
        }
    }

    /// <summary>Interactable and not inside a group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The squash now applied when drawing (1 = none).</summary>
    public float currentScale => _squash;
    internal Color currentTint => _tint;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) isPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPressed = false;

    /// <summary>Eases the tint and squash towards the current state (real time, so paused games still answer).</summary>
    internal void Animate(float dt)
    {
        Graphic? g = targetGraphic is not null && targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();
        bool on = IsInteractable();
        if (!on) isPressed = false;
        Color target = (!on ? colors.disabledColor : isPressed ? colors.pressedColor : colors.normalColor) * colors.colorMultiplier;
        float k = colors.fadeDuration <= 0f ? 1f : Mathf.Clamp01(dt / colors.fadeDuration);
        _tint = k >= 1f ? target : Color.Lerp(_tint, target, k);
        if (g is not null) g.stateTint = _tint;
        float s = isPressed ? pressedScale : 1f;
        _squash = Mathf.MoveTowards(_squash, s, dt * 1.5f);
    }

    /// <summary>Jumps to the current state's look at once.</summary>
    internal void SnapLook()
    {
        _tint = Color.white;
        Animate(float.PositiveInfinity);
    }

    protected internal override void OnEnable()
    {
        RectTransform rt = rectTransform;
        rt.selectable = this;
        UiSystem.For(gameObject.runtime).Register(this);
        SnapLook();
    }

    protected internal override void OnDisable()
    {
        isPressed = false;
        _squash = 1f;
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.selectable == this) rt.selectable = null;
        UiSystem.Current?.Unregister(this);
        Graphic? g = targetGraphic ?? GetComponent<Graphic>();
        if (g is not null) g.stateTint = Color.white;
    }
}

/// <summary>Actions run on a click, in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new(2);
    // A copy made whenever the listeners change (with the scene, nearly always), never on a
    // click: a button's first click in play allocates nothing, and a click that changes the
    // listeners keeps running the ones it began with.
    private Action[] _snapshot = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>Hands every listener over to <paramref name="other"/> (after its own), leaving this one empty.</summary>
    public void MoveListenersTo(ButtonClickedEvent other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        foreach (Action call in _listeners) other.AddListener(call);
        RemoveAllListeners();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    /// <summary>Runs every listener; one that throws is logged and the others still run. Changes made meanwhile apply from the next call.</summary>
    public void Invoke()
    {
        Action[] calls = _snapshot;
        AllocationProbe? probe = AllocationProbe.Active;
        for (int i = 0; i < calls.Length; i++)
        {
            long from = probe?.Begin() ?? 0;
            try { calls[i](); }
            catch (Exception e) { Debug.LogException(e); }
            finally { probe?.End(from, calls[i], "click"); }
        }
    }
}

/// <summary>A clickable control: a press and a release on it run <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Raised for every click of any button before its own actions (the click sound hooks in here).</summary>
    public static event Action<Button>? anyClicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code (also when the pointer input is off), if interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        try { anyClicked?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
        onClick.Invoke();
    }
}
