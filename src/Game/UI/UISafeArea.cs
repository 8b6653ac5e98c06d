using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>
/// Fits a panel to the screen's safe area (the part no notch or rounded corner covers): its
/// anchors become the safe area's share of the screen. The panel's parent is expected to cover
/// the whole screen.
/// </summary>
public sealed class UISafeArea : ScriptBehaviour
{
    private Rect _safe;
    private int _width, _height;

    protected override void Awake() => Apply();

    protected override void Update()
    {
        // A desktop window can be resized, and the safe area with it: follow, cheaply.
        if (Screen.width != _width || Screen.height != _height || Screen.safeArea != _safe) Apply();
    }

    /// <summary>Sets the anchors from the current safe area and screen size.</summary>
    public void Apply()
    {
        _safe = Screen.safeArea;
        _width = Screen.width;
        _height = Screen.height;
        if (_width <= 0 || _height <= 0) return;
        RectTransform rt = UiElements.RectOf(gameObject);
        var screen = new Vector2(_width, _height);
        rt.anchorMin = new Vector2(_safe.x, _safe.y) / screen;
        rt.anchorMax = (new Vector2(_safe.x, _safe.y) + _safe.size) / screen;
    }
}
