/*
 * Lays box sources under a surface, builds a mesh and probes it with the static NavMesh queries,
 * to pin down which sources a build takes in, what it cuts out and what it skips. Each test makes
 * its own Runtime first, then the surface and its ground, and calls BuildNavMesh before it expects
 * any point to be found. OnMesh is the usual probe and serves ground at height 0; tests that need
 * distances, normals or corners call SamplePosition or CalculatePath themselves. The provider list
 * is static, so the test that adds to it must also take its entry out.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using static Zandoria.Engine.Tests.Navigation.NavFixture;

namespace Zandoria.Engine.Tests.Navigation;

public class NavMeshSurfaceTests
{
    /// <summary>
    /// The radius of 0.01 makes this a test of the point itself, not of mesh nearby. The height is
    /// fixed at 0, so ground with its top elsewhere is missed even when x and z lie on it.
    /// </summary>
    private static bool OnMesh(float x, float z) => NavMesh.SamplePosition(new Vector3(x, 0f, z), out NavMeshHit h, 0.01f, NavMesh.AllAreas) && h.hit;

    /// <summary>
    /// A mask of -1 has all bits set and lets layer 9 in; ~(1 &lt;&lt; 9) clears that one bit. The
    /// last three values are the expected answers for the surface's own ground, the box outside its
    /// hierarchy and the box on layer 9.
    /// </summary>
    [Theory]
    [InlineData(CollectObjects.Children, -1, true, false, false)]
    [InlineData(CollectObjects.All, -1, true, true, true)]
    [InlineData(CollectObjects.All, ~(1 << 9), true, true, false)] // layer 9 left out
    public void Sources_are_collected_by_hierarchy_and_layer(CollectObjects collect, int mask, bool own, bool outside, bool onLayer9)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        s.collectObjects = collect;
        s.layerMask = mask;
        Ground(s, 0f, 10f, 0f, 10f);
        // Has no parent, so collecting by Children misses it. One unit thick and centred at -0.5,
        // its top lies at height 0 where OnMesh looks, over x 25 to 35.
        var other = new GameObject("Elsewhere");
        other.AddComponent<NavMeshBoxSource>().size = new Vector3(10f, 1f, 10f);
        other.transform.position = new Vector3(30f, -0.5f, 5f);
        var layered = new GameObject("Layered") { layer = 9 };
        layered.AddComponent<NavMeshBoxSource>().size = new Vector3(10f, 1f, 10f);
        layered.transform.position = new Vector3(60f, -0.5f, 5f);
        // Would cover x 85 to 95 if it were active; it is switched off before the build, so even
        // CollectObjects.All must pass it over.
        var inactive = new GameObject("Off");
        inactive.AddComponent<NavMeshBoxSource>().size = new Vector3(10f, 1f, 10f);
        inactive.transform.position = new Vector3(90f, -0.5f, 5f);
        inactive.SetActive(false);

        s.BuildNavMesh();

        Assert.Equal(own, OnMesh(5f, 5f));
        Assert.Equal(outside, OnMesh(30f, 5f));
        Assert.Equal(onLayer9, OnMesh(60f, 5f));
        Assert.False(OnMesh(90f, 5f), "inactive objects give no ground");
        // x 20 lies between the ground that ends at 10 and the box that starts at 25, so a hit
        // here would mean the sources had been bridged.
        Assert.False(OnMesh(20f, 5f), "the gap between sources stays out");
    }

    [Fact]
    public void Rebuilding_replaces_the_old_mesh_and_removing_takes_it_away()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        GameObject first = Ground(s, 0f, 10f, 0f, 10f);
        s.BuildNavMesh();
        NavMeshData? firstData = s.navMeshData;
        Assert.True(OnMesh(5f, 5f));

        // Shifts the ground from x 0..10 to 50..60, so x 5 can only be found on a stale mesh and x
        // 55 only on the new one.
        first.transform.position += new Vector3(50f, 0f, 0f);
        s.BuildNavMesh();
        Assert.NotSame(firstData, s.navMeshData);
        Assert.False(OnMesh(5f, 5f), "the old mesh is gone");
        Assert.True(OnMesh(55f, 5f));
        // The rebuilt mesh must take the old one's place in the system: a second entry would leave
        // the old ground open to queries.
        Assert.Single(rt.GetSystem<NavigationSystem>()!.Meshes);

        // Disabling only withdraws the mesh: enabling brings it back with no build in between.
        // RemoveData below drops the data itself.
        s.enabled = false;
        Assert.False(OnMesh(55f, 5f), "a disabled surface offers no mesh");
        s.enabled = true;
        Assert.True(OnMesh(55f, 5f));

        s.RemoveData();
        Assert.Null(s.navMeshData);
        Assert.False(OnMesh(55f, 5f));
    }

    [Fact]
    public void Sample_position_respects_distance_and_area_mask()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10f, NavMesh.AllAreas), "no mesh yet");
        NavMeshSurface s = Surface();
        Ground(s, 0f, 10f, 0f, 10f, top: 1f);
        s.BuildNavMesh();

        // The ground ends at x 10 with its top at 1, so the nearest point to x 12 is (10, 1, 5), 2
        // units away: within the radius of 3 here, beyond the 1.5 tried below.
        Assert.True(NavMesh.SamplePosition(new Vector3(12f, 1f, 5f), out NavMeshHit hit, 3f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(10f, 1f, 5f), hit.position);
        Assert.Equal(2f, hit.distance, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-4f);
        // The earlier successful hit is passed in again, so the check after it shows that a failed
        // query overwrites the old result.
        Assert.False(NavMesh.SamplePosition(new Vector3(12f, 1f, 5f), out hit, 1.5f, NavMesh.AllAreas));
        Assert.False(hit.hit);
        // The point is on the mesh, but a mask of 0 admits no area. The NaN position below must
        // give a plain false, not an exception.
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 1f, 5f), out _, 3f, 0));
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 1f, 5f), out _, 3f, NavMesh.AllAreas));
    }

    [Fact]
    public void Calculate_path_goes_around_a_hole_cut_by_a_box_standing_on_the_ground()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -10f, 10f, 0f, 30f);
        Ground(s, -6f, 6f, 12f, 16f, top: 3f, thickness: 3f); // a tall block: its top is out of reach
        s.BuildNavMesh();
        // The point is 2 units from the nearest edge of the cut and 3 below the block's top, so a
        // radius of 1 reaches neither. The height check lets a hit on the top pass and rejects one
        // on the ground.
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0f, 14f), out NavMeshHit h, 1f, NavMesh.AllAreas) && h.position.Y < 1f, "the ground under the block is cut away");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 28f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Vector3[] c = path.corners;
        Assert.Equal(new Vector3(0f, 0f, 2f), c[0]);
        Assert.Equal(new Vector3(0f, 0f, 28f), c[^1]);
        // The straight line along x 0 runs into the block, which spans x -6 to 6, so the shortest
        // way bends at one of its sides; either side is accepted.
        Assert.Contains(c, p => MathF.Abs(MathF.Abs(p.X) - 6f) < 1e-3f); // it rounds a corner of the block
        var buffer = new Vector3[c.Length];
        Assert.Equal(c.Length, path.GetCornersNonAlloc(buffer));

        // The same path object is used again, so a failed calculation must also clear the corners
        // left by the good one.
        Assert.False(NavMesh.CalculatePath(new Vector3(0f, 0f, 200f), new Vector3(0f, 0f, 28f), NavMesh.AllAreas, path), "start far off the mesh");
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void Carving_obstacles_cut_the_mesh_when_it_is_built()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -10f, 10f, 0f, 30f);
        var crate = GameObject.Create("Crate", new Vector3(0f, 0.5f, 15f), s.transform);
        NavMeshObstacle o = crate.AddComponent<NavMeshObstacle>();
        // Centred at (0, 0.5, 15), the obstacle stands on the ground and covers x -2..2 and z
        // 13..17: z 15 falls in the cut, z 10 outside it.
        o.size = new Vector3(4f, 1f, 4f);
        o.carving = true;
        s.BuildNavMesh();
        Assert.False(OnMesh(0f, 15f));
        Assert.True(OnMesh(0f, 10f));

        o.enabled = false;
        s.BuildNavMesh();
        Assert.True(OnMesh(0f, 15f));
    }

    [Fact]
    public void Bad_boxes_are_skipped_and_a_failing_provider_does_not_stop_the_build()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var broken = new ThrowingProvider();
        // Providers is shared by all builds in the process, so the finally block removes this one
        // even when an assertion fails; otherwise later builds would call it too.
        NavMeshBuilder.Providers.Add(broken);
        try
        {
            NavMeshSurface s = Surface();
            Ground(s, 0f, 10f, 0f, 10f);
            GameObject flat = Ground(s, 20f, 30f, 0f, 10f);
            flat.GetComponent<NavMeshBoxSource>()!.size = new Vector3(0f, 1f, 10f); // no width
            GameObject nan = Ground(s, 40f, 50f, 0f, 10f);
            nan.GetComponent<NavMeshBoxSource>()!.center = new Vector3(float.NaN, 0f, 0f);
            s.buildSettings.maxEdgeLength = float.NaN; // falls back to the default
            // Nothing here catches the provider's exception, so the build has to contain it, and
            // still make ground from the one good box.
            s.BuildNavMesh();
            Assert.True(OnMesh(5f, 5f));
            Assert.False(OnMesh(25f, 5f));
            Assert.False(OnMesh(45f, 5f));
        }
        finally
        {
            NavMeshBuilder.Providers.Remove(broken);
        }
    }

    private sealed class ThrowingProvider : INavMeshSourceProvider
    {
        public void CollectSources(in NavMeshSourceQuery query, List<NavMeshBuildSource> results) => throw new InvalidOperationException("broken provider");
    }
}
