using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Zandoria.Engine.Core;

/// <summary>
/// What the engine knows of one component class, found once per process: its place in the runtimes'
/// per-class lists, which ticks and contact reports it overrides, and its creation-step order.
/// A scene build makes thousands of components: each asks here once, without a lock.
/// </summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> s_kinds = new();
    private static int s_nextId;

    public readonly Type Type;
    /// <summary>The kind's slot in each runtime's lists (dense, from 0).</summary>
    public readonly int Id;
    public readonly TickMask Ticks;
    public readonly int ContactMask;
    public readonly int ExecutionOrder;
    /// <summary>
    /// Set once any runtime of the process has searched for this class (or one it derives from):
    /// runtimes list such a class's components from their first one; until then they list none.
    /// </summary>
    public volatile bool Searched;
    /// <summary>The most components of this class one runtime has listed so far: a new runtime's list starts with that room.</summary>
    public int MostListed;
    /// <summary>Stands in a runtime for this class while it is not listed there: it holds nothing, and no runtime lists into it.</summary>
    public readonly ComponentBucket Unlisted;

    private ComponentKind(Type t)
    {
        Type = t;
        Id = Interlocked.Increment(ref s_nextId) - 1;
        if (typeof(ScriptBehaviour).IsAssignableFrom(t))
        {
            Ticks = TickMask.Of(t);
            ContactMask = Physics.ContactListeners.For(t);
        }
        ExecutionOrder = t.GetCustomAttribute<DefaultExecutionOrder>(true)?.order ?? 0;
        Unlisted = new ComponentBucket(this, listing: false);
    }

    private Func<Component>? _make;

    /// <summary>A new component of this class, made as `new` makes it (its constructor's exceptions as they are).</summary>
    public Component Make() => (_make ??= MakerOf(Type))();

    // One small method per class that calls its constructor: a generic `new T()` shared by every
    // class allocates through the activator, several times slower than a direct `new`.
    private static Func<Component> MakerOf(Type t)
    {
        ConstructorInfo? ctor = t.IsAbstract ? null : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
            return () => (Component)Activator.CreateInstance(t, nonPublic: true)!;
        var m = new DynamicMethod("new " + t.Name, typeof(Component), Type.EmptyTypes, typeof(ComponentKind).Module, skipVisibility: true);
        ILGenerator il = m.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<Component>>();
    }

    /// <summary>How many classes the process has met so far (a new runtime's table has room for them).</summary>
    public static int Known => Volatile.Read(ref s_nextId);

    public static ComponentKind For(Type t) =>
        s_kinds.TryGetValue(t, out ComponentKind? k) ? k : s_kinds.GetOrAdd(t, static t => new ComponentKind(t));
}

/// <summary>The kind of <typeparamref name="T"/>, read without a lookup where the class is known where it is added.</summary>
internal static class KindOf<T> where T : Component
{
    public static readonly ComponentKind Kind = ComponentKind.For(typeof(T));
}

/// <summary>
/// One runtime's components of one class, in the order a walk over the runtime's objects meets them:
/// by their object's creation, then by their place on the object. A class nobody has searched for is
/// not listed (most never are: the list would cost the build its bytes for nothing); the first search
/// for it walks the objects once and lists it from then on. Destroyed components stay until the list
/// is tidied (when it would grow, and after a scene's teardown), and the searches step over them.
/// </summary>
internal sealed class ComponentBucket(ComponentKind kind, bool listing)
{
    public readonly ComponentKind Kind = kind;
    private Component[]? _items = listing ? new Component[Math.Max(8, kind.MostListed)] : null;
    private int _count;

    public bool Listing => _items is not null;
    public ReadOnlySpan<Component> Items => new(_items, 0, _count);

    public void Add(Component c)
    {
        Component[]? items = _items;
        if (items is null) return;
        if (_count == items.Length)
        {
            Tidy();
            if (_count == items.Length)
            {
                Array.Resize(ref _items, items.Length * 2);
                items = _items;
            }
        }
        // an object's id grows with its creation, and so with its place in the runtime's list
        int serial = c.gameObjectRef.InstanceId;
        if (_count == 0 || items[_count - 1].gameObjectRef.InstanceId <= serial)
        {
            items[_count++] = c;
        }
        else
        {
            // a component added to an object made before the last one listed: after that object's others
            int lo = 0, hi = _count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (items[mid].gameObjectRef.InstanceId <= serial) lo = mid + 1;
                else hi = mid;
            }
            Array.Copy(items, lo, items, lo + 1, _count - lo);
            items[lo] = c;
            _count++;
        }
        if (_count > Kind.MostListed) Kind.MostListed = _count;
    }

    /// <summary>Room for the components listed now and an eighth more, so those added in play do not grow the list.</summary>
    public void Reserve()
    {
        if (_items is null) return;
        int room = _count + _count / 8 + 1;
        if (_items.Length < room) Array.Resize(ref _items, room);
    }

    /// <summary>Drops the destroyed components, keeping the others' order.</summary>
    public void Tidy()
    {
        Component[]? items = _items;
        if (items is null) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Component c = items[i];
            if (!c.destroyed) items[w++] = c;
        }
        Array.Clear(items, w, _count - w);
        _count = w;
    }
}
