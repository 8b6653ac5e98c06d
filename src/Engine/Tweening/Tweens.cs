using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tweening;

/// <summary>Tweens that are not tied to a transform, delayed calls, and the by-target controls.</summary>
public static class Tweens
{
    private static TweenSystem System => TweenSystem.Current;

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing every value to <paramref name="setter"/>.</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        TweenState s = System.Rent(TweenKind.Float, duration);
        s.fFrom = from;
        s.fTo = to;
        s.floatSetter = setter;
        s.target = setter.Target;
        return new Tween(s);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once <paramref name="delay"/> seconds of game time have passed
    /// (real time with <paramref name="unscaledTime"/>). It belongs to no scene object, so killing an
    /// object's tweens leaves it alone; kill it through its handle or an id.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenState s = System.Rent(TweenKind.Callback, delay);
        s.ease = Ease.Linear;
        s.onComplete = callback;
        s.unscaled = unscaledTime;
        return new Tween(s);
    }

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/>, <see cref="Sequence.Join"/> and the rest.</summary>
    public static Sequence Sequence()
    {
        TweenState s = System.Rent(TweenKind.Sequence, 0f);
        s.ease = Ease.Linear;
        return new Sequence(new Tween(s));
    }

    /// <summary>Stops the tweens of a target or id; with <paramref name="complete"/> they jump to their end and complete. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => System.Kill(targetOrId, complete);

    /// <summary>Stops every tween and delayed call.</summary>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Jumps the tweens of a target or id to their end and completes them.</summary>
    public static int Complete(object targetOrId) => System.Kill(targetOrId, true);

    public static bool IsTweening(object targetOrId) => System.IsTweening(targetOrId);
    public static int Pause(object targetOrId) => System.Pause(targetOrId);
    public static int Play(object targetOrId) => System.Play(targetOrId);

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount => System.ActiveCount;

    internal static Tween OnTransform(Transform t, TweenKind kind, float duration, Vector3 to)
    {
        ArgumentNullException.ThrowIfNull(t);
        TweenState s = System.Rent(kind, duration);
        s.transform = t;
        s.target = t;
        s.owner = t.gameObject;
        s.to = to;
        return new Tween(s);
    }
}

/// <summary>Tweens of a transform's position, rotation and scale, and fades.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform t, Vector3 end, float duration, bool snapping = false)
        => Tweens.OnTransform(t, TweenKind.Move, duration, end).SetSnapping(snapping);

    /// <summary>Moves the local x alone; the other axes stay free for other tweens.</summary>
    public static Tween MoveLocalX(this Transform t, float end, float duration, bool snapping = false) => LocalAxis(t, 0, end, duration, snapping);
    public static Tween MoveLocalY(this Transform t, float end, float duration, bool snapping = false) => LocalAxis(t, 1, end, duration, snapping);
    public static Tween MoveLocalZ(this Transform t, float end, float duration, bool snapping = false) => LocalAxis(t, 2, end, duration, snapping);

    private static Tween LocalAxis(Transform t, int axis, float end, float duration, bool snapping)
    {
        Tween tw = Tweens.OnTransform(t, TweenKind.LocalAxis, duration, default);
        tw.state!.axis = axis;
        tw.state.fTo = end;
        return tw.SetSnapping(snapping);
    }

    /// <summary>
    /// Jumps to a world position in <paramref name="hops"/> arcs of <paramref name="jumpHeight"/>
    /// above the straight way there, and lands exactly on <paramref name="end"/>.
    /// </summary>
    public static Tween JumpTo(this Transform t, Vector3 end, float jumpHeight, int hops, float duration, bool snapping = false)
    {
        Tween tw = Tweens.OnTransform(t, TweenKind.Jump, duration, end);
        tw.state!.jumpHeight = jumpHeight;
        tw.state.hops = Math.Max(1, hops);
        return tw.SetSnapping(snapping);
    }

    /// <summary>
    /// Shakes the world position about where it starts and returns there. An axis whose strength is
    /// zero is left untouched. <paramref name="vibrato"/> is shakes per second; <paramref name="randomness"/>
    /// (degrees, 0–180) turns each swing away from straight back-and-forth.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        Tween tw = Tweens.OnTransform(t, TweenKind.Shake, duration, default);
        TweenState s = tw.state!;
        s.strength = strength;
        s.vibrato = Math.Max(1, vibrato);
        s.randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        s.fadeOut = fadeOut;
        TweenSystem.Current.RoomForShake(s, TweenSystem.ShakePoints(s.duration, s.vibrato));
        return tw.SetSnapping(snapping);
    }

    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Scales (local scale) to a vector.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration)
        => Tweens.OnTransform(t, TweenKind.Scale, duration, end);

    /// <summary>Scales uniformly.</summary>
    public static Tween ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Rotates (world) to euler angles in degrees, the shortest way round.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerAngles, float duration)
    {
        Tween tw = Tweens.OnTransform(t, TweenKind.Rotate, duration, default);
        tw.state!.qTo = Quaternion.Euler(eulerAngles);
        return tw;
    }

    /// <summary>Rotates the local rotation to euler angles in degrees, the shortest way round.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerAngles, float duration)
    {
        Tween tw = Tweens.OnTransform(t, TweenKind.LocalRotate, duration, default);
        tw.state!.qTo = Quaternion.Euler(eulerAngles);
        return tw;
    }

    /// <summary>Turns to face a world point (the direction is taken when the tween starts).</summary>
    public static Tween TurnToFace(this Transform t, Vector3 worldPoint, float duration)
        => Tweens.OnTransform(t, TweenKind.LookAt, duration, worldPoint);

    /// <summary>
    /// Moves the local position from where it is through <paramref name="localPoints"/> in order, along
    /// straight segments at constant speed, over <paramref name="duration"/>. The points are copied.
    /// </summary>
    public static Tween MoveAlongLocalPath(this Transform t, ReadOnlySpan<Vector3> localPoints, float duration, bool snapping = false)
    {
        if (localPoints.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(localPoints));
        Tween tw = Tweens.OnTransform(t, TweenKind.LocalPath, duration, localPoints[^1]);
        TweenState s = tw.state!;
        s.EnsurePoints(localPoints.Length + 1);
        localPoints.CopyTo(s.points.AsSpan(1));
        return tw.SetSnapping(snapping);
    }

    public static Tween MoveAlongLocalPath(this Transform t, Vector3[] localPoints, float duration, bool snapping = false)
        => t.MoveAlongLocalPath((ReadOnlySpan<Vector3>)localPoints, duration, snapping);

    /// <summary>Fades anything with an alpha (interface images, groups) to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this IAlphaTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenState s = TweenSystem.Current.Rent(TweenKind.Fade, duration);
        s.alphaTarget = target;
        s.target = target;
        if (target is Component c) s.owner = c.gameObject;
        s.fTo = alpha;
        return new Tween(s);
    }

    /// <summary>Stops this transform's tweens (and, with <paramref name="complete"/>, finishes them first).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Stops the tweens of this object, its transform and its components.</summary>
    public static int KillTweens(this GameObject go, bool complete = false) => Tweens.Kill(go, complete);
}
