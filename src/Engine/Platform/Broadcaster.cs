using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>
/// Typed events: listeners register per event struct type and <see cref="Trigger{T}"/> calls
/// them in registration order without allocating. Listeners belong to the runtime they were
/// registered in, so a finished runtime's listeners never hear a new runtime's events.
/// </summary>
public static class EventBroadcaster
{
    private static class Channel<T> where T : struct
    {
        // copy-on-write: a trigger walks a snapshot, so listeners may start or stop listening meanwhile
        public static Action<T>[] listeners = [];
        public static object? owner;
    }

    private static object? CurrentOwner => Runtime.HasCurrent ? Runtime.Current : null;

    private static void Claim<T>() where T : struct
    {
        object? owner = CurrentOwner;
        if (!ReferenceEquals(Channel<T>.owner, owner))
        {
            Channel<T>.listeners = [];
            Channel<T>.owner = owner;
        }
    }

    /// <summary>Calls <paramref name="listener"/> on every <typeparamref name="T"/> triggered. Registering the same delegate twice has no effect.</summary>
    public static void StartListening<T>(Action<T> listener) where T : struct
    {
        ArgumentNullException.ThrowIfNull(listener);
        Claim<T>();
        Action<T>[] old = Channel<T>.listeners;
        if (Array.IndexOf(old, listener) >= 0) return;
        var next = new Action<T>[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        Channel<T>.listeners = next;
    }

    public static void StopListening<T>(Action<T> listener) where T : struct
    {
        if (listener is null) return;
        Claim<T>();
        Action<T>[] old = Channel<T>.listeners;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        Channel<T>.listeners = next;
    }

    /// <summary>Hands <paramref name="evt"/> to every listener of <typeparamref name="T"/>; a throwing listener is logged and the rest still hear it.</summary>
    public static void Trigger<T>(T evt) where T : struct
    {
        if (!ReferenceEquals(Channel<T>.owner, CurrentOwner)) return;
        Action<T>[] snapshot = Channel<T>.listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](evt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static int ListenerCount<T>() where T : struct
        => ReferenceEquals(Channel<T>.owner, CurrentOwner) ? Channel<T>.listeners.Length : 0;
}
