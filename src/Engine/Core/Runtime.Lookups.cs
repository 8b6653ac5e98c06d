using System.Runtime.CompilerServices;

namespace Zandoria.Engine.Core;

// The searches by component class. Each class's components are listed as they are added (see
// ComponentBucket), so a search reads the lists of the classes it asks for instead of every
// component of every object: a level-72 scene holds about ten thousand, and its build and first
// frame search a dozen times. The answers are those of a walk over the objects in creation order.
public sealed partial class Runtime
{
    private ComponentBucket?[] _buckets = new ComponentBucket?[256];
    private readonly List<ComponentBucket> _bucketList = new(256);
    // for each class searched for, the lists of the classes that answer it (kept up as classes appear)
    private readonly Dictionary<Type, List<ComponentBucket>> _answering = new();
    private int _objectSerial;

    private void Index(Component c, ComponentKind kind)
    {
        ComponentBucket?[] buckets = _buckets;
        ComponentBucket? b = (uint)kind.Id < (uint)buckets.Length ? buckets[kind.Id] : null;
        (b ?? NewBucket(kind)).Add(c);
    }

    private ComponentBucket NewBucket(ComponentKind kind)
    {
        if (kind.Id >= _buckets.Length) Array.Resize(ref _buckets, Math.Max(kind.Id + 1, _buckets.Length * 2));
        var b = new ComponentBucket(kind);
        _buckets[kind.Id] = b;
        _bucketList.Add(b);
        foreach ((Type asked, List<ComponentBucket> lists) in _answering)
        {
            if (!asked.IsAssignableFrom(kind.Type)) continue;
            // a class searched for already in this runtime: listed from its first component, about to be added
            lists.Add(b);
            b.StartListing();
        }
        return b;
    }

    /// <summary>Lets go of the destroyed components (a scene's teardown leaves thousands).</summary>
    private void TidyIndex()
    {
        foreach (ComponentBucket b in _bucketList) b.Tidy();
    }

    private List<ComponentBucket> Answering(Type asked)
    {
        if (_answering.TryGetValue(asked, out List<ComponentBucket>? lists)) return lists;
        lists = new List<ComponentBucket>(4);
        List<ComponentBucket>? started = null;
        foreach (ComponentBucket b in _bucketList)
        {
            if (!asked.IsAssignableFrom(b.Kind.Type)) continue;
            lists.Add(b);
            if (b.Listing) continue;
            b.StartListing();
            (started ??= new List<ComponentBucket>(4)).Add(b);
        }
        _answering.Add(asked, lists);
        if (started is not null) ListNow(started);
        return lists;
    }

    // Fills lists just started with what there is now: one walk over the objects, in its order.
    private void ListNow(List<ComponentBucket> started)
    {
        foreach (GameObject go in _objects)
        {
            if (go.destroyed) continue;
            foreach (Component c in go.components)
            {
                if (c.destroyed) continue;
                Type t = c.GetType();
                foreach (ComponentBucket b in started)
                    if (b.Kind.Type == t) b.Add(c);
            }
        }
    }

    private static bool Counts(Component c, bool includeInactive)
    {
        if (c.destroyed) return false;
        GameObject go = c.gameObjectRef;
        return !go.destroyed && (includeInactive || go.activeInHierarchy);
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in a walk over the objects and their components.</summary>
    private static bool Before(Component a, Component b)
    {
        GameObject ga = a.gameObjectRef, gb = b.gameObjectRef;
        if (ga.serial != gb.serial) return ga.serial < gb.serial;
        ReadOnlySpan<Component> on = ga.components;
        return on.IndexOf(a) < on.IndexOf(b);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        foreach (ComponentBucket b in Answering(typeof(T)))
        {
            foreach (Component c in b.Items)
            {
                if (!Counts(c, includeInactive)) continue;
                if (best is null || Before(c, best)) best = c;
                break;
            }
        }
        return Unsafe.As<T>(best);
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result.ToArray();
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        List<ComponentBucket> lists = Answering(typeof(T));
        if (lists.Count == 1)
        {
            foreach (Component c in lists[0].Items)
                if (Counts(c, includeInactive)) into.Add(Unsafe.As<T>(c));
            return;
        }
        if (lists.Count == 0) return;
        // several classes answer: their lists are merged in walk order
        int k = lists.Count;
        Span<int> at = k <= 32 ? stackalloc int[k] : new int[k];
        while (true)
        {
            Component? next = null;
            int from = -1;
            for (int j = 0; j < k; j++)
            {
                ReadOnlySpan<Component> items = lists[j].Items;
                int i = at[j];
                while (i < items.Length && !Counts(items[i], includeInactive)) i++;
                at[j] = i;
                if (i == items.Length) continue;
                if (next is null || Before(items[i], next))
                {
                    next = items[i];
                    from = j;
                }
            }
            if (next is null) return;
            into.Add(Unsafe.As<T>(next));
            at[from]++;
        }
    }
}
