using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// One box that the mesh builder walks on: a world matrix, a centre and size in the box's own
/// space, and the layer of the object it came from. The face that points most upwards is the
/// walkable top; the whole box also blocks whatever lies under it.
/// </summary>
public readonly record struct NavMeshBuildSource(Matrix4x4 localToWorld, Vector3 center, Vector3 size, int layer);

/// <summary>What a surface asks its providers for: sources under <see cref="root"/> (or the whole scene when null).</summary>
public readonly record struct NavMeshSourceQuery(Transform? root, int layerMask)
{
    public bool Accepts(int layer) => (layerMask & (1 << layer)) != 0;
}

/// <summary>
/// Supplies build sources to <see cref="NavMeshBuilder"/>. Implementations are registered in
/// <see cref="NavMeshBuilder.Providers"/>; the builder filters the results by the query's layer mask.
/// </summary>
public interface INavMeshSourceProvider
{
    void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results);
}

/// <summary>How a surface gathers its sources.</summary>
public enum CollectObjects
{
    /// <summary>The surface's own object and everything under it.</summary>
    Children,
    /// <summary>Every active object of the loaded scenes.</summary>
    All,
}

/// <summary>Tuning of one build. Lengths in world units, angles in degrees.</summary>
public struct NavMeshBuildSettings
{
    /// <summary>Steepest top that is still walkable.</summary>
    public float maxSlope;
    /// <summary>Largest height step between touching or overlapping tops that still joins them.</summary>
    public float joinHeight;
    /// <summary>Head room an agent needs: a box whose underside is closer than this above a top blocks it.</summary>
    public float agentHeight;
    /// <summary>Longest mesh edge; long tops are cut so queries stay local and paths stay smooth.</summary>
    public float maxEdgeLength;

    public static NavMeshBuildSettings Default => new() { maxSlope = 45f, joinHeight = 0.3f, agentHeight = 2f, maxEdgeLength = 6f };
}

/// <summary>The result of a point query on the mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is not on the mesh, or there is no mesh.</summary>
    PathInvalid,
}

/// <summary>A planned path: the corner points from the start to the end, and how far it got.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] cornerBuffer = new Vector3[16];
    internal int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (allocates; per-frame code uses <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners => cornerBuffer.AsSpan(0, count).ToArray();

    public int cornerCount => count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, count);
        Array.Copy(cornerBuffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (count == cornerBuffer.Length) Array.Resize(ref cornerBuffer, count * 2);
        cornerBuffer[count++] = p;
    }
}

public enum ObstacleAvoidanceType
{
    /// <summary>The agent walks its path and ignores other agents and obstacles.</summary>
    None,
    /// <summary>The agent keeps apart from other agents and steers around obstacles.</summary>
    Simple,
}

public enum NavMeshObstacleShape { Box, Capsule }
