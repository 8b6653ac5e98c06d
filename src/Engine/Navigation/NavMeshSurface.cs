using System.Runtime.InteropServices;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// Builds, on request, one walkable mesh from the tops of the sources it collects (under its
/// object or in the whole scene) and makes it available to agents and queries while enabled.
/// Rebuilding replaces the previous mesh.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public CollectObjects collectObjects = CollectObjects.Children;
    /// <summary>Layers whose sources are used (bit per layer; all by default).</summary>
    public int layerMask = -1;
    public NavMeshBuildSettings buildSettings = NavMeshBuildSettings.Default;
    /// <summary>Cut the footprints of enabled carving obstacles out of the mesh when it is built.</summary>
    public bool carveObstacles = true;

    public NavMeshData? navMeshData { get; private set; }

    private NavigationSystem System => Runtime.Current.GetOrAddSystem(static () => new NavigationSystem());

    /// <summary>Collects the sources and builds the mesh, replacing any mesh this surface built before.</summary>
    public void BuildNavMesh()
    {
        var query = new NavMeshSourceQuery(collectObjects == CollectObjects.Children ? transform : null, layerMask);
        List<NavMeshBuildSource> sources = t_sources ??= new List<NavMeshBuildSource>(128);
        sources.Clear();
        NavMeshBuilder.CollectSources(query, sources);
        List<NavMeshBuildSource>? carvers = carveObstacles ? System.CarvingSources(query) : null;
        NavMeshData data = LastBuild.Take(this, sources, buildSettings, carvers) ?? LastBuild.Keep(this, sources, buildSettings, carvers, NavMeshBuilder.Build(sources, buildSettings, carvers));
        sources.Clear();
        NavMeshData? old = navMeshData;
        navMeshData = data;
        if (isActiveAndEnabled) System.ReplaceData(old, data);
        else if (old is not null) System.ReplaceData(old, null);
    }

    [ThreadStatic] private static List<NavMeshBuildSource>? t_sources;

    /// <summary>
    /// The last mesh built on this thread, with its exact inputs. A reload lays the same level
    /// again: once the surface that had the mesh is gone, a surface meeting the same inputs to
    /// the bit takes that mesh as it is (a mesh is never changed once built; only its search
    /// scratch is, and a search starts that afresh). A surface still alive keeps its own.
    /// </summary>
    internal static class LastBuild
    {
        [ThreadStatic] private static Entry? t_last;

        private sealed class Entry
        {
            public NavMeshBuildSource[] sources = [];
            public int sourceCount;
            public NavMeshBuildSource[] carvers = [];
            public int carverCount = -1;
            public NavMeshBuildSettings settings;
            public NavMeshData? data;
            public NavMeshSurface? owner;
        }

        public static NavMeshData? Take(NavMeshSurface taker, List<NavMeshBuildSource> sources, NavMeshBuildSettings settings, List<NavMeshBuildSource>? carvers)
        {
            Entry? e = t_last;
            if (e?.data is null || e.owner.IsAlive() || !Same(e, sources, settings, carvers)) return null;
            e.owner = taker;
            return e.data;
        }

        public static NavMeshData Keep(NavMeshSurface owner, List<NavMeshBuildSource> sources, NavMeshBuildSettings settings, List<NavMeshBuildSource>? carvers, NavMeshData data)
        {
            Entry e = t_last ??= new Entry();
            Copy(sources, ref e.sources);
            e.sourceCount = sources.Count;
            if (carvers is null) e.carverCount = -1;
            else
            {
                Copy(carvers, ref e.carvers);
                e.carverCount = carvers.Count;
            }
            e.settings = settings;
            e.data = data;
            e.owner = owner;
            return data;
        }

        /// <summary>Forgets the last mesh (a cold build is timed or counted).</summary>
        public static void Clear() => t_last = null;

        private static void Copy(List<NavMeshBuildSource> from, ref NavMeshBuildSource[] into)
        {
            if (into.Length < from.Count) into = new NavMeshBuildSource[from.Count];
            from.CopyTo(into);
        }

        private static bool Same(Entry e, List<NavMeshBuildSource> sources, NavMeshBuildSettings settings, List<NavMeshBuildSource>? carvers)
        {
            if (!Bits(e.sources.AsSpan(0, e.sourceCount), CollectionsMarshal.AsSpan(sources))) return false;
            if ((carvers is null) != (e.carverCount < 0)) return false;
            if (carvers is not null && !Bits(e.carvers.AsSpan(0, e.carverCount), CollectionsMarshal.AsSpan(carvers))) return false;
            return Bits(new ReadOnlySpan<NavMeshBuildSettings>(in e.settings), new ReadOnlySpan<NavMeshBuildSettings>(in settings));
        }

        // to the bit: a -0 or another NaN could build another mesh
        private static bool Bits<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
            MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));
    }

    /// <summary>Takes this surface's mesh away from agents and queries.</summary>
    public void RemoveData()
    {
        NavMeshData? old = navMeshData;
        navMeshData = null;
        if (old is not null && Runtime.HasCurrent) System.ReplaceData(old, null);
    }

    // made with the scene: the polygon code is compiled on a worker while the rest is built
    protected internal override void Awake() => NavMeshBuilder.WarmUpInBackground();

    protected internal override void OnEnable()
    {
        if (navMeshData is not null) System.ReplaceData(null, navMeshData);
    }

    protected internal override void OnDisable()
    {
        if (navMeshData is not null && Runtime.HasCurrent) System.ReplaceData(navMeshData, null);
    }
}
