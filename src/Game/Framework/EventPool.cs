using System.Buffers;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Framework;

/// <summary>Marks the typed listener lists of the event bus.</summary>
public interface IConcreteEvent
{
}

/// <summary>The listener lists of the event bus, one class per argument count.</summary>
public abstract class ConcreteEventBase<TDelegate> : IConcreteEvent where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(TDelegate listener) => _listeners.Add(listener);

    /// <summary>
    /// Room for <paramref name="more"/> listeners beyond those the list has room for already, so
    /// they join later without the list growing; each reservation adds to the others.
    /// </summary>
    public void Reserve(int more)
    {
        int room = _listeners.EnsureCapacity(Math.Max(_listeners.Capacity, _listeners.Count) + more);
        // A thread's first trigger of a listener type readies the shared pool's store for the size
        // of array it lends (one size up to 16 listeners, the next up to 32, ...), and the first
        // subscription the type's comparer: done here, as the level is built, not in its frames.
        for (int size = 16; ; size *= 2)
        {
            Release(ArrayPool<TDelegate>.Shared.Rent(size), 0);
            if (size >= room) break;
        }
        _listeners.Remove(null!);
    }

    public bool Remove(TDelegate listener) => _listeners.Remove(listener);

    /// <summary>A listener whose owning component was destroyed stays listed but is skipped.</summary>
    protected static bool OwnerDead(Delegate d) => d.Target is EngineObject o && !o.IsAlive();

    internal List<TDelegate> Listeners => _listeners;

    /// <summary>
    /// A copy of the listeners to call (a listener may subscribe or unsubscribe while the event
    /// runs), in an array lent by the shared pool so a trigger allocates nothing; hand it back
    /// with <see cref="Release"/>. Events triggered from inside a listener take arrays of their own.
    /// </summary>
    protected TDelegate[] Snapshot(out int count)
    {
        count = _listeners.Count;
        TDelegate[] copy = ArrayPool<TDelegate>.Shared.Rent(count);
        _listeners.CopyTo(copy);
        return copy;
    }

    protected static void Release(TDelegate[] copy, int count)
    {
        // cleared, so the pool holds on to no listener
        Array.Clear(copy, 0, count);
        ArrayPool<TDelegate>.Shared.Return(copy);
    }
}

public sealed class ConcreteEvent : ConcreteEventBase<Action>
{
    public void Invoke()
    {
        // nobody listening (an event reserved ahead of its listeners): no copy to lend
        if (Count == 0) return;
        Action[] copy = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action a = copy[i];
                if (!OwnerDead(a)) a();
            }
        }
        finally { Release(copy, n); }
    }
}

public sealed class ConcreteEvent<T> : ConcreteEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        // nobody listening (an event reserved ahead of its listeners): no copy to lend
        if (Count == 0) return;
        Action<T>[] copy = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action<T> a = copy[i];
                if (!OwnerDead(a)) a(arg);
            }
        }
        finally { Release(copy, n); }
    }
}

public sealed class ConcreteEvent<T0, T1> : ConcreteEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a0, T1 a1)
    {
        // nobody listening (an event reserved ahead of its listeners): no copy to lend
        if (Count == 0) return;
        Action<T0, T1>[] copy = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action<T0, T1> a = copy[i];
                if (!OwnerDead(a)) a(a0, a1);
            }
        }
        finally { Release(copy, n); }
    }
}

public sealed class ConcreteEvent<T0, T1, T2> : ConcreteEventBase<Action<T0, T1, T2>>
{
    public void Invoke(T0 a0, T1 a1, T2 a2)
    {
        // nobody listening (an event reserved ahead of its listeners): no copy to lend
        if (Count == 0) return;
        Action<T0, T1, T2>[] copy = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action<T0, T1, T2> a = copy[i];
                if (!OwnerDead(a)) a(a0, a1, a2);
            }
        }
        finally { Release(copy, n); }
    }
}

/// <summary>
/// The string-keyed event bus of the loaded scene. A scene reload brings a new bus, so every
/// subscription of the old scene is gone.
/// </summary>
public sealed class EventPool : ScriptBehaviour
{
    public Dictionary<string, IConcreteEvent> events0Arg = new();
    public Dictionary<string, IConcreteEvent> events1Arg = new();
    public Dictionary<string, IConcreteEvent> events2Arg = new();
    public Dictionary<string, IConcreteEvent> events3Arg = new();

    private static EventPool? manager;

    private static EventPool Instance
    {
        get
        {
            if (manager.IsAlive()) return manager!;
            manager = FindObjectOfType<EventPool>();
            if (manager is null)
            {
                var go = new GameObject("New Game Object");
                manager = go.AddComponent<EventPool>();
            }
            manager.ResetTables();
            return manager;
        }
    }

    private static bool HasLiveBus => manager.IsAlive();

    public static void Reset() => Instance.ResetTables();

