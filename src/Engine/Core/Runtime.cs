using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zandoria.Engine.Core;

/// <summary>Options of a runtime; hosts fill them from the command line.</summary>
public sealed class RuntimeOptions
{
    public int? Seed { get; init; }
}

/// <summary>
/// One running game: its objects, scenes, clock, random source, timed sequences and engine
/// systems, and the frame loop that drives them in the contract's order. One runtime is
/// current at a time; the static facades (<see cref="Time"/>, <see cref="SceneManager"/>, ...) read it.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? s_current;

    public static Runtime Current => s_current ?? throw new InvalidOperationException("No engine runtime exists: create a Runtime (or a host) first.");
    public static bool HasCurrent => s_current is not null;

    public readonly TimeState time = new();
    public readonly RandomSource random;
    /// <summary>The looks' own random stream (see <see cref="Random.Looks"/>), seeded from the same seed.</summary>
    public readonly RandomSource looks;
    internal readonly CoroutineScheduler coroutines;
    public SceneRegistry Scenes { get; } = new();

    // a game scene holds a few thousand objects
    private readonly List<GameObject> _objects = new(4096);
    private readonly TickList _update = new(TickList.Kind.Update);
    private readonly TickList _lateUpdate = new(TickList.Kind.LateUpdate);
    private readonly TickList _fixedUpdate = new(TickList.Kind.FixedUpdate);
    // a game scene starts about a thousand behaviours in its first frame
    private readonly List<ScriptBehaviour> _pendingStart = new(1024);
    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemArray = [];
    // the systems that have work in each stage: most systems hook two or three of the seven, and
    // a call to an empty stage was a delegate, a virtual call and the probe's look, per system per frame
    private SystemStages _stages = SystemStages.Empty;

    private readonly List<EngineObject> _pendingDestroy = new(32);
    // room made with the runtime: a level's first timed destroy (a crowd member leaving) came in play
    private readonly List<(EngineObject obj, double due)> _delayedDestroy = new(64);
    private bool _objectsDestroyedThisFrame;

    private int _holdDepth;
    private readonly List<Component> _held = new(1024);

    private SceneDefinition? _pendingLoad;
    private int _sceneHandles;
    private readonly SceneSlot _persistentScene;
    private readonly HashSet<int> _loadedHandles = new();

    internal event Action<Scene, LoadSceneMode>? sceneLoaded;

    public int FrameCount { get; private set; }
    /// <summary>Seconds the last scene load took: the old scene destroyed, the new one built and its creation steps run.</summary>
    public double LastSceneBuildSeconds { get; private set; }
    /// <summary>Seconds of the first frame after the last scene load (its first-frame steps run then).</summary>
    public double LastSceneFirstFrameSeconds { get; private set; }
    private bool _timeNextFrame;
    /// <summary>Exceptions caught and logged by the frame loop (and the engine's other guarded calls) so far.</summary>
    public int ExceptionsCaught => _exceptionsCaught;
    private int _exceptionsCaught;
    internal void NoteCaughtException() => Interlocked.Increment(ref _exceptionsCaught);
    public Scene ActiveScene => _activeScene.scene;
    private SceneSlot _activeScene;
    internal SceneSlot SceneForNewObjects => _activeScene;
    // set from a signal handler's thread as well as the game's
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public bool IsPlaying { get; private set; } = true;
    /// <summary>The frame stage running now, for diagnostics and tests.</summary>
    public FrameStage Stage { get; private set; } = FrameStage.Idle;

    public Runtime(RuntimeOptions? options = null)
    {
        int seed = options?.Seed ?? Environment.TickCount;
        random = new RandomSource(seed);
        looks = new RandomSource(seed ^ 0x4C00C5);
        coroutines = new CoroutineScheduler(this);
        _persistentScene = new SceneSlot(new Scene("DontDestroyOnLoad", -1, -1), this);
        _activeScene = NewScene("Untitled", -1);
        s_current?.Dispose();
        s_current = this;
    }

    private SceneSlot NewScene(string name, int index)
    {
        var s = new Scene(name, index, ++_sceneHandles);
        _loadedHandles.Add(s.handle);
        return new SceneSlot(s, this);
    }

    internal bool IsSceneLoaded(Scene s) => s.handle == -1 || _loadedHandles.Contains(s.handle);

    /// <summary>Asks the host to leave after this frame; safe from any thread.</summary>
    public void Quit() => _quitRequested = true;

    public IReadOnlyList<GameObject> Objects => _objects;
    public int RunningCoroutines => coroutines.RunningCount;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        _systems.Add(system);
        // stable: by order, then by addition
        _systemArray = _systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToArray();
        _stages = new SystemStages(_systemArray);
        Array.Clear(_systemsByType);
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    internal IReadOnlyList<EngineSystem> Systems => _systemArray;

    public T? GetSystem<T>() where T : EngineSystem
    {
        // the interface and the cameras ask for their systems several times a frame: each type's
        // answer is kept (until a system is added), so an ask is no longer a type test per system
        int id = SystemTypeId<T>.id;
        object?[] known = _systemsByType;
        if ((uint)id < (uint)known.Length && known[id] is { } hit) return ReferenceEquals(hit, s_noSystem) ? null : Unsafe.As<T>(hit);
        T? found = null;
        foreach (EngineSystem s in _systemArray)
            if (s is T t) { found = t; break; }
        if (id >= known.Length) Array.Resize(ref _systemsByType, Math.Max(id + 1, known.Length * 2));
        _systemsByType[id] = (object?)found ?? s_noSystem;
        return found;
    }

    // the answers by system type (see SystemTypeId): the system, s_noSystem for none, null while not asked
    // room for every type asked of any runtime so far, and more: a first ask in play grows nothing
    private object?[] _systemsByType = new object?[Volatile.Read(ref s_systemTypes) + 64];
    private static readonly object s_noSystem = new();
    private static int s_systemTypes;

    /// <summary>A small number for each system type asked for, given at its first ask.</summary>
    private static class SystemTypeId<T>
    {
        public static readonly int id = Interlocked.Increment(ref s_systemTypes) - 1;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : EngineSystem => GetSystem<T>() ?? AddSystem(create());

    // ---- objects and components ----

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        Index(go.transform, KindOf<Transform>.Kind);
    }

    internal void OnComponentAdded(Component c, ComponentKind kind)
    {
        Index(c, kind);
        if (_holdDepth > 0)
        {
            _held.Add(c);
            return;
        }
        if (c.gameObjectRef.activeInHierarchy) AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            try { c.Awake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c.IsAlive() && !c.destroyRequested && c.EnabledFlag && c.gameObjectRef.activeInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.enableNotified) return;
        c.enableNotified = true;
        try { c.OnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
        if (c is ScriptBehaviour b && c.enableNotified)
        {
            // A behaviour joins the tick lists once its first-frame step has run.
            if (b.started) AddTicks(b);
            else if (!b.startQueued)
            {
                b.startQueued = true;
                _pendingStart.Add(b);
            }
        }
    }

    private void AddTicks(ScriptBehaviour b)
    {
        if (b.ticks.Update) _update.Add(b);
        if (b.ticks.LateUpdate) _lateUpdate.Add(b);
        if (b.ticks.FixedUpdate) _fixedUpdate.Add(b);
    }

    private void Disable(Component c)
    {
        if (!c.enableNotified) return;
        c.enableNotified = false;
        if (c is ScriptBehaviour b)
        {
            _update.Remove(b);
            _lateUpdate.Remove(b);
            _fixedUpdate.Remove(b);
        }
        try { c.OnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awakened) return;
        if (b.enabled && b.gameObjectRef.activeInHierarchy) Enable(b);
        else if (!b.enabled) Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        if (!go.activeSelf) return;
        // copy: an awake step may add components
        int n = go.components.Length;
        for (int i = 0; i < n && i < go.components.Length; i++)
        {
            Component c = go.components[i];
            if (c.destroyed || _held.Contains(c)) continue;
            AwakeAndEnable(c);
        }
        Transform tr = go.transform;
        for (int i = 0; i < tr.childCount; i++) Activate(tr.GetChild(i).gameObject);
    }

    private void Deactivate(GameObject go)
    {
        coroutines.StopAllOf(go);
        foreach (Component c in go.components) Disable(c);
        Transform tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
            // an inactive child was never active under this object: nothing to switch off
            if (tr.GetChild(i).gameObject.activeSelf) Deactivate(tr.GetChild(i).gameObject);
    }

    internal void OnParentChanged(GameObject go, bool wasActive)
    {
        Transform? p = go.transform.parent;
        if (p is not null && go.sceneSlot != p.gameObject.sceneSlot) SetSceneRecursive(go, p.gameObject.sceneSlot);
        bool now = go.activeInHierarchy;
        if (now != wasActive) OnHierarchyActiveChanged(go, now);
    }

    internal void NotifyLayerChanged(GameObject go)
    {
        foreach (EngineSystem s in _systemArray) s.OnLayerChanged(go);
    }

    internal void MoveToPersistentScene(GameObject root) => SetSceneRecursive(root, _persistentScene);

    private static void SetSceneRecursive(GameObject go, SceneSlot s)
    {
        go.sceneSlot = s;
        foreach (Transform child in go.transform.Children) SetSceneRecursive(child.gameObject, s);
    }

    public bool SurvivesSceneLoads(GameObject go) => go.sceneSlot == _persistentScene;

    // ---- held creation steps ----

    internal void BeginHold() => _holdDepth++;

    internal void EndHold()
    {
        if (--_holdDepth > 0) return;
        if (_held.Count == 0) return;
        // A scene build holds thousands of steps: they run by execution order, in the order held
        // within one order. The buffers are the shared pool's (a step that builds again takes
        // others from it), so a build grows none once the pool holds them.
        int n = _held.Count;
        Component[] steps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        int[] orders = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        try
        {
            // consecutive steps are mostly of one type: its order is looked up once for the run
            Type? lastType = null;
            int lastOrder = 0, lowest = int.MaxValue, highest = int.MinValue;
            for (int i = 0; i < n; i++)
            {
                Component c = _held[i];
                Type t = c.GetType();
                if (t != lastType)
                {
                    lastType = t;
                    lastOrder = ComponentKind.For(t).ExecutionOrder;
                    lowest = Math.Min(lowest, lastOrder);
                    highest = Math.Max(highest, lastOrder);
                }
                steps[i] = c;
                orders[i] = lastOrder;
            }
            _held.Clear();
            // one pass per order in use, lowest first (a build uses a handful)
            for (int order = lowest; ;)
            {
                long next = long.MaxValue;
                for (int i = 0; i < n; i++)
                {
                    int o = orders[i];
                    if (o != order)
                    {
                        if (o > order && o < next) next = o;
                        continue;
                    }
                    Component c = steps[i];
                    if (!c.IsAlive() || c.awakened) continue;
                    if (c.gameObjectRef.activeInHierarchy) AwakeAndEnable(c);
                }
                if (order == highest || next == long.MaxValue) break;
                order = (int)next;
            }
        }
        finally
        {
            Array.Clear(steps, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(steps);
            System.Buffers.ArrayPool<int>.Shared.Return(orders);
        }
    }

    /// <summary>Runs <paramref name="build"/> with creation steps held until it returns (as a scene build does).</summary>
    public void Build(Action build)
    {
        BeginHold();
        try { build(); }
        finally { EndHold(); }
        _roomDue = true;
    }

    // ---- destroy ----

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, time.timeAsDouble + delay));
            return;
        }
        if (obj.destroyRequested) return;
        obj.destroyRequested = true;
        _pendingDestroy.Add(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            (EngineObject obj, double due) = _delayedDestroy[i];
            if (!obj.IsAlive()) { _delayedDestroy.RemoveAt(i); continue; }
            if (time.timeAsDouble >= due - TimeState.Tolerance)
            {
                _delayedDestroy.RemoveAt(i);
                if (!obj.destroyRequested)
                {
                    obj.destroyRequested = true;
                    _pendingDestroy.Add(obj);
                }
            }
        }
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        if (_objectsDestroyedThisFrame)
        {
            RemoveDestroyedObjects();
            _objectsDestroyedThisFrame = false;
        }
    }

    /// <summary>
    /// Drops the destroyed objects from the list, keeping the others' order. A coin picked up
    /// does this in play over a level's thousands of objects: a plain walk, with no call per object.
    /// </summary>
    private void RemoveDestroyedObjects()
    {
        Span<GameObject> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        int w = 0;
        while (w < all.Length && !all[w].destroyed) w++;
        for (int r = w + 1; r < all.Length; r++)
        {
            GameObject go = all[r];
            if (!go.destroyed) all[w++] = go;
        }
        if (w < all.Length) _objects.RemoveRange(w, all.Length - w);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) return;
        Disable(c);
        if (c.awakened)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c is ScriptBehaviour b) coroutines.StopAll(b);
        c.destroyed = true;
        c.gameObjectRef.RemoveFromComponents(c);
    }

    // The post-order lists of the trees being destroyed, reused (a coin picked up is a tree
    // destroyed); a destroy notice that destroys at once takes the next one.
    private readonly List<List<GameObject>> _destroyOrders = new();
    private int _destroyDepth;

    private void DestroyTree(GameObject root)
    {
        if (_destroyDepth == _destroyOrders.Count) _destroyOrders.Add(new List<GameObject>());
        List<GameObject> order = _destroyOrders[_destroyDepth++];
        try { DestroyTree(root, order); }
        finally
        {
            order.Clear();
            _destroyDepth--;
        }
    }

    private void DestroyTree(GameObject root, List<GameObject> order)
    {
        CollectPostOrder(root, order);
        // disable notices first (children first), then destroy notices (children first)
        foreach (GameObject go in order)
        {
            coroutines.StopAllOf(go);
            foreach (Component c in go.components) Disable(c);
        }
        foreach (GameObject go in order)
        {
            foreach (EngineSystem s in _systemArray)
            {
                try { s.OnObjectDestroyed(go); }
                catch (Exception e) { Debug.LogException(e); }
            }
            foreach (Component c in go.components)
            {
                if (c.awakened && c is not Transform)
                {
                    try { c.OnDestroy(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
            }
        }
        foreach (GameObject go in order)
        {
            foreach (Component c in go.components)
            {
                c.destroyed = true;
                if (c is ScriptBehaviour b) coroutines.StopAll(b);
            }
            go.destroyed = true;
        }
        Transform? parent = root.transform.parent;
        if (parent is not null && !parent.destroyed) parent.RemoveChild(root.transform);
        _objectsDestroyedThisFrame = true;
    }

    private static void CollectPostOrder(GameObject go, List<GameObject> into)
    {
        foreach (Transform child in go.transform.Children) CollectPostOrder(child.gameObject, into);
        into.Add(go);
    }

    // ---- scenes ----

    internal void RequestSceneLoad(SceneDefinition def) => _pendingLoad = def;

    /// <summary>Loads a scene at once (hosts use this for the first scene; game code asks through <see cref="SceneManager"/>).</summary>
    public void LoadSceneNow(string name) => LoadSceneNow(Scenes.ByName(name));

    public void LoadSceneNow(int buildIndex) => LoadSceneNow(Scenes.ByIndex(buildIndex));

    private void LoadSceneNow(SceneDefinition def)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (EngineSystem s in _systemArray)
        {
            try { s.OnSceneUnloading(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        GameObject[] roots = _objects.Where(o => !o.destroyed && o.transform.parent is null && !SurvivesSceneLoads(o)).ToArray();
        foreach (GameObject go in roots) DestroyNow(go);
        _objects.RemoveAll(static o => o.destroyed);
        _pendingDestroy.RemoveAll(static o => o.destroyed);
        TidyIndex();
        _loadedHandles.Remove(ActiveScene.handle);
        _activeScene = NewScene(def.Name, def.BuildIndex);
        Build(def.Build);
        sceneLoaded?.Invoke(ActiveScene, LoadSceneMode.Single);
        LastSceneBuildSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        _timeNextFrame = true;
    }

    private readonly SceneRoom _room = new();
    // set by a build (a scene load's among them): the end of the next frame (the scene's first, whose first steps have made
    // what waits hidden for play) counts what the scene holds and makes room for it
    private bool _roomDue;

    private void MakeSceneRoom()
    {
        _roomDue = false;
        SceneRoom room = _room;
        room.Clear();
        foreach (GameObject go in _objects)
        {
            if (go.destroyed) continue;
            foreach (Component c in go.components)
                if (!c.destroyed) c.CountIn(room);
        }
        _update.Reserve(SceneRoom.WithSlack(room.updates));
        _lateUpdate.Reserve(SceneRoom.WithSlack(room.lateUpdates));
        _fixedUpdate.Reserve(SceneRoom.WithSlack(room.fixedUpdates));
        ReserveIndex();
        foreach (EngineSystem s in _systemArray)
        {
            try { s.MakeRoom(room); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- lookups (the searches by component class are in Runtime.Lookups.cs) ----

    internal GameObject? FindByName(string name)
    {
        foreach (GameObject go in _objects)
            if (!go.destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
            if (!go.destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (GameObject go in _objects)
            if (!go.destroyed && go.tag == tag && go.activeInHierarchy) result.Add(go);
        return result.ToArray();
    }

    public void Dispose()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        foreach (EngineSystem s in _systemArray)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        coroutines.Clear();
        // Whatever still references this run's objects (static slots, tests) sees them as gone.
        foreach (GameObject go in _objects)
        {
            foreach (Component c in go.components) c.destroyed = true;
            go.destroyed = true;
        }
        _objects.Clear();
        if (s_current == this) s_current = null;
    }
}

/// <summary>A scene and the runtime it belongs to: what each of the scene's objects points at (one reference, not two).</summary>
internal sealed class SceneSlot(Scene scene, Runtime runtime)
{
    public readonly Scene scene = scene;
    public readonly Runtime runtime = runtime;
}

public enum FrameStage { Idle, Input, Physics, Start, Update, Sequences, LateUpdate, Draw, EndOfFrame, Destroy, FrameEnd }
