/*
 * Sets up 500 endless tweens on a runtime and measures moving them on by one 60 Hz frame, either
 * through the tween system directly or through a whole runtime frame. Setup must run first, since
 * both benchmarks use the runtime and tween system it stores. Both return the field that the value
 * tweens write.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;

namespace Zandoria.Bench;

/// <summary>500 running tweens of every transform kind, advanced one frame per call.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Runtime _rt = null!;
    private TweenSystem _tweens = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        _tweens = TweenSystem.Current;
        _tweens.Prewarm(512);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("t" + i);
            // The remainder picks the kind, so 500 tweens split into 84 each for cases 0 and 1 and
            // 83 for each other case.
            Tween tw = (i % 6) switch
            {
                0 => go.transform.MoveTo(new Vector3(i, 1, 2), 3f),
                1 => go.transform.ShakePosition(3f, new Vector3(0.5f, 0, 0.5f)),
                2 => go.transform.RotateTo(new Vector3(0, i, 0), 3f),
                3 => go.transform.MoveAlongLocalPath([Vector3.One, new Vector3(2, 0, 0), new Vector3(2, 3, 0)], 3f),
                4 => go.transform.JumpTo(new Vector3(0, 0, 5), 1f, 2, 3f),
                _ => Tweens.To(0f, 1f, 3f, v => _sink = v),
            };
            // Endless back-and-forth loops keep the 3-second tweens running however many frames
            // are measured.
            tw.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 5; i++) _rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>The tween loop alone.</summary>
    [Benchmark]
    public float Advance500()
    {
        _tweens.Advance(1f / 60f, 1f / 60f);
        return _sink;
    }

    /// <summary>A whole engine frame with the 500 tweens in it.</summary>
    [Benchmark]
    public float Frame500()
    {
        _rt.Frame(1f / 60f);
        return _sink;
    }
}
