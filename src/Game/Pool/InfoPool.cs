using Zandoria.Engine.Core;

namespace Zandoria.Game.Pool;

/// <summary>
/// A registry of named value providers: one component offers a function under a name, any other
/// code asks for the current value by name without knowing who provides it.
/// </summary>
public sealed class InfoPool : ScriptBehaviour
{
    /// <summary>Raised by <see cref="Request{T}"/> for a name nobody provides.</summary>
    public sealed class RequestedItemNotProvidedException() : Exception("The item with the given name has not been provided by anyone");

    private static InfoPool? s_instance;
    private Dictionary<string, Delegate> dictionary = new();

    private static InfoPool Instance
    {
        get
        {
            if (s_instance.IsAlive()) return s_instance!;
            s_instance = FindObjectOfType<InfoPool>() ?? new GameObject("InfoPool").AddComponent<InfoPool>();
            s_instance.dictionary = new Dictionary<string, Delegate>();
            return s_instance;
        }
    }

    /// <summary>Stores <paramref name="function"/> under <paramref name="name"/>; the last provider wins.</summary>
    public static void Provide<T>(string name, Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(function);
        Dictionary<string, Delegate> d = Instance.dictionary;
        d.Remove(name);
        d.Add(name, function);
    }

    /// <summary>Removes the entry only while <paramref name="function"/> is the one stored under the name.</summary>
    public static void Unprovide<T>(string name, Func<T> function)
    {
        // Nothing to take back from a registry that no longer exists (a scene going away).
        if (!s_instance.IsAlive() || name is null) return;
        Dictionary<string, Delegate> d = Instance.dictionary;
        if (d.TryGetValue(name, out Delegate? stored) && stored.Equals(function)) d.Remove(name);
    }

    /// <summary>The current value under <paramref name="name"/>.</summary>
    /// <exception cref="RequestedItemNotProvidedException">nobody provides the name</exception>
    /// <exception cref="InvalidCastException">the provider gives a value of another type</exception>
    public static T Request<T>(string name)
    {
        if (name is null || !Instance.dictionary.TryGetValue(name, out Delegate? provider)) throw new RequestedItemNotProvidedException();
        if (provider is Func<T> typed) return typed();
        return (T)provider.DynamicInvoke()!;
    }
}
