using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;

namespace Zandoria.Content;

/// <summary>
/// Serves the solid box colliders of the scene to the navigation-mesh builder, so the track's
/// colliders are what the runners walk on (the surface's layer mask picks the walkable ones).
/// </summary>
public sealed class BoxColliderNavSources : INavMeshSourceProvider
{
    public static BoxColliderNavSources Instance { get; } = new();

    private BoxColliderNavSources() { }

    /// <summary>Adds the provider to the builder once per process.</summary>
    public static void Register()
    {
        List<INavMeshSourceProvider> providers = NavMeshBuilder.Providers;
        lock (providers)
            if (!providers.Contains(Instance)) providers.Add(Instance);
    }

    public void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results)
    {
        if (!Runtime.HasCurrent) return;
        BoxCollider[] found = query.root is null
            ? EngineObject.FindObjectsOfType<BoxCollider>()
            : query.root.gameObject.GetComponentsInChildren<BoxCollider>();
        foreach (BoxCollider b in found)
        {
            // Trigger volumes are not floors.
            if (b.isTrigger || !b.isActiveAndEnabled) continue;
            if (!query.Accepts(b.gameObject.layer)) continue;
            results.Add(new NavMeshBuildSource(b.transform.localToWorldMatrix, b.center, b.size, b.gameObject.layer));
        }
    }
}
