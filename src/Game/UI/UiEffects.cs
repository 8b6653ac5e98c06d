using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>
/// The screens' one way to show money and points moving: coins flying into the coin counter from
/// a button or from a point of the 3D view, and floating "+N" texts. Calls made while the scene
/// has no effects layer (a test track, the splash) do nothing.
/// </summary>
public sealed class UiEffects : ScriptBehaviour
{
    private static UiEffects? s_current;
    private static readonly string[] s_plus = new string[100];

    /// <summary>The burst spawner (its object is enabled for each burst).</summary>
    public CoinsCollectSpawner? coins;
    /// <summary>Where floating texts pop.</summary>
    public CurrencyParticale? texts;
    /// <summary>The most coins one burst shows, whatever the amount.</summary>
    public int maxCoinsPerBurst = 20;

    public static UiEffects? Current => s_current.IsAlive() ? s_current : null;

    /// <summary>Tweens kept ready for the effects (a burst's coins, the floating texts): the most seen at once in long play, with room.</summary>
    public const int PrewarmedTweens = 64;

    protected override void Awake()
    {
        s_current = this;
        // made once per process: after that the effects start their tweens without allocating mid-play
        TweenSystem.Current.Prewarm(PrewarmedTweens, pathPoints: 2);
        // the "+N" of a pickup (coins pay 1, other pickups a few more)
        for (int n = 1; n <= 10; n++) _ = Plus(n);
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }

    /// <summary>Coins fly from a view point (pixels, y up) into the counter, as many as <paramref name="amount"/> up to the burst's most.</summary>
    public static void FlyCoins(Vector2 from, long amount)
    {
        UiEffects? fx = Current;
        if (fx is null || fx.coins is null || fx.coins.pointStart is null || amount <= 0) return;
        fx.coins.pointStart.transform.position = new Vector3(from, 0f);
        fx.coins.numberOfCoins = (int)Math.Min(amount, fx.maxCoinsPerBurst);
        GameObject burst = fx.coins.gameObject;
        // Enabling starts the burst; one still running gives way to the new one.
        if (burst.activeSelf) burst.SetActive(false);
        burst.SetActive(true);
    }

    /// <summary>Coins fly from an interface object (a claim button) into the counter.</summary>
    public static void FlyCoins(Component? from, long amount)
    {
        if (from is null || !from.IsAlive()) return;
        FlyCoins(new Vector2(from.transform.position.X, from.transform.position.Y), amount);
    }

    /// <summary>Coins fly from a point of the 3D view (a pickup) into the counter; nothing when it is behind the camera.</summary>
    public static void FlyCoinsFromWorld(Vector3 world, long amount)
    {
        if (Current is not null && ToView(world, out Vector2 p)) FlyCoins(p, amount);
    }

    /// <summary>A floating text rises from a view point (pixels, y up).</summary>
    public static void FloatText(Vector2 at, string text)
    {
        UiEffects? fx = Current;
        if (fx is null || fx.texts is null) return;
        GameObject? popped = fx.texts.Play(text);
        if (popped is not null) popped.transform.position = new Vector3(at, 0f);
    }

    /// <summary>A floating text rises from a point of the 3D view (a pickup, a gate).</summary>
    public static void FloatTextAtWorld(Vector3 world, string text)
    {
        if (Current is not null && ToView(world, out Vector2 p)) FloatText(p, text);
    }

    /// <summary>A pickup's coins: they fly into the counter with "+N" rising where it was.</summary>
    public static void CoinsPickedUp(Vector3 world, long amount)
    {
        if (Current is null || !ToView(world, out Vector2 p)) return;
        FlyCoins(p, amount);
        FloatText(p, Plus(amount));
    }

    /// <summary>"+N", made once for the small amounts a run shows again and again.</summary>
    public static string Plus(long n)
    {
        if (n < 0 || n >= s_plus.Length) return "+" + n.ToString(CultureInfo.InvariantCulture);
        return s_plus[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture);
    }

    private static bool ToView(Vector3 world, out Vector2 p)
    {
        p = default;
        Camera? cam = Camera.main;
        if (cam is null) return false;
        Vector3 s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) return false;
        p = new Vector2(s.X, s.Y);
        return true;
    }
}
