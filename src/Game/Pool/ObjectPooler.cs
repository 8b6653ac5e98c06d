using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Pool;

/// <summary>An object that hears when the pooler hands it out, and knows its own way back.</summary>
public interface IPooledObject
{
    void OnRequestedFromPool();

    /// <summary>Goes back to its pool (normally through <see cref="ObjectPooler.ReturnToPool"/>).</summary>
    void DiscardToPool();
}

/// <summary>Put by the pooler on every copy it makes: the tag of the pool the copy belongs to.</summary>
public sealed class PoolTag : Behaviour
{
    public string poolTag = "";
}

/// <summary>
/// Keeps, per tag, a queue of deactivated copies of a template, hands them out at a place and
/// takes them back; an empty pool may grow, up to a limit counted over all pools together.
/// Handing out and taking back a copy of a warm pool allocates nothing.
/// </summary>
public sealed class ObjectPooler : ScriptBehaviour
{
    /// <summary>One configured pool.</summary>
    public sealed class Pool
    {
        public string tag = "";
        public Prefab? prefab;
        public int amount;
        public bool shouldExpandPool = true;
        /// <summary>Upper bound of growth (compared with the pooler's shared count); 0 or less: no bound.</summary>
        public int extensionLimit;
    }

    private static ObjectPooler? s_instance;

    public bool isDebug;
    public bool shouldDestroyOnLoad;
    /// <summary>Copies added by growth so far, all pools together.</summary>
    public int extensionSize;
    public List<Pool> pools = new();

    public Dictionary<string, Transform> parents = new();
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();
    public Dictionary<string, List<GameObject>> activeObjects = new();
    /// <summary>The way back of every handed-out copy that carries <see cref="IPooledObject"/>.</summary>
    public readonly ResetCallbacks onResetPools = new();

    // Reused by ResetPool: the active list changes under the walk as copies go back.
    private readonly List<GameObject> _resetBuffer = new();

    /// <summary>The live pooler; made on a new object named "ObjectPooler" when there is none.</summary>
    public static ObjectPooler Instance
    {
        get
        {
            if (s_instance.IsAlive()) return s_instance!;
            new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
            return s_instance!;
        }
    }

    /// <summary>The live pooler, or null (without making one).</summary>
    public static ObjectPooler? Current => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        if (!shouldDestroyOnLoad) DontDestroyOnLoad(gameObject);
        CreatePools();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    private void CreatePools()
    {
        parents = new Dictionary<string, Transform>();
        poolDictionary = new Dictionary<string, Queue<GameObject>>();
        activeObjects = new Dictionary<string, List<GameObject>>();
        // room for every copy made up front to be out at once: handing one out then makes nothing
        int upFront = 0;
        foreach (Pool pool in pools) upFront += Math.Max(pool.amount, 0);
        onResetPools.EnsureCapacity(upFront);
        foreach (Pool pool in pools)
        {
            if (pool.tag is null || poolDictionary.ContainsKey(pool.tag))
            {
                // One bad entry must not leave the pools after it unbuilt.
                Debug.LogError("A pool with the tag '" + pool.tag + "' already exists; the repeated pool is not built.");
                continue;
            }
            var holder = new GameObject(pool.tag + "_Pool");
            holder.transform.SetParent(transform, false);
            parents[pool.tag] = holder.transform;
            activeObjects[pool.tag] = new List<GameObject>(Math.Max(pool.amount, 4));
            var queue = new Queue<GameObject>(Math.Max(pool.amount, 4));
            for (int i = 0; i < pool.amount; i++) queue.Enqueue(MakeCopy(pool, holder.transform));
            poolDictionary[pool.tag] = queue;
        }
    }

    private static GameObject MakeCopy(Pool pool, Transform holder)
    {
        GameObject o = pool.prefab is not null ? Instantiate(pool.prefab, holder) : new GameObject(pool.tag);
        if (o.transform.parent != holder) o.transform.SetParent(holder, false);
        PoolTag mark = o.GetComponent<PoolTag>() ?? o.AddComponent<PoolTag>();
        mark.poolTag = pool.tag;
        o.SetActive(false);
        return o;
    }

    /// <summary>A copy from the pool, active at the place given; none when the tag is unknown or the pool cannot serve.</summary>
    public GameObject? GetFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (tag is null || !poolDictionary.TryGetValue(tag, out Queue<GameObject>? queue))
        {
            Say("Pool tag not found!");
            return null;
        }
        GameObject? o = null;
        while (queue.Count > 0 && o is null)
        {
            GameObject next = queue.Dequeue();
            // A copy destroyed with a scene it was lent to is skipped, not handed out.
            if (next.IsAlive()) o = next;
        }
        if (o is null)
        {
            Pool? pool = FindPool(tag);
            if (pool is null || !pool.shouldExpandPool)
            {
                if (isDebug) Debug.Log("You have no object left on your pool: " + tag + ".");
                return null;
            }
            if (pool.extensionLimit > 0 && pool.extensionLimit <= extensionSize)
            {
                if (isDebug) Debug.Log("You have no room left for extension on your pool: " + tag + ".");
                return null;
            }
            o = MakeCopy(pool, parents[tag]);
            if (isDebug) Debug.Log(tag + " pool incremented!");
            extensionSize++;
        }

