using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;

namespace Zandoria.Bench;

/// <summary>
/// Building the mesh of a 30-segment track (segments 50 long along +z, 10 wide, 2 to 4 boxes each,
/// with gaps, bridges and ramps), and one navigation step of 40 agents walking it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBench
{
    private List<NavMeshBuildSource> _track = null!;
    private Runtime _rt = null!;
    private NavigationSystem _sys = null!;
    private NavMeshAgent[] _agents = null!;
    private int _frame;

    /// <summary>A box source whose top spans [x0, x1] × [z0, z1] at height top.</summary>
    private static NavMeshBuildSource Slab(float x0, float x1, float z0, float z1, float top, float thickness = 1f)
        => new(Matrix4x4.CreateTranslation((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f), Vector3.Zero, new Vector3(x1 - x0, thickness, z1 - z0), 0);

    private static NavMeshBuildSource Ramp(float width, float z0, float y0, float z1, float y1, float thickness = 0.2f)
    {
        Vector3 a = new(0f, y0, z0), b = new(0f, y1, z1);
        Quaternion rot = Rotations.LookRotation(b - a, Vector3.UnitY);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) / 2f - up * (thickness / 2f));
        return new NavMeshBuildSource(m, Vector3.Zero, new Vector3(width, thickness, (b - a).Length()), 0);
    }

    internal static List<NavMeshBuildSource> Track(int segments)
    {
        var list = new List<NavMeshBuildSource>(segments * 4);
        for (int i = 0; i < segments; i++)
        {
            float z = i * 50f;
            switch (i % 3)
            {
                case 0: // road with a block standing on it
                    list.Add(Slab(-5f, 5f, z, z + 50f, 0f));
                    list.Add(Slab(-1f, 1f, z + 20f, z + 22f, 1f, 1f));
                    break;
                case 1: // a gap crossed by a narrow bridge
                    list.Add(Slab(-5f, 5f, z, z + 20f, 0f));
                    list.Add(Slab(-5f, 5f, z + 26f, z + 50f, 0f));
                    list.Add(Slab(-1.5f, 1.5f, z + 19f, z + 27f, 0f, 0.3f));
                    break;
                default: // up a ramp, along a raised deck, down a ramp
                    list.Add(Slab(-5f, 5f, z, z + 15f, 0f));
                    list.Add(Ramp(6f, z + 15f, 0f, z + 22f, 1.5f));
                    list.Add(Slab(-5f, 5f, z + 22f, z + 43f, 1.5f, 1.5f));
                    list.Add(Ramp(6f, z + 43f, 1.5f, z + 50f, 0f));
                    break;
            }
        }
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        _track = Track(30);
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        _sys = _rt.GetOrAddSystem(() => new NavigationSystem());
        _sys.ReplaceData(null, NavMeshBuilder.Build(_track, NavMeshBuildSettings.Default));
        _agents = new NavMeshAgent[40];
        for (int i = 0; i < _agents.Length; i++)
        {
            var go = new GameObject("Agent");
            go.transform.position = new Vector3(-4f + (i % 5) * 2f, 0f, 2f + i * 30f);
            NavMeshAgent a = go.AddComponent<NavMeshAgent>();
            a.speed = 8f;
            _agents[i] = a;
        }
        // warm up: plan and walk a while so every buffer has its final size
        for (int f = 0; f < 600; f++) AgentsFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public NavMeshData BuildTrackMesh() => NavMeshBuilder.Build(_track, NavMeshBuildSettings.Default);

    [Benchmark]
    public void AgentsFrame()
    {
        int f = _frame++;
        for (int i = 0; i < _agents.Length; i++)
        {
            NavMeshAgent a = _agents[i];
            // those that arrived head off again, alternately up and down the track
            if (!a.hasPath) a.SetDestination(new Vector3(-3f + (i % 4) * 2f, 0f, ((f / 300 + i) & 1) == 0 ? 1495f : 5f));
        }
        _sys.Tick(1f / 60f);
    }
}
