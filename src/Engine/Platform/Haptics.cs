namespace Zandoria.Engine.Platform;

/// <summary>The kinds of vibration the game asks for.</summary>
public enum HapticKind
{
    /// <summary>A plain, short vibration.</summary>
    Vibrate,
    /// <summary>A strong single knock (hits, falls).</summary>
    HeavyImpact,
    /// <summary>A light, happy pattern (wins, pick-ups).</summary>
    Success,
}

/// <summary>A camera shake standing in for a vibration on a machine that cannot vibrate.</summary>
public readonly record struct HapticShake(HapticKind kind, float strength, float duration);

/// <summary>Receives every haptic request that passes the global switch.</summary>
public interface IHapticsSink
{
    void Play(HapticKind kind);
}

/// <summary>
/// Vibration. Requests do nothing while <see cref="enabled"/> is off; otherwise they go to
/// <see cref="Sink"/>. On the desktop the default sink shakes the camera for a moment.
/// </summary>
public static class Haptics
{
    /// <summary>The player's switch; off, no request reaches the sink.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Where requests go (the desktop camera shake by default; a recorder in tests).</summary>
    public static IHapticsSink Sink { get; set; } = new CameraShakeHaptics();

    /// <summary>Raised by the desktop stand-in; the camera system turns it into a shake of the real camera.</summary>
    public static event Action<HapticShake>? ShakeRequested;

    public static void Play(HapticKind kind)
    {
        if (!enabled) return;
        Sink.Play(kind);
    }

    public static void Vibrate() => Play(HapticKind.Vibrate);
    public static void HeavyImpact() => Play(HapticKind.HeavyImpact);
    public static void Success() => Play(HapticKind.Success);

    internal static void RaiseShake(HapticShake shake) => ShakeRequested?.Invoke(shake);
}

/// <summary>The desktop stand-in: a short camera shake, stronger for heavier kinds.</summary>
public sealed class CameraShakeHaptics : IHapticsSink
{
    public void Play(HapticKind kind) => Haptics.RaiseShake(ShakeFor(kind));

    public static HapticShake ShakeFor(HapticKind kind) => kind switch
    {
        HapticKind.HeavyImpact => new HapticShake(kind, 0.18f, 0.3f),
        HapticKind.Success => new HapticShake(kind, 0.05f, 0.15f),
        _ => new HapticShake(kind, 0.08f, 0.2f),
    };
}

/// <summary>Keeps every request that reached it, in order (tests, headless runs).</summary>
public sealed class RecordingHaptics : IHapticsSink
{
    public List<HapticKind> Played { get; } = new();

    /// <summary>Also passes requests on to another sink (for example the camera shake).</summary>
    public IHapticsSink? Forward { get; init; }

    public void Play(HapticKind kind)
    {
        Played.Add(kind);
        Forward?.Play(kind);
    }
}
