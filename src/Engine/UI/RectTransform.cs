using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

/// <summary>
/// The interface rectangle of an object, kept next to its <see cref="Transform"/>. Anchors are
/// fractions of the parent rectangle; the pivot is a fraction of this one. Units are canvas
/// units (pixels of the 1080 × 1920 reference). The transform's local position is kept equal
/// to the pivot's place in the parent rectangle, so rotation and scale come from the transform
/// and world positions of overlay elements are view pixels (y up).
/// </summary>
public sealed class RectTransform : Component, IPlacementWatcher
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    // What layout last wrote into the transform, and the anchor point it used: a different
    // local position means someone moved the transform directly, which then wins.
    private Vector2 _written;
    private Vector2 _reference;
    private bool _placed;

    // Parts attached to this object that the interface pass uses, kept here so the per-frame walk
    // does not search component lists.
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal Canvas? canvas;
    internal Selectable? selectable;
    internal RectMask2D? rectMask;
    internal Mask? mask;
    internal EffectList effects;

    // What the frame's layout pass has to visit. Layout is idempotent, so a rectangle whose inputs
    // have not changed since its last pass is skipped, and so is a subtree with nothing pending.
    /// <summary>This rectangle (its placement, its text) needs laying out.</summary>
    internal bool layoutSelf;
    /// <summary>This rectangle and everything below it need laying out (its size or pivot changed, it was moved or switched on).</summary>
    internal bool layoutAll;
    /// <summary>Something below this rectangle needs laying out.</summary>
    internal bool layoutBelow;

    /// <summary>Asks the next layout pass to visit this rectangle (and with <paramref name="subtree"/>, everything below it).</summary>
    internal void MarkLayout(bool subtree)
    {
        if (subtree) layoutAll = true;
        else layoutSelf = true;
        for (RectTransform? p = parentRect; p is not null && !p.layoutBelow; p = p.parentRect) p.layoutBelow = true;
    }

    void IPlacementWatcher.PlacementChanged(bool parentChanged)
    {
        if (parentChanged) { MarkLayout(true); return; }
        // a write that matches what layout last wrote (its own, or a setter's) leaves nothing to follow
        if (!_placed) return;
        Vector3 lp = transform.localPosition;
        if (lp.X != _written.X || lp.Y != _written.Y) MarkLayout(false);
    }

    void IPlacementWatcher.Activated() => MarkLayout(true);

    /// <summary>Places this rectangle after a change that moves or resizes what is below it.</summary>
    private void Resized()
    {
        Place();
        MarkLayout(true);
    }

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Resized(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Resized(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Resized(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Resized(); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Place(); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Vector2 d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Resized();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Vector2 d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Resized();
        }
    }

    /// <summary>Sets both anchors, the pivot and zero offsets in one go (a common set-up).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Resized();
        return this;
    }

    /// <summary>Anchors at one point of the parent (both anchors and the pivot) at a position and size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        Resized();
        return this;
    }

    public RectTransform? parentRect
    {
        get
        {
            Transform? p = transform.parent;
            if (p is null) return null;
            // an object has one rectangle at most: the one found last stands while it lives on the same parent
            RectTransform? known = _parentRect;
            if (known is not null && ReferenceEquals(known.gameObjectRef, p.gameObjectRef) && !known.destroyed) return known;
            return _parentRect = p.gameObject.GetComponent<RectTransform>();
        }
    }

    private RectTransform? _parentRect;

    /// <summary>The rectangle in this object's local space (pivot at the origin), canvas units.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size()
    {
        if (canvas is not null && canvas.isRootCanvas && canvas.renderMode == RenderMode.ScreenSpaceOverlay) return canvas.canvasSize;
        RectTransform? p = parentRect;
        if (p is null) return _sizeDelta;
        Rect pr = p.rect;
        return pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 AnchorReference()
    {
        RectTransform? p = parentRect;
        if (p is null) return Vector2.Zero;
        Rect pr = p.rect;
        Vector2 a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.xMin + pr.width * a.X, pr.yMin + pr.height * a.Y);
    }

    private bool Free => parentRect is null;

    private void Sync()
    {
        if (!_placed || Free) return;
        Vector3 lp = transform.localPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _written)
        {
            _anchoredPosition = now - _reference;
            _written = now;
        }
    }

    /// <summary>Writes the pivot's place into the transform (only when it moved).</summary>
    internal void Place()
    {
        if (Free) { _placed = false; return; }
        _reference = AnchorReference();
        Vector2 target = _reference + _anchoredPosition;
        Vector3 lp = transform.localPosition;
        // noted before the write, so the transform's change notice sees layout's own write
        _written = target;
        _placed = true;
        if (lp.X != target.X || lp.Y != target.Y) transform.localPosition = new Vector3(target.X, target.Y, lp.Z);
    }

    /// <summary>Follows a change of the parent rectangle (window resize, parent anchors).</summary>
    internal void Relayout()
    {
        Sync();
        Place();
    }

    /// <summary>Brings this rectangle and every one above it up to date with their parents.</summary>
    public void ForceUpdate()
    {
        RectTransform? p = parentRect;
        if (p is not null) p.ForceUpdate();
        else canvas?.UpdateRoot();
        Relayout();
    }

    /// <summary>Local (y-up) to view pixels (y up), including a world-space canvas's projection.</summary>
    public Matrix4x4 LocalToScreenMatrix()
    {
        ForceUpdate();
        return LocalToScreenNoUpdate();
    }

    internal Matrix4x4 LocalToScreenNoUpdate()
    {
        Canvas? c = rootCanvas;
        Matrix4x4 world = transform.localToWorldMatrix;
        if (c is null || c.renderMode == RenderMode.ScreenSpaceOverlay) return world;
        Matrix4x4.Invert(c.transform.localToWorldMatrix, out Matrix4x4 inv);
        return world * inv * c.canvasToScreen;
    }

    /// <summary>The root canvas this rectangle draws on, or null when it is on none.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                RectTransform? r = t.gameObject.GetComponent<RectTransform>();
                if (r is null) break;
                if (r.canvas is not null) found = r.canvas;
            }
            return found;
        }
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        ForceUpdate();
        Rect r = rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Corners in view pixels (y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Matrix4x4 m = LocalToScreenMatrix();
        Rect r = rect;
        corners[0] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
        corners[1] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
        corners[2] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
        corners[3] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m));
    }

    /// <summary>The axis-aligned box around the rectangle in view pixels (y up).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>The rectangle in the root canvas's units, lower-left origin.</summary>
    public Rect canvasRect
    {
        get
        {
            Canvas? c = rootCanvas;
            Rect s = screenRect;
            if (c is null || c.renderMode != RenderMode.ScreenSpaceOverlay) return s;
            float k = c.scaleFactor;
            return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
        }
    }

    /// <summary>Whether a point in view pixels (y up) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ContainsScreenPoint(screenPoint, LocalToScreenMatrix());

    internal bool ContainsScreenPoint(Vector2 screenPoint, in Matrix4x4 localToScreen)
    {
        if (!Matrix4x4.Invert(localToScreen, out Matrix4x4 inv)) return false;
        Vector3 l = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        Rect r = rect;
        return l.X >= r.xMin && l.X <= r.xMax && l.Y >= r.yMin && l.Y <= r.yMax;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        RectTransform? p = parentRect;
        Vector2 parentSize = p is null ? Vector2.Zero : p.rect.size;
        Vector2 sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    internal static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    protected internal override void Awake()
    {
        canvas ??= GetComponent<Canvas>();
        transform.placementWatcher = this;
        Place();
        MarkLayout(true);
    }

    protected internal override void OnDestroy()
    {
        if (transform.placementWatcher == this) transform.placementWatcher = null;
        // the rectangles below now hang from whatever is above this one
        Transform children = transform;
        for (int i = 0; i < children.childCount; i++) children.GetChild(i).gameObject.GetComponent<RectTransform>()?.MarkLayout(true);
    }
}
