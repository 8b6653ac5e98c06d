/*
 * Checks how a Runtime calls its systems stage by stage, finds them by type and charges them time.
 * Small systems hook different stages and write to one static journal, whose order shows which
 * hooks ran and when. Tests that read the journal clear it first, since it outlives each runtime.
 */
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public sealed class SystemStageTests
{
    private static readonly List<string> s_journal = new();

    /// <summary>Hooks the end of the frame only.</summary>
    private class Committer(string label, int order = 0) : EngineSystem
    {
        public override int Order => order;
        protected internal override void FrameEnd() => s_journal.Add($"{label}.FrameEnd");
    }

    /// <summary>Inherits its base's stage and adds two.</summary>
    private sealed class Stepper(string label, int order) : Committer(label, order)
    {
        /// <summary>
        /// FrameEnd comes from Committer, so a stage hooked only in a base class must be called
        /// too.
        /// </summary>
        protected internal override void PhysicsStep(float dt) => s_journal.Add($"{label}.PhysicsStep");
        protected internal override void AfterLateUpdate() => s_journal.Add($"{label}.AfterLateUpdate");
    }

    /// <summary>Hooks nothing.</summary>
    private sealed class Idle : EngineSystem;

    /// <summary>Adds a system from inside a frame's stage.</summary>
    private sealed class Adder : EngineSystem
    {
        public bool add;
        public override int Order => -50;
        protected internal override void AfterUpdate()
        {
            // The flag is lowered before adding, so one raise adds one system instead of another
            // in each later frame.
            if (!add) return;
            add = false;
            Runtime.AddSystem(new Stepper("late", 0));
        }
    }

    [Fact]
    public void Each_stage_calls_the_systems_that_hook_it_in_their_order()
    {
        s_journal.Clear();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Added first but with the higher order, so c must run after s at FrameEnd: 5 against -5.
        rt.AddSystem(new Committer("c", 5));
        rt.AddSystem(new Stepper("s", -5));
        rt.AddSystem(new Idle());
        rt.Frame(0.02f);
        Assert.Equal(["s.PhysicsStep", "s.AfterLateUpdate", "s.FrameEnd", "c.FrameEnd"], s_journal);
    }

    [Fact]
    public void A_system_added_during_a_frame_gets_that_frames_end_and_every_stage_of_the_next()
    {
        s_journal.Clear();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var adder = rt.AddSystem(new Adder());
        adder.add = true;
        rt.Frame(0.02f);
        // The system joins during AfterUpdate, so this frame gives it FrameEnd but neither
        // PhysicsStep nor AfterLateUpdate.
        Assert.Equal(["late.FrameEnd"], s_journal);
        s_journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal(["late.PhysicsStep", "late.AfterLateUpdate", "late.FrameEnd"], s_journal);
    }

    [Fact]
    public void A_system_asked_for_is_the_runtimes_own_and_one_added_later_is_found()
    {
        using var first = new Runtime(new RuntimeOptions { Seed = 1 });
        Assert.Null(first.GetSystem<Idle>());
        Idle mine = first.AddSystem(new Idle());
        Assert.Same(mine, first.GetSystem<Idle>());
        using var second = new Runtime(new RuntimeOptions { Seed = 2 });
        // asked in turn: each runtime answers with its own, or none
        Assert.Null(second.GetSystem<Idle>());
        // Asking the second runtime just returned null; that answer must not replace the first
        // runtime's own.
        Assert.Same(mine, first.GetSystem<Idle>());
        Idle theirs = second.AddSystem(new Idle());
        Assert.Same(theirs, second.GetSystem<Idle>());
        Assert.Same(mine, first.GetSystem<Idle>());
        // a base type finds the first system of it in running order
        Stepper early = first.AddSystem(new Stepper("early", -10));
        // The only Committer here is the derived Stepper, so the lookup must match subclasses as
        // well as the exact type.
        Assert.Same(early, first.GetSystem<Committer>());
    }

    [Fact]
    public void A_timed_frame_charges_no_time_to_a_system_for_stages_it_does_not_have()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var idle = rt.AddSystem(new Idle());
        // Sized so that SceneLoadSlot is the last valid index.
        rt.stageTicks = new long[Runtime.SceneLoadSlot + 1];
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        // Idle overrides no stage, so the total must be exactly zero after 50 frames, not merely
        // small.
        Assert.Equal(0, idle.timedTicks);
    }
}
