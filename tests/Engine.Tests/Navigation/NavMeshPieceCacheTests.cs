using System.Numerics;
using System.Runtime.InteropServices;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using static Zandoria.Engine.Tests.Navigation.NavFixture;

namespace Zandoria.Engine.Tests.Navigation;

/// <summary>
/// Pieces of a mesh are kept by their exact inputs and handed back when a build meets the same
/// inputs again: a build served from them must be the build made from nothing, to the last bit,
/// and a piece whose inputs changed by any amount must be made again.
/// </summary>
public class NavMeshPieceCacheTests
{
    /// <summary>Overlapping floors (a union), a wall and a raised block standing on them (cuts), a ramp up to a platform (a join).</summary>
    private static (NavMeshSurface surface, GameObject wall) Layout()
    {
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f);
        Ground(s, -2f, 8f, 20f, 40f);
        GameObject wall = Ground(s, -5f, -1.5f, 8f, 11f, top: 2f, thickness: 2f);
        Ground(s, 1f, 3f, 24f, 26f, top: 0.4f, thickness: 0.4f);
        Ramp(s, 0f, 4f, 40f, 0f, 48f, 1.5f);
        Ground(s, -2f, 2f, 48f, 56f, top: 1.5f);
        return (s, wall);
    }

    private static NavMeshData Build(NavMeshSurface s, bool cold)
    {
        if (cold) NavMeshBuilder.ClearPieceCache();
        s.BuildNavMesh();
        return s.navMeshData!;
    }

    private static void AssertSameToTheBit(NavMeshData expected, NavMeshData actual)
    {
        Assert.True(MemoryMarshal.AsBytes(expected.tris.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.tris.AsSpan())), "triangles differ");
        Assert.True(MemoryMarshal.AsBytes(expected.links.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.links.AsSpan())), "links differ");
    }

    [Fact]
    public void The_warm_up_build_keeps_nothing_and_a_build_beside_it_is_the_same()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        (NavMeshSurface s, _) = Layout();
        NavMeshData alone = Build(s, cold: true);
        NavMeshBuilder.ClearPieceCache();
        var counts = NavMeshBuilder.PieceCacheCounts;
        Task warming = NavMeshBuilder.WarmUp();
        warming.Wait();
        Assert.Equal(counts, NavMeshBuilder.PieceCacheCounts);
        // built while another warm-up runs on a worker: the same to the bit, and made from nothing
        warming = NavMeshBuilder.WarmUp();
        NavMeshData beside = Build(s, cold: false);
        warming.Wait();
        AssertSameToTheBit(alone, beside);
        Assert.Equal(counts.hits, NavMeshBuilder.PieceCacheCounts.hits);
    }

    [Fact]
    public void A_build_from_kept_pieces_is_the_cold_build_and_a_moved_box_is_built_again()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        (NavMeshSurface s, GameObject wall) = Layout();

        NavMeshData cold = Build(s, cold: true);
        (long hits0, _) = NavMeshBuilder.PieceCacheCounts;
        NavMeshData warm = Build(s, cold: false);
        (long hits1, _) = NavMeshBuilder.PieceCacheCounts;
        Assert.True(cold.triangleCount > 20);
        Assert.True(hits1 - hits0 >= 3, "the second build takes its pieces from the first");
        AssertSameToTheBit(cold, warm);

        // the smallest move there is: the floor's cut changes, so its piece is made again, not reused
        Vector3 p = wall.transform.position;
        wall.transform.position = new Vector3(MathF.BitIncrement(p.X), p.Y, p.Z);
        NavMeshData moved = Build(s, cold: false);
        Assert.False(MemoryMarshal.AsBytes(cold.tris.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(moved.tris.AsSpan())), "a moved wall cuts a different mesh");
        AssertSameToTheBit(Build(s, cold: true), moved);
    }

    /// <summary>
    /// A reload lays the same level again: the new surface takes the mesh the destroyed one had,
    /// and paths on it are found. A surface still alive never shares its mesh, and a level laid
    /// differently (a wall moved by the smallest step) gets a mesh of its own.
    /// </summary>
    [Fact]
    public void A_reloaded_level_takes_the_mesh_of_the_destroyed_surface_and_a_live_one_keeps_its_own()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshBuilder.ClearPieceCache();
        (NavMeshSurface first, _) = Layout();
        NavMeshData firstMesh = Build(first, cold: false);

        (NavMeshSurface beside, _) = Layout();
        NavMeshData besideMesh = Build(beside, cold: false);
        Assert.NotSame(firstMesh, besideMesh);
        AssertSameToTheBit(firstMesh, besideMesh);
        Assert.Same(firstMesh, first.navMeshData);

        GameObject.DestroyImmediate(first.gameObject);
        GameObject.DestroyImmediate(beside.gameObject);
        (NavMeshSurface again, GameObject wall) = Layout();
        NavMeshData reused = Build(again, cold: false);
        Assert.Same(besideMesh, reused);
        Assert.Single(rt.GetSystem<NavigationSystem>()!.Meshes);
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 5f), out NavMeshHit hit, 0.01f, NavMesh.AllAreas) && hit.hit);
        NavMeshAgent agent = Agent(new Vector3(0f, 0f, 2f));
        rt.Frame(NavFixture.Dt);
        Assert.True(agent.SetDestination(new Vector3(0f, 1.5f, 52f)));
        Assert.True(NavFixture.RunUntilArrived(rt, agent) > 0, "a path is walked on the taken mesh");

        GameObject.DestroyImmediate(again.gameObject);
        (NavMeshSurface moved, GameObject movedWall) = Layout();
        Vector3 p = movedWall.transform.position;
        movedWall.transform.position = new Vector3(MathF.BitIncrement(p.X), p.Y, p.Z);
        NavMeshData movedMesh = Build(moved, cold: false);
        Assert.NotSame(reused, movedMesh);
        Assert.False(MemoryMarshal.AsBytes(reused.tris.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(movedMesh.tris.AsSpan())));
    }
}
