/*
 * Checks three static helpers of GameManager: calls after a delay, whether the pointer is over the
 * interface, and switching a set of rigid bodies. Time and input advance only when a test steps
 * frames, through the fixture or through a HeadlessHost around the same runtime, so each answer
 * belongs to a known frame.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Physics;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Tests.Framework;

public class GameHelperTests
{
    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_and_a_warm_one_allocates_nothing()
    {
        using var f = new GameFixture();
        int calls = 0;
        Action call = () => calls++;
        // the first runs warm the tween pool
        for (int i = 0; i < 3; i++) GameManager.DelayedCall(0.5f, call);
        // Forty frames outlast the half second, so the three tweens have finished and can be used
        // again before measuring starts.
        f.Frames(40);
        Assert.Equal(3, calls);
        var bytes = new List<long>();
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The delegate is the one made at the top; a lambda written here could add its own
            // allocation to the count.
            GameManager.DelayedCall(0.5f, call);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            f.Frames(29);
            // Half a second is 30 frames at 60 a second. After 29 the new call is still waiting,
            // and two frames later it has run once: in round 0 the count goes from 3 to 4.
            Assert.Equal(3 + round, calls);
            f.Frames(2);
            Assert.Equal(4 + round, calls);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the calls: " + string.Join(", ", bytes));
    }

    [Fact]
    public void TouchOnUI_reports_the_pointer_over_the_interface()
    {
        using var f = new GameFixture();
        var host = new HeadlessHost(f.Rt);
        Canvas canvas = UiElements.CreateCanvas("Canvas", 0);
        Image panel = UiElements.Create<Image>("panel", canvas.transform);
        // the lower-left quarter of the reference canvas
        panel.rectTransform.At(new Vector2(0.25f, 0.25f), Vector2.Zero, new Vector2(540, 960));

        var answers = new List<bool>();
        host.Input.MoveTo(new Vector2(135, 240)); // over the panel, button up
        // The answer is read after a step, so that the new pointer position has been processed.
        host.Step();
        answers.Add(GameManager.TouchOnUI());
        host.Input.Press(new Vector2(135, 240));
        host.Step();
        answers.Add(GameManager.TouchOnUI());
        // The press began on the panel and the finger is still down, but the answer follows where
        // the pointer is now, so it turns false.
        host.Input.DragAlong(1, new Vector2(400, 800));
        host.Step();
        answers.Add(GameManager.TouchOnUI());
        Assert.Equal(new[] { true, true, false }, answers);

        // The pointer returns to the spot that gave true before, so only the disabled event system
        // can explain the false.
        EventSystem.current.enabled = false;
        host.Input.DragAlong(1, new Vector2(135, 240));
        host.Step();
        Assert.False(GameManager.TouchOnUI());
    }

    [Fact]
    public void RefreashRageDoll_sets_every_body_in_order()
    {
        using var f = new GameFixture();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("limb" + i);
            go.AddComponent<BoxCollider>();
            bodies.Add(go.AddComponent<Rigidbody>());
        }
        GameManager.RefreashRageDoll(false, bodies);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        // Switching on makes the bodies kinematic and also sets continuous collision detection;
        // the other direction is checked for the kinematic flag alone.
        GameManager.RefreashRageDoll(true, bodies);
        Assert.All(bodies, b =>
        {
            Assert.True(b.isKinematic);
            Assert.Equal(CollisionDetectionMode.Continuous, b.collisionDetectionMode);
        });
    }
}
