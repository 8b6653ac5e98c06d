using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>Queries on the meshes of the enabled surfaces.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    /// <summary>The one area every built triangle belongs to.</summary>
    public const int WalkableAreaMask = 1;
    /// <summary>How far from the mesh a path's start may be and still be taken as on it.</summary>
    internal const float StartSnapDistance = 3f;

    private static NavigationSystem? System => Runtime.HasCurrent ? Runtime.Current.GetSystem<NavigationSystem>() : null;

    /// <summary>The nearest mesh point to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.position = new Vector3(float.PositiveInfinity);
        hit.distance = float.PositiveInfinity;
        NavigationSystem? sys = System;
        if (sys is null || (areaMask & WalkableAreaMask) == 0 || !IsFinite(sourcePosition) || float.IsNaN(maxDistance)) return false;
        if (!sys.Locate(sourcePosition, maxDistance, out NavMeshData? mesh, out int tri, out Vector3 point)) return false;
        hit.position = point;
        hit.normal = mesh!.tris[tri].normal;
        hit.distance = Vector3.Distance(point, sourcePosition);
        hit.mask = WalkableAreaMask;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Plans a path from <paramref name="sourcePosition"/> (which must be on or near the mesh) to
    /// <paramref name="targetPosition"/> into <paramref name="path"/>. True when a complete or
    /// partial path was found.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        NavigationSystem? sys = System;
        if (sys is null || (areaMask & WalkableAreaMask) == 0 || !IsFinite(sourcePosition) || !IsFinite(targetPosition)) return false;
        if (!sys.Locate(sourcePosition, StartSnapDistance, out NavMeshData? mesh, out int tri, out Vector3 start)) return false;
        return mesh!.FindPath(start, tri, targetPosition, path) != NavMeshPathStatus.PathInvalid;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
