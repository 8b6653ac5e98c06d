using System.Collections;

namespace Zandoria.Engine.Core;

/// <summary>Waits a number of seconds of game time (follows the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds = seconds;

    [ThreadStatic] private static WaitForSeconds? t_yielded;

    /// <summary>
    /// A wait of <paramref name="seconds"/> for a sequence to yield there and then, without making
    /// one: the scheduler reads a wait as it is yielded, so one object per thread, set anew on each
    /// call, serves every sequence. Not to be kept (a kept one changes with the next call); a
    /// fixed wait is better made once and kept.
    /// </summary>
    public static WaitForSeconds For(float seconds)
    {
        WaitForSeconds w = t_yielded ??= new WaitForSeconds(0f);
        w.seconds = seconds;
        return w;
    }
}

/// <summary>Waits a number of seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Resumes right after the next physics step and its contact reports.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes after the frame has been drawn (screen capture happens here).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

public sealed class WaitWhile(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal ScriptBehaviour owner = null!;
    internal IEnumerator root = null!;
    /// <summary>The routine being run: the root, or the innermost one it yielded.</summary>
    internal IEnumerator top = null!;
    /// <summary>The routines that yielded a nested one, innermost last; made only when one nests.</summary>
    internal List<IEnumerator>? outer;
    internal Wait wait;
    internal double until;
    internal int readyFrame;
    internal Func<bool>? condition;
    internal bool conditionNegated;
    internal Coroutine? awaited;
    internal bool finished;
    /// <summary>Whether a queue still holds it (a stopped one stays until that queue's next pass).</summary>
    internal bool queued;
    internal Queue queue;

    public bool isDone => finished;

    internal enum Wait : byte { Frame, Seconds, Realtime, Condition, Other, Fixed, EndOfFrame }
    internal enum Queue : byte { Frame, Fixed, EndOfFrame }
}

/// <summary>
/// A timed sequence written as a class rather than an iterator method, so one object serves every
/// run: started again once its run is over, it allocates nothing (not even its handle, which is
/// the same each run). Started while it runs, the one object would be two runs at once: take
/// instances from a <see cref="SequencePool{T}"/> when runs can overlap.
/// </summary>
public abstract class ReusableSequence : IEnumerator
{
    // made with the sequence (as a run over), so a sequence made with the scene starts in play without allocating
    internal Coroutine? handle = new() { finished = true };

    /// <summary>What the current step waits for (as an iterator's <c>yield return</c>).</summary>
    public object? Current { get; protected set; }

    /// <summary>Whether a run has started and is not over (nor stopped and let go by its queue).</summary>
    public bool IsRunning => handle is not null && (!handle.finished || handle.queued);

    /// <summary>Runs the next step; false when the sequence is over.</summary>
    public abstract bool MoveNext();

    /// <summary>
    /// Called when a run is over and its queue has let it go, a run stopped from outside included:
    /// let go of the objects the run held, or a kept sequence keeps an old scene's objects alive.
    /// </summary>
    protected virtual void Release() { }

    internal void Released()
    {
        Current = null;
        Release();
    }

    void IEnumerator.Reset() => throw new NotSupportedException("a sequence starts again from the method that readies it");
}

/// <summary>
/// A kept sequence that waits a fixed time and then calls <c>step</c> on its owner: "do it a moment
/// later", made once with its owner and run again and again without an iterator.
/// </summary>
public sealed class DelayedStep<T>(float seconds, Action<T> step) : ReusableSequence where T : class
{
    private readonly WaitForSeconds _wait = new(seconds);
    private T? _owner;
    private bool _waited;

    /// <summary>Readies a run for <paramref name="owner"/>; start what it returns.</summary>
    public DelayedStep<T> For(T owner)
    {
        _owner = owner;
        _waited = false;
        return this;
    }

    public override bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = _wait;
            return true;
        }
        T? owner = _owner;
        _owner = null;
        Current = null;
        if (owner is not null) step(owner);
        return false;
    }

    protected override void Release() => _owner = null;
}

/// <summary>Instances of a <see cref="ReusableSequence"/> for runs that may overlap: a free one, or a new one kept for later.</summary>
public sealed class SequencePool<T> where T : ReusableSequence, new()
{
    // runs stopped with their runtime never end; past this many the pool stops keeping new ones
    private const int MostKept = 16;
    private readonly List<T> _kept = new(4);

