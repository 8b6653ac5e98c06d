using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the
/// allowed axes, never past its edges; after a drag it coasts and slows down. The content is a
/// direct child of the viewport.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform? content;
    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public event Action<Vector2>? onValueChanged;

    public Vector2 velocity => _velocity;

    private RectTransform View => viewport is not null && viewport.IsAlive() ? viewport : UiElements.RectOf(gameObject);

    /// <summary>0 = left / bottom edge of the content in view, 1 = right / top edge.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!Bounds(out Rect view, out Rect c)) return Vector2.Zero;
            float nx = c.width > view.width ? (view.xMin - c.xMin) / (c.width - view.width) : 0f;
            float ny = c.height > view.height ? (view.yMin - c.yMin) / (c.height - view.height) : 1f;
            return new Vector2(Mathf.Clamp01(nx), Mathf.Clamp01(ny));
        }
        set
        {
            if (!Bounds(out Rect view, out Rect c) || content is null) return;
            Vector2 shift = Vector2.Zero;
            if (c.width > view.width) shift.X = (view.xMin - Mathf.Clamp01(value.X) * (c.width - view.width)) - c.xMin;
            if (c.height > view.height) shift.Y = (view.yMin - Mathf.Clamp01(value.Y) * (c.height - view.height)) - c.yMin;
            Move(shift);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Vector2 d = ToLocalDelta(eventData.delta) * scrollSensitivity;
        Move(d);
        float dt = Runtime.Current.time.unscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>A drag in view pixels as a move in the viewport's units along the allowed axes.</summary>
    private Vector2 ToLocalDelta(Vector2 screenDelta)
    {
        Matrix4x4 m = View.LocalToScreenMatrix();
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        var d = new Vector2(sx > 1e-6f ? screenDelta.X / sx : 0f, sy > 1e-6f ? screenDelta.Y / sy : 0f);
        if (!horizontal) d.X = 0f;
        if (!vertical) d.Y = 0f;
        return d;
    }

    private void Move(Vector2 d)
    {
        if (content is null || d == Vector2.Zero) return;
        content.anchoredPosition += d;
        Clamp();
        onValueChanged?.Invoke(normalizedPosition);
    }

    /// <summary>The viewport's rectangle and the content's, both in the viewport's units.</summary>
    private bool Bounds(out Rect view, out Rect c)
    {
        view = default;
        c = default;
        if (content is null || !content.IsAlive()) return false;
        RectTransform v = View;
        content.ForceUpdate();
        view = v.rect;
        Rect cr = content.rect;
        Vector3 lp = content.transform.localPosition;
        Vector3 s = content.transform.localScale;
        // content is a child of the viewport; if it sits deeper, its offset up to the viewport counts
        Vector2 offset = new(lp.X, lp.Y);
        for (Transform? t = content.transform.parent; t is not null && t != v.transform; t = t.parent)
            offset += new Vector2(t.localPosition.X, t.localPosition.Y);
        c = new Rect(offset.X + cr.x * s.X, offset.Y + cr.y * s.Y, cr.width * s.X, cr.height * s.Y);
        return true;
    }

    /// <summary>Keeps the content over the viewport: no gap at an edge while it is larger, top-left aligned while smaller.</summary>
    internal void Clamp()
    {
        if (!Bounds(out Rect view, out Rect c) || content is null) return;
        Vector2 shift = Vector2.Zero;
        if (c.width <= view.width) shift.X = horizontal ? view.xMin - c.xMin : 0f;
        else if (c.xMin > view.xMin) shift.X = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) shift.X = view.xMax - c.xMax;
        if (c.height <= view.height) shift.Y = vertical ? view.yMax - c.yMax : 0f;
        else if (c.yMin > view.yMin) shift.Y = view.yMin - c.yMin;
        else if (c.yMax < view.yMax) shift.Y = view.yMax - c.yMax;
        if (shift.X != 0f && (shift.X < 0f ? _velocity.X > 0f : _velocity.X < 0f)) _velocity.X = 0f;
        if (shift.Y != 0f && (shift.Y < 0f ? _velocity.Y > 0f : _velocity.Y < 0f)) _velocity.Y = 0f;
        if (shift != Vector2.Zero) content.anchoredPosition += shift;
    }

    /// <summary>Coasts after a drag, then keeps the content clamped (its size may have changed).</summary>
    internal void Tick(float dt)
    {
        if (content is null || !content.IsAlive()) return;
        if (!_dragging && inertia && _velocity != Vector2.Zero && dt > 0f)
        {
            _velocity *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            else Move(_velocity * dt);
        }
        else if (!inertia && !_dragging) _velocity = Vector2.Zero;
        Clamp();
    }

    protected internal override void OnEnable() => UiSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        UiSystem.Current?.Unregister(this);
    }
}
