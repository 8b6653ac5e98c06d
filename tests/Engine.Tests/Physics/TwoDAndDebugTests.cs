/*
 * Covers two separate areas: the 2D contact reports and the shape list made for the debug view.
 * The 2D tests place colliders by hand, step the fixture and compare what each object's Probe
 * recorded, since a contact is reported to both sides. The debug test builds one object per state,
 * collects the shapes, then steps on until the crate sleeps and collects again.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class TwoDTests
{
    /// <summary>
    /// The body is optional because a pair is reported only if a Rigidbody2D takes part; kinematic
    /// keeps it where the test puts it.
    /// </summary>
    private static GameObject Box2D(string name, Vector3 pos, Vector2 size, bool trigger = false, bool body = false)
    {
        var go = GameObject.Create(name, pos);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody2D>().isKinematic = true;
        go.AddComponent<Probe>();
        return go;
    }

    [Theory]
    [InlineData(true, false, "TriggerEnter2D,TriggerStay2D,TriggerStay2D,TriggerExit2D")]
    [InlineData(false, false, "CollisionEnter2D,CollisionStay2D,CollisionStay2D,CollisionExit2D")]
    [InlineData(false, true, "CollisionEnter2D(disabled),CollisionStay2D,CollisionStay2D,CollisionExit2D")]
    public void A_2D_body_passing_a_collider_reports_begin_stay_end(bool trigger, bool oneWay, string expected)
    {
        // The wall's half width 0.5 plus the radius 0.1 means contact while |x| is below 0.6. From
        // -1.1 in steps of 0.4 the mover stands at -0.7 (apart), -0.3 (enter), 0.1 and 0.5 (stay),
        // 0.9 (exit), which gives the four expected events; the remaining steps must add none.
        using var f = new PhysicsFixture();
        GameObject wall = Box2D("Wall", Vector3.Zero, Vector2.One, trigger);
        wall.GetComponent<BoxCollider2D>()!.contactsEnabled = !oneWay;
        var mover = GameObject.Create("Mover", new Vector3(-1.1f, 0f, 5f)); // z is ignored
        mover.AddComponent<CircleCollider2D>().radius = 0.1f;
        mover.AddComponent<Rigidbody2D>();
        var probe = mover.AddComponent<Probe>();
        f.Step();
        for (int i = 0; i < 8; i++)
        {
            mover.transform.position += new Vector3(0.4f, 0f, 0f);
            f.Step();
        }
        Assert.Equal(expected, string.Join(",", probe.Kinds));
        Assert.Equal(expected, string.Join(",", wall.GetComponent<Probe>()!.Kinds));
    }

    [Fact]
    public void Pairs_without_a_2D_body_or_on_ignored_layers_stay_silent_and_rotation_counts()
    {
        using var f = new PhysicsFixture();
        // The boxes overlap by half their width, so only the missing 2D body can explain the
        // silence.
        GameObject a = Box2D("A", Vector3.Zero, Vector2.One);
        GameObject b = Box2D("B", new Vector3(0.5f, 0f, 0f), Vector2.One);
        f.Step(3);
        Assert.Empty(a.GetComponent<Probe>()!.Events);

        // a thin bar: axis-aligned it misses the box above it; turned 90° about z it reaches it
        GameObject bar = Box2D("Bar", new Vector3(5f, 0f, 0f), new Vector2(3f, 0.2f), body: true);
        // The top box begins at y = 1.2 - 0.25 = 0.95. The flat bar reaches up to 0.1, the upright
        // one to 1.5.
        GameObject top = Box2D("Top", new Vector3(5f, 1.2f, 0f), new Vector2(0.5f, 0.5f));
        f.Step(2);
        Assert.Empty(top.GetComponent<Probe>()!.Events);
        bar.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        f.Step();
        Assert.Equal(1, top.GetComponent<Probe>()!.Count("CollisionEnter2D"));

        // The two are touching at this point, so ignoring their layers has to end a live contact,
        // reported as an exit.
        Physics2D.IgnoreLayerCollision(4, 6);
        bar.layer = 4;
        top.layer = 6;
        f.Step();
        Assert.Equal(1, top.GetComponent<Probe>()!.Count("CollisionExit2D"));
        Assert.False(Zandoria.Engine.Physics.Physics.GetIgnoreLayerCollision(4, 6), "the 2D matrix is separate from the 3D one");
    }

    [Fact]
    public void Disabling_a_2D_collider_ends_its_contacts_for_the_other_side()
    {
        using var f = new PhysicsFixture();
        GameObject zone = Box2D("Zone", Vector3.Zero, new Vector2(4f, 4f), trigger: true);
        GameObject mover = Box2D("Mover", Vector3.Zero, Vector2.One, body: true);
        f.Step(2);
        // Disabled in the middle of a contact: the zone must hear the exit, the collider that was
        // switched off must not.
        mover.GetComponent<BoxCollider2D>()!.enabled = false;
        f.Step(2);
        Assert.Equal(1, zone.GetComponent<Probe>()!.Count("TriggerExit2D"));
        Assert.Equal(0, mover.GetComponent<Probe>()!.Count("TriggerExit2D"));
    }
}

public class DebugViewTests
{
    [Fact]
    public void Collect_lists_every_collider_with_its_kind_and_state()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Sphere("Zone", new Vector3(5f, 1f, 0f), 2f, trigger: true);
        var runner = GameObject.Create("Runner", new Vector3(-5f, 1f, 0f));
        var cap = runner.AddComponent<CapsuleCollider>();
        cap.height = 2f;
        cap.radius = 0.4f;
        Body(runner, kinematic: true);
        Rigidbody crate = Body(Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One));
        f.Step(5);
        var shapes = new List<DebugShape>();
        PhysicsDebug.Collect(shapes);
        Assert.Equal(4, shapes.Count);
        // Half extents are half the given size: 20 wide gives 10.
        Assert.Contains(shapes, s => s.kind == DebugShapeKind.Box && s.isStatic && s.state == DebugShapeState.Solid && s.halfExtents.X == 10f);
        Assert.Contains(shapes, s => s.kind == DebugShapeKind.Sphere && s.state == DebugShapeState.Trigger && s.radius == 2f);
        DebugShape c = Assert.Single(shapes, s => s.kind == DebugShapeKind.Capsule);
        Assert.Equal(DebugShapeState.Kinematic, c.state);
        // The segment excludes the round caps: half the height less the radius, 2 / 2 - 0.4 = 0.6.
        Assert.Equal(0.6f, c.halfSegment, 4);
        Assert.Equal(-5f, c.center.X, 4);
        // The crate starts resting on the ground, and these steps give it the time to fall asleep.
        f.Step(150);
        Assert.True(crate.IsSleeping());
        // Emptied so that a sleeping box can only come from the second collection.
        shapes.Clear();
        PhysicsDebug.Collect(shapes);
        Assert.Contains(shapes, s => s.kind == DebugShapeKind.Box && !s.isStatic && s.state == DebugShapeState.Sleeping);
    }
}
