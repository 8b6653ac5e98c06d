using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zandoria.Engine.Core;

// The frame loop: its stages in the contract's order, their timing, the creation steps and the
// behaviours' ticks.
public sealed partial class Runtime
{
    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        if (s_current != this) s_current = this;
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        // the first frame of a scene runs its first-frame steps (the navigation mesh, for one): part of its cost
        long timedFrom = _timeNextFrame ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // a scene's first frame: its end makes room for what the scene may wake
        bool makeRoom = _roomDue;
        _timeNextFrame = false;
        FrameCount++;
        TimeState t = time;
        t.unscaledDeltaTime = realDelta;
        t.unscaledTimeAsDouble += realDelta;
        t.realtimeAsDouble += realDelta;
        float clamped = MathF.Min(realDelta, t.maximumDeltaTime);
        t.deltaTime = clamped * t.timeScale;
        t.timeAsDouble += t.deltaTime;
        // a system added during the frame joins at the next (its end-of-frame stage aside, as before)
        SystemStages systems = _stages;

        EnterStage(FrameStage.Input);
        foreach (EngineSystem s in systems.beginFrame) Guard(s, static s => s.BeginFrame());

        EnterStage(FrameStage.Physics);
        t.fixedAccumulator += t.deltaTime;
        while (t.fixedAccumulator >= t.fixedDeltaTime - TimeState.Tolerance && t.fixedDeltaTime > 0f)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            FixedStep(systems.physicsStep);
        }

        EnterStage(FrameStage.Start);
        RunPendingStarts();

        EnterStage(FrameStage.Update);
        RunTicks(_update, TickList.Kind.Update);

        EnterStage(FrameStage.Sequences);
        coroutines.ResumeFrame();
        foreach (EngineSystem s in systems.afterUpdate) Guard(s, static s => s.AfterUpdate());

        EnterStage(FrameStage.LateUpdate);
        RunTicks(_lateUpdate, TickList.Kind.LateUpdate);
        foreach (EngineSystem s in systems.afterLateUpdate) Guard(s, static s => s.AfterLateUpdate());

        EnterStage(FrameStage.Draw);
        foreach (EngineSystem s in systems.draw) Guard(s, static s => s.Draw());

        EnterStage(FrameStage.EndOfFrame);
        coroutines.ResumeEndOfFrame();
        foreach (EngineSystem s in systems.endOfFrame) Guard(s, static s => s.EndOfFrame());

        EnterStage(FrameStage.Destroy);
        ProcessDestroys();
        if (_pendingLoad is not null)
        {
            SceneDefinition def = _pendingLoad;
            _pendingLoad = null;
            EnterStage(FrameStage.Destroy, SceneLoadSlot);
            LoadSceneNow(def);
            ProcessDestroys();
        }
        EnterStage(FrameStage.FrameEnd);
        foreach (EngineSystem s in _stages.frameEnd) Guard(s, static s => s.FrameEnd());
        if (makeRoom && _roomDue) MakeSceneRoom();
        EnterStage(FrameStage.Idle);
        if (timedFrom != 0)
        {
            LastSceneFirstFrameSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(timedFrom).TotalSeconds;
            Log.Write(LogLevel.Info, $"scene '{ActiveScene.name}' built in {LastSceneBuildSeconds * 1000.0:F1} ms, its first frame {LastSceneFirstFrameSeconds * 1000.0:F1} ms");
        }
    }

    /// <summary>
    /// When set (a profiling report), the time each frame stage takes accumulates here, by
    /// <see cref="FrameStage"/>, with the scene loads of the destroy stage at <see cref="SceneLoadSlot"/>;
    /// each system's own time accumulates in its <see cref="EngineSystem.timedTicks"/>.
    /// </summary>
    internal long[]? stageTicks;
    internal const int SceneLoadSlot = (int)FrameStage.FrameEnd + 1;
    private long _stageFrom;
    private int _stageSlot;

    private void EnterStage(FrameStage stage, int slot = -1)
    {
        Stage = stage;
        long[]? ticks = stageTicks;
        if (ticks is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_stageFrom != 0) ticks[_stageSlot] += now - _stageFrom;
        _stageFrom = stage == FrameStage.Idle ? 0 : now;
        _stageSlot = slot >= 0 ? slot : (int)stage;
    }

    private void FixedStep(EngineSystem[] systems)
    {
        TimeState t = time;
        t.inFixedStep = true;
        t.fixedTimeAsDouble += t.fixedDeltaTime;
        try
        {
            RunTicks(_fixedUpdate, TickList.Kind.FixedUpdate);
            float dt = t.fixedDeltaTime;
            foreach (EngineSystem s in systems)
            {
                long from = stageTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                AllocationProbe? probe = AllocationProbe.Active;
                long bytes = probe?.Begin() ?? 0;
                try { s.PhysicsStep(dt); }
                catch (Exception e) { Debug.LogException(e); }
                probe?.End(bytes, s, "PhysicsStep");
                if (from != 0) s.timedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - from;
            }
            coroutines.ResumeFixed();
        }
        finally
        {
            t.inFixedStep = false;
        }
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> stage)
    {
        long from = s.Runtime.stageTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        AllocationProbe? probe = AllocationProbe.Active;
        long bytes = probe?.Begin() ?? 0;
        try { stage(s); }
        catch (Exception e) { Debug.LogException(e); }
        probe?.End(bytes, s, AllocationProbe.StageName(s.Runtime.Stage));
        if (from != 0) s.timedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - from;
    }

    private void RunPendingStarts()
    {
        // Starts that create objects queue more starts; they run in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            ScriptBehaviour b = _pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.IsAlive() || !b.isActiveAndEnabled) continue;
            b.started = true;
            AllocationProbe? probe = AllocationProbe.Active;
            long bytes = probe?.Begin() ?? 0;
            try { b.Start(); }
            catch (Exception e) { Debug.LogException(e); }
            probe?.End(bytes, b, "Start");
            if (b.enableNotified && b.IsAlive()) AddTicks(b);
        }
        _pendingStart.Clear();
    }

    // The hot loops carry no exception handler (it would pin their locals to the stack); a
    // failing behaviour unwinds to the handler here, is logged, and the loop goes on after it.
    private static void RunTicks(TickList list, TickList.Kind kind)
    {
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (kind)
                {
                    case TickList.Kind.Update: RunTickLoop<UpdateTick>(list, ref i, n); break;
                    case TickList.Kind.LateUpdate: RunTickLoop<LateUpdateTick>(list, ref i, n); break;
                    default: RunTickLoop<FixedUpdateTick>(list, ref i, n); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
        list.Compact();
    }

    // One tick kind: the behaviour's place in that kind's list, and the call. The loop is compiled
    // once for each kind, so the call stays a direct virtual call, as if written out three times.
    private interface ITick
    {
        static abstract string Name { get; }
        static abstract int Slot(ScriptBehaviour b);
        static abstract void Run(ScriptBehaviour b);
    }

    private struct UpdateTick : ITick
    {
        public static string Name => "Update";
        public static int Slot(ScriptBehaviour b) => b.updateSlot;
        public static void Run(ScriptBehaviour b) => b.Update();
    }

    private struct LateUpdateTick : ITick
    {
        public static string Name => "LateUpdate";
        public static int Slot(ScriptBehaviour b) => b.lateUpdateSlot;
        public static void Run(ScriptBehaviour b) => b.LateUpdate();
    }

    private struct FixedUpdateTick : ITick
    {
        public static string Name => "FixedUpdate";
        public static int Slot(ScriptBehaviour b) => b.fixedUpdateSlot;
        public static void Run(ScriptBehaviour b) => b.FixedUpdate();
    }

    private static void Probed<T>(AllocationProbe probe, ScriptBehaviour b) where T : struct, ITick
    {
        long from = probe.Begin();
        try { T.Run(b); }
        finally { probe.End(from, b, T.Name); }
    }

    private static void RunTickLoop<T>(TickList list, ref int i, int n) where T : struct, ITick
    {
        // a behaviour enabled during the loop may grow the list; those wait for the next frame
        ReadOnlySpan<ScriptBehaviour?> live = list.Live[..n];
        AllocationProbe? probe = AllocationProbe.Active;
        for (int j = i; j < live.Length; j++)
        {
            i = j;
            ScriptBehaviour? b = live[j];
            // the slot check also catches a behaviour removed after the list grew mid-loop
            if (b is null || T.Slot(b) != j) continue;
            if (probe is null) T.Run(b);
            else Probed<T>(probe, b);
        }
        i = n;
    }
}

