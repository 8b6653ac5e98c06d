using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>
/// The push sets a body's velocity and spin (or position and rotation) in one go, where the
/// library's setters refresh its place in the broad phase once each. Twin worlds, one driven by
/// the setters and one by the engine's helpers, must stay the same to the bit.
/// </summary>
public class MotionTests
{
    private sealed class Twin : IDisposable
    {
        public readonly World W = new();
        public readonly RigidBody Mover, Ball, Crate;

        public Twin()
        {
            RigidBody floor = W.CreateRigidBody();
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;
            floor.AddShape(new BoxShape(40f, 1f, 40f));
            Mover = W.CreateRigidBody();
            Mover.Position = new Vector3(-3f, 0.9f, 0f);
            Mover.MotionType = MotionType.Kinematic;
            Mover.EnableCcd = true;
            Mover.AddShape(new CapsuleShape(0.3f, 1f));
            Ball = W.CreateRigidBody();
            Ball.Position = new Vector3(0f, 0.3f, 0f);
            Ball.EnableCcd = true;
            Ball.AddShape(new SphereShape(0.3f));
            Crate = W.CreateRigidBody();
            Crate.Position = new Vector3(2f, 0.5f, 1f);
            Crate.AddShape(new BoxShape(1f));
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>The mover sweeps through the ball and the crate, speeding up, slowing, turning and stopping.</summary>
    private static (Vector3 v, Vector3 w) MotionAt(int step) => step switch
    {
        < 40 => (new Vector3(4f + step * 0.1f, 0f, MathF.Sin(step * 0.3f)), new Vector3(0f, step % 7 == 0 ? 0f : 2f, 0f)),
        < 50 => (Vector3.Zero, Vector3.Zero),
        < 120 => (new Vector3(-6f, 0f, MathF.Cos(step * 0.2f) * 3f), new Vector3(0f, -1f, 0.5f)),
        _ => (new Vector3(step % 3 * 5f, 0f, 0f), Vector3.Zero),
    };

    private static void AssertSame(Twin a, Twin b, int step)
    {
        foreach ((RigidBody x, RigidBody y) in new[] { (a.Mover, b.Mover), (a.Ball, b.Ball), (a.Crate, b.Crate) })
        {
            Assert.True(x.Position == y.Position && x.Orientation == y.Orientation && x.Velocity == y.Velocity && x.AngularVelocity == y.AngularVelocity,
                $"step {step}: {x.Position} / {y.Position}, {x.Velocity} / {y.Velocity}");
            Assert.True(x.Shapes[0].WorldBoundingBox.Min == y.Shapes[0].WorldBoundingBox.Min && x.Shapes[0].WorldBoundingBox.Max == y.Shapes[0].WorldBoundingBox.Max,
                $"step {step}: bounds differ");
            Assert.Equal(x.Contacts.Count, y.Contacts.Count);
        }
    }

    [Fact]
    public void Velocity_and_spin_set_in_one_go_leave_the_world_as_the_two_setters_do()
    {
        using var bySetters = new Twin();
        using var byEngine = new Twin();
        long ticks = 0;
        bool touched = false;
        for (int step = 0; step < 200; step++)
        {
            (Vector3 v, Vector3 w) = MotionAt(step);
            bySetters.Mover.Velocity = v;
            bySetters.Mover.AngularVelocity = w;
            PhysicsSystem.SetMotion(byEngine.Mover, v, w, setSpin: true, ref ticks);
            // between the setting and the step the swept bounds must already hold the new motion
            AssertSame(bySetters, byEngine, step);
            bySetters.W.Step(0.02f, false);
            byEngine.W.Step(0.02f, false);
            AssertSame(bySetters, byEngine, step);
            touched |= bySetters.Ball.Contacts.Count > 1 || bySetters.Crate.Contacts.Count > 1;
        }
        Assert.True(touched, "the mover never reached the ball or the crate: the case shows nothing");
        Assert.True(ticks > 0, "the refreshes are timed");
        Assert.NotEqual(new Vector3(0f, 0.3f, 0f), (Vector3)bySetters.Ball.Position);
    }

    [Fact]
    public void A_pose_set_in_one_move_leaves_the_world_as_position_then_rotation_do()
    {
        using var bySetters = new Twin();
        using var byEngine = new Twin();
        long ticks = 0;
        for (int step = 0; step < 120; step++)
        {
            if (step % 10 == 0)
            {
                // the crate is picked up and put down on the ball's path, turned
                Vector3 p = new(step * 0.05f - 2f, 0.5f + step % 20 * 0.01f, 0.2f);
                Quaternion q = Quaternion.CreateFromYawPitchRoll(step * 0.1f, 0f, 0.05f);
                bySetters.Crate.Position = p;
                bySetters.Crate.Orientation = q;
                PhysicsSystem.SetPose(byEngine.Crate, p, q, ref ticks);
            }
            (Vector3 v, Vector3 w) = MotionAt(step);
            bySetters.Mover.Velocity = v;
            bySetters.Mover.AngularVelocity = w;
            byEngine.Mover.Velocity = v;
            byEngine.Mover.AngularVelocity = w;
            AssertSame(bySetters, byEngine, step);
            bySetters.W.Step(0.02f, false);
            byEngine.W.Step(0.02f, false);
            AssertSame(bySetters, byEngine, step);
        }
    }
}
