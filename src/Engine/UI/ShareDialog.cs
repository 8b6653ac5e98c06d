using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Color = Zandoria.Engine.Core.Color;
using Raylib = Raylib_cs.Raylib;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Zandoria.Engine.UI;

/// <summary>
/// The in-game share sheet: a dimmed backdrop that keeps the pointer off the game, and a white
/// panel with the request's subject, text, link, picture, a copy button and a close button.
/// One is opened by the interface whenever <see cref="ShareSheet.Show"/> is called; the game's
/// back handling asks <see cref="IsOpen"/> and calls <see cref="CloseTopmost"/>.
/// </summary>
public sealed class ShareDialog : Behaviour
{
    public const string CopyTerm = "share.copy";
    public const string CopiedTerm = "share.copied";
    public const string CloseTerm = "share.close";
    public const string CopyEnglish = "Copy link";
    public const string CopiedEnglish = "Copied!";
    public const string CloseEnglish = "Close";

    /// <summary>How long the copy button says it copied, seconds of real time.</summary>
    public const float CopiedFor = 1.5f;
    /// <summary>The open animation's length, seconds of real time.</summary>
    public const float OpenDuration = 0.25f;

    public static readonly Color BackdropColor = new(0x1B / 255f, 0x23 / 255f, 0x40 / 255f, 0.6f);

    private const float PanelWidth = 920f, Padding = 64f, ContentWidth = PanelWidth - 2f * Padding;
    private const float PictureMaxHeight = 520f, ButtonWidth = 370f, ButtonHeight = 140f;
    /// <summary>Pictures are kept at most this many pixels on their long side (a full screenshot is far more than the panel shows).</summary>
    internal const int PictureMaxPixels = 1024;

    private Tween _copiedReset, _fadeIn, _growIn;
    // what the dialog was built with: a request it fits shows again on it
    private string _language = "";
    private string _copyText = "", _closeText = "";

    public ShareRequest request { get; private set; } = null!;
    public Image backdrop { get; private set; } = null!;
    public Image panel { get; private set; } = null!;
    public CanvasGroup group { get; private set; } = null!;
    /// <summary>The subject; null when the request had none.</summary>
    public Text? title { get; private set; }
    public Text? message { get; private set; }
    public Text? link { get; private set; }
    /// <summary>The picture's frame; null when no picture was given or its file is missing.</summary>
    public Image? picture { get; private set; }
    /// <summary>The picture's file, kept also when it could not be drawn (headless runs).</summary>
    public string? picturePath { get; private set; }
    /// <summary>The picture's pixels were loaded (only with a window open); otherwise a placeholder frame is shown.</summary>
    public bool pictureLoaded { get; private set; }
    public Button copyButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Text copyCaption { get; private set; } = null!;
    public Text closeCaption { get; private set; } = null!;
    public bool rightToLeft { get; private set; }

    /// <summary>The open dialog of the current runtime, or null.</summary>
    public static ShareDialog? Current => Runtime.HasCurrent ? Runtime.Current.GetSystem<PlatformOverlaySystem>()?.ShareDialog : null;

    public static bool IsOpen => Current is not null;

    /// <summary>Closes the topmost dialog (the back action); false when none was open.</summary>
    public static bool CloseTopmost()
    {
        ShareDialog? d = Current;
        if (d is null) return false;
        d.Close();
        return true;
    }

    /// <summary>Closes the share sheet and removes the dialog.</summary>
    public void Close()
    {
        if (ReferenceEquals(ShareSheet.Current, request)) ShareSheet.Close();
        PlatformOverlaySystem.For(gameObject.runtime).Remove(this);
    }

    // ---- building ----

