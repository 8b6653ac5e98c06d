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
        var sources = new List<NavMeshBuildSource>(128);
        NavMeshBuilder.CollectSources(query, sources);
        List<NavMeshBuildSource>? carvers = carveObstacles ? System.CarvingSources(query) : null;
        NavMeshData data = NavMeshBuilder.Build(sources, buildSettings, carvers);
        NavMeshData? old = navMeshData;
        navMeshData = data;
        if (isActiveAndEnabled) System.ReplaceData(old, data);
        else if (old is not null) System.ReplaceData(old, null);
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
