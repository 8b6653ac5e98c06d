using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Game.Framework;

/// <summary>
/// A scene singleton: one instance per loaded scene, reached through <see cref="Instance"/>.
/// The most recently created instance wins; it dies with its scene.
/// </summary>
public abstract class MSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    protected static T? _instance;

    public static T Instance => SingletonLookup.FindOrCreate(ref _instance);

    protected override void Awake()
    {
        if (!Application.isPlaying) return;
        // No check for an existing instance: a later copy simply takes over the slot.
        _instance = this as T;
    }
}

/// <summary>
/// A persistent singleton: the first instance survives every scene load, and any copy a newly
/// loaded scene brings along destroys its own object at creation.
/// </summary>
public abstract class GeneralSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    protected static T? _instance;
    protected bool _enabled;

    public static T Instance => SingletonLookup.FindOrCreate(ref _instance);

    protected override void Awake()
    {
        if (!Application.isPlaying) return;
        if (!_instance.IsAlive())
        {
            _instance = this as T;
            DontDestroyOnLoad(gameObject);
            _enabled = true;
        }
        else if (_instance != this)
        {
            Destroy(gameObject);
        }
    }
}

internal static class SingletonLookup
{
    public static T FindOrCreate<T>(ref T? slot) where T : ScriptBehaviour
    {
        if (slot.IsAlive()) return slot!;
        slot = EngineObject.FindObjectOfType<T>();
        if (slot is null)
        {
            // A bare object keeps the game going when a manager is missing from the scene.
            var go = new GameObject("New Game Object");
            slot = CreateComponent<T>(go);
        }
        return slot;
    }

    private static T CreateComponent<T>(GameObject go) where T : ScriptBehaviour => (T)go.AddComponent(typeof(T));
}
