/*
 * Checks which contact callbacks reach which objects, and when. Probe behaviours record events
 * while the fixture steps the world, and the tests then compare counts, kinds and step numbers.
 * Most scenes place shapes so that they overlap by a known amount, then move, scale, disable or
 * destroy one side and look for exactly one matching end. Where objects are destroyed, the order
 * of Destroy and Step matters, because the current frame's physics step still sees them. The later
 * classes cover static triggers that move, objects outliving their runtime, and listeners that
 * come and go.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Two choices in one value: how the box is driven, and whether its collider is a trigger.
    /// Static means that it has no Rigidbody.
    /// </summary>
    public enum K { Static, StaticTrigger, Kinematic, KinematicTrigger, Dynamic, DynamicTrigger }

    /// <summary>
    /// Builds a unit box of the given kind with a Probe on it. Static kinds get no body, and
    /// dynamic ones have gravity off so that only contact can move them.
    /// </summary>
    private static GameObject Make(string name, K kind, Vector3 pos)
    {
        bool trigger = kind is K.StaticTrigger or K.KinematicTrigger or K.DynamicTrigger;
        GameObject go = Box(name, pos, Vector3.One, trigger);
        if (kind is K.Kinematic or K.KinematicTrigger) Body(go, kinematic: true);
        if (kind is K.Dynamic or K.DynamicTrigger) Body(go, gravity: false);
        go.AddComponent<Probe>();
        return go;
    }

    // Which overlapping pairs report, how, and which push each other apart.
    [Theory]
    [InlineData(K.Static, K.Static, "", false)]
    [InlineData(K.Static, K.StaticTrigger, "", false)]
    [InlineData(K.StaticTrigger, K.StaticTrigger, "", false)]
    [InlineData(K.Static, K.Kinematic, "Collision", false)]
    [InlineData(K.Static, K.KinematicTrigger, "Trigger", false)]
    [InlineData(K.Static, K.Dynamic, "Collision", true)]
    [InlineData(K.Static, K.DynamicTrigger, "Trigger", false)]
    [InlineData(K.StaticTrigger, K.Kinematic, "Trigger", false)]
    [InlineData(K.StaticTrigger, K.Dynamic, "Trigger", false)]
    [InlineData(K.Kinematic, K.Kinematic, "Collision", false)]
    [InlineData(K.Kinematic, K.KinematicTrigger, "Trigger", false)]
    [InlineData(K.Kinematic, K.Dynamic, "Collision", true)]
    [InlineData(K.KinematicTrigger, K.Dynamic, "Trigger", false)]
    [InlineData(K.Dynamic, K.Dynamic, "Collision", true)]
    [InlineData(K.Dynamic, K.DynamicTrigger, "Trigger", false)]
    [InlineData(K.DynamicTrigger, K.DynamicTrigger, "Trigger", false)]
    public void Contact_matrix(K ka, K kb, string report, bool response)
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject a = Make("A", ka, Vector3.Zero);
        // The unit boxes overlap by 0.2. In the rows above, two static boxes report nothing, a
        // trigger on either side makes the report a Trigger one, and only two solid boxes with at
        // least one dynamic body are pushed apart.
        GameObject b = Make("B", kb, new Vector3(0f, 0.8f, 0f));
        f.Step(10);
        Probe pa = a.GetComponent<Probe>()!, pb = b.GetComponent<Probe>()!;
        if (report == "")
        {
            Assert.Empty(pa.Events);
            Assert.Empty(pb.Events);
        }
        else
        {
            Assert.Equal(1, pa.Count(report + "Enter", "B"));
            Assert.Equal(1, pb.Count(report + "Enter", "A"));
            // Besides the one Enter, no event of the other family may appear: a pair reports as
            // Trigger or as Collision, not as both.
            Assert.All(pa.Events, e => Assert.StartsWith(report, e.kind));
            Assert.All(pb.Events, e => Assert.StartsWith(report, e.kind));
        }
        float gap = b.transform.position.Y - a.transform.position.Y;
        // Pushed apart, the centres should end about 1 from each other, and 0.95 allows a little
        // remaining overlap. Without a response the starting 0.8 must not change.
        if (response) Assert.True(gap > 0.95f, $"expected the boxes pushed apart, gap {gap}");
        else Assert.Equal(0.8f, gap, 3);
        Assert.Empty(f.Log.Errors);
    }

    // Begin once, stay on every later step of the contact, end once.
    [Theory]
    [InlineData(true, false)]   // kinematic sphere through a static trigger
    [InlineData(false, false)]  // kinematic sphere through a static solid
    [InlineData(true, true)]    // static trigger, mover has its own trigger flag
    public void Begin_stay_end_over_a_three_step_contact(bool staticIsTrigger, bool moverIsTrigger)
    {
        using var f = new PhysicsFixture(gravity: false);
        Box("Gate", Vector3.Zero, Vector3.One, staticIsTrigger).AddComponent<Probe>();
        // Radius 0.1 against the gate's half width of 0.5 means contact while x is between -0.6
        // and 0.6. The start at -1.1 and the first move to -0.7 are both clear of it.
        GameObject mover = Sphere("Mover", new Vector3(-1.1f, 0f, 0f), 0.1f, moverIsTrigger);
        Body(mover, kinematic: true);
        var probe = mover.AddComponent<Probe>();
        f.Step();
        for (int i = 0; i < 8; i++)
        {
            mover.transform.position += new Vector3(0.4f, 0f, 0f); // inside at x = -0.3, 0.1, 0.5
            f.Step();
        }
        // One trigger flag on either side is enough to make the contact a trigger contact.
        string k = staticIsTrigger || moverIsTrigger ? "Trigger" : "Collision";
        // Enter at x = -0.3, Stay at 0.1 and 0.5, Exit at 0.9. The three moves after that must add
        // nothing.
        Assert.Equal(new[] { k + "Enter", k + "Stay", k + "Stay", k + "Exit" }, probe.Kinds);
        int[] steps = probe.Events.Select(e => e.step).ToArray();
        // The step numbers must follow on one by one, so an event that is late, doubled or skipped
        // fails here even when the kinds are right.
        Assert.Equal(new[] { steps[0], steps[0] + 1, steps[0] + 2, steps[0] + 3 }, steps);
        Assert.Equal(probe.Kinds, GameObject.Find("Gate")!.GetComponent<Probe>()!.Kinds);
    }

    /// <summary>
    /// The ways a contact can end without the shapes moving apart. The first three take the
    /// collider out of the world; DisableBody destroys only the Rigidbody and leaves the collider
    /// behind as a static one.
    /// </summary>
    public enum Removal { DisableCollider, Deactivate, Destroy, DisableBody }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableBody)]
    public void Removing_one_side_ends_the_contact_for_the_survivor_only(Removal how)
    {
        using var f = new PhysicsFixture(gravity: false);
        var zone = Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true).AddComponent<Probe>();
        GameObject victim = Sphere("Victim", Vector3.Zero, 0.5f);
        Rigidbody rb = Body(victim, kinematic: true);
        var vp = victim.AddComponent<Probe>();
        f.Step(3);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        switch (how)
        {
            case Removal.DisableCollider: victim.GetComponent<SphereCollider>()!.enabled = false; break;
            case Removal.Deactivate: victim.SetActive(false); break;
            case Removal.Destroy: EngineObject.Destroy(victim); break; // takes effect at the end of the frame
            case Removal.DisableBody: EngineObject.Destroy(rb); break;
        }
        // This step lets the removal take effect, including a destroy that waits for the end of
        // the frame. The victim may still hear a Stay in it, so its events are counted only
        // afterwards.
        f.Step();
        int victimEvents = vp.Events.Count;
        f.Step(3);
        // The zone hears exactly one Exit, with the victim's name, even when the victim has been
        // destroyed.
        Assert.Equal(1, zone.Count("TriggerExit", "Victim"));
        if (how == Removal.DisableBody)
        {
            // the collider stays, now static: it heard its end, and a static collider in a static trigger no longer reports
            Assert.Equal(1, vp.Count("TriggerExit"));
        }
        else
        {
            // A side that was switched off or destroyed does not hear its own contact end, and its
            // event list stays frozen from then on.
            Assert.Equal(0, vp.Count("TriggerExit"));
            Assert.Equal(victimEvents, vp.Events.Count);
        }
        int stays = zone.Count("TriggerStay");
        f.Step(3);
        // An Exit alone would not show that the contact is over: the zone's Stay count must stop
        // growing too, and no pair may be left in the system.
        Assert.Equal(stays, zone.Count("TriggerStay"));
        Assert.Empty(f.Log.Errors);
        Assert.Equal(0, f.Sys.PairCount);
    }

    [Fact]
    public void Destroying_the_survivor_in_the_same_frame_reports_to_nobody()
    {
        using var f = new PhysicsFixture(gravity: false);
        var zone = Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zp = zone.AddComponent<Probe>();
        GameObject victim = Sphere("Victim", Vector3.Zero, 0.5f);
        Body(victim, kinematic: true);
        var vp = victim.AddComponent<Probe>();
        f.Step(2);
        EngineObject.Destroy(victim);
        EngineObject.Destroy(zone);
        f.Step(); // the frame's physics step still sees both; the destroys follow at its end
        // The probes are still readable as plain objects after their destruction, so these counts
        // can be compared with later ones. Neither side may hear an Exit about the other.
        int zoneBefore = zp.Events.Count, victimBefore = vp.Events.Count;
        f.Step(3);
        Assert.Equal(zoneBefore, zp.Events.Count);
        Assert.Equal(victimBefore, vp.Events.Count);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        using var f = new PhysicsFixture(gravity: false);
        Box("Zone", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        // The root has a body but no collider of its own, so anything its probe hears must come
        // through the foot.
        var root = GameObject.Create("Runner", Vector3.Zero);
        Body(root, kinematic: true);
        var rootProbe = root.AddComponent<Probe>();
        var foot = Sphere("Foot", new Vector3(0f, 0f, 0.5f), 0.25f);
        foot.transform.SetParent(root.transform, true); // made static, then parented under the body
        var footProbe = foot.AddComponent<Probe>();
        f.Step();
        // Parenting under a body must move an existing static collider over to that body by the
        // next step.
        Assert.Same(root.GetComponent<Rigidbody>(), foot.GetComponent<SphereCollider>()!.attachedRigidbody);
        // The foot keeps its offset of 0.5 and lands at z = 2.7. With radius 0.25 it reaches
        // across the zone's near face at 2.5.
        root.transform.position = new Vector3(0f, 0f, 2.2f);
        f.Step(2);
        Assert.Equal(1, footProbe.Count("TriggerEnter", "Zone"));
        Assert.Equal(1, rootProbe.Count("TriggerEnter", "Zone"));
    }

    [Fact]
    public void A_body_carries_several_colliders_and_each_reports_against_the_ground()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)).AddComponent<Probe>();
        var cart = GameObject.Create("Cart", new Vector3(0f, 0.6f, 0f));
        // Box and sphere both reach 0.25 below the cart's centre, so the cart should come to rest
        // level at about y = 0.25 with both touching.
        var left = cart.AddComponent<BoxCollider>();
        left.center = new Vector3(-0.5f, 0f, 0f);
        left.size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = cart.AddComponent<SphereCollider>();
        right.center = new Vector3(0.5f, 0f, 0f);
        right.radius = 0.25f;
        Body(cart);
        f.Step(100);
        var ground = GameObject.Find("Ground")!.GetComponent<Probe>()!;
        // Contacts are tracked for each pair of colliders, not of objects, so one cart gives the
        // ground two Enter events.
        Assert.Equal(2, ground.Count("CollisionEnter", "Cart"));
        Assert.Equal(0, ground.Count("CollisionExit"));
        Assert.InRange(cart.transform.position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_landing_ball_reports_who_it_hit_how_fast_and_where()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        GameObject ball = Sphere("Ball", new Vector3(0f, 2f, 0f), 0.5f);
        Body(ball);
        var probe = ball.AddComponent<Probe>();
        // The ball falls 1.5 in about 0.55 s, or 28 steps, which leaves some 30 steps of lying on
        // the ground for the Stay count below.
        f.Step(60);
        Collision c = Assert.IsType<Collision>(probe.FirstEnter);
        Assert.Equal("Ground", c.gameObject.name);
        // The ground has no Rigidbody, so the report names its collider and object but carries a
        // null body.
        Assert.Null(c.rigidbody);
        Assert.IsType<BoxCollider>(c.collider);
        // the ground's velocity minus the ball's: upwards, about sqrt(2 g h) for the 1.5 m drop
        Assert.InRange(probe.FirstEnterRelVel.Y, 4.5f, 6f);
        Assert.NotEmpty(probe.FirstEnterContacts);
        foreach (ContactPoint p in probe.FirstEnterContacts)
        {
            // The normal points towards the object receiving the report, here up from the ground,
            // and the contact points lie near the surface at y = 0.
            Assert.True(p.normal.Y > 0.9f, $"normal {p.normal} should point up at the ball");
            Assert.InRange(p.point.Y, -0.1f, 0.1f);
        }
        Assert.True(probe.Count("CollisionStay") > 20);
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_keeps_staying()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The zone spans y = -1 to 3 and overlaps the ground as well, but two static colliders do
        // not report, so its counts come from the crate alone.
        var zone = Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true).AddComponent<Probe>();
        GameObject crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Rigidbody rb = Body(crate);
        f.Step(150);
        Assert.True(rb.IsSleeping(), "the crate should have fallen asleep");
        Assert.Equal(Vector3.Zero, rb.velocity);
        int stays = zone.Count("TriggerStay");
        f.Step(300);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        // Exactly one Stay for each of the 300 steps: a sleeping body must neither pause the
        // reports nor double them.
        Assert.Equal(stays + 300, zone.Count("TriggerStay"));
    }

    [Fact]
    public void A_callback_that_disables_a_collider_mid_dispatch_is_safe()
    {
        using var f = new PhysicsFixture(gravity: false);
        var a = Box("A", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true).AddComponent<Probe>();
        var b = Box("B", new Vector3(5f, 0f, 0f), new Vector3(3f, 3f, 3f), trigger: true).AddComponent<Probe>();
        // The mover spans x = 1.3 to 3.7 and the zones end at 1.5 and begin at 3.5, so it overlaps
        // each by 0.2 and both contacts begin in the same step.
        GameObject mover = Sphere("Mover", new Vector3(2.5f, 0f, 0f), 1.2f); // touches both zones
        Body(mover, kinematic: true);
        var mp = mover.AddComponent<Probe>();
        // This runs while the reports are being handed out, so the collider disappears with the
        // second pair still waiting.
        mp.OnEvent = (p, kind) =>
        {
            if (kind == "TriggerEnter") p.GetComponent<SphereCollider>()!.enabled = false;
        };
        f.Step(3);
        Assert.Empty(f.Log.Errors);
        // the first zone to hear of the mover turns it off; the other pair had not been reported yet and ends silently
        Assert.Equal(1, a.Count("TriggerEnter") + b.Count("TriggerEnter"));
        // Enter and Exit must balance for each zone: the one that heard the mover hears it leave,
        // and the other hears neither.
        Assert.Equal(a.Count("TriggerEnter"), a.Count("TriggerExit"));
        Assert.Equal(b.Count("TriggerEnter"), b.Count("TriggerExit"));
        Assert.Equal(0, f.Sys.PairCount);
    }
}

public class MovingStaticTests
{
    [Fact]
    public void A_static_trigger_moved_onto_a_sleeping_body_reports_it()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        GameObject crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Rigidbody rb = Body(crate);
        // The zone starts at x = 7 to 9, well away from the crate, so the Enter can only come from
        // the later move.
        var zone = Box("Zone", new Vector3(8f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true).AddComponent<Probe>();
        f.Step(150);
        Assert.True(rb.IsSleeping());
        // Neither object has a moving body at this point: the zone is static and the crate asleep.
        // The new overlap must be found all the same.
        zone.transform.position = new Vector3(0f, 1f, 0f);
        f.Step(3);
        Assert.Equal(1, zone.Count("TriggerEnter", "Crate"));
        zone.transform.position = new Vector3(8f, 1f, 0f);
        f.Step(3);
        Assert.Equal(1, zone.Count("TriggerExit", "Crate"));
    }

    /// <summary>
    /// A trigger beside a resting crate is scaled step by step (a gate's pop animation): its
    /// contact follows the size it has, begun once when it reaches the crate and ended once when it
    /// leaves, never ended and begun again on every step of the animation.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.5f, 1, 0)] // grows while overlapping
    [InlineData(1.5f, 0.5f, 1, 1)] // shrinks off the crate
    [InlineData(0.5f, 1.5f, 1, 0)] // grows onto it
    [InlineData(0.5f, 0.8f, 0, 0)] // grows, never reaching it
    public void A_static_trigger_scaled_step_by_step_reports_by_the_size_it_has(float from, float to, int enters, int exits)
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        GameObject crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(crate);
        Probe heard = crate.AddComponent<Probe>();
        // half a unit across at scale 1: it reaches the crate (x up to 0.5) above scale 1
        GameObject zone = Box("Zone", new Vector3(1.5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        Probe own = zone.AddComponent<Probe>();
        // At size 2 the half extent equals the scale, so the near face is at x = 1.5 - scale. From
        // 1.5 it starts inside the crate, at 0; from 0.5 it starts clear, at 1.
        zone.transform.localScale = new Vector3(from);
        // When the zone starts on the crate, its one Enter comes in this settling time, so the
        // scaling that follows must not add another.
        f.Step(150);
        for (int i = 1; i <= 20; i++)
        {
            // Worked out from the start each time, so no error builds up and i = 20 lands on the
            // target. Going from 1.5 to 0.5 it passes 1.0 at i = 10, where the zone stops reaching
            // the crate.
            zone.transform.localScale = new Vector3(from + (to - from) * i / 20f);
            f.Step();
        }
        f.Step(5);
        Assert.Equal(enters, heard.Count("TriggerEnter", "Zone"));
        Assert.Equal(exits, heard.Count("TriggerExit", "Zone"));
        Assert.Equal(enters, own.Count("TriggerEnter", "Crate"));
        Assert.Equal(exits, own.Count("TriggerExit", "Crate"));
        // The collider's world width is 2 * scale, so half of it must equal the final scale. This
        // shows that the shape itself followed, not only the reports.
        Assert.Equal(to, zone.GetComponent<BoxCollider>()!.bounds.size.X / 2f, 3);
    }
}

public class ShutdownTests
{
    [Fact]
    public void Objects_switched_off_after_the_runtime_is_gone_do_not_touch_the_disposed_world()
    {
        // There is no using here because the test disposes the fixture itself midway, while its
        // objects are still referenced.
        var f = new PhysicsFixture();
        GameObject crate = Box("Crate", Vector3.zero, Vector3.One);
        Body(crate);
        var joint = Sphere("Limb", new Vector3(0f, -1f, 0f), 0.2f);
        Body(joint);
        // The joint ties the two bodies together, so switching them off later involves a joint as
        // well as bodies and colliders.
        joint.AddComponent<CharacterJoint>().connectedBody = crate.GetComponent<Rigidbody>();
        f.Step(2);
        f.Dispose();
        // A second runtime is live when the old objects are switched off, so they must reach
        // neither the disposed world nor fail for want of it. The test passes if nothing throws.
        var again = new Runtime(new RuntimeOptions { Seed = 2 });
        try
        {
            crate.SetActive(false);
            joint.SetActive(false);
        }
        finally
        {
            again.Dispose();
        }
    }
}

/// <summary>Reports reach the behaviours an object holds at the moment of the report, whatever it held before.</summary>
public class ContactListenerChangeTests
{
    /// <summary>Hears nothing: an object of these alone skips every report.</summary>
    private sealed class Deaf : ScriptBehaviour;

    /// <summary>
    /// Counts only Stay reports, which come once per step of a contact, so the count equals the
    /// number of steps it was heard.
    /// </summary>
    private sealed class Stays : ScriptBehaviour
    {
        public int stays;
        protected internal override void OnTriggerStay(Collider other) => stays++;
    }

    [Fact]
    public void A_listener_added_to_an_object_that_heard_nothing_hears_the_next_report_and_one_destroyed_hears_no_more()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        // The zone starts with a behaviour that handles no contact, so the contact begins with
        // nobody listening. A listener added later must still be noticed.
        zone.AddComponent<Deaf>();
        GameObject mover = Box("Mover", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(mover, kinematic: true);
        f.Step(3);
        // the zone's first listener comes while the contact lasts
        Stays first = zone.AddComponent<Stays>();
        f.Step(3);
        // Three steps, three Stays: the newcomer needs no Enter of its own to be included in a
        // running contact.
        Assert.Equal(3, first.stays);
        // a second one, then the first goes: the second goes on hearing
        Stays second = zone.AddComponent<Stays>();
        EngineObject.Destroy(first);
        f.Step(2);
        // The destroyed listener still hears the first of the two steps, because it goes only at
        // the end of that frame: 3 + 1 = 4. The second one hears both.
        Assert.Equal(3 + 1, first.stays);
        Assert.Equal(2, second.stays);
        // the last listener gone, the deaf one left: nothing more is called
        EngineObject.Destroy(second);
        f.Step(2);
        // (a destroy takes effect at the end of its frame: that frame's report still comes)
        Assert.Equal(2 + 1, second.stays);
        // Exceptions thrown in callbacks are counted by the runtime, so a call on a destroyed
        // listener that failed would show up here.
        Assert.Equal(0, f.Rt.ExceptionsCaught);
    }

    [Fact]
    public void The_body_object_hears_its_child_colliders_reports_with_a_listener_on_it_alone()
    {
        using var f = new PhysicsFixture(gravity: false);
        Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        var root = GameObject.Create("Root", new Vector3(0f, 0.5f, 0f));
        Body(root, kinematic: true);
        // The part carries the only moving collider and has no behaviours. An object without
        // listeners must not stop the report from reaching the body's object above it.
        GameObject part = Box("Part", new Vector3(0f, 0.5f, 0f), Vector3.One);
        part.transform.SetParent(root.transform, true);
        f.Step(2);
        // Added after the contact has begun, so the root must be picked up as a listener while the
        // pair is already running.
        Stays onRoot = root.AddComponent<Stays>();
        f.Step(3);
        Assert.Equal(3, onRoot.stays);
    }
}
