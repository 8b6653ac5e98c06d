using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zandoria.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    // The components in the order added, the transform first. Most objects hold one to four:
    // those live in the object itself; an object that grows past four, is made with room for
    // more, or loses one keeps them all in an array from then on. The first four places are
    // never written again once the array is taken, so a walk over them keeps its snapshot.
    // (A level holds thousands of objects: each field here is paid thousands of times.)
    [InlineArray(FirstComponents.Length)]
    private struct FirstComponents
    {
        public const int Length = 4;
        private Component _element;
    }

    private FirstComponents _first;
    private Component[]? _more;
    private int _componentCount;
    private string _name = "";
    private bool _activeSelf = true;
    private byte _layer;
    /// <summary>
    /// The contact reports any behaviour of this object hears (their masks together; a behaviour
    /// switched off still counts): a report no behaviour here hears skips the walk over the components.
    /// </summary>
    internal ushort contactListeners;
    /// <summary>The scene the object is in, and through it the runtime.</summary>
    internal SceneSlot sceneSlot;
    internal Scene sceneRef => sceneSlot.scene;
    internal Runtime runtime => sceneSlot.runtime;
    /// <summary>The template this object's tree was made from (set on the root of a copy).</summary>
    internal Prefab? template;

    /// <summary>The transform: always the first component, and never removed.</summary>
    public Transform transform => Unsafe.As<Transform>(_first[0]);

    public override string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The components, the transform first; a snapshot of the moment (adding or removing one later is not seen through it).</summary>
    internal ReadOnlySpan<Component> components =>
        _more is null ? ((ReadOnlySpan<Component>)_first)[.._componentCount] : new(_more, 0, _componentCount);

    private void AddToComponents(Component c)
    {
        if (c is ScriptBehaviour sb) contactListeners |= (ushort)sb.contactMask;
        if (_more is null)
        {
            if (_componentCount < FirstComponents.Length)
            {
                _first[_componentCount++] = c;
                return;
            }
            _more = new Component[FirstComponents.Length * 2];
            ((ReadOnlySpan<Component>)_first).CopyTo(_more);
        }
        // a new array when full: a walk over the old one keeps its snapshot
        else if (_componentCount == _more.Length) Array.Resize(ref _more, _more.Length * 2);
        _more[_componentCount++] = c;
    }

    internal void RemoveFromComponents(Component c)
    {
        ReadOnlySpan<Component> now = components;
        int i = now.IndexOf(c);
        if (i < 0) return;
        // a new array, so walks over the old places (a switch-off that destroys a neighbour at once)
        // keep their snapshot; a component alone is seldom destroyed, an object's never are
        var kept = new Component[Math.Max(_more?.Length ?? 0, FirstComponents.Length)];
        now[..i].CopyTo(kept);
        now[(i + 1)..].CopyTo(kept.AsSpan(i));
        _more = kept;
        _componentCount--;
        if (c is ScriptBehaviour { contactMask: not 0 })
        {
            contactListeners = 0;
            foreach (Component left in components)
                if (left is ScriptBehaviour sb) contactListeners |= (ushort)sb.contactMask;
        }
    }
    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (_layer == value) return;
            _layer = (byte)value;
            runtime.NotifyLayerChanged(this);
        }
    }

    public GameObject() : this("New Game Object") { }

    /// <summary>An object with room for <paramref name="components"/> components, its transform included (a piece built in bulk knows how many it gets).</summary>
    public GameObject(string name, int components) : this(name, Math.Max(1, components), [])
    {
    }

    public GameObject(string name, params Type[] componentTypes) : this(name, 4, componentTypes)
    {
    }

    private GameObject(string name, int capacity, Type[] componentTypes)
    {
        int room = Math.Max(capacity, componentTypes.Length + 1);
        if (room > FirstComponents.Length) _more = new Component[room];
        Runtime rt = Runtime.Current;
        sceneSlot = rt.SceneForNewObjects;
        this.name = name;
        var own = new Transform();
        own.Attach(this);
        // the first place holds the transform whichever storage holds the rest
        _first[0] = own;
        AddToComponents(own);
        rt.Register(this);
        foreach (Type t in componentTypes) AddComponent(t);
    }

    public Scene scene => sceneRef;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (value) transform.placementWatcher?.Activated();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) runtime.OnHierarchyActiveChanged(this, nowActive);
    }

    // made by the class's own maker: `new T()` in this shared body goes through the activator, whose
    // allocation cost a level-72 build (seven thousand components) about a tenth of its time
    public T AddComponent<T>() where T : Component, new()
    {
        ComponentKind kind = KindOf<T>.Kind;
        return Unsafe.As<T>(AddComponentInstance(kind.Make(), kind));
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        ComponentKind kind = ComponentKind.For(type);
        return AddComponentInstance(kind.Make(), kind);
    }

    private Component AddComponentInstance(Component c, ComponentKind kind)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{name}'");
        c.Attach(this);
        AddToComponents(c);
        runtime.OnComponentAdded(c, kind);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        ReadOnlySpan<Component> list = components;
        if (SealedType<T>.Is)
        {
            // nothing derives from a sealed type: its components are those of exactly that type,
            // told by a type compare rather than the runtime's general cast (most asks are for one)
            Type want = typeof(T);
            for (int i = 0; i < list.Length; i++)
                if (list[i].GetType() == want && !list[i].destroyed) return Unsafe.As<T>(list[i]);
            return null;
        }
        for (int i = 0; i < list.Length; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    /// <summary>Whether <typeparamref name="T"/> is a sealed class, found once per type.</summary>
    private static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed && typeof(T).IsClass && !typeof(T).IsArray;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // counted first: the one array made is the answer
        ReadOnlySpan<Component> list = components;
        int n = 0;
        foreach (Component c in list)
            if (c is T && !c.destroyed) n++;
        if (n == 0) return [];
        var result = new T[n];
        n = 0;
        foreach (Component c in list)
            if (c is T t && !c.destroyed) result[n++] = t;
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform tr = transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            GameObject child = tr.GetChild(i).gameObject;
            if (!includeInactive && !child._activeSelf) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>The same components, into <paramref name="results"/> (cleared first): a search repeated makes no array.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (Component c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        Transform tr = transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            GameObject child = tr.GetChild(i).gameObject;
            if (!includeInactive && !child._activeSelf) continue;
            child.CollectInChildren(result, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void MarkSurvivesSceneLoads()
    {
        runtime.MoveToPersistentScene(this);
    }

    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindGameObjectsWithTag(tag);

    /// <summary>Shorthand for a new object placed at a position under an optional parent.</summary>
    public static GameObject Create(string name, Vector3 localPosition, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
