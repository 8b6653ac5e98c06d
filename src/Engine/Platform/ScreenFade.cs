using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Platform;

/// <summary>Out covers the view with the fader's colour; In uncovers it.</summary>
public enum FadeDirection { In, Out }

/// <summary>
/// A request to fade a full-screen overlay. <see cref="worldPosition"/> is where a round fade
/// centres (the interface may ignore it for a plain fade).
/// </summary>
public readonly record struct FadeEvent(FadeDirection direction, float duration, Ease curve, int faderId, bool ignoreTimeScale, Vector3 worldPosition);

/// <summary>The state of one fader's overlay, as the interface draws it.</summary>
public sealed class ScreenFadeOverlay
{
    internal ScreenFadeOverlay(int faderId) => this.faderId = faderId;

    public int faderId { get; }
    public Color color { get; set; } = Color.black;
    /// <summary>0: the view is clear; 1: fully covered.</summary>
    public float alpha { get; internal set; }
    public bool IsFading { get; internal set; }
    public FadeDirection direction { get; internal set; } = FadeDirection.In;
    public Vector3 worldPosition { get; internal set; }
    public bool visible => alpha > 0f;

    internal float from, to, elapsed, duration;
    internal Ease curve;
    internal bool unscaled;
}

/// <summary>
/// Screen fades by fader id. Requests travel as <see cref="FadeEvent"/>s on the
/// <see cref="EventBroadcaster"/>, so anything may trigger or hear them; this system moves the
/// overlays and keeps the last requests for tests and diagnostics.
/// </summary>
public sealed class ScreenFadeSystem : EngineSystem
{
    private const int HistoryLimit = 64;
    private readonly List<ScreenFadeOverlay> _overlays = new(2);
    private readonly List<FadeEvent> _history = new(HistoryLimit);
    private readonly Action<FadeEvent> _onFade;

    public ScreenFadeSystem()
    {
        _onFade = OnFade;
    }

    public static ScreenFadeSystem Current => Runtime.Current.GetOrAddSystem(static () => CreateListening());

    private static ScreenFadeSystem CreateListening()
    {
        var s = new ScreenFadeSystem();
        EventBroadcaster.StartListening(s._onFade);
        return s;
    }

    public IReadOnlyList<ScreenFadeOverlay> Overlays => _overlays;
    /// <summary>The latest fade requests, oldest first (at most 64).</summary>
    public IReadOnlyList<FadeEvent> History => _history;

    public ScreenFadeOverlay Overlay(int faderId)
    {
        foreach (ScreenFadeOverlay o in _overlays)
            if (o.faderId == faderId) return o;
        var n = new ScreenFadeOverlay(faderId);
        _overlays.Add(n);
        return n;
    }

    private void OnFade(FadeEvent e)
    {
        if (_history.Count == HistoryLimit) _history.RemoveAt(0);
        _history.Add(e);
        ScreenFadeOverlay o = Overlay(e.faderId);
        o.direction = e.direction;
        o.worldPosition = e.worldPosition;
        o.curve = e.curve;
        o.unscaled = e.ignoreTimeScale;
        // from where the overlay stands now, so a fade that interrupts another does not jump
        o.from = o.alpha;
        o.to = e.direction == FadeDirection.Out ? 1f : 0f;
        o.elapsed = 0f;
        o.duration = float.IsFinite(e.duration) && e.duration > 0f ? e.duration : 0f;
        o.IsFading = true;
        if (o.duration == 0f) Settle(o);
    }

    private static void Settle(ScreenFadeOverlay o)
    {
        o.alpha = o.to;
        o.IsFading = false;
    }

    protected internal override void AfterUpdate()
    {
        TimeState t = Runtime.time;
        foreach (ScreenFadeOverlay o in _overlays)
        {
            if (!o.IsFading) continue;
            o.elapsed += o.unscaled ? t.unscaledDeltaTime : t.deltaTime;
            if (o.elapsed >= o.duration - 1e-6f)
            {
                Settle(o);
                continue;
            }
            float w = Eases.Evaluate(o.curve, o.elapsed / o.duration);
            o.alpha = o.from + (o.to - o.from) * w;
        }
    }

    protected internal override void Shutdown() => EventBroadcaster.StopListening(_onFade);
}

/// <summary>The game-facing fade calls.</summary>
public static class ScreenFade
{
    /// <summary>Covers the view with the fader's colour over <paramref name="duration"/> seconds (real time unless told otherwise).</summary>
    public static void FadeOut(float duration, Ease curve = Ease.Linear, int faderId = 0, bool ignoreTimeScale = true, Vector3 worldPosition = default)
        => Trigger(new FadeEvent(FadeDirection.Out, duration, curve, faderId, ignoreTimeScale, worldPosition));

    /// <summary>Uncovers the view over <paramref name="duration"/> seconds.</summary>
    public static void FadeIn(float duration, Ease curve = Ease.Linear, int faderId = 0, bool ignoreTimeScale = true, Vector3 worldPosition = default)
        => Trigger(new FadeEvent(FadeDirection.In, duration, curve, faderId, ignoreTimeScale, worldPosition));

    public static void Trigger(FadeEvent e)
    {
        _ = ScreenFadeSystem.Current;
        EventBroadcaster.Trigger(e);
    }

    public static ScreenFadeOverlay Overlay(int faderId = 0) => ScreenFadeSystem.Current.Overlay(faderId);

    /// <summary>Sets the colour a fader covers the view with (black by default).</summary>
    public static void SetColor(Color color, int faderId = 0) => Overlay(faderId).color = color;
}
