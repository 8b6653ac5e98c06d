using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>
/// Base of engine-level services that live for the whole run: the first instance survives scene
/// loads, later copies (say, from a scene built again) destroy their object at once. Subclasses
/// that override <see cref="Awake"/> call the base first and go on only when
/// <see cref="IsPrimary"/> is true.
/// </summary>
public abstract class PersistentSingleton<T> : ScriptBehaviour where T : PersistentSingleton<T>
{
    private static T? s_instance;

    /// <summary>True when a live instance exists in the current runtime.</summary>
    public static bool HasInstance => Live is not null;

    private static T? Live
    {
        get
        {
            T? i = s_instance;
            if (i is null || !i.IsAlive() || !Runtime.HasCurrent || i.gameObjectRef.runtime != Runtime.Current) return null;
            return i;
        }
    }

    /// <summary>The one instance; found in the scene or created on an object of its own when there is none yet.</summary>
    public static T Instance
    {
        get
        {
            T? live = Live;
            if (live is not null) return live;
            live = EngineObject.FindObjectOfType<T>();
            if (live is null)
            {
                var go = new GameObject(typeof(T).Name);
                live = (T)go.AddComponent(typeof(T)); // its Awake claims the slot
            }
            if (Live is null) live.Claim();
            return live;
        }
    }

    /// <summary>This component is the instance (false on a copy that is destroying itself).</summary>
    public bool IsPrimary => ReferenceEquals(Live, this);

    protected internal override void Awake()
    {
        T? live = Live;
        if (live is null)
        {
            Claim();
            return;
        }
        if (!ReferenceEquals(live, this)) Destroy(gameObject);
    }

    private void Claim()
    {
        s_instance = (T)this;
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
