using System.Runtime.CompilerServices;

namespace Zandoria.Engine.Core;

// The searches by component class. Each class's components are listed as they are added (see
// ComponentBucket), so a search reads the lists of the classes it asks for instead of every
// component of every object: a level-72 scene holds about ten thousand, and its build and first
// frame search a dozen times. The answers are those of a walk over the objects in creation order.
public sealed partial class Runtime
{
    // by class: null while the runtime has none of it, the class's stand-in while it is not listed here
    private ComponentBucket?[] _buckets = new ComponentBucket?[Math.Max(64, ComponentKind.Known)];
    // for each class searched for, the lists of the classes that answer it (kept up as classes appear)
    private readonly Dictionary<Type, List<ComponentBucket>> _answering = new();

    private void Index(Component c, ComponentKind kind)
    {
        ComponentBucket?[] buckets = _buckets;
        ComponentBucket? b = (uint)kind.Id < (uint)buckets.Length ? buckets[kind.Id] : null;
        (b ?? FirstOf(kind)).Add(c);
    }

    // The runtime's first component of a class: listed from here on if any search has asked for the class.
    private ComponentBucket FirstOf(ComponentKind kind)
    {
        if (kind.Id >= _buckets.Length) Array.Resize(ref _buckets, Math.Max(kind.Id + 1, _buckets.Length * 3 / 2));
        bool asked = kind.Searched;
        if (!asked)
        {
            foreach (Type searched in _answering.Keys)
                asked |= searched.IsAssignableFrom(kind.Type);
        }
        ComponentBucket b = asked ? new ComponentBucket(kind, listing: true) : kind.Unlisted;
        _buckets[kind.Id] = b;
        if (!asked) return b;
        kind.Searched = true;
        foreach ((Type searched, List<ComponentBucket> lists) in _answering)
            if (searched.IsAssignableFrom(kind.Type)) lists.Add(b);
        return b;
    }

    /// <summary>Lets go of the destroyed components (a scene's teardown leaves thousands).</summary>
    private void TidyIndex()
    {
        foreach (ComponentBucket? b in _buckets) b?.Tidy();
    }

    // Classes first searched for in a steady frame of play: their lists are made when the next scene
    // builds, and until then such a search walks the objects, as starting the lists would allocate.
    private readonly Type?[] _askedInPlay = new Type?[32];
    private int _askedInPlayCount;

    /// <summary>Whether a search may start a class's lists now: while a scene builds and in its first frame, which allocate anyway.</summary>
    private bool ListsMayStart => _holdDepth > 0 || _roomDue;

    /// <summary>The lists that answer a search for <paramref name="asked"/>, or null when the search must walk the objects instead.</summary>
    private List<ComponentBucket>? AnsweringNow(Type asked)
    {
        if (_answering.TryGetValue(asked, out List<ComponentBucket>? lists)) return lists;
        if (ListsMayStart) return Answering(asked);
        if (References.IndexOf<Type?>(_askedInPlay.AsSpan(0, _askedInPlayCount), asked) < 0 && _askedInPlayCount < _askedInPlay.Length)
            _askedInPlay[_askedInPlayCount++] = asked;
        return null;
    }

    /// <summary>At the end of a scene's first frame: the lists asked for in play are made, and every list has room for what play adds.</summary>
    private void ReserveIndex()
    {
        for (int i = 0; i < _askedInPlayCount; i++)
        {
            Answering(_askedInPlay[i]!);
            _askedInPlay[i] = null;
        }
        _askedInPlayCount = 0;
        foreach (ComponentBucket? b in _buckets) b?.Reserve();
    }

    private List<ComponentBucket> Answering(Type asked)
    {
        if (_answering.TryGetValue(asked, out List<ComponentBucket>? lists)) return lists;
        lists = new List<ComponentBucket>(4);
        List<ComponentBucket>? started = null;
        ComponentBucket?[] buckets = _buckets;
        for (int i = 0; i < buckets.Length; i++)
        {
            ComponentBucket? b = buckets[i];
            if (b is null || !asked.IsAssignableFrom(b.Kind.Type)) continue;
            if (!b.Listing)
            {
                // listed from now on, here and in the runtimes made after
                b = new ComponentBucket(b.Kind, listing: true);
                b.Kind.Searched = true;
                buckets[i] = b;
                (started ??= new List<ComponentBucket>(4)).Add(b);
            }
            lists.Add(b);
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
        if (ga.InstanceId != gb.InstanceId) return ga.InstanceId < gb.InstanceId;
        ReadOnlySpan<Component> on = ga.components;
        return on.IndexOf(a) < on.IndexOf(b);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        List<ComponentBucket>? answering = AnsweringNow(typeof(T));
        if (answering is null)
        {
            foreach (GameObject go in _objects)
            {
                if (go.destroyed || !(includeInactive || go.activeInHierarchy)) continue;
                foreach (Component c in go.components)
                    if (!c.destroyed && c is T found) return found;
            }
            return null;
        }
        Component? best = null;
        foreach (ComponentBucket b in answering)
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

    // the array form's answer before it is copied out: the one array made is the answer
    private readonly List<Component> _found = new();

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        List<Component> found = _found;
        List<ComponentBucket>? answering = AnsweringNow(typeof(T));
        if (answering is null) Walk<T, Component>(found, includeInactive);
        else Find(answering, found, includeInactive);
        if (found.Count == 0) return [];
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Unsafe.As<T>(found[i]);
        found.Clear();
        return result;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        List<ComponentBucket>? answering = AnsweringNow(typeof(T));
        if (answering is null) Walk<T, T>(into, includeInactive);
        else Find(answering, into, includeInactive);
    }

    // the search without lists: every object in creation order, and its components in their order
    private void Walk<T, TInto>(List<TInto> into, bool includeInactive) where T : class where TInto : class
    {
        into.Clear();
        foreach (GameObject go in _objects)
        {
            if (go.destroyed || !(includeInactive || go.activeInHierarchy)) continue;
            foreach (Component c in go.components)
                if (!c.destroyed && c is T) into.Add(Unsafe.As<TInto>(c));
        }
    }

    // the lists hold only components of the asked class (or, for the array form, components)
    private static void Find<T>(List<ComponentBucket> lists, List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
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
