using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>
/// Content prepared hidden with a scene, and parts switched off, keep their physics parked:
/// switching them on during play builds nothing, and they then behave as parts made fresh.
/// </summary>
public class ParkingTests
{
    public enum Kind { Static, StaticOffCentre, Trigger, Grouped, LimbCollider, Body }

    /// <summary>One piece of switched-off content of <paramref name="kind"/>, and how to switch it on or off.</summary>
    private static (GameObject piece, Collider collider, Action<bool> turn) Piece(Kind kind, Transform parent, Vector3 at)
    {
        var go = GameObject.Create(kind.ToString(), at);
        go.transform.SetParent(parent, true);
        Collider c;
        switch (kind)
        {
            case Kind.LimbCollider:
            {
                Body(go, kinematic: true);
                var cap = go.AddComponent<CapsuleCollider>();
                cap.center = new Vector3(0f, 0.3f, 0f);
                cap.radius = 0.1f;
                cap.height = 0.6f;
                cap.enabled = false;
                return (go, cap, on => cap.enabled = on);
            }
            case Kind.Body:
                c = go.AddComponent<SphereCollider>();
                Body(go);
                break;
            default:
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = kind == Kind.Trigger;
                box.sharesStaticBody = kind == Kind.Grouped;
                if (kind == Kind.StaticOffCentre) box.center = new Vector3(0.5f, 0.25f, 0f);
                c = box;
                break;
        }
        go.SetActive(false);
        return (go, c, on => go.SetActive(on));
    }

    private static List<(GameObject piece, Collider collider, Action<bool> turn)> Batch(Kind kind, string name, float z, int n)
    {
        var root = GameObject.Create(name, new Vector3(0f, 10f, z));
        if (kind == Kind.Grouped) root.AddComponent<StaticBodyGroup>();
        var list = new List<(GameObject, Collider, Action<bool>)>();
        for (int i = 0; i < n; i++) list.Add(Piece(kind, root.transform, new Vector3(i * 3f, 10f, z)));
        Zandoria.Engine.Physics.Physics.Prepare(root);
        return list;
    }

