using System.Numerics;

namespace Zandoria.Engine.Core;

/// <summary>
/// An object template: a named recipe that builds an object tree. A copy runs the recipe,
/// takes the template's name and holds its creation steps until the whole tree exists.
/// </summary>
public class Prefab
{
    private readonly Func<GameObject> _recipe;
    public string name { get; }

    public Prefab(string name, Func<GameObject> recipe)
    {
        this.name = name;
        _recipe = recipe;
    }

    /// <summary>A template whose recipe fills a fresh root object named after the template.</summary>
    public Prefab(string name, Action<GameObject> fill) : this(name, () =>
    {
        var root = new GameObject(name);
        fill(root);
        return root;
    })
    { }

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        Runtime rt = Runtime.Current;
        rt.BeginHold();
        GameObject root;
        try
        {
            root = _recipe();
            root.name = name;
            root.template = this;
            if (parent is not null) root.transform.SetParent(parent, false);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
        }
        finally
        {
            rt.EndHold();
        }
        return root;
    }

    public override string ToString() => $"template '{name}'";
}

/// <summary>A template typed by the component on its root.</summary>
public sealed class Prefab<T> : Prefab where T : Component
{
    public Prefab(string name, Func<GameObject> recipe) : base(name, recipe) { }
    public Prefab(string name, Action<GameObject> fill) : base(name, fill) { }

    internal T InstantiateTyped(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        GameObject go = Instantiate(position, rotation, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"{this} built no {typeof(T).Name} on its root");
    }
}