/// <summary>
/// The systems of a runtime that override each frame stage, in their running order: a system's
/// empty stage is never called. Made again whenever a system is added.
/// </summary>
internal sealed class SystemStages
{
    public static readonly SystemStages Empty = new([]);

    public readonly EngineSystem[] beginFrame, physicsStep, afterUpdate, afterLateUpdate, draw, endOfFrame, frameEnd;

    public SystemStages(EngineSystem[] ordered)
    {
        beginFrame = With(ordered, nameof(EngineSystem.BeginFrame));
        physicsStep = With(ordered, nameof(EngineSystem.PhysicsStep), typeof(float));
        afterUpdate = With(ordered, nameof(EngineSystem.AfterUpdate));
        afterLateUpdate = With(ordered, nameof(EngineSystem.AfterLateUpdate));
        draw = With(ordered, nameof(EngineSystem.Draw));
        endOfFrame = With(ordered, nameof(EngineSystem.EndOfFrame));
        frameEnd = With(ordered, nameof(EngineSystem.FrameEnd));
    }

    private static EngineSystem[] With(EngineSystem[] ordered, string stage, params Type[] args)
    {
        var list = new List<EngineSystem>(ordered.Length);
        foreach (EngineSystem s in ordered)
            if (Overrides(s.GetType(), stage, args)) list.Add(s);
        return list.ToArray();
    }

    internal static bool Overrides(Type t, string stage, Type[] args)
    {
        MethodInfo? m = t.GetMethod(stage, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        return m is null || m.DeclaringType != typeof(EngineSystem);
    }
}