    /// <summary>
    /// Makes sequences up to <paramref name="count"/> kept (at most the pool's limit) now, as a level
    /// is built, so the first runs in play allocate nothing; what is kept already counts.
    /// </summary>
    public void Prepare(int count)
    {
        // the waits a class sequence yields come from this thread's shared one
        _ = WaitForSeconds.For(0f);
        count = Math.Min(count, MostKept);
        while (_kept.Count < count) _kept.Add(new T());
    }

    /// <summary>A sequence not running now.</summary>
    public T Rent()
    {
        foreach (T s in _kept) if (!s.IsRunning) return s;
        var made = new T();
        if (_kept.Count < MostKept) _kept.Add(made);
        return made;
    }
}

/// <summary>
/// Runs every timed sequence of one runtime. Three queues (frame, physics step, end of frame);
/// resuming never allocates.
/// </summary>
internal sealed class CoroutineScheduler(Runtime runtime)
{
    private readonly List<Coroutine> _frame = new(256);
    private readonly List<Coroutine> _fixed = new(32);
    private readonly List<Coroutine> _endOfFrame = new(32);

    public int RunningCount => Count(_frame) + Count(_fixed) + Count(_endOfFrame);

    private static int Count(List<Coroutine> l)
    {
        int n = 0;
        foreach (Coroutine c in l) if (!c.finished) n++;
        return n;
    }

    public Coroutine Start(ScriptBehaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.gameObjectRef.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
        Coroutine c;
        if (routine is ReusableSequence seq)
        {
            if (seq.IsRunning) throw new InvalidOperationException($"the sequence {seq.GetType().Name} is running already: take another from a pool");
            c = seq.handle ??= new Coroutine();
            c.outer?.Clear();
            c.wait = default;
            c.until = 0;
            c.readyFrame = 0;
            c.condition = null;
            c.conditionNegated = false;
            c.awaited = null;
            c.finished = false;
            c.owner = owner;
            c.root = c.top = routine;
        }
        else c = new Coroutine { owner = owner, root = routine, top = routine };
        Advance(c);
        if (!c.finished) Enqueue(c);
        else LetGo(c);
        return c;
    }

    public void Stop(Coroutine c) => c.finished = true;

    public void Stop(ScriptBehaviour owner, IEnumerator routine)
    {
        StopWhere(_frame, owner, routine);
        StopWhere(_fixed, owner, routine);
        StopWhere(_endOfFrame, owner, routine);
    }

    public void StopAll(ScriptBehaviour owner)
    {
        StopWhere(_frame, owner, null);
        StopWhere(_fixed, owner, null);
        StopWhere(_endOfFrame, owner, null);
    }

    public void StopAllOf(GameObject go)
    {
        StopObject(_frame, go);
        StopObject(_fixed, go);
        StopObject(_endOfFrame, go);
    }

    public void Clear()
    {
        foreach (Coroutine c in _frame) c.finished = true;
        foreach (Coroutine c in _fixed) c.finished = true;
        foreach (Coroutine c in _endOfFrame) c.finished = true;
        foreach (Coroutine c in _frame) LetGo(c);
        foreach (Coroutine c in _fixed) LetGo(c);
        foreach (Coroutine c in _endOfFrame) LetGo(c);
        _frame.Clear(); _fixed.Clear(); _endOfFrame.Clear();
    }

    /// <summary>A finished run leaves its queue; a kept sequence's handle and the sequence drop what the run held.</summary>
    private static void LetGo(Coroutine c)
    {
        c.queued = false;
        if (c.root is not ReusableSequence seq) return;
        c.owner = null!;
        c.condition = null;
        c.awaited = null;
        c.outer?.Clear();
        seq.Released();
    }

    private static void StopWhere(List<Coroutine> list, ScriptBehaviour owner, IEnumerator? routine)
    {
        foreach (Coroutine c in list)
            if (c.owner == owner && (routine is null || c.root == routine)) c.finished = true;
    }

    private static void StopObject(List<Coroutine> list, GameObject go)
    {
        // a run let go earlier in the same pass still stands in its queue until the pass ends, its owner gone
        foreach (Coroutine c in list)
            if (!c.finished && c.owner.gameObjectRef == go) c.finished = true;
    }

