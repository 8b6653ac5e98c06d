using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// Serves the solid box colliders of the scene's static geometry (no rigid body) to the mesh
/// builder, so a track's colliders are its walkable tops. Triggers and moving bodies are left out.
/// </summary>
public sealed class BoxColliderSourceProvider : INavMeshSourceProvider
{
    public static BoxColliderSourceProvider Instance { get; } = new();

    public void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results)
    {
        if (!Runtime.HasCurrent) return;
        List<BoxCollider> found = t_found ??= new List<BoxCollider>(256);
        found.Clear();
        if (query.root is null) Runtime.Current.FindObjectsOfType(found, false);
        else query.root.gameObject.CollectInChildren(found, false);
        foreach (BoxCollider b in found)
        {
            if (!b.isActiveAndEnabled || b.isTrigger || b.attachedRigidbody is not null) continue;
            results.Add(new NavMeshBuildSource(b.transform.localToWorldMatrix, b.center, b.size, b.gameObject.layer));
        }
        found.Clear();
    }

    // a level's colliders, gathered again on each build: the list is kept
    [ThreadStatic] private static List<BoxCollider>? t_found;
}
