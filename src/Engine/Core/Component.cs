/*
 * Ties a component to one scene object and forwards name, tag and component lookups to that
 * object, so the component keeps no copy of them. Attach sets the link these calls go through, so
 * it has to run before the tag or the lookups are used. Behaviour adds an on/off flag and reports
 * its changes to the owner's runtime.
 */
namespace Zandoria.Engine.Core;

/// <summary>A part attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach runs; the `null!` only quiets the compiler.
    /// </summary>
    internal GameObject gameObjectRef = null!;
    internal bool awakened;
    internal bool enableNotified;

    public GameObject gameObject => gameObjectRef;
    public Transform transform => gameObjectRef.transform;

    public override string name
    {
        // Falls back to an empty string before Attach, so ToString, which reads the name, works on
        // an unattached component.
        get => gameObjectRef?.name ?? "";
        // Renames the whole object, and with it what its other components report; before Attach
        // the value is dropped.
        set { if (gameObjectRef is not null) gameObjectRef.name = value; }
    }

    public string tag
    {
        get => gameObjectRef.tag;
        set => gameObjectRef.tag = value;
    }

    /// <summary>
    /// An override has to set gameObjectRef too, or the forwarding members throw on null.
    /// </summary>
    internal virtual void Attach(GameObject owner) => gameObjectRef = owner;

    /// <summary>Adds this component to the count of what its scene may wake (see <see cref="SceneRoom"/>).</summary>
    internal virtual void CountIn(SceneRoom room) { }

    public bool CompareTag(string t) => gameObjectRef.tag == t;
    public T? GetComponent<T>() where T : class => gameObjectRef.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObjectRef.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObjectRef.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObjectRef.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObjectRef.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObjectRef.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => gameObjectRef.GetComponentInParent<T>();

    /// <summary>The engine's lifecycle notices, in the order they arrive.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this component counts as switched on (behaviours have their own flag).</summary>
    internal virtual bool EnabledFlag => true;
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The field is already updated here, so EnabledFlag gives the runtime the new value.
            // Unattached or destroyed behaviours change the flag without a notice.
            if (gameObjectRef is not null && !destroyed) gameObjectRef.runtime.OnBehaviourEnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>
    /// Enabled on an inactive object gives false; an enabled behaviour not yet attached throws.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObjectRef.activeInHierarchy;
}
