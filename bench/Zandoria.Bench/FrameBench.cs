/*
 * Compares the engine's frame with hand-written loops over the same kind of work, so the ratio
 * between the two shows what scheduling, coroutines and tween handling add. BenchmarkDotNet calls
 * Setup before measuring each benchmark at each sequence count, and Cleanup afterwards. Setup
 * fills one runtime with movers, tickers and looping tweens. EngineFrame then only advances that
 * runtime, while PlainLoop works directly on the same movers and tweened transforms but keeps its
 * own enumerators and tween clocks.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;

namespace Zandoria.Bench;

/// <summary>
/// One frame of 2,000 behaviours with frame and late-frame ticks, 500 running timed sequences and 500 tweens,
/// against a plain loop doing the same per-object work. Run:
/// dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*FrameBench*'
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Behaviours = 2000, Tweened = 500;
    private Transform[] _tweened = null!;
    private float[] _plainTweenTimes = null!;
    /// <summary>
    /// With 0 the ticker arrays stay empty, so comparing the two cases isolates the cost of the
    /// sequences.
    /// </summary>
    [Params(0, 500)] public int Sequences;
    private Runtime _rt = null!;
    private Mover[] _movers = null!;
    private Ticker[] _tickers = null!;
    private IEnumerator[] _plainSequences = null!;

    public sealed class Mover : ScriptBehaviour
    {
        public Vector3 velocity = new(0.1f, 0, 1f);
        public float lean;

        protected internal override void Update() => Step();
        protected internal override void LateUpdate() => Late();

        public void Step() => transform.localPosition += velocity * (1f / 60f);
        /// <summary>
        /// Moves lean a tenth of the way towards the local X each frame: from 0 with X at 1 it goes
        /// 0.1, then 0.19.
        /// </summary>
        public void Late() => lean = lean * 0.9f + transform.localPosition.X * 0.1f;
    }

    public sealed class Ticker : ScriptBehaviour
    {
        private static readonly WaitForSeconds s_wait = new(0.05f);
        public int count;

        protected internal override void Start() => StartCoroutine(Loop());

        public IEnumerator Loop()
        {
            while (true)
            {
                count++;
                // Odd counts wait and even ones yield null, so the first pass (count 1) waits. The
                // shared wait object keeps the loop from allocating at each yield.
                yield return (count & 1) == 0 ? null : s_wait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Log.SetSinks();
        _movers = new Mover[Behaviours];
        for (int i = 0; i < Behaviours; i++) _movers[i] = new GameObject("m" + i).AddComponent<Mover>();
        _tickers = new Ticker[Sequences];
        for (int i = 0; i < Sequences; i++) _tickers[i] = new GameObject("t" + i).AddComponent<Ticker>();
        _tweened = new Transform[Tweened];
        _plainTweenTimes = new float[Tweened];
        for (int i = 0; i < Tweened; i++)
        {
            _tweened[i] = new GameObject("w" + i).transform;
            _tweened[i].MoveLocalX(2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        }
        // 120 frames are two seconds, one full out-and-back of the one-second yoyo tweens, so
        // start-up work falls outside the measurement.
        for (int i = 0; i < 120; i++) _rt.Frame(1f / 60f);
        // the plain loop steps same-shaped sequences itself, every frame, without waits
        _plainSequences = new IEnumerator[Sequences];
        // These tickers belong to no game object; that works because Loop touches only count and
        // the static wait.
        for (int i = 0; i < Sequences; i++) _plainSequences[i] = new Ticker().Loop();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void EngineFrame() => _rt.Frame(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        Mover[] movers = _movers;
        for (int i = 0; i < movers.Length; i++) movers[i].Step();
        // A second pass, so every Step is done before the first Late reads a position.
        for (int i = 0; i < movers.Length; i++) movers[i].Late();
        IEnumerator[] seqs = _plainSequences;
        for (int i = 0; i < seqs.Length; i++) seqs[i].MoveNext();
        // the same per-tween work written out: its own clock, the yoyo, the ease, the write
        Transform[] tw = _tweened;
        float[] times = _plainTweenTimes;
        for (int i = 0; i < tw.Length; i++)
        {
            float t = times[i] += 1f / 60f;
            float phase = t % 2f;
            // Folds the two-second cycle into 0 to 1 and back: at t = 1.5 the phase is 1.5, raw is
            // 0.5 and x is 1.
            float raw = phase < 1f ? phase : 2f - phase;
            float x = 2f * Eases.Evaluate(Ease.Linear, raw, 0f, 0f);
            Vector3 p = tw[i].localPosition;
            tw[i].localPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
