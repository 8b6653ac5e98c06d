using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>
/// A kinematic body asked for continuous detection is swept by the library only while a dynamic
/// collider's layer meets it: nothing else can ever give it a contact, and an unswept body costs
/// the broad phase no refresh when its velocity changes.
/// </summary>
public class SweepTests
{
    private const int LimbLayer = 13, GroundLayer = 3, BallLayer = 8, OtherLayer = 9;

    /// <summary>A continuous kinematic limb walking over a floor, the limbs' layer ignoring the ball's.</summary>
    private static (PhysicsFixture f, Rigidbody limb) Walk()
    {
        var f = new PhysicsFixture();
        Zandoria.Engine.Physics.Physics.IgnoreLayerCollision(LimbLayer, BallLayer);
        GameObject floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        floor.layer = GroundLayer;
        GameObject go = Box("Limb", new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 0.2f));
        go.layer = LimbLayer;
        Rigidbody limb = Body(go, kinematic: true);
        limb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        return (f, limb);
    }

    private static void Move(PhysicsFixture f, Rigidbody limb, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            limb.transform.position += new Vector3(0.05f, 0f, 0.03f * (i % 3));
            f.Step();
        }
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("ball on a layer the limb ignores", false)]
    [InlineData("dynamic trigger on a layer the limb meets", false)]
    [InlineData("kinematic box on a layer the limb meets", false)]
    [InlineData("dynamic box on a layer the limb meets", true)]
    public void A_kinematic_body_is_swept_only_while_a_dynamic_collider_can_meet_it(string other, bool swept)
    {
        (PhysicsFixture f, Rigidbody limb) = Walk();
        using (f)
        {
            GameObject? go = other switch
            {
                "ball on a layer the limb ignores" => Sphere("Ball", new Vector3(10f, 0.3f, 0f), 0.3f),
                "dynamic trigger on a layer the limb meets" => Box("Zone", new Vector3(10f, 1f, 0f), Vector3.One, trigger: true),
                "kinematic box on a layer the limb meets" or "dynamic box on a layer the limb meets" => Box("Crate", new Vector3(10f, 0.5f, 0f), Vector3.One),
                _ => null,
            };
            if (go is not null)
            {
                go.layer = other.StartsWith("ball", StringComparison.Ordinal) ? BallLayer : OtherLayer;
                Body(go, kinematic: other.StartsWith("kinematic", StringComparison.Ordinal), gravity: false);
            }
            Move(f, limb, 3);
            long refreshes = f.Sys.LibraryMoveTicks;
            Move(f, limb, 20);
            Assert.Equal(swept, limb.entry!.body.EnableCcd);
            // an unswept body's velocity changes refresh nothing in the broad phase
            if (!swept) Assert.Equal(refreshes, f.Sys.LibraryMoveTicks);
            else Assert.True(f.Sys.LibraryMoveTicks > refreshes, "a swept body's moves refresh its bounds");
            Assert.Equal(CollisionDetectionMode.Continuous, limb.collisionDetectionMode);
        }
    }

    [Fact]
    public void The_sweep_follows_the_world_as_bodies_are_freed_frozen_and_layers_change()
    {
        (PhysicsFixture f, Rigidbody limb) = Walk();
        using (f)
        {
            GameObject crate = Box("Crate", new Vector3(10f, 0.5f, 0f), Vector3.One);
            crate.layer = OtherLayer;
            Rigidbody other = Body(crate, kinematic: true, gravity: false);
            Move(f, limb, 3);
            Assert.False(limb.entry!.body.EnableCcd);
            // freed: a dynamic collider now meets the limb
            other.isKinematic = false;
            Move(f, limb, 1);
            Assert.True(limb.entry.body.EnableCcd);
            // its layer no longer meets the limb's
            Zandoria.Engine.Physics.Physics.IgnoreLayerCollision(LimbLayer, OtherLayer);
            Move(f, limb, 1);
            Assert.False(limb.entry.body.EnableCcd);
            // moved onto a layer that does
            crate.layer = GroundLayer;
            Move(f, limb, 1);
            Assert.True(limb.entry.body.EnableCcd);
            // frozen again
            other.isKinematic = true;
            Move(f, limb, 1);
            Assert.False(limb.entry.body.EnableCcd);
            // the limb freed itself is swept as asked, with nothing dynamic to meet
            limb.isKinematic = false;
            f.Step();
            Assert.True(limb.entry.body.EnableCcd);
        }
    }

    [Fact]
    public void An_unswept_continuous_kinematic_body_reports_its_overlaps_as_a_discrete_one_does()
    {
        // the same walk through a static trigger and along a wall, reported the same in both modes
        var events = new List<(string, string, int)>[2];
        for (int run = 0; run < 2; run++)
        {
            (PhysicsFixture f, Rigidbody limb) = Walk();
            using (f)
            {
                limb.collisionDetectionMode = run == 0 ? CollisionDetectionMode.Discrete : CollisionDetectionMode.Continuous;
                Box("Zone", new Vector3(0.6f, 0.5f, 0.2f), new Vector3(0.4f, 1f, 0.4f), trigger: true);
                GameObject wall = Box("Wall", new Vector3(1.4f, 0.5f, 0.9f), new Vector3(0.2f, 1f, 2f));
                wall.layer = GroundLayer;
                Probe probe = limb.gameObject.AddComponent<Probe>();
                Move(f, limb, 40);
                events[run] = probe.Events;
            }
        }
        Assert.Contains(events[0], e => e.Item1 == "TriggerEnter");
        Assert.Contains(events[0], e => e.Item1 == "CollisionExit" && e.Item2 == "Wall");
        Assert.Equal(events[0], events[1]);
    }
}