    private void ResetTables()
    {
        events0Arg = new Dictionary<string, IConcreteEvent>();
        events1Arg = new Dictionary<string, IConcreteEvent>();
        events2Arg = new Dictionary<string, IConcreteEvent>();
        events3Arg = new Dictionary<string, IConcreteEvent>();
    }

    private const string SignatureClash = "This Key is already used for an event with a different signiture: ";

    private static void OptInTo<TEvent, TDelegate>(Dictionary<string, IConcreteEvent> table, string eventName, TDelegate listener)
        where TEvent : ConcreteEventBase<TDelegate>, new()
        where TDelegate : Delegate
    {
        if (table.TryGetValue(eventName, out IConcreteEvent? existing))
        {
            if (existing is TEvent list)
            {
                // Subscribing again moves the listener to the end instead of doubling it.
                list.Remove(listener);
                list.Add(listener);
            }
            else
            {
                Debug.LogError(SignatureClash + eventName);
            }
            return;
        }
        var created = new TEvent();
        created.Add(listener);
        table[eventName] = created;
    }

    private static TEvent? Lookup<TEvent>(Dictionary<string, IConcreteEvent> table, string eventName) where TEvent : class, IConcreteEvent
    {
        if (!table.TryGetValue(eventName, out IConcreteEvent? existing)) return null;
        // Another argument type under the same name is a programming error.
        return (TEvent)existing;
    }

    public static void OptIn(string eventName, Action listener) => OptInTo<ConcreteEvent, Action>(Instance.events0Arg, eventName, listener);
    public static void OptIn<T>(string eventName, Action<T> listener) => OptInTo<ConcreteEvent<T>, Action<T>>(Instance.events1Arg, eventName, listener);
    public static void OptIn<T0, T1>(string eventName, Action<T0, T1> listener) => OptInTo<ConcreteEvent<T0, T1>, Action<T0, T1>>(Instance.events2Arg, eventName, listener);
    public static void OptIn<T0, T1, T2>(string eventName, Action<T0, T1, T2> listener) => OptInTo<ConcreteEvent<T0, T1, T2>, Action<T0, T1, T2>>(Instance.events3Arg, eventName, listener);

    /// <summary>
    /// Makes room, ahead of play, for <paramref name="listeners"/> more listeners of a
    /// no-argument event, so objects that wake in play and subscribe then allocate nothing.
    /// </summary>
    public static void Reserve(string eventName, int listeners) => ReserveIn<ConcreteEvent, Action>(Instance.events0Arg, eventName, listeners);

    /// <summary>The same for an event with one argument of type <typeparamref name="T"/>.</summary>
    public static void Reserve<T>(string eventName, int listeners) => ReserveIn<ConcreteEvent<T>, Action<T>>(Instance.events1Arg, eventName, listeners);

    private static void ReserveIn<TEvent, TDelegate>(Dictionary<string, IConcreteEvent> table, string eventName, int listeners)
        where TEvent : ConcreteEventBase<TDelegate>, new()
        where TDelegate : Delegate
    {
        if (!table.TryGetValue(eventName, out IConcreteEvent? existing)) table[eventName] = existing = new TEvent();
        if (existing is TEvent list) list.Reserve(listeners);
        else Debug.LogError(SignatureClash + eventName);
    }

    public static void OptOut(string eventName, Action listener)
    {
        if (!HasLiveBus) return;
        Lookup<ConcreteEvent>(manager!.events0Arg, eventName)?.Remove(listener);
    }

    public static void OptOut<T>(string eventName, Action<T> listener)
    {
        if (!HasLiveBus) return;
        Lookup<ConcreteEvent<T>>(manager!.events1Arg, eventName)?.Remove(listener);
    }

    public static void OptOut<T0, T1>(string eventName, Action<T0, T1> listener)
    {
        if (!HasLiveBus) return;
        Lookup<ConcreteEvent<T0, T1>>(manager!.events2Arg, eventName)?.Remove(listener);
    }

    public static void OptOut<T0, T1, T2>(string eventName, Action<T0, T1, T2> listener)
    {
        if (!HasLiveBus) return;
        Lookup<ConcreteEvent<T0, T1, T2>>(manager!.events3Arg, eventName)?.Remove(listener);
    }

    public static void Trigger(string eventName) => Lookup<ConcreteEvent>(Instance.events0Arg, eventName)?.Invoke();
    public static void Trigger<T>(string eventName, T arg) => Lookup<ConcreteEvent<T>>(Instance.events1Arg, eventName)?.Invoke(arg);
    public static void Trigger<T0, T1>(string eventName, T0 a0, T1 a1) => Lookup<ConcreteEvent<T0, T1>>(Instance.events2Arg, eventName)?.Invoke(a0, a1);
    public static void Trigger<T0, T1, T2>(string eventName, T0 a0, T1 a1, T2 a2) => Lookup<ConcreteEvent<T0, T1, T2>>(Instance.events3Arg, eventName)?.Invoke(a0, a1, a2);
}