    public void ResumeFrame() => Resume(_frame);
    public void ResumeFixed() => Resume(_fixed);
    public void ResumeEndOfFrame() => Resume(_endOfFrame);

    private void Resume(List<Coroutine> list)
    {
        int n = list.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = list[i];
            if (!c.finished && Ready(c))
            {
                Advance(c);
                if (!c.finished && QueueOf(c) != c.queue)
                {
                    Enqueue(c);
                    continue;
                }
            }
            if (!c.finished) list[write++] = c;
            else LetGo(c);
        }
        // Sequences started while resuming were appended after n; keep them, in order.
        int added = list.Count - n;
        for (int i = 0; i < added; i++) list[write + i] = list[n + i];
        list.RemoveRange(write + added, list.Count - (write + added));
    }

    private bool Ready(Coroutine c)
    {
        switch (c.wait)
        {
            case Coroutine.Wait.Frame:
            case Coroutine.Wait.Fixed:
            case Coroutine.Wait.EndOfFrame:
                return runtime.FrameCount >= c.readyFrame || c.wait != Coroutine.Wait.Frame;
            case Coroutine.Wait.Seconds:
                return runtime.time.timeAsDouble >= c.until - TimeState.Tolerance;
            case Coroutine.Wait.Realtime:
                return runtime.time.realtimeAsDouble >= c.until - TimeState.Tolerance;
            case Coroutine.Wait.Condition:
                return c.condition!() != c.conditionNegated;
            case Coroutine.Wait.Other:
                return c.awaited!.finished;
            default:
                return true;
        }
    }

    /// <summary>Runs the sequence to its next wait and records what it waits for.</summary>
    private void Advance(Coroutine c)
    {
        while (true)
        {
            // Deactivating or destroying the owner stops its sequences, so no owner check is needed here.
            if (c.finished) return;
            IEnumerator top = c.top;
            bool more;
            AllocationProbe? probe = AllocationProbe.Active;
            long bytes = probe?.Begin() ?? 0;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                c.finished = true;
                return;
            }
            finally { probe?.End(bytes, c.owner, "sequence", top.GetType()); }
            if (c.finished) return; // stopped from inside its own step
            if (!more)
            {
                List<IEnumerator>? outer = c.outer;
                if (outer is null || outer.Count == 0)
                {
                    c.finished = true;
                    return;
                }
                c.top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue; // the enclosing sequence goes on at once
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    c.wait = Coroutine.Wait.Frame;
                    c.readyFrame = runtime.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    c.wait = Coroutine.Wait.Seconds;
                    c.until = runtime.time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.wait = Coroutine.Wait.Realtime;
                    c.until = runtime.time.realtimeAsDouble + r.seconds;
                    return;
                case WaitForFixedUpdate:
                    c.wait = Coroutine.Wait.Fixed;
                    return;
                case WaitForEndOfFrame:
                    c.wait = Coroutine.Wait.EndOfFrame;
                    return;
                case WaitUntil u:
                    if (u.predicate()) continue;
                    c.wait = Coroutine.Wait.Condition;
                    c.condition = u.predicate;
                    c.conditionNegated = false;
                    return;
                case WaitWhile ww:
                    if (!ww.predicate()) continue;
                    c.wait = Coroutine.Wait.Condition;
                    c.condition = ww.predicate;
                    c.conditionNegated = true;
                    return;
                case Coroutine other:
                    if (other.finished) continue;
                    c.wait = Coroutine.Wait.Other;
                    c.awaited = other;
                    return;
                case IEnumerator nested:
                    (c.outer ??= new List<IEnumerator>(2)).Add(top);
                    c.top = nested;
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    c.wait = Coroutine.Wait.Frame;
                    c.readyFrame = runtime.FrameCount + 1;
                    return;
            }
        }
    }

    private static Coroutine.Queue QueueOf(Coroutine c) => c.wait switch
    {
        Coroutine.Wait.Fixed => Coroutine.Queue.Fixed,
        Coroutine.Wait.EndOfFrame => Coroutine.Queue.EndOfFrame,
        _ => Coroutine.Queue.Frame,
    };

    private void Enqueue(Coroutine c)
    {
        c.queued = true;
        c.queue = QueueOf(c);
        (c.queue switch
        {
            Coroutine.Queue.Fixed => _fixed,
            Coroutine.Queue.EndOfFrame => _endOfFrame,
            _ => _frame,
        }).Add(c);
    }
}
