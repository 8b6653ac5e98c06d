/*
 * Builds the canvases, labels, images and buttons the services show. MakeCanvas gives a root; the
 * other builders create an object under the given parent and return its component, leaving
 * placement to the caller. Nothing is remembered between calls, so callers such as Toasts hold on
 * to what they get.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Services;

/// <summary>Small building blocks shared by the services' faces on screen (advert cards, banner, debugger, toasts).</summary>
internal static class ServiceUi
{
    /// <summary>The text of <paramref name="term"/> in the interface language, else <paramref name="english"/>.</summary>
    public static string Term(string term, string english)
        => LocalizationManager.TryGetTranslation(term, out string s) && !string.IsNullOrEmpty(s) && s != term ? s : english;

    public static Canvas MakeCanvas(string name, int sortingOrder)
    {
        Canvas c = UiElements.CreateCanvas(name, sortingOrder);
        // Keeps the canvas through scene loads; each call makes another one, so callers reuse
        // theirs.
        EngineObject.DontDestroyOnLoad(c.gameObject);
        return c;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text t = UiElements.Create<Text>(name, parent);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        // Read once, as the label is made.
        t.rightToLeft = LocalizationManager.IsRightToLeft;
        t.alignment = alignment;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        // Keeps the minimum from exceeding the maximum: size 50 may shrink to 20, while size 14
        // stays at 14.
        t.resizeTextMinSize = Math.Min(20, size);
        t.raycastTarget = false;
        return t;
    }

    public static Image Box(Transform parent, string name, Sprite? sprite, Color color, bool sliced = true)
    {
        Image img = UiElements.Create<Image>(name, parent);
        img.sprite = sprite;
        img.color = color;
        if (sliced && sprite is not null) img.type = ImageType.Sliced;
        // Taps pass through to what lies behind; a box that must take them, like the toast card,
        // turns this back on.
        img.raycastTarget = false;
        return img;
    }

    public static Button TextButton(Transform parent, string name, Sprite face, string caption, int size, out Text label)
    {
        // Not made with Box, which would turn off the raycast target the button needs for taps.
        Image img = UiElements.Create<Image>(name, parent);
        img.sprite = face;
        img.type = ImageType.Sliced;
        Button b = img.gameObject.AddComponent<Button>();
        label = Label(img.transform, "Caption", caption, size, Color.white);
        // clear of the button's lip at the bottom
        label.rectTransform.Stretch(16, 12, 16, 6);
        return b;
    }

    public static readonly Vector2 Middle = new(0.5f, 0.5f);
}
