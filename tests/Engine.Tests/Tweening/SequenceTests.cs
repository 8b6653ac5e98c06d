/*
 * Checks tween sequences by stepping a Runtime in fixed steps and comparing the transform with
 * points worked out by hand on the timeline. Elapsed time is frames times dt, so Run(50) is 0.5 s.
 * Three tests share the sequence from Build, whose callbacks write to _log, so the log shows what
 * fired and in which order.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;

namespace Zandoria.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the runtime exists before the panel is
    /// created; keep this order.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 11 });
    private readonly Transform _t = new GameObject("panel").transform;
    private readonly List<string> _log = new();

    public void Dispose() => _rt.Dispose();

    private void Run(int frames, float dt = 0.01f)
    {
        for (int i = 0; i < frames; i++) _rt.Frame(dt);
    }

    /// <summary>
    /// The default tolerance absorbs the rounding of many 0.01 steps; finished positions are
    /// checked more tightly, at 1e-5.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // 0 ─ move x 0→10 (1 s) ─ 1 ─ gap ─ 1.5 ─ callback, move local y 0→4 (1 s) ─ 2.5
    //     scale 1→2 joined            insert at 0.25: callback
    private Sequence Build()
    {
        return Tweens.Sequence()
            .Append(_t.MoveLocalX(10f, 1f).SetEase(Ease.Linear))
            .Join(_t.ScaleTo(2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("gap over"))
            .Append(_t.MoveLocalY(4f, 1f).SetEase(Ease.Linear).OnComplete(() => _log.Add("y done")))
            .InsertCallback(0.25f, () => _log.Add("quarter"))
            .OnComplete(() => _log.Add("sequence done"));
    }

    [Fact]
    public void Items_play_at_their_places_on_the_timeline()
    {
        Sequence seq = Build();
        // 1 s of movement, 0.5 s of gap and 1 s of movement; the joined scale and the inserted
        // callback add nothing.
        Assert.Equal(2.5f, seq.Duration, 4);
        Run(50);
        Near(new Vector3(5, 0, 0), _t.localPosition);
        Near(new Vector3(1.5f), _t.localScale);
        Assert.Equal(new[] { "quarter" }, _log);
        Run(110); // 1.6 s
        // The y move starts at 1.5 s, so at 1.6 s it has done a tenth of its way: 0.4 of 4.
        Near(new Vector3(10, 0.4f, 0), _t.localPosition);
        Near(new Vector3(2f), _t.localScale);
        Assert.Equal(new[] { "quarter", "gap over" }, _log);
        Run(100);
        Near(new Vector3(10, 4, 0), _t.localPosition, 1e-5f);
        Assert.Equal(new[] { "quarter", "gap over", "y done", "sequence done" }, _log);
        Assert.False(seq.IsActive());
        Assert.False(Tweens.IsTweening(_t));
    }

    [Fact]
    public void A_restarting_sequence_puts_its_items_back_and_fires_its_callbacks_again()
    {
        Sequence seq = Build().SetLoops(2);
        Run(300); // 3.0 s: half a second into the second round
        Near(new Vector3(5, 0, 0), _t.localPosition);
        // The second round has passed 0.25 s but not the gap's end at 1.5 s. The sequence's own
        // completion waits for the last round.
        Assert.Equal(new[] { "quarter", "gap over", "y done", "quarter" }, _log);
        Run(250);
        Assert.False(seq.IsActive());
        Near(new Vector3(10, 4, 0), _t.localPosition, 1e-5f);
        Assert.Equal(1, _log.Count(l => l == "sequence done"));
        Assert.Equal(2, _log.Count(l => l == "gap over"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Killing_a_sequence_ends_its_tweens_or_completes_everything(bool complete)
    {
        Sequence seq = Build();
        Run(50);
        // Killed at 0.5 s. Completing jumps to the end and fires the callbacks still due, without
        // repeating "quarter"; otherwise everything stays where it is.
        seq.Kill(complete);
        Run(10);
        Assert.False(Tweens.IsTweening(_t));
        if (complete)
        {
            Near(new Vector3(10, 4, 0), _t.localPosition, 1e-5f);
            Assert.Equal(new[] { "quarter", "gap over", "y done", "sequence done" }, _log);
        }
        else
        {
            Near(new Vector3(5, 0, 0), _t.localPosition);
            Assert.Equal(new[] { "quarter" }, _log);
        }
    }

    [Fact]
    public void A_placed_tweens_delay_shifts_it_and_its_loops_play_inside()
    {
        float v = 0f;
        Sequence seq = Tweens.Sequence()
            .Append(Tweens.To(0f, 1f, 0.5f, x => v = x).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo));
        // The delay counts once and the loops twice: 0.5 + 2 × 0.5.
        Assert.Equal(1.5f, seq.Duration, 4);
        // At 0.75 s the first loop is half done, at 1.25 s the way back is, so both read 0.5.
        Run(75);
        Assert.Equal(0.5f, v, 3);
        Run(50);
        Assert.Equal(0.5f, v, 3); // on its way back
        Run(30);
        Assert.Equal(0f, v);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Placing_a_started_or_already_placed_tween_is_refused()
    {
        Tween started = _t.MoveLocalX(1f, 1f);
        // One frame is enough to make the tween count as started, though it has barely moved.
        Run(1);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(started));
        Tween fresh = _t.ScaleTo(2f, 1f);
        Tweens.Sequence().Append(fresh);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(fresh));
        Sequence outer = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => outer.Append(outer));
    }
}
