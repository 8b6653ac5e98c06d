using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.UI;

/// <summary>Helpers for building interface objects in code.</summary>
public static class UiElements
{
    /// <summary>The object's rectangle, added when it has none yet.</summary>
    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A new interface object under <paramref name="parent"/> (its local pose kept).</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return RectOf(go);
    }

    /// <summary>A new interface object with one component, under <paramref name="parent"/>.</summary>
    public static T Create<T>(string name, Transform? parent) where T : Component, new()
    {
        RectTransform rt = Create(name, parent);
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>An overlay canvas scaled from the 1080 × 1920 reference (match 0 = width, 1 = height).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        RectOf(go);
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Something drawn on a canvas: a colour, an opacity, and whether pointers hit it.</summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    public Color color = Color.white;
    /// <summary>Whether the pointer hits this graphic (and so blocks what is under it).</summary>
    public bool raycastTarget = true;
    /// <summary>Tint set by a button's state (normal, pressed, disabled), multiplied at draw time.</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => UiElements.RectOf(gameObject);

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>The colour drawn, before group opacity.</summary>
    public Color drawColor => color * stateTint;

    protected internal override void Awake() { _ = rectTransform; }

    protected internal override void OnEnable()
    {
        RectTransform rt = rectTransform;
        rt.graphic = this;
        UiSystem.For(gameObject.runtime);
    }

    protected internal override void OnDisable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.graphic == this) rt.graphic = null;
    }

    /// <summary>Nudges the graphic to match its content's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1. Radial: Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour when it has none) stretched, 9-sliced or partly filled over its rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Scales the sliced border (1 = the sprite's border in canvas units).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size in canvas units.</summary>
    public override void SetNativeSize()
    {
        if (sprite is null) return;
        RectTransform rt = rectTransform;
        Vector2 size = new(sprite.width / sprite.pixelsPerUnit, sprite.height / sprite.pixelsPerUnit);
        Vector2 parent = rt.parentRect?.rect.size ?? Vector2.Zero;
        rt.sizeDelta = size - parent * (rt.anchorMax - rt.anchorMin);
    }

    /// <summary>The rectangle actually covered (local units): the rect itself, or the sprite's aspect fitted inside it.</summary>
    public Rect DrawRect()
    {
        Rect r = rectTransform.rect;
        if (!preserveAspect || sprite is null || type == ImageType.Sliced || sprite.height == 0 || r.height <= 0) return r;
        float sa = sprite.width / (float)sprite.height;
        float ra = r.width / r.height;
        if (ra > sa)
        {
            float w = r.height * sa;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / sa;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>For a horizontal or vertical fill: the filled part of <paramref name="r"/> and its share of the texture (u0, v0, u1, v1, v up).</summary>
    public Rect LinearFill(Rect r, out Vector4 uv)
    {
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f;
            if (fillOrigin == FillOrigin.Right)
            {
                uv = new Vector4(1f - f, 0f, 1f, 1f);
                return new Rect(r.xMax - w, r.y, w, r.height);
            }
            uv = new Vector4(0f, 0f, f, 1f);
            return new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * f;
        if (fillOrigin == FillOrigin.Top)
        {
            uv = new Vector4(0f, 1f - f, 1f, 1f);
            return new Rect(r.x, r.yMax - h, r.width, h);
        }
        uv = new Vector4(0f, 0f, 1f, f);
        return new Rect(r.x, r.y, r.width, h);
    }

    /// <summary>
    /// For a radial fill: the filled area of <paramref name="r"/> as a fan around its centre,
    /// written to <paramref name="points"/> (centre first, at least 8 slots); returns the count, 0 when empty.
    /// </summary>
    public int RadialFill(Rect r, Span<Vector2> points)
    {
        float f = _fillAmount;
        if (f <= 0f || points.Length < 8) return 0;
        Vector2 c = r.center;
        float start = fillOrigin switch
        {
            FillOrigin.RadialRight => 0f,
            FillOrigin.RadialTop => MathF.PI * 0.5f,
            FillOrigin.RadialLeft => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = f * MathF.PI * 2f;
        int n = 0;
        points[n++] = c;
        points[n++] = OnRect(r, start);
        // the boundary turns at the corners: add the corners the sweep passes, nearest first
        Span<float> ds = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int m = 0;
        Vector2 half = new(r.width * 0.5f, r.height * 0.5f);
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 0 or 3 ? 1f : -1f, sy = i < 2 ? 1f : -1f;
            float d = Wrap((MathF.Atan2(sy * half.Y, sx * half.X) - start) * dir);
            if (d <= 1e-6f || d >= sweep - 1e-6f) continue;
            int j = m++;
            while (j > 0 && ds[j - 1] > d) { ds[j] = ds[j - 1]; order[j] = order[j - 1]; j--; }
            ds[j] = d;
            order[j] = i;
        }
        for (int k = 0; k < m; k++)
        {
            int i = order[k];
            float sx = i is 0 or 3 ? 1f : -1f, sy = i < 2 ? 1f : -1f;
            points[n++] = new Vector2(c.X + sx * half.X, c.Y + sy * half.Y);
        }
        points[n++] = OnRect(r, start + dir * sweep);
        return n;

        static float Wrap(float a)
        {
            float t = MathF.PI * 2f;
            a %= t;
            return a < 0 ? a + t : a;
        }
    }

    private static Vector2 OnRect(Rect r, float angle)
    {
        Vector2 c = r.center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
