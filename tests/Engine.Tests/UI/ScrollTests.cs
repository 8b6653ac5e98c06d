/*
 * Drives a ScrollRect with simulated swipes and with its normalised position, and checks that the
 * content stays between its edges and that drags do not count as clicks. List builds the shared
 * setup: 2000 units of content in an 800-unit viewport, leaving 1200 units of travel.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

public class ScrollTests
{
    private static (ScrollRect scroll, RectTransform content) List(UiFixture f, List<string> clicks)
    {
        Canvas c = f.Canvas();
        RectTransform view = UiElements.Create("view", c.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 800));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Without inertia the content rests where the drag leaves it, so exact offsets can be
        // asserted.
        scroll.inertia = false;
        // content 2000 tall, pinned to the top of the viewport
        RectTransform content = UiElements.Create("content", view.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // Anchored along the viewport's top edge with the pivot on top, so anchoredPosition.Y is
        // the distance scrolled down.
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 2000);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        for (int i = 0; i < 10; i++)
        {
            Button b = f.Button(content.transform, "item" + i, Vector2.Zero, new Vector2(500, 180), clicks);
            b.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -100 - i * 200), new Vector2(500, 180));
        }
        return (scroll, content);
    }

    [Fact]
    public void DraggingScrollsWithinTheContentsEdges()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        (ScrollRect scroll, RectTransform content) = List(f, clicks);
        f.Frames(1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // at the top

        // drag up by 200 px (400 units) over item 0: content follows, no click
        f.input.Swipe(UiFixture.Px(0, 300), UiFixture.Px(0, 700), 8);
        f.Frames(11);
        Assert.Equal(400f, content.anchoredPosition.Y, 1);
        Assert.Empty(clicks);
        Assert.Equal(1f - 400f / 1200f, scroll.verticalNormalizedPosition, 3);

        // a long drag stops at the bottom edge; a drag down past the top stops there
        f.input.Swipe(UiFixture.Px(0, -300), UiFixture.Px(0, 1400), 8);
        f.Frames(11);
        // The drag asks for 400 + 1700 = 2100 units and is held at 2000 - 800 = 1200.
        Assert.Equal(1200f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // 2200 units back would end at -1000; the top edge holds it at 0.
        f.input.Swipe(UiFixture.Px(0, 300), UiFixture.Px(0, -1900), 8);
        f.Frames(11);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);

        // a plain tap still clicks an item
        f.Tap(UiFixture.Px(0, 300));
        // The whole list is compared, so a click leaked by either long drag would fail here too.
        Assert.Equal(["item0"], clicks);
    }

    [Fact]
    public void NormalizedPositionMovesTheContent()
    {
        using var f = new UiFixture();
        (ScrollRect scroll, RectTransform content) = List(f, new List<string>());
        scroll.verticalNormalizedPosition = 0.25f;
        // The position runs from 1 at the top to 0 at the bottom: (1 - 0.25) × 1200 = 900.
        Assert.Equal(900f, content.anchoredPosition.Y, 1);
        scroll.verticalNormalizedPosition = 7f; // clamped
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }
}