    internal static ShareDialog Build(Transform parent, ShareRequest r)
    {
        bool rtl = LocalizationManager.IsRightToLeft;
        RectTransform root = UiElements.Create("Share dialog", parent);
        root.Stretch();
        ShareDialog d = root.gameObject.AddComponent<ShareDialog>();
        d.request = r;
        d.rightToLeft = rtl;
        d.group = root.gameObject.AddComponent<CanvasGroup>();
        d.group.alpha = 0f;

        d.backdrop = UiElements.Create<Image>("Backdrop", root.transform);
        d.backdrop.rectTransform.Stretch();
        d.backdrop.color = BackdropColor;
        d.backdrop.raycastTarget = true;

        d.panel = UiElements.Create<Image>("Panel", root.transform);
        d.panel.sprite = Sprites.Panel;
        d.panel.type = ImageType.Sliced;
        d.panel.raycastTarget = true;
        Transform p = d.panel.transform;

        var top = new Vector2(0.5f, 1f);
        float y = Padding;
        if (r.subject.Length > 0)
        {
            d.title = Label(p, "Title", r.subject, 60, Sprites.Ink, rtl);
            y += Place(d.title, y, 200f, 36) + 28f;
        }
        if (r.text.Length > 0)
        {
            d.message = Label(p, "Message", r.text, 42, Color.Lerp(Sprites.Ink, Color.white, 0.15f), rtl);
            y += Place(d.message, y, 460f, 24) + 20f;
        }
        if (r.link.Length > 0)
        {
            // an address reads left to right in every language
            d.link = Label(p, "Link", r.link, 38, Sprites.Secondary, false);
            y += Place(d.link, y, 150f, 18) + 20f;
        }
        if (r.HasImage)
        {
            d.picturePath = r.imagePath;
            d.picture = d.MakePicture(p, r.imagePath!, y, out float h);
            y += h + 20f;
        }
        y += 20f;

        d.copyButton = MakeButton(p, "Copy", Sprites.ButtonPrimary, Caption(CopyTerm, CopyEnglish, rtl), rtl, out Text copy);
        d.closeButton = MakeButton(p, "Close", Sprites.ButtonSecondary, Caption(CloseTerm, CloseEnglish, rtl), rtl, out Text close);
        d.copyCaption = copy;
        d.closeCaption = close;
        // the main action sits where reading starts
        float side = (ButtonWidth + 28f) * 0.5f * (rtl ? -1f : 1f);
        d.copyButton.rectTransform.At(top, new Vector2(-side, -y), new Vector2(ButtonWidth, ButtonHeight));
        d.closeButton.rectTransform.At(top, new Vector2(side, -y), new Vector2(ButtonWidth, ButtonHeight));
        y += ButtonHeight + Padding;

        d.panel.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, y));
        d.copyButton.onClick.AddListener(d.Copy);
        d.closeButton.onClick.AddListener(d.Close);
        d._language = LocalizationManager.CurrentLanguage;
        d._copyText = copy.text;
        d._closeText = close.text;
        return d;
    }

    /// <summary>
    /// Whether <paramref name="r"/> shows as this dialog was built: the same words, no picture
    /// (a picture is read from its file at each share), in the interface's language and direction.
    /// </summary>
    internal bool Fits(ShareRequest r)
    {
        if (picturePath is not null || r.imagePath is not null) return false;
        bool rtl = LocalizationManager.IsRightToLeft;
        return rtl == rightToLeft && _language == LocalizationManager.CurrentLanguage
            && (title?.text ?? "") == r.subject && (message?.text ?? "") == r.text && (link?.text ?? "") == r.link
            && _copyText == Caption(CopyTerm, CopyEnglish, rtl) && _closeText == Caption(CloseTerm, CloseEnglish, rtl);
    }

    /// <summary>Shows the dialog for <paramref name="r"/>: it fades in while the panel grows to size (real time, so a paused game still shows it).</summary>
    internal void Open(ShareRequest r)
    {
        request = r;
        StopTweens();
        copyCaption.text = _copyText;
        group.alpha = 0f;
        Transform p = panel.transform;
        p.localScale = new Vector3(0.85f, 0.85f, 1f);
        gameObject.SetActive(true);
        _fadeIn = group.FadeTo(1f, OpenDuration).SetUnscaledTime();
        _growIn = p.ScaleTo(Vector3.One, OpenDuration).SetEase(Ease.OutBack).SetUnscaledTime();
    }

    /// <summary>Hidden, kept for the next share it fits.</summary>
    internal void Hide()
    {
        StopTweens();
        gameObject.SetActive(false);
    }

    private void StopTweens()
    {
        _copiedReset.Kill();
        _fadeIn.Kill();
        _growIn.Kill();
    }

    /// <summary>A caption: English words unless the language reads right to left and its table has the term.</summary>
    internal static string Caption(string term, string english, bool rtl)
    {
        if (!rtl) return english;
        string s = LocalizationManager.GetTranslation(term);
        return string.IsNullOrEmpty(s) || s == term ? english : s;
    }

    private static Text Label(Transform parent, string name, string text, int size, Color color, bool rtl)
    {
        Text t = UiElements.Create<Text>(name, parent);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.rightToLeft = rtl;
        t.alignment = TextAnchor.UpperCenter;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// Puts a text <paramref name="y"/> units under the panel's top at its natural height; a text
    /// taller than <paramref name="maxHeight"/> is shrunk to fit (down to <paramref name="minSize"/>).
    /// </summary>
    private static float Place(Text t, float y, float maxHeight, int minSize)
    {
        var top = new Vector2(0.5f, 1f);
        t.rectTransform.At(top, new Vector2(0f, -y), new Vector2(ContentWidth, maxHeight));
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = Math.Min(minSize, t.fontSize);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        float h = MathF.Min(maxHeight, MathF.Max(t.preferredHeight, t.resolvedFontSize));
        t.rectTransform.sizeDelta = new Vector2(ContentWidth, h);
        return h;
    }

    private Image MakePicture(Transform parent, string path, float y, out float height)
    {
        Image frame = UiElements.Create<Image>("Picture", parent);
        frame.raycastTarget = false;
        Sprite? sprite = UiRenderer.CanDraw ? LoadPicture(path) : null;
        var top = new Vector2(0.5f, 1f);
        if (sprite is not null)
        {
            frame.sprite = sprite;
            frame.preserveAspect = true;
            height = MathF.Min(PictureMaxHeight, ContentWidth * sprite.height / sprite.width);
            pictureLoaded = true;
        }
        else
        {
            // headless, or a file that would not load: a frame where the picture goes
            frame.sprite = Sprites.RoundedRect;
            frame.type = ImageType.Sliced;
            frame.color = Color.Hex("#E6EAF5");
            height = 400f;
            Text name = Label(frame.transform, "Picture name", Path.GetFileName(path), 32, Color.Lerp(Sprites.Ink, Color.white, 0.45f), false);
            name.alignment = TextAnchor.MiddleCenter;
            name.rectTransform.Stretch(24, 24, 24, 24);
        }
        frame.rectTransform.At(top, new Vector2(0f, -y), new Vector2(ContentWidth, height));
        return frame;
    }

    /// <summary>The picture's pixels as a sprite, shrunk to <see cref="PictureMaxPixels"/>; null (with a warning) when the file does not load.</summary>
    internal static unsafe Sprite? LoadPicture(string path)
    {
        Raylib_cs.Image img;
        try { img = Raylib.LoadImage(path); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"Share picture not shown: {e.Message}");
            return null;
        }
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                Debug.LogWarning($"Share picture not shown: '{path}' is not an image that loads");
                return null;
            }
            int longSide = Math.Max(img.Width, img.Height);
            if (longSide > PictureMaxPixels)
            {
                float k = PictureMaxPixels / (float)longSide;
                Raylib.ImageResize(ref img, Math.Max(1, (int)(img.Width * k)), Math.Max(1, (int)(img.Height * k)));
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int bytes = img.Width * img.Height * 4;
            byte[] rgba = new ReadOnlySpan<byte>(img.Data, bytes).ToArray();
            return new Sprite(Path.GetFileName(path), img.Width, img.Height, rgba);
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
        }
    }

    private static Button MakeButton(Transform parent, string name, Sprite face, string caption, bool rtl, out Text label)
    {
        Image img = UiElements.Create<Image>(name, parent);
        img.sprite = face;
        img.type = ImageType.Sliced;
        Button b = img.gameObject.AddComponent<Button>();
        label = Label(img.transform, "Caption", caption, 46, Color.white, rtl);
        label.alignment = TextAnchor.MiddleCenter;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 24;
        label.resizeTextMaxSize = 46;
        // clear of the button's lip at the bottom
        label.rectTransform.Stretch(20, 14, 20, 6);
        return b;
    }

    // ---- actions ----

    private void Copy()
    {
        // say "copied" only when it was
        if (!ShareSheet.CopyToClipboard()) return;
        copyCaption.text = Caption(CopiedTerm, CopiedEnglish, rightToLeft);
        _copiedReset.Kill();
        _copiedReset = Tweens.DelayedCall(CopiedFor, ResetCopyCaption, unscaledTime: true);
    }

    private void ResetCopyCaption()
    {
        if (!this.IsAlive()) return;
        copyCaption.text = _copyText;
    }

    protected internal override void OnDestroy()
    {
        StopTweens();
        if (pictureLoaded && picture?.sprite is { } s) UiRenderer.Forget(s);
    }
}
