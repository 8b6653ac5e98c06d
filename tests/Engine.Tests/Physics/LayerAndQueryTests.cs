/*
 * Checks how layers and trigger settings decide what touches, what reports and what the spatial
 * queries return. The layer tests set pairs in the collision matrix, step a falling or resting
 * crate, and read the outcome from Probe event counts and the crate's height. The query tests
 * mostly share one fixed scene with gravity off and step once before asking, so expected names and
 * distances follow from its coordinates. The static physics calls work on the fixture opened in
 * each test, so a fixture must exist before objects are built or layers set.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;
using P = Zandoria.Engine.Physics.Physics;

namespace Zandoria.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void The_matrix_is_symmetric_per_runtime_and_checks_its_layers()
    {
        // The first fixture is disposed before the second opens, so the pair 31,31 set here must
        // be gone there: the matrix belongs to the runtime, not the process.
        using (var f = new PhysicsFixture())
        {
            Assert.False(P.GetIgnoreLayerCollision(3, 7));
            P.IgnoreLayerCollision(3, 7);
            Assert.True(P.GetIgnoreLayerCollision(7, 3));
            Assert.False(P.GetIgnoreLayerCollision(3, 3));
            P.IgnoreLayerCollision(7, 3, false);
            Assert.False(P.GetIgnoreLayerCollision(3, 7));
            P.IgnoreLayerCollision(31, 31);
            Assert.True(P.GetIgnoreLayerCollision(31, 31));
            // Valid layers run from 0 to 31; the two calls try one past each end, each in a
            // different argument.
            Assert.Throws<ArgumentOutOfRangeException>(() => P.IgnoreLayerCollision(32, 0));
            Assert.Throws<ArgumentOutOfRangeException>(() => P.GetIgnoreLayerCollision(0, -1));
        }
        using (new PhysicsFixture())
            Assert.False(P.GetIgnoreLayerCollision(31, 31));
    }

    [Theory]
    [InlineData(false, false)] // solid: the crate lands and reports
    [InlineData(true, false)]  // layers ignored: it falls through, silently
    [InlineData(false, true)]  // a trigger on an ignored layer pair reports nothing either
    public void Ignored_layers_neither_touch_nor_report(bool ignore, bool groundIsTrigger)
    {
        using var f = new PhysicsFixture();
        // The trigger case ignores the pair as well, although its ignore flag is false; otherwise
        // the zone would be expected to report.
        if (ignore || groundIsTrigger) P.IgnoreLayerCollision(8, 9);
        GameObject ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), groundIsTrigger);
        ground.layer = 8;
        var gp = ground.AddComponent<Probe>();
        GameObject crate = Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One);
        crate.layer = 9;
        Body(crate);
        f.Step(60);
        if (ignore || groundIsTrigger)
        {
            Assert.Empty(gp.Events);
            Assert.True(crate.transform.position.Y < -1f);
        }
        else
        {
            Assert.Equal(1, gp.Count("CollisionEnter"));
            // The ground's top is at 0 and the crate is 1 high, so it rests with its centre near
            // 0.5.
            Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Moving_an_object_to_an_ignored_layer_ends_its_contacts()
    {
        using var f = new PhysicsFixture();
        // The ignored pair has no effect at first, as all three objects start on layer 0. Only the
        // crate's later move to layer 5 brings it into play.
        P.IgnoreLayerCollision(0, 5);
        var gp = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)).AddComponent<Probe>();
        var zone = Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 3f, 3f), trigger: true).AddComponent<Probe>();
        GameObject crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(crate);
        f.Step(30);
        Assert.Equal(1, gp.Count("CollisionEnter"));
        // The zone spans Y from -1 to 2 and so overlaps the ground too; a count of exactly one
        // means the crate alone is reported.
        Assert.Equal(1, zone.Count("TriggerEnter"));
        crate.layer = 5;
        f.Step(30);
        Assert.Equal(1, gp.Count("CollisionExit"));
        Assert.Equal(1, zone.Count("TriggerExit"));
        Assert.True(crate.transform.position.Y < -0.5f, "with the layers apart it falls through");
    }
}

public class QueryTests
{
    /// <summary>
    /// Floor, Coin and Enemy all lie within 1 unit of (0, 0.5, 0), while Far is out of that reach
    /// and serves the rays. Moving an object or changing its size or layer shifts the numbers in
    /// several tests.
    /// </summary>
    private static void Scene()
    {
        // created in this order: the queries answer in it
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f)).layer = 1;
        Sphere("Coin", new Vector3(0.5f, 0.5f, 0f), 0.25f, trigger: true).layer = 2;
        var enemy = GameObject.Create("Enemy", new Vector3(-0.5f, 1f, 0f));
        enemy.layer = 3;
        var cap = enemy.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.8f;
        Body(enemy, kinematic: true);
        Box("Far", new Vector3(0f, 0f, 30f), new Vector3(4f, 4f, 1f)).layer = 1;
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 1 admits layer 1 only, ~0 admits all. The first
    /// case expects the Coin, so UseGlobal includes triggers here.
    /// </summary>
    [Theory]
    [InlineData(~0, QueryTriggerInteraction.UseGlobal, "Floor,Coin,Enemy")]
    [InlineData(~0, QueryTriggerInteraction.Ignore, "Floor,Enemy")]
    [InlineData(1 << 1, QueryTriggerInteraction.Collide, "Floor")]
    [InlineData((1 << 2) | (1 << 3), QueryTriggerInteraction.UseGlobal, "Coin,Enemy")]
    [InlineData(1 << 4, QueryTriggerInteraction.UseGlobal, "")]
    public void OverlapSphere_filters_by_mask_and_triggers_and_answers_in_creation_order(int mask, QueryTriggerInteraction q, string expected)
    {
        using var f = new PhysicsFixture(gravity: false);
        Scene();
        f.Step();
        Collider[] hits = P.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1f, mask, q);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.gameObject.name)));
        var buffer = new Collider[8];
        int n = P.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 1f, buffer, mask, q);
        // Only the first n slots are read; the buffer is larger than the result and its remaining
        // slots are null.
        Assert.Equal(expected, string.Join(",", buffer.Take(n).Select(h => h.gameObject.name)));
    }

    [Fact]
    public void OverlapSphere_is_exact_at_the_edges_and_safe_with_bad_input()
    {
        using var f = new PhysicsFixture(gravity: false);
        Scene();
        f.Step();
        // the box's corner region: inside the bounding box of the sphere but not touching it
        Assert.DoesNotContain(P.OverlapSphere(new Vector3(5.6f, 0.6f, 5.6f), 0.7f), c => c.gameObject.name == "Floor");
        // The nearest floor point is (5, 0, 0), about 0.28 away and inside the 0.3 radius. For the
        // corner above it is (5, 0, 5), about 1.04 away against a radius of 0.7.
        Assert.Contains(P.OverlapSphere(new Vector3(5.2f, 0.2f, 0f), 0.3f), c => c.gameObject.name == "Floor");
        // A NaN centre or negative radius gives an empty result, whereas a null buffer throws.
        Assert.Empty(P.OverlapSphere(new Vector3(float.NaN, 0f, 0f), 1f));
        Assert.Empty(P.OverlapSphere(Vector3.Zero, -1f));
        Assert.Throws<ArgumentNullException>(() => P.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
        // Three colliders overlap but only two fit: the return value is the number written, not
        // the number found, and the later-created Enemy is dropped.
        var two = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 1f, two));
        Assert.Equal("Floor,Coin", string.Join(",", two.Select(h => h.gameObject.name)));
    }

    [Fact]
    public void OverlapSphereNonAlloc_allocates_nothing_when_warm()
    {
        using var f = new PhysicsFixture(gravity: false);
        Scene();
        f.Step();
        var buffer = new Collider[16];
        // Warm-up calls let compilation and list growth happen before the byte count is taken.
        for (int i = 0; i < 10; i++) P.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 1f, buffer, ~0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 1000; i++) total += P.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 1f, buffer, ~0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Three hits in each of 1000 calls: the total shows that the measured queries really found
        // something.
        Assert.Equal(3000, total);
        Assert.Equal(0, allocated);
    }

    // the ball's search for a tap shot's target (50 units) met over 64 shapes, and the query's own lists grew in play
    [Fact]
    public void A_first_wide_overlap_over_many_shapes_allocates_nothing()
    {
        using var f = new PhysicsFixture(gravity: false);
        // Fifteen crates to a row, ten rows, 2 units apart: crate 37 stands at X 14, Z 4.
        for (int i = 0; i < 150; i++) Box("Crate " + i, new Vector3(i % 15 * 2f, 0.5f, i / 15 * 2f), Vector3.One);
        f.Step();
        var buffer = new Collider[200];
        P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, ~0); // a narrow query first, as the game's early ones are
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The centre is the middle of the grid and the farthest crate is about 17 units away, so a
        // radius of 50 takes in all 150.
        int n = P.OverlapSphereNonAlloc(new Vector3(14f, 0.5f, 9f), 50f, buffer, ~0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, n);
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_within_mask_and_distance()
    {
        using var f = new PhysicsFixture(gravity: false);
        Scene();
        f.Step();
        Vector3 throughCoin = new(0.5f, 0.5f, -5f), throughEnemy = new(-0.5f, 1f, -5f);
        Assert.True(P.Raycast(throughCoin, Vector3.UnitZ, out RaycastHit hit, 100f));
        Assert.Equal("Coin", hit.collider.gameObject.name);
        // From Z -5 to the Coin's near surface at -0.25 is 4.75.
        Assert.Equal(4.75f, hit.distance, 2);
        Assert.True(P.Raycast(throughCoin, Vector3.UnitZ, out hit, 100f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.collider.gameObject.name);
        Assert.True(P.Raycast(throughEnemy, Vector3.UnitZ, out hit, 100f));
        Assert.Equal("Enemy", hit.collider.gameObject.name);
        // Same would also pass for two nulls, hence the NotNull check after it.
        Assert.Same(hit.collider.attachedRigidbody, hit.rigidbody);
        Assert.NotNull(hit.rigidbody);
        // The direction has length 3, yet the distance comes back in world units: Far's near face
        // is at 29.5, which is 34.5 from the start. The mask skips the Enemy in between.
        Assert.True(P.Raycast(throughEnemy, Vector3.UnitZ * 3f, out hit, 100f, 1 << 1));
        Assert.Equal("Far", hit.collider.gameObject.name);
        Assert.Equal(34.5f, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(29.5f, hit.point.Z, 2);
        // Far is 34.5 away, beyond the limit of 20; a zero direction also answers false instead of
        // throwing.
        Assert.False(P.Raycast(throughEnemy, Vector3.UnitZ, out _, 20f, 1 << 1));
        Assert.False(P.Raycast(throughEnemy, Vector3.Zero, out _));
        Assert.True(P.Raycast(new Vector3(0f, 5f, 3f), Vector3.down, out hit));
        Assert.Equal("Floor", hit.collider.gameObject.name);
        Assert.Equal(5f, hit.distance, 3);
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        using var f = new PhysicsFixture(gravity: false);
        Scene();
        f.Step();
        // Far is hit after 9.5 units and the Coin after 39.75. Far was created last, so its first
        // place shows that hits are sorted by distance, unlike the overlap results.
        RaycastHit[] hits = P.RaycastAll(new Vector3(0.5f, 0.5f, 40f), -Vector3.UnitZ, 100f);
        Assert.Equal("Far,Coin", string.Join(",", hits.Select(h => h.collider.gameObject.name)));
        Assert.True(hits[0].distance < hits[1].distance);
        Assert.Empty(P.RaycastAll(new Vector3(0.5f, 0.5f, 40f), -Vector3.UnitZ, 100f, 1 << 7));
        Assert.Single(P.RaycastAll(new Vector3(0.5f, 0.5f, 40f), -Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Ignore));
    }
}
