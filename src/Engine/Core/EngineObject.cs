using System.Numerics;

namespace Zandoria.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid reference:
/// ask <see cref="EngineObjectExtensions.IsAlive"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public int GetInstanceID() => InstanceId;
    internal readonly int InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Set once the engine has actually destroyed the object (at the end of the frame).</summary>
    internal bool destroyed;
    /// <summary>Set when a destroy has been asked for; the object is still alive until the end of the frame.</summary>
    internal bool destroyRequested;

    /// <summary>An object's own name; a component goes by its object's (so components carry no name of their own).</summary>
    public abstract string name { get; set; }

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys an object or component once <paramref name="t"/> seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float t)
    {
        if (!obj.IsAlive()) return;
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        Runtime.Current.RequestDestroy(obj!, t);
    }

    /// <summary>Destroys at once, with the usual notices. Prefer <see cref="Destroy(EngineObject?)"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        Runtime.Current.DestroyNow(obj!);
    }

    public static void DontDestroyOnLoad(EngineObject target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null) return;
        go.transform.root.gameObject.MarkSurvivesSceneLoads();
    }

    public static GameObject Instantiate(Prefab template) => template.Instantiate(null, null, null);
    public static GameObject Instantiate(Prefab template, Transform? parent) => template.Instantiate(null, null, parent);
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation) => template.Instantiate(position, rotation, null);
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent) => template.Instantiate(position, rotation, parent);

    public static T Instantiate<T>(Prefab<T> template) where T : Component => template.InstantiateTyped(null, null, null);
    public static T Instantiate<T>(Prefab<T> template, Transform? parent) where T : Component => template.InstantiateTyped(null, null, parent);
    public static T Instantiate<T>(Prefab<T> template, Vector3 position, Quaternion rotation) where T : Component => template.InstantiateTyped(position, rotation, null);
    public static T Instantiate<T>(Prefab<T> template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component => template.InstantiateTyped(position, rotation, parent);

    /// <summary>Copies an object that was made from a template, by running the template again.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Prefab template = original.template ?? throw new NotSupportedException($"'{original.name}' was not made from a template and cannot be copied");
        return template.Instantiate(position, rotation, parent);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);
    /// <summary>The same objects, into <paramref name="into"/> (cleared first): a search repeated during play makes no array.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType(into, includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and whose object the engine has not destroyed.</summary>
    // An object's destruction marks each of its components destroyed with it, and a destroyed
    // object takes no new one: the flag alone answers for a component too, with no type test (the
    // game asks this thousands of times a frame).
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
}

/// <summary>Creation steps of classes with a lower order run first while a scene is built (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DefaultExecutionOrder(int order) : Attribute
{
    public int order { get; } = order;
}
