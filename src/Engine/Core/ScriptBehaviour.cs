using System.Collections;
using System.Reflection;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Core;

/// <summary>
/// Base of the game's scripted components: lifecycle notices, frame and physics ticks,
/// contact reports and timed sequences.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;
    internal readonly TickMask ticks;
    /// <summary>Which contact reports this type overrides (see Physics.ContactListeners).</summary>
    internal readonly int contactMask;

    protected ScriptBehaviour()
    {
        ComponentKind kind = ComponentKind.For(GetType());
        ticks = kind.Ticks;
        contactMask = kind.ContactMask;
    }

    internal override void CountIn(SceneRoom room)
    {
        if (ticks.Update) room.updates++;
        if (ticks.LateUpdate) room.lateUpdates++;
        if (ticks.FixedUpdate) room.fixedUpdates++;
    }

    /// <summary>Runs once, before the first frame tick.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    // Contact reports: begin, every physics step while lasting, end; solid and trigger; 3D and 2D.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    public Coroutine StartCoroutine(IEnumerator routine) => gameObjectRef.runtime.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is not null) gameObjectRef.runtime.coroutines.Stop(handle);
    }

    public void StopCoroutine(IEnumerator routine) => gameObjectRef.runtime.coroutines.Stop(this, routine);

    public void StopAllCoroutines() => gameObjectRef.runtime.coroutines.StopAll(this);

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time)
    {
        MethodInfo m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeAfter(m, time));
    }

    private IEnumerator InvokeAfter(MethodInfo m, float time)
    {
        yield return WaitForSeconds.For(time);
        m.Invoke(this, null);
    }

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which ticks a behaviour type actually overrides, found once per type.</summary>
internal readonly struct TickMask
{
    public readonly bool Update, LateUpdate, FixedUpdate;

    private TickMask(bool u, bool l, bool f)
    {
        Update = u; LateUpdate = l; FixedUpdate = f;
    }

    /// <summary>Reads the overrides of <paramref name="t"/>; the engine keeps each class's answer (see <see cref="ComponentKind"/>).</summary>
    internal static TickMask Of(Type t) =>
        new(Overrides(t, nameof(ScriptBehaviour.Update)), Overrides(t, nameof(ScriptBehaviour.LateUpdate)), Overrides(t, nameof(ScriptBehaviour.FixedUpdate)));

    private static bool Overrides(Type t, string name)
    {
        MethodInfo? mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && mi.DeclaringType != typeof(ScriptBehaviour);
    }
}
