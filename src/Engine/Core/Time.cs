namespace Zandoria.Engine.Core;

/// <summary>
/// The clock of one runtime. The running sums are kept in double precision and handed out as
/// floats: a float sum of 1/60 s frames drifts (18 frames came to 0.3000001 s) and loses
/// milliseconds within an hour of play.
/// </summary>
public sealed class TimeState
{
    /// <summary>
    /// How far apart two times may be and still count as equal. Frames last float seconds, so a
    /// wait or a gap of exactly N frames can come out a few nanoseconds off; "at most" and "after"
    /// rules must hold at their boundary.
    /// </summary>
    public const double Tolerance = 1e-6;

    public double timeAsDouble;
    public double unscaledTimeAsDouble;
    public double fixedTimeAsDouble;
    public double realtimeAsDouble;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public bool inFixedStep;
    internal double fixedAccumulator;

    public float time { get => (float)timeAsDouble; set => timeAsDouble = value; }
    public float unscaledTime { get => (float)unscaledTimeAsDouble; set => unscaledTimeAsDouble = value; }
    public float fixedTime { get => (float)fixedTimeAsDouble; set => fixedTimeAsDouble = value; }
    public float realtimeSinceStartup { get => (float)realtimeAsDouble; set => realtimeAsDouble = value; }

    /// <summary>Game time now, in double precision (the physics step's time inside physics ticks).</summary>
    public double Now => inFixedStep ? fixedTimeAsDouble : timeAsDouble;
}

/// <summary>Game time (scaled by <see cref="timeScale"/>) and real time of the current runtime.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.time;

    /// <summary>Seconds of game time this frame took; the physics step length inside physics ticks.</summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.Now;
    /// <summary>Game time in double precision: take gaps between times from this, then compare them with <see cref="AtMost"/>.</summary>
    public static double timeAsDouble => S.Now;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => Runtime.Current.FrameCount;

    /// <summary>Whether a gap of <paramref name="seconds"/> is at most <paramref name="limit"/>, holding at the boundary (see <see cref="TimeState.Tolerance"/>).</summary>
    public static bool AtMost(double seconds, double limit) => seconds <= limit + TimeState.Tolerance;

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "the physics step must be positive");
    }

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be finite and not negative");
            S.timeScale = value;
        }
    }

    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value;
    }
}
