using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>Static pieces sharing their group's one body: where they stand, what they report, and leaving the group.</summary>
public class StaticBodyGroupTests
{
    /// <summary>A stretch of scenery under a group: a floor, a wall turned and scaled, and a trigger zone, each sharing the body.</summary>
    private static (GameObject root, GameObject floor, GameObject wall, GameObject zone) Stretch(Vector3 at, float turn, bool share = true)
    {
        var root = GameObject.Create("Stretch", at);
        root.transform.rotation = Quaternion.Euler(0f, turn, 0f);
        root.AddComponent<StaticBodyGroup>();
        GameObject floor = Box("Floor", Vector3.Zero, new Vector3(1f, 1f, 1f));
        floor.transform.SetParent(root.transform, false);
        floor.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(20f, 1f, 20f);
        GameObject wall = Box("Wall", Vector3.Zero, Vector3.One);
        wall.transform.SetParent(root.transform, false);
        wall.transform.localPosition = new Vector3(6f, 1f, 3f);
        wall.transform.localRotation = Quaternion.Euler(0f, 35f, 0f);
        wall.transform.localScale = new Vector3(3f, 2f, 0.5f);
        wall.GetComponent<BoxCollider>()!.center = new Vector3(0.1f, 0.2f, 0f);
        GameObject zone = Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        zone.transform.SetParent(root.transform, false);
        zone.transform.localPosition = new Vector3(-5f, 1f, 0f);
        foreach (GameObject go in (GameObject[])[floor, wall, zone]) go.GetComponent<BoxCollider>()!.sharesStaticBody = share;
        return (root, floor, wall, zone);
    }

