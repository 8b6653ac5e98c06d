using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;

namespace Zandoria.Engine.UI;

/// <summary>One pointer's state as handed to interface handlers (positions in view pixels, y up).</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object the pointer went down on (the one whose handler took the press).</summary>
    public GameObject? pointerPress;
    /// <summary>The topmost object hit under the pointer this frame.</summary>
    public GameObject? pointerCurrentRaycast;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Delivers the pointer to the interface: what is under it, presses, releases, clicks and drags.
/// The most recently enabled one is <see cref="current"/>; switching it off makes the interface
/// ignore the pointer. Input is the engine's frame input (the mouse is finger 0).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData _data = new();
    private bool _pressActive;
    private GameObject? _downHandler, _clickHandler, _dragHandler, _upHandler;

    /// <summary>Movement in view pixels before a press turns into a drag.</summary>
    public float pixelDragThreshold = 10f;

    // The calls that deliver each event, made with the type (the first event system of a process,
    // made with a scene): a lambda's cached delegate would be made at its first event, in play.
    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, e) => h.OnEndDrag(e);

    // explicit, so the calls above are made when the type is first used rather than at some later first read
    static EventSystem() { }

    /// <summary>
    /// The event system in charge: the last one switched on, else the last one alive (so code that
    /// switched it off can switch it on again); one is made in the active scene when none exists.
    /// </summary>
    public static EventSystem current
    {
        get
        {
            UiSystem ui = UiSystem.For(Runtime.Current);
            EventSystem? es = ui.CurrentEventSystem;
            if (es is not null) return es;
            var go = new GameObject("EventSystem");
            return go.AddComponent<EventSystem>();
        }
    }

    /// <summary>Whether the mouse (or finger 0) is over an interface element that takes pointers.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether the pointer with <paramref name="fingerId"/> (-1 or 0: the mouse / first finger) is over the interface.</summary>
    public bool IsPointerOverGameObject(int fingerId)
    {
        if (!isActiveAndEnabled || (fingerId != -1 && fingerId != 0)) return false;
        InputState s = InputSystem.For(gameObject.runtime).State;
        if (!s.PointerPresent && s.TouchCount == 0) return false;
        return UiSystem.For(gameObject.runtime).Raycast(s.Pointer) is not null;
    }

    /// <summary>The object under the pointer that takes pointers, or null.</summary>
    public GameObject? currentSelectedUnderPointer
    {
        get
        {
            InputState s = InputSystem.For(gameObject.runtime).State;
            return UiSystem.For(gameObject.runtime).Raycast(s.Pointer)?.gameObject;
        }
    }

    protected internal override void Awake() => UiSystem.For(gameObject.runtime).RegisterEventSystem(this);
    protected internal override void OnEnable() => UiSystem.For(gameObject.runtime).RegisterEventSystem(this);
    protected internal override void OnDisable() => CancelPress();
    protected internal override void OnDestroy() => UiSystem.Current?.UnregisterEventSystem(this);

    internal void Process(InputState s, UiSystem ui)
    {
        PointerEventData d = _data;
        d.pointerId = 0;
        d.position = s.Pointer;
        d.delta = s.PointerDelta;
        if (s.Pressed)
        {
            if (_pressActive) CancelPress();
            Graphic? hit = ui.Raycast(s.Pointer);
            d.pointerCurrentRaycast = hit?.gameObject;
            d.pressPosition = s.Pointer;
            d.dragging = false;
            d.eligibleForClick = true;
            d.pointerDrag = null;
            _pressActive = true;
            GameObject? target = hit?.gameObject;
            _downHandler = Find<IPointerDownHandler>(target);
            _upHandler = _downHandler ?? Find<IPointerUpHandler>(target);
            _clickHandler = Find<IPointerClickHandler>(target);
            _dragHandler = Find<IDragHandler>(target);
            d.pointerPress = _downHandler ?? _clickHandler;
            if (_downHandler is not null) Send<IPointerDownHandler>(_downHandler, s_down, d);
            return;
        }
        if (!_pressActive) return;
        if (s.Down)
        {
            if (_dragHandler is not null && !d.dragging && Vector2.Distance(d.pressPosition, s.Pointer) >= pixelDragThreshold)
            {
                d.dragging = true;
                d.eligibleForClick = false;
                d.pointerDrag = _dragHandler;
                GameObject? begin = Find<IBeginDragHandler>(_dragHandler);
                if (begin is not null) Send<IBeginDragHandler>(begin, s_beginDrag, d);
            }
            if (d.dragging && d.delta != Vector2.Zero && _dragHandler is not null)
                Send<IDragHandler>(_dragHandler, s_drag, d);
            return;
        }
        // released: up to the pressed object, click when released over the same one, end of drag
        Graphic? over = ui.Raycast(s.Pointer);
        d.pointerCurrentRaycast = over?.gameObject;
        _pressActive = false;
        if (_upHandler is not null) Send<IPointerUpHandler>(_upHandler, s_up, d);
        if (d.eligibleForClick && _clickHandler is not null && Find<IPointerClickHandler>(over?.gameObject) == _clickHandler)
        {
            d.clickCount++;
            Send<IPointerClickHandler>(_clickHandler, s_click, d);
        }
        if (d.dragging && _dragHandler is not null)
        {
            GameObject? end = Find<IEndDragHandler>(_dragHandler);
            if (end is not null) Send<IEndDragHandler>(end, s_endDrag, d);
        }
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        _downHandler = _upHandler = _clickHandler = _dragHandler = null;
    }

    /// <summary>Ends a press without a click (the system was switched off mid-press).</summary>
    private void CancelPress()
    {
        if (!_pressActive) return;
        _pressActive = false;
        PointerEventData d = _data;
        d.eligibleForClick = false;
        if (_upHandler is not null && _upHandler.IsAlive()) Send<IPointerUpHandler>(_upHandler, s_up, d);
        if (d.dragging && _dragHandler is not null && _dragHandler.IsAlive())
        {
            GameObject? end = Find<IEndDragHandler>(_dragHandler);
            if (end is not null) Send<IEndDragHandler>(end, s_endDrag, d);
        }
        d.dragging = false;
        _downHandler = _upHandler = _clickHandler = _dragHandler = null;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    internal static GameObject? Find<T>(GameObject? start) where T : class
    {
        for (Transform? t = start?.transform; t is not null; t = t.parent)
        {
            foreach (Component c in t.gameObject.components)
                if (c is T && Live(c)) return t.gameObject;
        }
        return null;
    }

    private static bool Live(Component c) => c is Behaviour b ? b.isActiveAndEnabled : !c.destroyed;

    private static void Send<T>(GameObject target, Action<T, PointerEventData> call, PointerEventData d) where T : class
    {
        if (!target.IsAlive()) return;
        ReadOnlySpan<Component> list = target.components;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not T h || !Live(list[i])) continue;
            try { call(h, d); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
