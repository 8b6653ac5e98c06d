using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;

namespace Zandoria.Game.Framework;

/// <summary>
/// The game-wide helper: applies the device options once per run, holds the animation speed
/// factor and offers the static helpers every part of the game uses.
/// </summary>
public partial class GameManager : GeneralSingleton<GameManager>
{
    /// <summary>Speed factor of the footballer's animations (0 to 1).</summary>
    public float GameSpeed = 1f;

    protected override void Awake()
    {
        base.Awake();
        QualitySettings.vSyncCount = 0;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Input.backButtonLeavesApp = true;
    }

    /// <summary>
    /// Freezes (true) or frees (false) the bodies of a ragdoll, in order, and gives each continuous
    /// collision detection.
    /// </summary>
    public static void RefreashRageDoll(bool state, IReadOnlyList<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            rb.isKinematic = state;
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>
    /// Whether the first touch lies over the interface. With no touch at all, whether the
    /// pointer (the mouse) is over it.
    /// </summary>
    public static bool TouchOnUI()
    {
        EventSystem es = EventSystem.current;
        return Input.touchCount > 0 ? es.IsPointerOverGameObject(Input.GetTouch(0).fingerId) : es.IsPointerOverGameObject();
    }

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.
    /// Fire and forget: not tied to any object, so killing an object's tweens does not cancel it.
    /// </summary>
    public static void DelayedCall(float delay, Action action) => Tweens.DelayedCall(delay, action);

    /// <summary>True on an Android or iOS device whose screen diagonal is at least 6.5 inches.</summary>
    public static bool IsTablet() => IsTablet(Screen.width, Screen.height, Screen.dpi, Application.platform);

    internal static bool IsTablet(int width, int height, float dpi, RuntimePlatform platform)
    {
        if (Math.Max(width, height) < 800) return false;
        if (platform != RuntimePlatform.Android && platform != RuntimePlatform.IPhonePlayer) return false;
        if (dpi <= 0f) return false;
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h) >= 6.5f;
    }
}