    [Theory]
    [InlineData(Kind.Static)]
    [InlineData(Kind.StaticOffCentre)]
    [InlineData(Kind.Trigger)]
    [InlineData(Kind.Grouped)]
    [InlineData(Kind.LimbCollider)]
    [InlineData(Kind.Body)]
    public void Switching_prepared_content_on_and_off_again_allocates_nothing(Kind kind)
    {
        using var f = new PhysicsFixture(gravity: false);
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // a first batch switched on and off warms the world's own lists to the size the second needs
        var warm = Batch(kind, "Warm", 0f, 6);
        var measured = Batch(kind, "Measured", 20f, 6);
        f.Step(2);
        foreach (var p in warm) p.turn(true);
        f.Step(5);
        foreach (var p in warm) p.turn(false);
        f.Step(5);

        var bytes = new List<long>();
        // one piece switched on per frame, then each off and on again
        foreach (var p in measured)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.turn(true);
            f.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        foreach (var p in measured)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.turn(false);
            f.Step();
            p.turn(true);
            f.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes.TrueForAll(b => b == 0), "bytes per frame: " + string.Join(", ", bytes));
        // and they are in the world
        foreach (var p in measured)
            Assert.True(Zandoria.Engine.Physics.Physics.CheckSphere(p.collider.bounds.center, 0.05f), p.piece.name + " is not in the world");
        Assert.Empty(f.Log.Errors);
    }

    // the body's record left the list of bodies by the list's own search, whose equality comparer
    // was made at the first body switched off in a process: the ball at the first loss, in play (88 B); run alone, this is that first
    [Fact]
    public void The_first_body_switched_off_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        GameObject ball = Sphere("Ball", new Vector3(0f, 0.5f, 0f), 0.5f);
        Body(ball);
        f.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ball.SetActive(false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(Zandoria.Engine.Physics.Physics.CheckSphere(new Vector3(0f, 0.5f, 0f), 0.05f), "the ball left the world");
        Assert.Equal(0, bytes);
    }

    public enum History { Fresh, Prepared, SwitchedOffAndOn }

    /// <summary>Where a ball dropped on a box comes to rest, and the box's bounds, with the box (and the ball) of the given history.</summary>
    private static (Vector3 ball, Vector3 boxCentre, Vector3 boxSize) Drop(History history)
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var holder = GameObject.Create("Holder", Vector3.Zero);
        GameObject box = Box("Box", new Vector3(0.3f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        box.GetComponent<BoxCollider>()!.center = new Vector3(0.2f, 0f, 0.1f);
        box.transform.SetParent(holder.transform, true);
        GameObject ball = Sphere("Ball", new Vector3(0f, 3f, 0f), 0.5f);
        Rigidbody rb = Body(ball);
        if (history == History.Prepared)
        {
            box.SetActive(false);
            ball.SetActive(false);
            Zandoria.Engine.Physics.Physics.Prepare(holder);
            Zandoria.Engine.Physics.Physics.Prepare(ball);
            f.Step(3);
            box.SetActive(true);
            ball.SetActive(true);
        }
        else if (history == History.SwitchedOffAndOn)
        {
            // the ball switched off while falling fast comes back at rest where it was put
            rb.velocity = new Vector3(3f, -4f, 1f);
            f.Step(3);
            box.SetActive(false);
            ball.SetActive(false);
            f.Step(3);
            ball.transform.position = new Vector3(0f, 3f, 0f);
            ball.transform.rotation = Quaternion.Identity;
            box.SetActive(true);
            ball.SetActive(true);
        }
        Assert.Equal(Vector3.Zero, rb.velocity);
        f.Step(150);
        Bounds b = box.GetComponent<BoxCollider>()!.bounds;
        Assert.Empty(f.Log.Errors);
        return (ball.transform.position, b.center, b.size);
    }

    [Theory]
    [InlineData(History.Prepared)]
    [InlineData(History.SwitchedOffAndOn)]
    public void Prepared_and_parked_parts_behave_as_fresh_ones(History history)
    {
        var fresh = Drop(History.Fresh);
        var other = Drop(history);
        // the ball lands on the box, off its centre, and rests there
        Assert.True(fresh.ball.Y > 1.4f, $"the ball should rest on the box ({fresh.ball})");
        Assert.True(Vector3.Distance(fresh.ball, other.ball) < 1e-3f, $"{history}: ball at {other.ball}, fresh {fresh.ball}");
        Assert.True(Vector3.Distance(fresh.boxCentre, other.boxCentre) < 1e-4f && Vector3.Distance(fresh.boxSize, other.boxSize) < 1e-4f,
            $"{history}: box {other.boxCentre} {other.boxSize}, fresh {fresh.boxCentre} {fresh.boxSize}");
    }

    [Fact]
    public void Destroyed_content_takes_its_parked_bodies_out_of_the_world()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        f.Step();
        int start = f.Sys.world.RigidBodies.Count;
        // prepared and never shown, and shown then switched off
        var hidden = Batch(Kind.Static, "Hidden", 0f, 3);
        var bodies = Batch(Kind.Body, "Bodies", 10f, 3);
        var shown = Batch(Kind.Static, "Shown", 20f, 3);
        foreach (var p in shown) p.turn(true);
        f.Step();
        foreach (var p in shown) p.turn(false);
        f.Step();
        Assert.True(f.Sys.world.RigidBodies.Count >= start + 9, $"{f.Sys.world.RigidBodies.Count - start} parked bodies");
        foreach (var p in hidden.Concat(bodies).Concat(shown)) EngineObject.Destroy(p.piece);
        f.Step(2);
        Assert.Equal(start, f.Sys.world.RigidBodies.Count);
        Assert.Empty(f.Log.Errors);
    }
}
