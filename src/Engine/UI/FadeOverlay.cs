using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.UI;

/// <summary>
/// Draws the screen fades: one full-view image per fader id, coloured and faded as
/// <see cref="ScreenFade.Overlay"/> says. An image is switched on only while its fader covers
/// some of the view (it then also keeps taps off the half-hidden interface) and off again at
/// rest, so a clear view is neither drawn over nor blocked. Following the faders allocates
/// nothing once every id in use has its image.
/// </summary>
public sealed class FadeOverlay : Behaviour
{
    // by the fader's place in the fade system's list (which only grows), null until first shown
    private Image?[] _images = new Image?[2];
    private int[] _ids = new int[2];

    /// <summary>The image drawn for <paramref name="faderId"/>, or null before that fader first covered anything.</summary>
    public Image? ImageFor(int faderId)
    {
        for (int i = 0; i < _images.Length; i++)
        {
            Image? img = _images[i];
            if (img is not null && img.IsAlive() && _ids[i] == faderId) return img;
        }
        return null;
    }

    /// <summary>Brings every fader's image up to date with its overlay.</summary>
    internal void Sync(IReadOnlyList<ScreenFadeOverlay> overlays)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            ScreenFadeOverlay o = overlays[i];
            Image? img = i < _images.Length ? _images[i] : null;
            bool show = o.alpha > 0f;
            // made as soon as its fade exists, shown or not: made at its first showing, it built its image in play
            if (img is null || !img.IsAlive()) img = Create(i, o.faderId);
            Color c = o.color;
            c.a *= Mathf.Clamp01(o.alpha);
            if (img.color != c) img.color = c;
            GameObject go = img.gameObject;
            if (go.activeSelf != show) go.SetActive(show);
        }
    }

    private Image Create(int index, int faderId)
    {
        if (index >= _images.Length)
        {
            int n = Math.Max(index + 1, _images.Length * 2);
            Array.Resize(ref _images, n);
            Array.Resize(ref _ids, n);
        }
        Image img = UiElements.Create<Image>("Fade " + faderId, transform);
        img.rectTransform.Stretch();
        img.raycastTarget = true;
        // lower ids under higher ones, whatever order they were first used in
        int at = 0;
        for (int k = 0; k < _images.Length; k++)
            if (_images[k] is { } other && other.IsAlive() && _ids[k] < faderId) at++;
        img.transform.SetSiblingIndex(at);
        _images[index] = img;
        _ids[index] = faderId;
        return img;
    }
}
