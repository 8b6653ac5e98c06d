/*
 * Builds a jointed figure of twelve boxes and checks how it is created, hangs, falls, comes apart,
 * and moves while held or frozen. Build makes a kinematic pelvis and hangs eleven limbs from it,
 * recording where each limb's socket and bone axis lie in its parent. After some steps, AssertHeld
 * turns those records back into world space and compares them with the limb's present anchor and
 * axis. The figure goes into the current runtime, so each test creates its PhysicsFixture first.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>One limb: its joint, and the joint's point and bone axis fixed in the parent at bind time.</summary>
    private sealed record Limb(CharacterJoint Joint, Transform Parent, Vector3 AnchorInParent, Vector3 AxisInParent);

    /// <summary>A 12-body figure, nested as a rig is (each limb a child of the one it hangs from).</summary>
    private static (Rigidbody pelvis, List<Limb> limbs) Build(Vector3 at)
    {
        var limbs = new List<Limb>();
        GameObject pelvis = Part("Pelvis", null, at, new Vector3(0.32f, 0.2f, 0.2f));
        Rigidbody prb = Body(pelvis, kinematic: true);
        prb.mass = 10f;

        // Makes one limb and its joint. The parent must already have its Rigidbody, so limbs are
        // built from the pelvis outwards. The offset is added in world axes, which match the
        // parent's own because the figure is built unrotated.
        GameObject Limb(string name, GameObject parent, Vector3 offset, Vector3 size, Vector3 anchorLocal, Vector3 axis, float swing, float twist)
        {
            GameObject go = Part(name, parent.transform, parent.transform.position + offset, size);
            // The spine's 0.3 × 0.22 × 0.18 m box, for example, gives 11.88 kg.
            Body(go).mass = 1000f * size.X * size.Y * size.Z; // water density: a 70 kg figure
            var j = go.AddComponent<CharacterJoint>();
            j.connectedBody = parent.GetComponent<Rigidbody>();
            j.anchor = anchorLocal;
            j.axis = axis;
            j.swingLimit = swing;
            j.lowTwistLimit = -twist;
            j.highTwistLimit = twist;
            // The socket is worked out from the child's side and then stored in the parent's
            // space, so it can be found again however far the parent moves or turns.
            Vector3 worldAnchor = go.transform.TransformPoint(anchorLocal);
            limbs.Add(new Limb(j, parent.transform, parent.transform.InverseTransformPoint(worldAnchor),
                parent.transform.InverseTransformDirection(go.transform.TransformDirection(axis))));
            return go;
        }

        // The anchor is half the limb's height below its centre, on the bottom face: 0.22 / 2 =
        // 0.11 m. The joint therefore sits where the spine meets the pelvis.
        GameObject spine = Limb("Spine", pelvis, new Vector3(0f, 0.22f, 0f), new Vector3(0.3f, 0.22f, 0.18f), new Vector3(0f, -0.11f, 0f), Vector3.UnitY, 30f, 20f);
        GameObject chest = Limb("Chest", spine, new Vector3(0f, 0.24f, 0f), new Vector3(0.36f, 0.24f, 0.2f), new Vector3(0f, -0.12f, 0f), Vector3.UnitY, 30f, 20f);
        Limb("Head", chest, new Vector3(0f, 0.26f, 0f), new Vector3(0.2f, 0.24f, 0.2f), new Vector3(0f, -0.12f, 0f), Vector3.UnitY, 40f, 45f);
        // Side mirrors the offsets, anchors and arm axes in X. Each side adds four limbs, which
        // with spine, chest and head makes the eleven the tests count.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            GameObject upperArm = Limb("UpperArm" + s, chest, new Vector3(side * 0.34f, 0.06f, 0f), new Vector3(0.3f, 0.1f, 0.1f), new Vector3(-side * 0.15f, 0f, 0f), new Vector3(side, 0f, 0f), 70f, 30f);
            Limb("LowerArm" + s, upperArm, new Vector3(side * 0.3f, 0f, 0f), new Vector3(0.28f, 0.09f, 0.09f), new Vector3(-side * 0.14f, 0f, 0f), new Vector3(side, 0f, 0f), 60f, 20f);
            GameObject thigh = Limb("Thigh" + s, pelvis, new Vector3(side * 0.1f, -0.3f, 0f), new Vector3(0.13f, 0.4f, 0.13f), new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, 60f, 20f);
            Limb("Shin" + s, thigh, new Vector3(0f, -0.42f, 0f), new Vector3(0.11f, 0.4f, 0.11f), new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, 60f, 10f);
        }
        return (prb, limbs);
    }

    /// <summary>Builds a figure from its own tick when asked, as a first-frame step switches a ragdoll on.</summary>
    private sealed class FigureMaker : ScriptBehaviour
    {
        public Vector3 at;
        public bool make;
        public Rigidbody? made;

        protected internal override void Update()
        {
            if (!make) return;
            // Cleared before building, so one request makes one figure and the next Update does
            // nothing.
            make = false;
            made = Build(at).pelvis;
        }
    }

    [Fact]
    public void A_ragdoll_switched_on_in_a_frame_gets_its_joints_in_that_frame_and_the_next_allocates_nothing()
    {
        using var f = new PhysicsFixture(gravity: false);
        var maker = new GameObject("Maker").AddComponent<FigureMaker>();
        maker.at = new Vector3(0f, 5f, 0f);
        // a first figure grows the library's working sets; gone, it leaves them to the next
        maker.make = true;
        f.Step(60);
        EngineObject.Destroy(maker.made!.gameObject);
        f.Step(5);

        maker.at = new Vector3(10f, 5f, 0f);
        maker.make = true;
        // This single frame has to run Update, which builds the figure, and also build its joints,
        // as the check on built below demands.
        f.Step();
        CharacterJoint[] joints = maker.made!.GetComponentsInChildren<CharacterJoint>();
        Assert.Equal(11, joints.Length);
        Assert.All(joints, j => Assert.True(j.built));
        // Read after the asserts and the joint lookup, so their own allocations stay out of the
        // measured frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static GameObject Part(string name, Transform? parent, Vector3 world, Vector3 size)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // The world position is set after parenting, because SetParent with false keeps the local
        // pose and would otherwise leave the part displaced by its parent.
        go.transform.position = world;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Checks that each joint's two ends still meet and that its bone axis stays within the swing
    /// limit plus some slack. Twist about the axis is not measured.
    /// </summary>
    private static void AssertHeld(List<Limb> limbs, float tolerance, float swingSlack, string when)
    {
        foreach (Limb l in limbs)
        {
            Vector3 onChild = l.Joint.worldAnchor;
            Vector3 onParent = l.Parent.TransformPoint(l.AnchorInParent);
            Assert.False(float.IsNaN(onChild.X), $"{l.Joint.name} became NaN {when}");
            float gap = Vector3.Distance(onChild, onParent);
            Assert.True(gap <= tolerance, $"{l.Joint.name} drifted {gap:F3} m from its socket {when}");
            Vector3 bindAxis = l.Parent.TransformDirection(l.AxisInParent);
            Vector3 axisNow = l.Joint.transform.TransformDirection(l.Joint.axis);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN; the clamp keeps the angle at 0° or 180° there.
            float swing = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(bindAxis), Vector3.Normalize(axisNow)), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(swing <= l.Joint.swingLimit + swingSlack, $"{l.Joint.name} swung {swing:F1}° past its {l.Joint.swingLimit}° limit {when}");
        }
    }

    [Fact]
    public void Limbs_hanging_from_a_held_pelvis_stay_attached_and_within_limits_then_fall_together()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        (Rigidbody pelvis, List<Limb> limbs) = Build(new Vector3(0f, 2.2f, 0f));
        Assert.Equal(11, limbs.Count);
        f.Step();
        Assert.Equal(2, f.Sys.world.SubstepCount);
        Vector3 pelvisAt = pelvis.transform.position;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            // Checks every tenth step, first at i = 9, so the limbs have ten steps to settle
            // before they are judged.
            if (i % 10 == 9) AssertHeld(limbs, 0.05f, 8f, $"while hanging, step {i}");
        }
        // Exact equality is meant: a kinematic pelvis must not be pulled at all by the limbs
        // hanging from it.
        Assert.Equal(pelvisAt, pelvis.transform.position);
        // the limbs hang below where they were bound (the arms have swung down)
        Assert.True(GameObject.Find("LowerArmL")!.transform.position.Y < pelvisAt.Y + 0.5f);

        pelvis.isKinematic = false;
        pelvis.velocity = new Vector3(0f, 0f, 2f);
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            if (i % 10 == 9) AssertHeld(limbs, 0.06f, 15f, $"while falling, step {i}");
        }
        // The ground's top is at Y = 0, so a limb's centre may dip at most 0.1 m below it.
        foreach (Limb l in limbs) Assert.True(l.Joint.transform.position.Y > -0.1f, $"{l.Joint.name} sank into the ground");
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Removing_a_joint_lets_the_limb_go()
    {
        using var f = new PhysicsFixture();
        (Rigidbody _, List<Limb> limbs) = Build(new Vector3(0f, 5f, 0f));
        f.Step(5);
        Limb hand = limbs.First(l => l.Joint.name == "LowerArmL");
        // Only the joint component is destroyed; the forearm's object and body remain and can
        // fall.
        EngineObject.Destroy(hand.Joint);
        f.Step(30);
        // While joined, the two centres can be at most about 0.16 + 0.14 = 0.3 m apart, so 0.8 m
        // shows the forearm has come away.
        Assert.True(Vector3.Distance(hand.Joint.transform.position, hand.Parent.position) > 0.8f, "the forearm should have dropped away");
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_frozen_ragdoll_without_colliders_follows_its_pose_asleep_and_keeps_its_last_move_when_freed()
    {
        using var f = new PhysicsFixture();
        (Rigidbody pelvis, List<Limb> limbs) = Build(new Vector3(0f, 5f, 0f));
        var bodies = new List<Rigidbody> { pelvis };
        foreach (Limb l in limbs)
        {
            Rigidbody rb = l.Joint.GetComponent<Rigidbody>()!;
            rb.isKinematic = true;
            bodies.Add(rb);
        }
        foreach (Rigidbody rb in bodies)
        {
            // Asks for continuous detection on every body, so a sweep that is off while frozen and
            // on again after freeing comes from the body's state, not from this setting.
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            foreach (Collider c in rb.GetComponents<Collider>()) c.enabled = false;
        }
        f.Step();

        // the animation moves the figure: every limb follows exactly, and the library has nothing to solve
        Vector3 step = new(0f, 0f, 0.1f);
        for (int i = 0; i < 20; i++)
        {
            // Only the pelvis is moved; the limbs are nested under it, so their transforms come
            // along.
            pelvis.transform.position += step;
            f.Step();
            foreach (Rigidbody rb in bodies)
            {
                Assert.False(rb.entry!.body.IsActive, $"{rb.name} should be asleep while frozen, frame {i}");
                Assert.False(rb.entry.body.EnableCcd, $"{rb.name} has nothing to sweep for while frozen");
                Assert.Equal(rb.transform.position, (Vector3)rb.entry.body.Position);
            }
        }
        Rigidbody shin = GameObject.Find("ShinL")!.GetComponent<Rigidbody>()!;
        // A move of 0.1 m per 0.02 s frame is 5 m/s, which the body must report even though it
        // sleeps.
        Assert.Equal(5f, shin.velocity.Z, 3);

        // freed on the next frame, the limbs go on with that move, then fall together
        foreach (Rigidbody rb in bodies) rb.isKinematic = false;
        foreach (Rigidbody rb in bodies)
            foreach (Collider c in rb.GetComponents<Collider>()) c.enabled = true;
        Vector3 before = shin.transform.position;
        f.Step();
        Assert.True(shin.entry!.body.EnableCcd, "a freed limb is swept again");
        // At 5 m/s one step covers 0.1 m, so half of that is enough to show the move was kept.
        Assert.True(shin.transform.position.Z - before.Z > 0.05f, "the freed limb should carry on forwards");
        for (int i = 0; i < 30; i++) f.Step();
        Assert.True(shin.transform.position.Y < before.Y - 0.5f, "the freed limb should fall");
        AssertHeld(limbs, 0.06f, 15f, "after freeing");
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_held_body_without_colliders_whose_limbs_are_loose_is_still_moved_by_velocity()
    {
        using var f = new PhysicsFixture(gravity: false);
        (Rigidbody pelvis, List<Limb> limbs) = Build(new Vector3(0f, 5f, 0f));
        // Only the pelvis loses its colliders. The limbs stay non-kinematic, which sets this case
        // apart from the fully frozen figure, whose bodies sleep.
        foreach (Collider c in pelvis.GetComponents<Collider>()) c.enabled = false;
        f.Step();
        for (int i = 0; i < 30; i++)
        {
            pelvis.transform.position += new Vector3(0f, 0f, 0.05f);
            f.Step();
        }
        // it drags its loose limbs along: simulated, with the velocity of its moves
        Assert.True(pelvis.entry!.body.IsActive);
        Assert.False(pelvis.entry.resting);
        // Each frame moves the pelvis 0.05 m in 0.02 s, hence 2.5 m/s.
        Assert.Equal(2.5f, ((Vector3)pelvis.entry.body.Velocity).Z, 2);
        Assert.Empty(f.Log.Errors);
    }
}
