using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Navigation;

/// <summary>
/// Holds the meshes the enabled surfaces built, and moves the enabled agents along their paths
/// once a frame, after the frame ticks and the timed sequences.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMeshData> _meshes = new(4);
    private readonly List<NavMeshAgent> _agents = new(64);
    private readonly List<NavMeshObstacle> _obstacles = new(32);
    internal ObstacleFootprint[] footprints = new ObstacleFootprint[32];
    internal int footprintCount;

    /// <summary>Bumped whenever a mesh is added or removed, so agents know to find their footing again.</summary>
    internal int meshVersion;

    internal IReadOnlyList<NavMeshData> Meshes => _meshes;
    internal List<NavMeshAgent> Agents => _agents;

    internal void ReplaceData(NavMeshData? old, NavMeshData? data)
    {
        if (old is not null) _meshes.Remove(old);
        if (data is not null && !_meshes.Contains(data)) _meshes.Add(data);
        meshVersion++;
    }

    internal void Add(NavMeshAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void Remove(NavMeshAgent a) => _agents.Remove(a);

    internal void Add(NavMeshObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void Remove(NavMeshObstacle o) => _obstacles.Remove(o);

    internal List<NavMeshBuildSource> CarvingSources(in NavMeshSourceQuery query)
    {
        var list = new List<NavMeshBuildSource>();
        foreach (NavMeshObstacle o in _obstacles)
        {
            if (!o.carving || !o.isActiveAndEnabled || !query.Accepts(o.gameObject.layer)) continue;
            if (query.root is not null && !o.transform.IsChildOf(query.root)) continue;
            list.Add(o.ToSource());
        }
        return list;
    }

    /// <summary>Nearest mesh point to p within maxDistance over every mesh.</summary>
    internal bool Locate(Vector3 p, float maxDistance, out NavMeshData? mesh, out int tri, out Vector3 point)
    {
        mesh = null;
        tri = -1;
        point = p;
        float best = maxDistance;
        for (int i = 0; i < _meshes.Count; i++)
        {
            NavMeshData m = _meshes[i];
            int t = m.FindContaining(p, best);
            Vector3 c;
            if (t >= 0) c = new Vector3(p.X, m.HeightAt(t, p.X, p.Z), p.Z);
            else if (!m.ClosestPoint(p, best, out t, out c)) continue;
            float d = Vector3.Distance(c, p);
            if (d <= best)
            {
                best = d;
                mesh = m;
                tri = t;
                point = c;
            }
        }
        return mesh is not null;
    }

    protected internal override void AfterUpdate() => Tick(Runtime.time.deltaTime);

    /// <summary>One navigation step of every enabled agent.</summary>
    internal void Tick(float dt)
    {
        int n = _obstacles.Count;
        if (footprints.Length < n) footprints = new ObstacleFootprint[Math.Max(n, footprints.Length * 2)];
        footprintCount = 0;
        for (int i = 0; i < n; i++)
        {
            NavMeshObstacle o = _obstacles[i];
            if (o.isActiveAndEnabled) footprints[footprintCount++] = o.Footprint();
        }
        if (!(dt > 0f)) dt = 0f;
        // index loop: an agent's step never adds or removes agents
        for (int i = 0; i < _agents.Count; i++) _agents[i].Step(this, dt);
    }
}
