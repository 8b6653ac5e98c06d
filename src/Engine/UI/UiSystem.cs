using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.UI;

/// <summary>
/// Runs the interface each frame: pointer events right after input is read, layout after the
/// late ticks (scroll views, control looks, rectangles following their parents),
/// and the canvas drawn over the 3D view in the draw stage (order 100: after the 3D renderer,
/// before the frame ends). The per-frame walk allocates nothing.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public const int DrawOrder = 100;
    public override int Order => DrawOrder;

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Selectable> _selectables = new(32);
    private readonly List<ScrollRect> _scrolls = new(4);
    private readonly List<EventSystem> _eventSystems = new(1);
    private bool _orderDirty;
    private int _registrations;
    private Camera? _camera;

    public static UiSystem For(Runtime rt) => rt.GetSystem<UiSystem>() ?? Attach(rt);

    private static UiSystem Attach(Runtime rt)
    {
        UiSystem ui = rt.AddSystem(new UiSystem());
        // the platform's screen fades and share dialog come with the interface
        PlatformOverlaySystem.For(rt);
        return ui;
    }
    public static UiSystem? Current => Runtime.HasCurrent ? Runtime.Current.GetSystem<UiSystem>() : null;

    /// <summary>Canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return _canvases; } }

    internal EventSystem? CurrentEventSystem
    {
        get
        {
            EventSystem? alive = null;
            for (int i = _eventSystems.Count - 1; i >= 0; i--)
            {
                EventSystem e = _eventSystems[i];
                if (!e.IsAlive() || e.destroyRequested) continue;
                if (e.isActiveAndEnabled) return e;
                alive ??= e;
            }
            return alive;
        }
    }

    // ---- registration ----

    internal void Register(Canvas c)
    {
        if (IndexOf(_canvases, c) >= 0) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => RemoveFrom(_canvases, c);
    internal override void MakeRoom(SceneRoom room) => _canvases.EnsureCapacity(SceneRoom.WithSlack(room.canvases));
    internal void MarkCanvasOrderDirty() => _orderDirty = true;
    internal void Register(Selectable s) { if (IndexOf(_selectables, s) < 0) _selectables.Add(s); }
    internal void Unregister(Selectable s) => RemoveFrom(_selectables, s);
    internal void Register(ScrollRect s) { if (IndexOf(_scrolls, s) < 0) _scrolls.Add(s); }
    internal void Unregister(ScrollRect s) => RemoveFrom(_scrolls, s);
    internal void RegisterEventSystem(EventSystem e) { RemoveFrom(_eventSystems, e); _eventSystems.Add(e); }
    internal bool HasCanvases => _canvases.Count > 0;
    internal void UnregisterEventSystem(EventSystem e) => RemoveFrom(_eventSystems, e);

    // searched by reference (References): a list's own search makes its type's equality comparer
    // at its first use, which for a panel's controls is when the panel first hides, in play
    private static int IndexOf<T>(List<T> list, T item) where T : class => References.IndexOf(list, item);

    private static void RemoveFrom<T>(List<T> list, T item) where T : class => References.Remove(list, item);

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // insertion sort: stable and allocation-free
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && After(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        static bool After(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.registration > b.registration;
    }

    /// <summary>The main camera, looked up again only when the cached one is gone.</summary>
    internal static Camera? MainCamera()
    {
        UiSystem? ui = Current;
        if (ui is null) return Camera.main;
        Camera? c = ui._camera;
        if (c is null || !c.IsAlive() || !c.isActiveAndEnabled || !c.CompareTag("MainCamera")) ui._camera = c = Camera.main;
        return c;
    }

    // ---- frame stages ----

    protected internal override void BeginFrame()
    {
        EventSystem? es = CurrentEventSystem;
        // an interface on screen always has someone delivering the pointer to it
        if (es is null && _canvases.Count > 0) es = EventSystem.current;
        if (es is null || !es.isActiveAndEnabled) return;
        es.Process(InputSystem.For(Runtime).State, this);
    }

    protected internal override void AfterLateUpdate() => Layout(Runtime.time.unscaledDeltaTime);

    protected internal override void Draw()
    {
        if (!UiRenderer.CanDraw) return;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // world-space canvases follow cameras that may have moved after layout
            if (c.renderMode == RenderMode.WorldSpace) c.UpdateRoot();
            if (!c.visible) continue;
            DrawTree(c.rectTransform, 1f, Matrix4x4.Identity);
        }
        UiRenderer.EndCanvas();
    }

    protected internal override void OnSceneUnloading() => _camera = null;

    protected internal override void Shutdown()
    {
        _canvases.Clear();
        _selectables.Clear();
        _scrolls.Clear();
        _eventSystems.Clear();
    }

    /// <summary>Brings every canvas up to date: scroll views, control looks, then rectangles top-down.</summary>
    public void Layout(float unscaledDeltaTime)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRoot();
        for (int i = 0; i < _scrolls.Count; i++) _scrolls[i].Tick(unscaledDeltaTime);
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].Animate(unscaledDeltaTime);
        // texts skipped while the interface font loaded are laid out once it is there
        bool fontPending = UiFont.IsDefaultPending;
        bool fontArrived = _fontWasPending && !fontPending;
        _fontWasPending = fontPending;
        int laid = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            RectTransform rt = c.rectTransform;
            Rect r = rt.rect;
            Vector2 pivot = rt.pivot;
            bool all = fontArrived || r != c.laidRect || pivot != c.laidPivot;
            c.laidRect = r;
            c.laidPivot = pivot;
            LayoutTree(rt, all, ref laid);
        }
        LaidOut = laid;
    }

    private bool _fontWasPending;

    /// <summary>How many rectangles the last layout pass laid out (a test and diagnostics hook).</summary>
    internal int LaidOut { get; private set; }

    /// <summary>
    /// Lays out every rectangle on the canvases, as <see cref="LayoutTree"/> does, whether or not
    /// anything changed (the reference the incremental pass must match).
    /// </summary>
    internal void LayoutEverything()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int laid = 0;
            if (c.isActiveAndEnabled && c.isRootCanvas) LayoutTree(c.rectTransform, true, ref laid);
        }
    }

    /// <summary>
    /// Brings a tree up to date, top-down. Only what was marked is visited: a rectangle changed
    /// since the last pass, or the whole subtree below one whose size changed (or was moved or
    /// switched on); laying out an unchanged rectangle changes nothing, so the result is that of
    /// laying out everything.
    /// </summary>
    private static void LayoutTree(RectTransform rt, bool all, ref int laid)
    {
        all |= rt.layoutAll;
        if (all || rt.layoutSelf)
        {
            laid++;
            rt.Relayout();
            if (rt.graphic is Text t && t.isActiveAndEnabled && !t.isFontPending) t.EnsureLayout();
        }
        rt.layoutSelf = rt.layoutAll = false;
        bool below = rt.layoutBelow;
        rt.layoutBelow = false;
        if (!all && !below) return;
        Transform children = rt.transform;
        for (int i = 0; i < children.childCount; i++)
        {
            GameObject go = children.GetChild(i).gameObject;
            // one switched off is laid out in full when switched on again
            if (!go.activeSelf) continue;
            RectTransform? child = go.GetComponent<RectTransform>();
            if (child is not null) LayoutTree(child, all, ref laid);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost graphic under <paramref name="screenPoint"/> (view pixels, y up) that takes pointers, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.UpdateRoot();
            if (!c.visible) continue;
            Graphic? hit = HitTree(c.rectTransform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? HitTree(RectTransform rt, Vector2 p)
    {
        CanvasGroup? g = rt.group;
        if (g is not null && g.isActiveAndEnabled && !g.blocksRaycasts) return null;
        bool clips = (rt.rectMask is not null && rt.rectMask.isActiveAndEnabled) || (rt.mask is not null && rt.mask.isActiveAndEnabled);
        Matrix4x4 m = rt.LocalToScreenNoUpdate();
        bool inside = rt.ContainsScreenPoint(p, m);
        if (clips && !inside) return null;
        Transform children = rt.transform;
        for (int i = children.childCount - 1; i >= 0; i--)
        {
            GameObject go = children.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            RectTransform? child = go.GetComponent<RectTransform>();
            if (child is null) continue;
            Graphic? hit = HitTree(child, p);
            if (hit is not null) return hit;
        }
        Graphic? gr = rt.graphic;
        if (inside && gr is not null && gr.raycastTarget && gr.isActiveAndEnabled) return gr;
        return null;
    }

    // ---- drawing ----

    private static void DrawTree(RectTransform rt, float alpha, Matrix4x4 post)
    {
        CanvasGroup? g = rt.group;
        if (g is not null && g.isActiveAndEnabled)
        {
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            if (alpha <= 0f) return;
        }
        Matrix4x4 screen = rt.LocalToScreenNoUpdate() * post;
        Selectable? sel = rt.selectable;
        if (sel is not null && sel.currentScale != 1f)
        {
            // squash about the control's pivot, for it and everything on it
            Vector2 pv = new(screen.M41, screen.M42);
            Matrix4x4 squash = Matrix4x4.CreateTranslation(-pv.X, -pv.Y, 0) * Matrix4x4.CreateScale(sel.currentScale, sel.currentScale, 1f) * Matrix4x4.CreateTranslation(pv.X, pv.Y, 0);
            post *= squash;
            screen *= squash;
        }
        Mask? mask = rt.mask is not null && rt.mask.isActiveAndEnabled ? rt.mask : null;
        Graphic? gr = rt.graphic;
        if (gr is not null && gr.isActiveAndEnabled && (mask is null || mask.showMaskGraphic)) UiRenderer.DrawGraphic(gr, screen, alpha);
        bool clip = mask is not null || (rt.rectMask is not null && rt.rectMask.isActiveAndEnabled);
        if (clip) UiRenderer.PushClip(rt.rect, screen);
        Transform children = rt.transform;
        for (int i = 0; i < children.childCount; i++)
        {
            GameObject go = children.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            RectTransform? child = go.GetComponent<RectTransform>();
            if (child is not null) DrawTree(child, alpha, post);
        }
        if (clip) UiRenderer.PopClip();
    }
}
