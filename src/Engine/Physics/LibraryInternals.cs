using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Zandoria.Engine.Physics;

/// <summary>
/// The working sets Jitter2 2.13.0 keeps inside its world and bodies, reached by name so that room
/// can be made in them ahead: the library makes each of them empty and grows it inside its step, the
/// first time a body touches something, a ragdoll goes loose or more contacts live at once than ever
/// before, and it takes no capacities. The names are the 2.13.0 package's own; another version gets
/// none of this (the game runs the same, only allocating as the library does), and the tests fail on
/// a name that is gone.
/// </summary>
internal static class LibraryInternals
{
    /// <summary>The package version these names were read from.</summary>
    public const string PinnedVersion = "2.13.0";

    /// <summary>The loaded library's own version (its informational version, without the commit).</summary>
    public static string LoadedVersion { get; } = ReadVersion();

    /// <summary>Whether the loaded library is the version the names belong to.</summary>
    public static bool Usable { get; } = LoadedVersion == PinnedVersion;

    private static string ReadVersion()
    {
        string? v = typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (v is null) return "";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    // ---- a body's own sets: its contacts, the bodies it is linked to (for islands), its constraints

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    public static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> Constraints(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    public static extern ref HashSet<RigidBody> IslandBodies(Island island);

    // ---- the world's pools and per-step lists

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    public static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    public static extern Arbiter NewArbiter();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    public static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    public static extern ref Stack<(Island Island, bool RaiseEvent)> IslandsToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    public static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    public static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    public static extern ref List<RigidBody> CcdBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    public static extern ref HashSet<RigidBody> CcdBodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    public static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> CcdShapes(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    public static extern ref List<Arbiter> CcdContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    public static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    public static extern ref ThreadLocal<Queue<int>> DeferredContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    public static extern ref ThreadLocal<Queue<int>> DeferredConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    public static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(World world);

    // ---- the broad phase's tree: the nodes it has made, and the stack of those free for reuse

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    public static extern ref int LastNode(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    public static extern ref Stack<int> FreeNodes(DynamicTree tree);

    // ---- internal types of the library: reached by reflection (only while room is made, never in a step)

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static FieldInfo Field(Type? t, string name)
        => t?.GetField(name, Any) ?? throw new MissingFieldException(t?.FullName ?? "(missing type)", name);

    private static Type LibraryType(string name)
        => typeof(World).Assembly.GetType(name) ?? throw new TypeLoadException(name + " is not in the physics library");

    /// <summary>The world's contact table: one dictionary per shard.</summary>
    public static Dictionary<ArbiterKey, Arbiter>[] ArbiterShards(World world)
    {
        object table = Field(typeof(World), "arbiters").GetValue(world)!;
        return (Dictionary<ArbiterKey, Arbiter>[])Field(table.GetType(), "dictionaries").GetValue(table)!;
    }

    private static FieldInfo? s_ccdQueries, s_hits;

    /// <summary>The world's list of continuous-detection queries (one per swept shape in a step, made as needed and kept).</summary>
    private static IList CcdQueries(World world) => (IList)(s_ccdQueries ??= Field(typeof(World), "ccdQueries")).GetValue(world)!;

    private static FieldInfo HitsField => s_hits ??= Field(LibraryType("Jitter2.World+CcdQuery"), "Hits");

    /// <summary>How many continuous-detection queries the world holds now.</summary>
    public static int SweepQueryCount(World world) => CcdQueries(world).Count;

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    [return: UnsafeAccessorType("Jitter2.World+CcdQuery, Jitter2")]
    private static extern object NewCcdQuery(World world);

    /// <summary>
    /// Continuous-detection queries for the world up to <paramref name="count"/>, each with room for
    /// <paramref name="hits"/> hits (its list filled with empty hits and emptied: one boxed hit serves them all);
    /// those the world holds from <paramref name="from"/> on (made by the library itself, with no room) get their room too.
    /// </summary>
    public static void RoomForSweeps(World world, int count, int hits, int from = int.MaxValue)
    {
        IList queries = CcdQueries(world);
        if (queries.Count >= count && from >= queries.Count) return;
        FieldInfo list = HitsField;
        object empty = Activator.CreateInstance(LibraryType("Jitter2.World+CcdHit"))!;
        for (int i = Math.Max(0, from); i < queries.Count; i++) RoomForHits((IList)list.GetValue(queries[i])!, hits, empty);
        while (queries.Count < count)
        {
            object q = NewCcdQuery(world);
            RoomForHits((IList)list.GetValue(q)!, hits, empty);
            queries.Add(q);
        }
    }

    private static void RoomForHits(IList found, int hits, object empty)
    {
        // a query between steps holds no hits: filled up to the room and emptied again
        if (found.Count != 0) return;
        for (int i = 0; i < hits; i++) found.Add(empty);
        found.Clear();
    }

    /// <summary>How many continuous-detection queries the world holds, and the least room for hits among them (for the tests).</summary>
    public static (int count, int leastRoom) SweepRoom(World world)
    {
        IList queries = CcdQueries(world);
        int least = int.MaxValue;
        FieldInfo list = HitsField;
        foreach (object q in queries)
        {
            object hits = list.GetValue(q)!;
            least = Math.Min(least, (int)hits.GetType().GetProperty("Capacity")!.GetValue(hits)!);
        }
        return (queries.Count, least);
    }

    /// <summary>Arbiters waiting to be added in a step, arbiters that broke in it, and the broad phase's moved proxies: small bags that double as they fill.</summary>
    public static void RoomInBags(World world, int arbiters, int proxies)
    {
        RoomInBag(Field(typeof(World), "deferredArbiters").GetValue(world)!, arbiters);
        RoomInBag(Field(typeof(World), "brokenArbiters").GetValue(world)!, arbiters);
        RoomInBag(Field(typeof(DynamicTree), "movedProxies").GetValue(world.DynamicTree)!, proxies);
    }

    /// <summary>The room of the bag of waiting arbiters, for the tests.</summary>
    public static int DeferredArbiterRoom(World world) => BagArray(Field(typeof(World), "deferredArbiters").GetValue(world)!).Length;

    private static Array BagArray(object bag) => (Array)Field(bag.GetType(), "array").GetValue(bag)!;

    private static void RoomInBag(object bag, int room)
    {
        FieldInfo array = Field(bag.GetType(), "array");
        var items = (Array)array.GetValue(bag)!;
        int count = (int)Field(bag.GetType(), "counter").GetValue(bag)!;
        // only an empty bag is given its new array: nothing in it to carry over
        if (count != 0 || items.Length >= room) return;
        array.SetValue(bag, Array.CreateInstance(items.GetType().GetElementType()!, room));
    }

    /// <summary>
    /// What the library makes per thread, at its first use on it: the search queues and lists of
    /// its island split (with room for <paramref name="islandRoom"/> bodies) and the broad phase's
    /// stack for tree walks (256, its own size). Made now on this thread; what is there is given the room.
    /// </summary>
    public static void RoomForThread(int islandRoom)
    {
        Type helper = LibraryType("Jitter2.Collision.IslandHelper");
        foreach (string name in s_searchQueues)
        {
            FieldInfo f = Field(helper, name);
            if (f.GetValue(null) is Queue<RigidBody> q) q.EnsureCapacity(islandRoom);
            else f.SetValue(null, new Queue<RigidBody>(islandRoom));
        }
        foreach (string name in s_searchLists)
        {
            FieldInfo f = Field(helper, name);
            if (f.GetValue(null) is List<RigidBody> l) l.EnsureCapacity(islandRoom);
            else f.SetValue(null, new List<RigidBody>(islandRoom));
        }
        FieldInfo stack = Field(typeof(DynamicTree), "_stack");
        if (stack.GetValue(null) is null) stack.SetValue(null, new Stack<int>(256));
    }

    /// <summary>The room of this thread's island search lists (for the tests): the least of the four.</summary>
    public static int ThreadIslandRoom()
    {
        Type helper = LibraryType("Jitter2.Collision.IslandHelper");
        int least = int.MaxValue;
        foreach (string name in s_searchLists)
            least = Math.Min(least, (Field(helper, name).GetValue(null) as List<RigidBody>)?.Capacity ?? 0);
        return least;
    }

    private static readonly string[] s_searchQueues = { "leftSearchQueue", "rightSearchQueue" };
    private static readonly string[] s_searchLists = { "visitedBodiesLeft", "visitedBodiesRight" };
}
