using System.Reflection;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>Which contact reports a behaviour type overrides, found once per type, so unheard reports cost nothing.</summary>
internal static class ContactListeners
{
    // One bit per report: kind (collision, trigger, and their 2D forms) times phase (enter, stay, exit).
    public const int Collision = 0, Trigger = 3, Collision2D = 6, Trigger2D = 9;

    private static readonly Dictionary<Type, int> s_cache = new();
    private static readonly object s_lock = new();
    private static readonly (string name, Type arg, int bit)[] s_methods =
    [
        ("OnCollisionEnter", typeof(Collision), Collision), ("OnCollisionStay", typeof(Collision), Collision + 1), ("OnCollisionExit", typeof(Collision), Collision + 2),
        ("OnTriggerEnter", typeof(Collider), Trigger), ("OnTriggerStay", typeof(Collider), Trigger + 1), ("OnTriggerExit", typeof(Collider), Trigger + 2),
        ("OnCollisionEnter2D", typeof(Collision2D), Collision2D), ("OnCollisionStay2D", typeof(Collision2D), Collision2D + 1), ("OnCollisionExit2D", typeof(Collision2D), Collision2D + 2),
        ("OnTriggerEnter2D", typeof(Collider2D), Trigger2D), ("OnTriggerStay2D", typeof(Collider2D), Trigger2D + 1), ("OnTriggerExit2D", typeof(Collider2D), Trigger2D + 2),
    ];

    public static int For(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out int m)) return m;
            m = 0;
            foreach ((string name, Type arg, int bit) in s_methods)
                if (Overrides(t, name, arg)) m |= 1 << bit;
            s_cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name, Type arg)
    {
        MethodInfo? mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return mi is not null && mi.DeclaringType != typeof(ScriptBehaviour);
    }

    /// <summary>Whether a switched-on behaviour of <paramref name="go"/> hears this report (a mask of <c>1 &lt;&lt; (kind + phase)</c>).</summary>
    public static bool Any(GameObject? go, int kind)
    {
        if (go is null || (go.contactListeners & kind) == 0) return false;
        ReadOnlySpan<Component> list = go.components;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is ScriptBehaviour sb && sb.enableNotified && (sb.contactMask & kind) != 0) return true;
        return false;
    }
}
