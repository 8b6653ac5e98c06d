using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Services;

/// <summary>
/// Short cards at the top of the game view: a title and a text, closed by a tap on them, or on
/// their own after a time. Delivered reminders and short notices to the player use them. They
/// stack downwards, survive scene loads and time themselves in real time.
/// </summary>
public sealed class Toasts : EngineSystem
{
    public const int SortingOrder = 1050;
    // under the balances and the corner buttons, so they stay in reach
    private const float Width = 940f, Gap = 20f, Top = 200f;

    private readonly List<Toast> _open = new();
    private Canvas? _canvas;

    public static Toasts For(Runtime rt) => rt.GetOrAddSystem(static () => new Toasts());

    /// <summary>The toasts on screen, oldest first.</summary>
    public IReadOnlyList<Toast> Open => _open;

    /// <summary>
    /// Shows a toast; <paramref name="seconds"/> &gt; 0 closes it on its own after that long, else it
    /// stays until tapped. <paramref name="closed"/> is called when it goes, with true for a tap.
    /// </summary>
    public Toast Show(string title, string text, float seconds = 0f, Action<bool>? closed = null)
    {
        title ??= "";
        text ??= "";
        // the same words again (a button pressed twice) keep the one toast up longer rather than stack
        foreach (Toast open in _open)
        {
            if (!open.IsAlive() || open.title.text != title || open.text.text != text || open.seconds <= 0f || seconds <= 0f) continue;
            open.age = 0f;
            open.seconds = seconds;
            return open;
        }
        if (!_canvas.IsAlive()) _canvas = ServiceUi.MakeCanvas("Toasts", SortingOrder);
        Toast t = Toast.Build(_canvas!.transform, title, text, seconds, closed, this);
        _open.Add(t);
        Place();
        return t;
    }

    internal void Remove(Toast t, bool tapped)
    {
        if (!_open.Remove(t)) return;
        t.gameObject.SetActive(false);
        EngineObject.Destroy(t.gameObject);
        Place();
        try { t.closed?.Invoke(tapped); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Place()
    {
        // below the safe area's top (a notch), in canvas units
        float inset = 0f;
        if (_canvas.IsAlive())
        {
            float k = _canvas!.scaleFactor;
            inset = (Screen.height - Screen.safeArea.yMax) / k;
        }
        float y = Top + inset;
        for (int i = 0; i < _open.Count; i++)
        {
            Toast t = _open[i];
            RectTransform r = t.rect;
            r.At(new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(Width, t.height));
            y += t.height + Gap;
        }
    }

    protected internal override void AfterUpdate()
    {
        float dt = Runtime.time.unscaledDeltaTime;
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            Toast t = _open[i];
            if (!t.IsAlive()) { _open.RemoveAt(i); continue; }
            if (t.seconds <= 0f) continue;
            t.age += dt;
            if (t.age >= t.seconds) Remove(t, false);
        }
    }

    protected internal override void Shutdown()
    {
        _open.Clear();
        _canvas = null;
    }
}

/// <summary>One toast on screen.</summary>
public sealed class Toast : Behaviour
{
    internal Action<bool>? closed;
    internal float seconds, age;
    internal float height;
    private Toasts _owner = null!;

    public Text title { get; private set; } = null!;
    public Text text { get; private set; } = null!;
    public Button button { get; private set; } = null!;
    public RectTransform rect => UiElements.RectOf(gameObject);

    internal static Toast Build(Transform parent, string title, string text, float seconds, Action<bool>? closed, Toasts owner)
    {
        Image card = ServiceUi.Box(parent, "Toast", Sprites.Panel, Color.white.WithAlpha(0.97f));
        card.raycastTarget = true;
        Toast t = card.gameObject.AddComponent<Toast>();
        t._owner = owner;
        t.closed = closed;
        t.seconds = seconds;
        bool hasTitle = title.Length > 0;
        t.height = hasTitle && text.Length > 0 ? 250f : 150f;
        card.rectTransform.At(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(940f, t.height));

        Image icon = ServiceUi.Box(card.transform, "Icon", Sprites.Ball, Color.white, sliced: false);
        bool rtl = Localization.LocalizationManager.IsRightToLeft;
        icon.rectTransform.At(new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -90f : 90f, 0f), new Vector2(110f, 110f));
        TextAnchor side = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        float left = rtl ? 40f : 190f, right = rtl ? 190f : 40f;
        t.title = ServiceUi.Label(card.transform, "Title", title, 50, Sprites.Ink, side);
        t.text = ServiceUi.Label(card.transform, "Text", text, 40, Color.Lerp(Sprites.Ink, Color.white, 0.2f), side);
        if (hasTitle && text.Length > 0)
        {
            t.title.rectTransform.Stretch(left, 125, right, 25);
            t.text.rectTransform.Stretch(left, 25, right, 120);
        }
        else
        {
            t.title.rectTransform.Stretch(left, 20, right, 20);
            t.text.rectTransform.Stretch(left, 20, right, 20);
        }
        t.button = card.gameObject.AddComponent<Button>();
        t.button.onClick.AddListener(t.Tap);
        return t;
    }

    /// <summary>The player tapped it: it closes.</summary>
    public void Tap() => _owner.Remove(this, true);

    /// <summary>Closes it without a tap.</summary>
    public void Close() => _owner.Remove(this, false);
}