    private static void SameBounds(Collider expected, Collider actual)
    {
        Bounds a = expected.bounds, b = actual.bounds;
        Assert.True(Vector3.Distance(a.center, b.center) < 1e-3f && Vector3.Distance(a.size, b.size) < 1e-3f,
            $"{actual.name}: {b.center} {b.size}, standing alone {a.center} {a.size}");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    [InlineData(true, 0f)]
    [InlineData(true, -60f)]
    public void Grouped_pieces_stand_and_report_where_lone_pieces_would(bool movedAfterJoining, float turn)
    {
        using var f = new PhysicsFixture();
        Vector3 place = new(40f, 0f, -12f);
        var alone = Stretch(place + new Vector3(0f, 0f, 100f), turn, share: false);
        var grouped = Stretch(movedAfterJoining ? Vector3.Zero : place, turn);
        if (movedAfterJoining)
        {
            f.Step();
            grouped.root.transform.position = place;
        }
        alone.root.transform.position = place;
        f.Step();
        // the three pieces are one body, the lone ones three
        Assert.Equal(4, f.Sys.BodyCount);
        for (int i = 0; i < 3; i++)
        {
            GameObject a = i == 0 ? alone.floor : i == 1 ? alone.wall : alone.zone, g = i == 0 ? grouped.floor : i == 1 ? grouped.wall : grouped.zone;
            SameBounds(a.GetComponent<BoxCollider>()!, g.GetComponent<BoxCollider>()!);
        }
        alone.root.SetActive(false);
        // a ball dropped onto the floor comes to rest on it; one rolled into the zone is reported
        GameObject ball = Sphere("Ball", place + Vector3.Transform(new Vector3(2f, 2f, -4f), Quaternion.Euler(0f, turn, 0f)), 0.5f);
        Body(ball);
        Probe zone = grouped.zone.AddComponent<Probe>();
        f.Step(120);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        ball.transform.position = grouped.zone.transform.position;
        f.Step(3);
        Assert.Equal(1, zone.Count("TriggerEnter", "Ball"));
    }

    [Fact]
    public void A_piece_that_moves_on_its_own_or_goes_leaves_the_group_and_the_rest_stay()
    {
        using var f = new PhysicsFixture();
        var s = Stretch(new Vector3(0f, 0f, 10f), 0f);
        GameObject ball = Sphere("Ball", new Vector3(0f, 1f, 10f), 0.5f);
        Body(ball);
        Probe floor = s.floor.AddComponent<Probe>();
        Probe zone = s.zone.AddComponent<Probe>();
        f.Step(100);
        Assert.Equal(2, f.Sys.BodyCount);
        // the zone moves onto the resting ball: it takes a body of its own there and reports it
        s.zone.transform.position = ball.transform.position;
        f.Step(3);
        Assert.Equal(3, f.Sys.BodyCount);
        Assert.Equal(1, zone.Count("TriggerEnter", "Ball"));
        // the wall goes and the zone changes layer: the ball rests on the floor throughout, its contact never ended
        EngineObject.Destroy(s.wall);
        s.zone.layer = 5;
        f.Step(10);
        Assert.Equal(0, floor.Count("CollisionExit", "Ball"));
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        // the last piece of the group gone, its body goes with it
        EngineObject.Destroy(s.floor);
        f.Step();
        Assert.Equal(2, f.Sys.BodyCount);
    }

    /// <summary>
    /// A piece with two colliders (a solid block and its trigger) in the group: when one of them goes,
    /// the object must still be watched, so the other follows when the object moves.
    /// </summary>
    [Fact]
    public void A_piece_whose_other_collider_went_still_follows_its_object()
    {
        using var f = new PhysicsFixture();
        var s = Stretch(Vector3.Zero, 0f);
        BoxCollider trigger = s.wall.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.sharesStaticBody = true;
        f.Step();
        Assert.Equal(1, f.Sys.BodyCount);
        trigger.enabled = false;
        f.Step();
        s.wall.transform.position = new Vector3(0f, 1f, 40f);
        f.Step();
        Vector3 at = s.wall.GetComponent<BoxCollider>()!.bounds.center;
        Assert.True(Vector3.Distance(at, s.wall.transform.TransformPoint(new Vector3(0.1f, 0.2f, 0f))) < 1e-3f, $"the wall's collider stayed at {at}");
    }

    [Fact]
    public void A_group_scaled_gives_its_pieces_bodies_of_their_own_at_their_places()
    {
        using var f = new PhysicsFixture();
        var s = Stretch(Vector3.Zero, 0f);
        f.Step();
        Assert.Equal(1, f.Sys.BodyCount);
        s.root.transform.localScale = new Vector3(2f, 1f, 1f);
        f.Step();
        Assert.Equal(3, f.Sys.BodyCount);
        Assert.InRange(s.wall.GetComponent<BoxCollider>()!.bounds.center.X, 11f, 13f);
    }

    [Fact]
    public void A_piece_taken_out_of_its_group_or_put_under_a_body_goes_its_own_way()
    {
        using var f = new PhysicsFixture();
        var s = Stretch(Vector3.Zero, 0f);
        GameObject ball = Sphere("Ball", new Vector3(30f, 0.5f, 0f), 0.5f);
        Body(ball, gravity: false);
        Probe zone = s.zone.AddComponent<Probe>();
        f.Step();
        // out of the group and over to the ball: it reports the ball there
        s.zone.transform.SetParent(null, true);
        s.zone.transform.position = ball.transform.position;
        f.Step(3);
        Assert.Equal(1, zone.Count("TriggerEnter", "Ball"));
        Assert.Empty(f.Log.Errors);
        // under a falling crate the wall is the crate's: it falls with it
        GameObject crate = Box("Crate", new Vector3(0f, 8f, 30f), Vector3.One);
        Body(crate);
        s.wall.transform.SetParent(crate.transform, true);
        f.Step(20);
        Assert.Same(crate.GetComponent<Rigidbody>(), s.wall.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(s.wall.GetComponent<BoxCollider>()!.bounds.center.Y < 7f, $"the wall stayed at {s.wall.GetComponent<BoxCollider>()!.bounds.center}");
    }
}
