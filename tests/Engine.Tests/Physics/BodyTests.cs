/*
 * Checks how a Rigidbody moves, sleeps, wakes and trades positions with its transform. Each test
 * opens a PhysicsFixture first, builds objects with its static helpers, and advances the world
 * with f.Step, one step being 0.02 s. What a script sets between steps is mostly read back after
 * the next step, so the order of set, step and assert matters. Gravity is static state on the
 * Physics class, and several tests change it midway to see which sleeping bodies wake.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Centred at y = -0.5 and 1 high, so its top face lies at y = 0: a ball of radius 0.5 or a
    /// unit box rests on it with its centre at y = 0.5. It gets no Rigidbody, which makes it
    /// static.
    /// </summary>
    private static GameObject Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));

    [Fact]
    public void A_ball_launched_onto_the_ground_rolls_to_rest()
    {
        using var f = new PhysicsFixture();
        Ground();
        GameObject ball = Sphere("Ball", new Vector3(0f, 1f, 0f), 0.5f);
        Rigidbody rb = Body(ball);
        rb.mass = 0.45f;
        rb.drag = 1f;
        rb.angularDrag = 2.5f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.velocity = new Vector3(0f, 0f, 4f);
        // -1 means "not at rest yet" and keeps the loop going. The last reading possible is 249 *
        // 0.02 = 4.98 s, so a ball that never slows down leaves -1 here and fails the range check.
        float restedAt = -1f;
        for (int i = 0; i < 250 && restedAt < 0f; i++)
        {
            f.Step();
            if (i > 10 && rb.velocity.Length() <= 0.1f) restedAt = i * 0.02f;
        }
        Assert.InRange(restedAt, 0.5f, 5f);
        Assert.True(ball.transform.position.Z > 1f, $"the ball should have rolled forward, z = {ball.transform.position.Z}");
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.True(rb.angularVelocity.Length() < 1f);
    }

    [Fact]
    public void Bounciness_makes_a_ball_rebound()
    {
        using var f = new PhysicsFixture();
        Ground().GetComponent<BoxCollider>()!.sharedMaterial = new PhysicsMaterial("Rubber", 0.6f, 0.8f);
        GameObject ball = Sphere("Ball", new Vector3(0f, 2.5f, 0f), 0.5f);
        ball.GetComponent<SphereCollider>()!.sharedMaterial = new PhysicsMaterial("Rubber", 0.6f, 0.8f);
        Rigidbody rb = Body(ball);
        rb.angularDrag = 0f;
        float peak = 0f;
        bool landed = false;
        // 150 steps are 3 s, ample for the fall of about 0.64 s and the first rise of about 0.5 s.
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            float y = ball.transform.position.Y;
            // Heights count only after the first touch, otherwise the 2.5 start would be the peak.
            // The centre rests at 0.5, so y < 0.6 means the underside is within 0.1 of the ground;
            // taking 0.5 off the peak below likewise gives the underside's height.
            if (y < 0.6f) landed = true;
            if (landed) peak = MathF.Max(peak, y);
        }
        // dropped from 2 m above the surface: an 0.8 rebound reaches about 1.28 m above it
        Assert.InRange(peak - 0.5f, 0.9f, 1.6f);
    }

    [Fact]
    public void Changing_gravity_wakes_a_sleeping_body()
    {
        using var f = new PhysicsFixture();
        Ground();
        GameObject crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Rigidbody rb = Body(crate);
        // The crate starts exactly at its resting height, so these 3 s only let it fall asleep.
        // Without that the test would prove nothing about waking.
        f.Step(150);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.velocity);
        // The full name is needed: inside this namespace a bare Physics means the namespace
        // Zandoria.Engine.Tests.Physics, not the engine's class.
        Zandoria.Engine.Physics.Physics.gravity = new Vector3(0f, 9.81f, 0f);
        Assert.Equal(new Vector3(0f, 9.81f, 0f), Zandoria.Engine.Physics.Physics.gravity);
        // 0.5 s of upward pull lifts the crate about 0.5 * 9.81 * 0.25 = 1.2, from 0.5 to about
        // 1.7. A crate still asleep would stay at 0.5.
        f.Step(25);
        Assert.False(rb.IsSleeping());
        Assert.True(crate.transform.position.Y > 1f, $"the crate should rise, y = {crate.transform.position.Y}");
    }

    [Fact]
    public void Setting_the_gravity_it_already_has_leaves_a_sleeping_body_asleep()
    {
        using var f = new PhysicsFixture();
        Ground();
        Rigidbody rb = Body(Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One));
        f.Step(150);
        Assert.True(rb.IsSleeping());
        Zandoria.Engine.Physics.Physics.gravity = Zandoria.Engine.Physics.Physics.gravity;
        // One step is enough to see a wake, and a longer run could hide it by letting a woken
        // crate settle and sleep again.
        f.Step();
        Assert.True(rb.IsSleeping());
    }

    [Theory]
    [InlineData(0f, -30f, 0f, false)]   // a shot's stronger pull
    [InlineData(0f, -2f, 0f, false)]    // a weaker one
    [InlineData(0f, 9.81f, 0f, true)]   // turned upside down
    [InlineData(8f, -5f, 0f, true)]     // tilted past what friction holds
    [InlineData(0f, 0f, 0f, false)]     // none: nothing to fall under
    public void A_stack_asleep_on_the_floor_wakes_only_for_gravity_that_points_a_new_way(float x, float y, float z, bool wakes)
    {
        using var f = new PhysicsFixture();
        Ground();
        Rigidbody low = Body(Box("Low", new Vector3(0f, 0.5f, 0f), Vector3.One));
        // The upper box stands on the lower one's top face at y = 1, so its centre is at 1.5. It
        // is the one checked after the change, while both must be asleep before it.
        Rigidbody high = Body(Box("High", new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 1f, 0.6f)));
        f.Step(200);
        Assert.True(low.IsSleeping() && high.IsSleeping(), "the stack should have come to rest");
        Vector3 at = high.transform.position;
        Zandoria.Engine.Physics.Physics.gravity = new Vector3(x, y, z);
        f.Step(25);
        Assert.Equal(wakes, !high.IsSleeping());
        // Exact equality is intended: a body that stays asleep is not moved at all, so not even a
        // rounding difference is accepted.
        if (!wakes) Assert.Equal(at, high.transform.position);
        else Assert.True(Vector3.Distance(at, high.transform.position) > 0.05f, "woken, it moves under the new pull");
    }

    [Fact]
    public void Gravity_coming_back_after_none_wakes_bodies_that_slept_without_it()
    {
        using var f = new PhysicsFixture(gravity: false);
        Rigidbody rb = Body(Box("Floating", new Vector3(0f, 3f, 0f), Vector3.One));
        // With no gravity the box hangs still at y = 3 and falls asleep in mid-air, with no floor
        // under it.
        f.Step(100);
        Assert.True(rb.IsSleeping());
        Zandoria.Engine.Physics.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        // Half a second of falling covers about 1.2, which brings it near y = 1.8. Left asleep it
        // would still be at 3.
        f.Step(25);
        Assert.True(rb.transform.position.Y < 2.5f, $"it should fall, y = {rb.transform.position.Y}");
    }

    [Fact]
    public void Kinematic_toggles_at_run_time()
    {
        using var f = new PhysicsFixture();
        GameObject ball = Sphere("Ball", new Vector3(0f, 10f, 0f), 0.5f);
        Rigidbody rb = Body(ball);
        f.Step(20);
        // 0.4 s of fall gives about -3.9 m/s, so there is real speed for the switch to kinematic
        // to clear.
        Assert.True(rb.velocity.Y < -3f);
        rb.isKinematic = true;
        // No step lies between the switch and this check: the velocity must read zero at once.
        Assert.Equal(Vector3.Zero, rb.velocity);
        float y = ball.transform.position.Y;
        f.Step(20);
        Assert.Equal(y, ball.transform.position.Y, 4);
        rb.isKinematic = false;
        f.Step(40); // 0.8 s from rest: about 3 m
        Assert.True(ball.transform.position.Y < y - 2f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_by_velocity_and_pushes()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject pusher = Box("Pusher", Vector3.Zero, Vector3.One);
        Rigidbody kin = Body(pusher, kinematic: true);
        // The facing sides are at x = 0.5 and 0.7, so the pusher crosses a gap of 0.2 in five
        // moves before it touches the crate.
        GameObject crate = Box("Crate", new Vector3(1.2f, 0f, 0f), Vector3.One);
        Body(crate, gravity: false);
        f.Step();
        for (int i = 0; i < 20; i++)
        {
            pusher.transform.position += new Vector3(0.04f, 0f, 0f); // 2 m/s
            f.Step();
            // A kinematic body's velocity comes from how far its transform moved over the step:
            // 0.04 / 0.02 = 2.
            Assert.Equal(2f, kin.velocity.X, 2);
        }
        Assert.Equal(0.8f, kin.position.X, 3);
        Assert.Equal(0.8f, pusher.transform.position.X, 5);
        // After 20 moves the pusher's front face is at 0.8 + 0.5 = 1.3, which puts a crate in
        // clean contact at about 1.8. The limit of 1.6 leaves room for some overlap while they
        // push.
        Assert.True(crate.transform.position.X > 1.6f, $"the crate should be pushed, x = {crate.transform.position.X}");
        // A step without a move must bring the derived velocity back to zero, not keep the last 2
        // m/s.
        f.Step();
        Assert.Equal(Vector3.Zero, kin.velocity);
    }

    [Fact]
    public void A_body_left_alone_for_a_while_still_follows_when_it_or_its_parent_moves()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject holder = GameObject.Create("Holder", Vector3.Zero);
        GameObject carried = Box("Carried", new Vector3(0f, 0f, 1f), Vector3.One);
        // Passing true keeps the world position, so the box stays at z = 1 under the holder and
        // later follows it to 1.1.
        carried.transform.SetParent(holder.transform, true);
        Rigidbody kin = Body(carried, kinematic: true);
        GameObject loose = Box("Loose", new Vector3(5f, 0f, 0f), Vector3.One);
        Rigidbody dyn = Body(loose, gravity: false);
        f.Step(30); // nothing moves: the push has nothing to do

        holder.transform.position = new Vector3(0f, 0f, 0.1f); // moves the body's transform from above
        loose.transform.position = new Vector3(5f, 2f, 0f);     // a dynamic body put somewhere else
        f.Step();
        Assert.Equal(1.1f, kin.position.Z, 3);
        Assert.Equal(2f, dyn.position.Y, 3);
        // The holder has not moved since the last step, so the velocity from its 0.1 shift must be
        // gone.
        f.Step();
        Assert.Equal(Vector3.Zero, kin.velocity);

        // a body moved and then destroyed before the step is simply gone
        loose.transform.position = new Vector3(9f, 0f, 0f);
        EngineObject.Destroy(loose);
        // Two steps let the destroy take effect and then run the world without the body, though
        // its transform had a move waiting.
        f.Step(2);
        Assert.Equal(1.1f, carried.transform.position.Z, 3);
    }

    [Fact]
    public void MovePosition_drives_a_kinematic_body_and_its_transform()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject go = Sphere("Mover", Vector3.Zero, 0.5f);
        Rigidbody rb = Body(go, kinematic: true);
        rb.MovePosition(new Vector3(0f, 0f, 0.1f));
        f.Step();
        Assert.Equal(0.1f, go.transform.position.Z, 4);
        // 0.1 covered in one 0.02 s step is 5 m/s.
        Assert.Equal(5f, rb.velocity.Z, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_as_they_should(ForceMode mode, float amount, float expected)
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject go = Sphere("Ball", Vector3.Zero, 0.5f);
        Rigidbody rb = Body(go, gravity: false);
        // A mass other than 1 separates the modes: Impulse gives 10 / 2 = 5 and VelocityChange the
        // full 10, while Acceleration ignores mass and gives 10 * 0.02 = 0.2. Zero drag keeps
        // damping out of these numbers.
        rb.mass = 2f;
        rb.drag = 0f;
        f.Step();
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        f.Step();
        Assert.Equal(expected, rb.velocity.X, 2);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_box_upright_and_bad_values_are_refused()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject go = Box("Crate", Vector3.Zero, Vector3.One);
        Rigidbody rb = Body(go, gravity: false);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        f.Step();
        rb.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
        f.Step(10);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(go.transform.rotation, Quaternion.Identity) > 0.9999f);
        // Assert.Throws wants the exact exception type, so the two mass cases and the velocity
        // case are told apart. The last check shows that a refused mass leaves the old value of 1
        // in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = float.NaN);
        Assert.Throws<ArgumentException>(() => rb.velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(1f, rb.mass);
    }

    [Fact]
    public void Torque_spins_a_free_body_and_Sleep_and_WakeUp_work()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject go = Box("Crate", Vector3.Zero, Vector3.One);
        Rigidbody rb = Body(go, gravity: false);
        f.Step();
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        f.Step(5);
        // The torque asks for 1 rad/s whatever the inertia; 0.9 leaves room for damping over five
        // steps.
        Assert.True(rb.angularVelocity.Y > 0.9f);
        rb.Sleep();
        f.Step(2); // the library puts a body to sleep over its next steps
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        rb.WakeUp();
        f.Step();
        Assert.False(rb.IsSleeping());
    }

    [Fact]
    public void A_script_teleport_of_a_dynamic_body_moves_it()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject go = Sphere("Ball", Vector3.Zero, 0.5f);
        Rigidbody rb = Body(go, gravity: false);
        f.Step();
        go.transform.position = new Vector3(5f, 0f, 0f);
        f.Step();
        // With no gravity and no velocity the ball must stay exactly where it was put, and the
        // step must not write the old position back to the transform.
        Assert.Equal(5f, rb.position.X, 4);
        Assert.Equal(5f, go.transform.position.X, 4);
    }

    [Fact]
    public void A_moved_static_collider_follows_its_transform()
    {
        using var f = new PhysicsFixture(gravity: false);
        GameObject wall = Box("Wall", Vector3.Zero, Vector3.One);
        f.Step();
        wall.transform.position = new Vector3(10f, 0f, 0f);
        Assert.Empty(Zandoria.Engine.Physics.Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 0.1f)); // not yet synced
        // Queries see a moved static collider only after its transform has been pushed to the
        // physics world, either by this call or by a step, as the second move shows.
        Zandoria.Engine.Physics.Physics.SyncTransforms();
        Assert.Single(Zandoria.Engine.Physics.Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 0.1f));
        wall.transform.position = new Vector3(20f, 0f, 0f);
        f.Step();
        Assert.Single(Zandoria.Engine.Physics.Physics.OverlapSphere(new Vector3(20f, 0f, 0f), 0.1f));
    }
}
