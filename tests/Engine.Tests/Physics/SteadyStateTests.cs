/*
 * Checks that physics steps allocate no managed memory once a scene has warmed up, and that a
 * burst of new contacts stays within a small budget. The scene tests share one pattern: build the
 * objects, run steps so that buffers grow and code gets compiled, then compare the thread's
 * allocation counter before and after the measured steps. Reader components receive the callbacks,
 * and their counts prove in the two steady-state tests that the scene was busy. The last test
 * measures a single library call on a fresh thread instead.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class SteadyStateTests
{
    /// <summary>Hears every report and reads what a game script would, without keeping anything.</summary>
    private sealed class Reader : ScriptBehaviour
    {
        public int reports;
        public float sum;
        protected internal override void OnCollisionEnter(Collision c) => Read(c);
        protected internal override void OnCollisionStay(Collision c) => Read(c);
        protected internal override void OnCollisionExit(Collision c) => reports++;
        protected internal override void OnTriggerEnter(Collider other) => reports++;
        protected internal override void OnTriggerStay(Collider other) => reports++;
        protected internal override void OnTriggerExit(Collider other) => reports++;
        protected internal override void OnTriggerStay2D(Collider2D other) => reports++;

        /// <summary>
        /// Reading the velocity and looping over the contacts puts the cost of that access inside
        /// the measured steps, so a list or enumerator allocated per report would fail the test.
        /// </summary>
        private void Read(Collision c)
        {
            reports++;
            sum += c.relativeVelocity.X;
            foreach (ContactPoint p in c.contacts) sum += p.normal.Y;
        }
    }

    [Fact]
    public void A_physics_step_with_contacts_allocates_nothing_in_steady_state()
    {
        using var f = new PhysicsFixture();
        // The ground's top lies at y = 0, and the runners below are 1.8 high with their centers at
        // 0.9, so they stand exactly on it while they move.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)).AddComponent<Reader>();
        for (int i = 0; i < 4; i++) Box("Zone" + i, new Vector3(i * 4f - 6f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true).AddComponent<Reader>();
        var movers = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var go = GameObject.Create("Runner" + i, new Vector3(i * 2f - 5f, 0.9f, 0f));
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.4f;
            cap.height = 1.8f;
            Body(go, kinematic: true);
            go.AddComponent<Reader>();
            movers.Add(go.transform);
        }
        for (int i = 0; i < 5; i++)
        {
            Body(Sphere("Ball" + i, new Vector3(i * 2f - 4f, 1f + i, 3f), 0.3f)).gameObject.AddComponent<Reader>();
        }
        // The 2D pair starts overlapping at the origin, so the 2D step has a contact to report as
        // well; the mover carries the Rigidbody2D that such a report needs.
        var z2 = GameObject.Create("Zone2D", Vector3.Zero);
        z2.AddComponent<BoxCollider2D>().isTrigger = true;
        z2.AddComponent<Reader>();
        var m2 = GameObject.Create("Mover2D", Vector3.Zero);
        m2.AddComponent<CircleCollider2D>();
        m2.AddComponent<Rigidbody2D>();

        // Captured by StepOnce and never reset, so the measured run continues the motion with
        // steps 301 to 600 and does not jump back to the start.
        int step = 0;
        void StepOnce()
        {
            step++;
            // Each runner swings 3 units in x and 2 in z around its start. The zones reach only
            // 1.5 units in z, so pairs keep beginning and ending during the measured steps too.
            for (int i = 0; i < movers.Count; i++)
                movers[i].position = new Vector3(i * 2f - 5f + MathF.Sin(step * 0.05f + i) * 3f, 0.9f, MathF.Cos(step * 0.03f) * 2f);
            f.Sys.PhysicsStep(0.02f);
        }
        // Warm-up: lists reach their working size and the step's code is compiled here, outside
        // the measurement.
        for (int i = 0; i < 300; i++) StepOnce();
        // The counter belongs to this thread, so allocations by tests running on other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) StepOnce();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counting comes after the difference is taken, because the search for the readers may
        // allocate itself.
        int heard = 0;
        foreach (Reader r in EngineObject.FindObjectsOfType<Reader>()) heard += r.reports;
        // An idle scene would also allocate nothing; this makes sure the zero below was earned
        // with callbacks running.
        Assert.True(heard > 1000, $"the scene should be reporting ({heard})");
        Assert.Equal(0, allocated);
        Assert.Empty(f.Log.Errors);
    }
    [Fact]
    public void A_static_trigger_pulsing_in_scale_around_a_body_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        GameObject zone = Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.AddComponent<Reader>();
        var sphere = GameObject.Create("Offset", new Vector3(4f, 1f, 0f));
        SphereCollider offset = sphere.AddComponent<SphereCollider>();
        // With the center off the origin, scaling moves the sphere as well as resizing it, so both
        // kinds of change are exercised.
        offset.center = new Vector3(0f, 0.5f, 0f);
        offset.isTrigger = true;
        var runner = GameObject.Create("Runner", new Vector3(0f, 0.9f, 0f));
        var cap = runner.AddComponent<CapsuleCollider>();
        cap.radius = 0.4f;
        cap.height = 1.8f;
        Body(runner, kinematic: true);
        Reader heard = runner.AddComponent<Reader>();
        int step = 0;
        void StepOnce()
        {
            step++;
            // The scale runs between 0.7 and 1.3, so the zone's half width goes from 0.7 to 1.3
            // while the runner sweeps x from -3 to 3 and passes in and out of it.
            float s = 1f + 0.3f * MathF.Sin(step * 0.2f);
            zone.transform.localScale = new Vector3(s);
            sphere.transform.localScale = new Vector3(s);
            runner.transform.position = new Vector3(MathF.Sin(step * 0.05f) * 3f, 0.9f, 0f);
            f.Sys.PhysicsStep(0.02f);
        }
        for (int i = 0; i < 300; i++) StepOnce();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) StepOnce();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(heard.reports > 100, $"the runner should be in the zone ({heard.reports})");
        Assert.Equal(0, allocated);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Dozens_of_contacts_beginning_at_once_make_no_pair_of_their_own()
    {
        using var f = new PhysicsFixture(gravity: false);
        var runners = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            Box("Zone" + i, new Vector3(i * 3f, 0f, 0f), new Vector3(1f, 1f, 1f), trigger: true).AddComponent<Reader>();
            var go = GameObject.Create("Runner" + i, new Vector3(i * 3f, 0f, 10f));
            go.AddComponent<SphereCollider>().radius = 0.3f;
            Body(go, kinematic: true);
            go.AddComponent<Reader>();
            runners.Add(go.transform);
        }
        // the runners move once away from the zones first, so the library's own lists for moving bodies have grown
        for (int i = 0; i < runners.Count; i++) runners[i].position = new Vector3(i * 3f, 0f, 20f);
        for (int i = 0; i < 5; i++) f.Sys.PhysicsStep(0.02f);
        // every runner steps into its zone at once: forty new pairs, the most this world has had
        for (int i = 0; i < runners.Count; i++) runners[i].position = new Vector3(i * 3f, 0f, 0f);
        // The counter is read after the runners are moved, so only the two steps that discover and
        // report the new contacts are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Sys.PhysicsStep(0.02f);
        f.Sys.PhysicsStep(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zones stand 3 apart, with half width 0.5 against a runner radius of 0.3, so each runner
        // meets only its own zone and 40 pairs result. The budget below is 40 * 16 = 640 bytes for
        // all of them together.
        Assert.Equal(40, f.Sys.PairCount);
        // the library's own set of overlapping proxies may grow a little at a new high; a pair made
        // per contact would be hundreds of bytes each
        Assert.True(allocated < 40 * 16, $"{allocated} B for forty new contacts");
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// Creating the fixture on the new thread must already set up that thread's solver; if it were
    /// left to the first deep contact, its allocation would fall between the two counter readings.
    /// </summary>
    [Fact]
    public void The_solver_for_deep_contacts_is_made_with_the_world_not_at_the_first_hard_landing()
    {
        // the library makes it once per thread: a thread of its own starts without one
        long allocated = -1;
        bool hit = false;
        float depth = 0f;
        var t = new Thread(() =>
        {
            using var f = new PhysicsFixture();
            // The argument is the half size, so both boxes are unit cubes. With centers only 0.2,
            // 0.4 and 0.1 apart they overlap deeply, which the depth check after the join
            // confirms.
            var a = Jitter2.Collision.SupportPrimitives.CreateBox(new Jitter2.LinearMath.JVector(0.5f));
            var b = Jitter2.Collision.SupportPrimitives.CreateBox(new Jitter2.LinearMath.JVector(0.5f));
            var turn = Jitter2.LinearMath.JQuaternion.CreateRotationX(0.3f);
            var at = new Jitter2.LinearMath.JVector(0.2f, 0.4f, 0.1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            hit = Jitter2.Collision.NarrowPhase.MprEpa(a, b, turn, at, out _, out _, out _, out depth, 0f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        t.Start();
        // The captured results may be read only once the thread has finished.
        t.Join();
        Assert.True(hit && depth > 0.1f, $"the boxes should be sunk into each other ({depth})");
        // The variable starts at -1, so zero can only come from a completed measurement.
        Assert.Equal(0, allocated);
    }
}
