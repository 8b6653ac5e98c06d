using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Cameras;

/// <summary>
/// Updates the enabled virtual cameras, then the brains, after the late frame ticks (and after the
/// other systems of that stage, so animated follow targets have their final pose). It also turns
/// haptic requests into a short shake the brains add to the real camera.
/// </summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<VirtualCamera> _vcams = new(8);
    private readonly List<CameraBrain> _brains = new(2);
    private long _sequence;

    private struct Shake
    {
        public float strength, duration, elapsed;
    }

    private readonly Shake[] _shakes = new Shake[8];
    private int _shakeCount;
    private float _shakeClock;

    public override int Order => 100;

    public static CameraSystem Current => Runtime.Current.GetOrAddSystem(static () => new CameraSystem());

    public CameraSystem()
    {
        Haptics.ShakeRequested += OnShakeRequested;
    }

    /// <summary>The shake offset of this frame (world units), added by brains to the real camera.</summary>
    public Vector3 ShakeOffset { get; private set; }

    public bool IsShaking => _shakeCount > 0;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _vcams;

    internal long NextSequence() => ++_sequence;

    internal void Register(VirtualCamera v)
    {
        v.enableSequence = NextSequence();
        if (!_vcams.Contains(v)) _vcams.Add(v);
    }

    internal void Unregister(VirtualCamera v) => _vcams.Remove(v);

    internal void Register(CameraBrain b)
    {
        if (!_brains.Contains(b)) _brains.Add(b);
    }

    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    /// <summary>The camera a brain should show: highest priority among the enabled ones, ties to the one enabled last.</summary>
    public VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        foreach (VirtualCamera v in _vcams)
        {
            if (!v.isActiveAndEnabled) continue;
            if (best is null || v.priority > best.priority || (v.priority == best.priority && v.enableSequence > best.enableSequence)) best = v;
        }
        return best;
    }

    internal bool IsLive(VirtualCamera v)
    {
        foreach (CameraBrain b in _brains)
            if (b.ActiveCamera == v) return true;
        return false;
    }

    /// <summary>Shakes the real camera by up to <paramref name="strength"/> world units, fading out over <paramref name="duration"/> seconds of real time.</summary>
    public void AddShake(float strength, float duration)
    {
        if (!(strength > 0f) || !(duration > 0f)) return;
        int slot = _shakeCount < _shakes.Length ? _shakeCount++ : WeakestShake();
        _shakes[slot] = new Shake { strength = strength, duration = duration };
    }

    private int WeakestShake()
    {
        int w = 0;
        for (int i = 1; i < _shakes.Length; i++)
            if (Remaining(_shakes[i]) < Remaining(_shakes[w])) w = i;
        return w;
    }

    private static float Remaining(in Shake s) => s.strength * (1f - s.elapsed / s.duration);

    private void OnShakeRequested(HapticShake shake)
    {
        // only the runtime in charge reacts; systems of finished runtimes have unsubscribed
        if (Runtime is null || !Runtime.HasCurrent || Runtime.Current != Runtime) return;
        AddShake(shake.strength, shake.duration);
    }

    protected internal override void AfterLateUpdate()
    {
        TimeState t = Runtime.time;
        UpdateShake(t.unscaledDeltaTime);
        for (int i = 0; i < _vcams.Count; i++)
        {
            VirtualCamera v = _vcams[i];
            if (!v.isActiveAndEnabled) continue;
            try { v.UpdateState(t.deltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
        for (int i = 0; i < _brains.Count; i++)
        {
            CameraBrain b = _brains[i];
            try { b.UpdateBrain(b.ignoreTimeScale ? t.unscaledDeltaTime : t.deltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void UpdateShake(float dt)
    {
        if (_shakeCount == 0)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }
        _shakeClock += dt;
        float amount = 0f;
        int write = 0;
        for (int i = 0; i < _shakeCount; i++)
        {
            Shake s = _shakes[i];
            s.elapsed += dt;
            if (s.elapsed >= s.duration) continue;
            amount += s.strength * (1f - s.elapsed / s.duration);
            _shakes[write++] = s;
        }
        _shakeCount = write;
        float c = _shakeClock * 2f * MathF.PI;
        // unrelated frequencies near 9–12 Hz read as a buzz rather than a sway
        var dir = new Vector3(MathF.Sin(c * 11f), MathF.Sin(c * 9.3f + 1.7f), MathF.Sin(c * 12.7f + 0.4f) * 0.5f);
        ShakeOffset = dir * amount;
    }

    protected internal override void Shutdown()
    {
        Haptics.ShakeRequested -= OnShakeRequested;
        _vcams.Clear();
        _brains.Clear();
    }
}
