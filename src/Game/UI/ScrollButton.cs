using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>Scrolls a horizontal scroll view while the pointer is held down on this object.</summary>
public sealed class ScrollButton : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Change of the horizontal position (0 left end, 1 right end) per second; negative scrolls left.</summary>
    public float speedX = 1f;
    public ScrollRect? scrollRect;
    public bool icCliked;

    public void OnPointerDown(PointerEventData eventData) => icCliked = true;

    public void OnPointerUp(PointerEventData eventData) => icCliked = false;

    protected override void OnDisable() => icCliked = false;

    protected override void Update()
    {
        if (icCliked) Scroll();
    }

    public void Scroll()
    {
        if (scrollRect is null) return;
        scrollRect.horizontalNormalizedPosition = Mathf.Clamp01(scrollRect.horizontalNormalizedPosition + speedX * Time.deltaTime);
    }
}
