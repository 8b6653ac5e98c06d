using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The surface interface elements draw on. An overlay canvas covers the game view; its size in
/// canvas units is the view size over <see cref="scaleFactor"/>. A world-space canvas sits at a
/// point of the 3D world (optionally following an object) and is drawn facing the camera,
/// scaled with distance. Canvases draw in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    internal int registration;
    internal Matrix4x4 canvasToScreen = Matrix4x4.Identity;
    /// <summary>False when a world-space canvas is behind the camera (or there is no camera): not drawn, not hit.</summary>
    internal bool visible = true;
    /// <summary>The root rectangle the last layout pass used: a change (view size, scaler, pivot) lays the whole tree out again.</summary>
    internal Rect laidRect;
    internal Vector2 laidPivot;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Scale used when there is no <see cref="CanvasScaler"/>.</summary>
    public float referenceScaleFactor = 1f;
    /// <summary>A world-space canvas's camera; the main camera when null.</summary>
    public Camera? worldCamera;
    /// <summary>A world-space canvas keeps itself at this object's position plus <see cref="worldOffset"/>.</summary>
    public Transform? worldTarget;
    public Vector3 worldOffset;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UiSystem.Current?.MarkCanvasOrderDirty(); }
    }

    public RectTransform rectTransform => UiElements.RectOf(gameObject);

    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                RectTransform? r = t.gameObject.GetComponent<RectTransform>();
                if (r is null) return true;
                if (r.canvas is not null) return false;
            }
            return true;
        }
    }

    /// <summary>View pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            CanvasScaler? s = GetComponent<CanvasScaler>();
            return s is not null && s.enabled ? s.ScaleFor(Screen.width, Screen.height) : MathF.Max(1e-4f, referenceScaleFactor);
        }
    }

    /// <summary>The canvas's size in its own units.</summary>
    public Vector2 canvasSize
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return rectTransform.sizeDelta;
            float k = scaleFactor;
            return new Vector2(Screen.width / k, Screen.height / k);
        }
    }

    /// <summary>Places the root object: overlay canvases map their units onto view pixels; world-space ones follow and project.</summary>
    internal void UpdateRoot()
    {
        if (!isRootCanvas) return;
        Transform t = transform;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            visible = true;
            float k = scaleFactor;
            RectTransform rt = rectTransform;
            Vector2 pv = rt.pivot;
            var pos = new Vector3(pv.X * Screen.width, pv.Y * Screen.height, 0f);
            var scale = new Vector3(k, k, 1f);
            if (t.localPosition != pos) t.localPosition = pos;
            if (t.localScale != scale) t.localScale = scale;
            if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
            canvasToScreen = Matrix4x4.Identity;
            return;
        }
        if (worldTarget is not null && worldTarget.IsAlive())
        {
            // Written only when it moved: a write marks the whole widget tree for layout again.
            Vector3 at = worldTarget.position + worldOffset;
            if (t.position != at) t.position = at;
        }
        Camera? cam = worldCamera is not null && worldCamera.IsAlive() ? worldCamera : UiSystem.MainCamera();
        if (cam is null) { visible = false; return; }
        if (!WorldProjection.TryProject(cam, t.position, Screen.width, Screen.height, out Vector2 screen, out float pixelsPerUnit))
        {
            visible = false;
            return;
        }
        visible = true;
        // Facing the camera: the canvas is drawn upright in the view, its units scaled by the
        // object's world scale and the perspective at its depth.
        float s = t.lossyScale.X * pixelsPerUnit;
        canvasToScreen = Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(screen.X, screen.Y, 0f);
    }

    protected internal override void Awake()
    {
        RectTransform rt = rectTransform;
        rt.canvas = this;
        rt.MarkLayout(true);
    }

    protected internal override void OnEnable()
    {
        UiSystem.For(gameObject.runtime).Register(this);
        UpdateRoot();
        // laid out again in full: it was skipped while off
        rectTransform.MarkLayout(true);
    }
    protected internal override void OnDisable() => UiSystem.Current?.Unregister(this);
    internal override void CountIn(SceneRoom room) => room.canvases++;
    protected internal override void OnDestroy()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt is not null && rt.canvas == this) { rt.canvas = null; rt.MarkLayout(true); }
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales an overlay canvas so its reference resolution fits the view.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between blends them (logarithmically).</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    // the last answer and what it was worked out from: layout asks several times a frame, and a
    // power of logarithms is not free
    private (int w, int h, ScaleMode mode, Vector2 reference, ScreenMatchMode match, float blend, float k)? _last;

    public float ScaleFor(int viewWidth, int viewHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(1e-4f, scaleFactor);
        if (_last is { } l && l.w == viewWidth && l.h == viewHeight && l.mode == uiScaleMode && l.match == screenMatchMode
            && l.reference.Equals(referenceResolution) && l.blend.Equals(matchWidthOrHeight)) return l.k;
        float scale = Scale(viewWidth, viewHeight);
        _last = (viewWidth, viewHeight, uiScaleMode, referenceResolution, screenMatchMode, matchWidthOrHeight, scale);
        return scale;
    }

    private float Scale(int viewWidth, int viewHeight)
    {
        float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
        float sw = viewWidth / rw, sh = viewHeight / rh;
        float k = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sw), MathF.Log2(sh), Mathf.Clamp01(matchWidthOrHeight))),
        };
        return MathF.Max(1e-4f, k);
    }
}
