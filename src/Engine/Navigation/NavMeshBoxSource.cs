using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>A box (centre and size in the object's space) whose top the mesh builder walks on.</summary>
public sealed class NavMeshBoxSource : Behaviour
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    internal NavMeshBuildSource ToSource() => new(transform.localToWorldMatrix, center, size, gameObject.layer);

    /// <summary>Serves the enabled box sources of active objects to the builder.</summary>
    public static INavMeshSourceProvider Provider { get; } = new BoxProvider();

    private sealed class BoxProvider : INavMeshSourceProvider
    {
        public void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results)
        {
            if (!Runtime.HasCurrent) return;
            NavMeshBoxSource[] found = query.root is null
                ? Runtime.Current.FindObjectsOfType<NavMeshBoxSource>(false)
                : query.root.gameObject.GetComponentsInChildren<NavMeshBoxSource>();
            foreach (NavMeshBoxSource b in found)
                if (b.isActiveAndEnabled) results.Add(b.ToSource());
        }
    }
}