        o.SetActive(true);
        o.transform.SetPositionAndRotation(position, rotation);
        IPooledObject? pooled = o.GetComponent<IPooledObject>();
        if (pooled is not null)
        {
            pooled.OnRequestedFromPool();
            onResetPools.Add(pooled);
        }
        List<GameObject> active = activeObjects[tag];
        if (!Holds(active, o)) active.Add(o);
        return o;
    }

    // Searched by reference: the collections' own searches make the objects' equality comparer at
    // their first use, which is a pickup's or a coin's return in play.
    private static int IndexOf(List<GameObject> list, GameObject o) => References.IndexOf(list, o);

    private static bool Holds(List<GameObject> list, GameObject o) => IndexOf(list, o) >= 0;

    private static bool Holds(Queue<GameObject> queue, GameObject o)
    {
        foreach (GameObject q in queue)
            if (ReferenceEquals(q, o)) return true;
        return false;
    }

    private Pool? FindPool(string tag)
    {
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].tag == tag) return pools[i];
        return null;
    }

    /// <summary>Takes a copy back: idle, deactivated, under its pool's holder.</summary>
    public void ReturnToPool(string tag, GameObject o)
    {
        if (tag is null || !poolDictionary.TryGetValue(tag, out Queue<GameObject>? queue))
        {
            Say("Pool tag not found!");
            return;
        }
        if (o is null) return;
        // Queued twice, one copy would be handed out to two callers.
        if (Holds(queue, o))
        {
            if (isDebug) Debug.Log("The object " + o.name + " is already idle in the pool: " + tag + ".");
            return;
        }
        List<GameObject> active = activeObjects[tag];
        int at = IndexOf(active, o);
        if (at >= 0) active.RemoveAt(at);
        queue.Enqueue(o);
        o.SetActive(false);
        if (parents.TryGetValue(tag, out Transform? holder) && holder.IsAlive() && o.transform.parent != holder) o.transform.SetParent(holder, false);
        IPooledObject? pooled = o.GetComponent<IPooledObject>();
        if (pooled is not null) onResetPools.Remove(pooled);
    }

    /// <summary>Asks every handed-out copy of one pool to go back.</summary>
    public void ResetPool(string tag)
    {
        if (tag is null || !activeObjects.TryGetValue(tag, out List<GameObject>? active))
        {
            Say("Couldn't reset the pool '" + tag + "': Pool tag not found!");
            return;
        }
        _resetBuffer.Clear();
        _resetBuffer.AddRange(active);
        for (int i = 0; i < _resetBuffer.Count; i++)
            _resetBuffer[i].GetComponent<IPooledObject>()?.DiscardToPool();
        _resetBuffer.Clear();
    }

    /// <summary>Asks every handed-out copy of every pool that carries <see cref="IPooledObject"/> to go back.</summary>
    public void ResetAllPools()
    {
        if (onResetPools.Count > 0) onResetPools.Invoke();
    }

    /// <summary>
    /// Puts an object back in the pool it came from, or destroys it when it came from none (or its
    /// pooler is gone): the one way to be rid of something that may be pooled.
    /// </summary>
    public static void Discard(GameObject o)
    {
        if (!o.IsAlive()) return;
        PoolTag? mark = o.GetComponent<PoolTag>();
        ObjectPooler? pooler = Current;
        if (mark is not null && pooler is not null && pooler.poolDictionary.ContainsKey(mark.poolTag)) pooler.ReturnToPool(mark.poolTag, o);
        else Destroy(o);
    }

    private void Say(string line)
    {
        if (isDebug) Debug.Log(line);
    }

    /// <summary>
    /// The callbacks run by <see cref="ResetAllPools"/>, in the order they joined. A list rather
    /// than a delegate chain, so that joining and leaving allocate nothing.
    /// </summary>
    public sealed class ResetCallbacks
    {
        private readonly List<IPooledObject> _items = new();
        private readonly List<IPooledObject> _running = new();

        public int Count => _items.Count;

        public void Add(IPooledObject o) => _items.Add(o);

        public void EnsureCapacity(int n)
        {
            _items.EnsureCapacity(n);
            _running.EnsureCapacity(n);
        }

        /// <summary>Removes the last joining of <paramref name="o"/>, as taking a method off a delegate chain does.</summary>
        public void Remove(IPooledObject o)
        {
            // by reference, as the pooler searches (see IndexOf)
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_items[i], o)) continue;
                _items.RemoveAt(i);
                return;
            }
        }

        /// <summary>Runs every callback of this moment; those that leave while it runs still run once.</summary>
        public void Invoke()
        {
            _running.Clear();
            _running.AddRange(_items);
            for (int i = 0; i < _running.Count; i++) _running[i].DiscardToPool();
            _running.Clear();
        }
    }
}
