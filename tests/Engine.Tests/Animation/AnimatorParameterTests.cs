/*
 * Checks how an Animator keeps the parameters its controller declares and what happens on unknown
 * or mistyped names. During play a bad name only logs a warning and changes nothing, while
 * building a controller with one throws at once. The play tests make a Runtime, build figures with
 * TestRig and count warnings through LogCapture. The second class shows that animators on one
 * shared controller still keep their own values and states.
 */
using Xunit;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    [Fact]
    public void Values_round_trip_and_start_at_the_controller_defaults()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var c = HumanoidControllers.CreateRunner();
        // The 2 is the default that GetInteger must give before SetInteger is called; GameSpeed
        // gets its default of 1 from CreateRunner.
        c.AddParameter("Lane", AnimatorControllerParameterType.Int, 2);
        Animator a = TestRig.Build(controller: c).GetComponent<Animator>()!;

        Assert.Equal(1f, a.GetFloat("GameSpeed"));
        Assert.Equal(2, a.GetInteger("Lane"));
        Assert.False(a.GetBool("Run"));

        a.SetBool("Run", true);
        a.SetFloat("GameSpeed", 0.3f);
        a.SetInteger("Lane", -1);
        a.SetTrigger("Jump");
        Assert.True(a.GetBool("Run"));
        Assert.Equal(0.3f, a.GetFloat("GameSpeed"));
        Assert.Equal(-1, a.GetInteger("Lane"));
        // A trigger can be read as a bool. No frame runs after SetTrigger, so no transition has
        // used it up yet.
        Assert.True(a.GetBool("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.GetBool("Jump"));
    }

    [Fact]
    public void Unknown_and_mistyped_names_warn_once_per_name_and_change_nothing()
    {
        using var log = new LogCapture();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var c = HumanoidControllers.CreateRunner();
        Animator a = TestRig.Build(controller: c).GetComponent<Animator>()!;
        Animator b = TestRig.Build("Second", c).GetComponent<Animator>()!;

        // Repeating the calls, and using two animators on one controller, shows that a warning is
        // held back by name and not by call or by animator.
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("Runn", true);
            b.SetTrigger("Runn");
            a.SetFloat("Speed", 2f);
            a.GetBool("Speed");
            a.SetFloat("Run", 5f);      // a bool set as a float
            a.SetTrigger("GameSpeed");  // a float set as a trigger
            a.SetBool(null!, true);
            a.Play("NoSuchState");
            a.CrossFade("NoSuchState", 0.1f);
        }
        TestRig.Frames(rt, 2);

        string[] w = log.Warnings;
        // Nine calls in three rounds leave six warnings: the five names checked below and, as the
        // one left over, the null name. 'Runn' counts once although both animators use it, and
        // 'Speed' once although it is both set and read.
        Assert.Equal(6, w.Length);
        Assert.Single(w, m => m.Contains("'Runn'"));
        Assert.Single(w, m => m.Contains("'Speed'"));
        Assert.Single(w, m => m.Contains("'Run' is a bool"));
        Assert.Single(w, m => m.Contains("'GameSpeed' is a float"));
        Assert.Single(w, m => m.Contains("NoSuchState"));
        Assert.False(a.GetBool("Run"));
        Assert.Equal(1f, a.GetFloat("GameSpeed"));
        // The failed Play and CrossFade calls leave the animator in the state it started in.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_animator_without_a_controller_warns_and_plays_nothing()
    {
        using var log = new LogCapture();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject go = TestRig.Build();
        Animator a = go.AddComponent<Animator>();
        a.SetBool("Run", true);
        a.SetBool("Run", true);
        a.Play("Run");
        TestRig.Frames(rt, 3);
        Assert.False(a.GetBool("Run"));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Three calls, three frames and a read leave two warnings, so repeats are not logged
        // again.
        Assert.Equal(2, log.Warnings.Length);
    }

    /// <summary>
    /// Run is a bool, so Greater does not fit it; GameSpeed is a float, which takes neither If nor
    /// Equals. The error comes from AddCondition itself, before the graph is played.
    /// </summary>
    [Theory]
    [InlineData("Missing", AnimatorConditionMode.If)]
    [InlineData("Run", AnimatorConditionMode.Greater)]
    [InlineData("GameSpeed", AnimatorConditionMode.If)]
    [InlineData("GameSpeed", AnimatorConditionMode.Equals)]
    public void Building_a_condition_on_a_missing_or_wrong_parameter_fails_at_once(string parameter, AnimatorConditionMode mode)
    {
        var c = HumanoidControllers.CreateRunner();
        AnimatorStateTransition t = c.states[0].AddTransition(c.states[1]);
        Assert.Throws<ArgumentException>(() => t.AddCondition(mode, 0f, parameter));
    }

    [Fact]
    public void Building_rejects_duplicates_and_a_non_float_speed_parameter()
    {
        var c = HumanoidControllers.CreateRunner();
        // A parameter name may be used once, even if the second use has another type: Run is
        // already there as a bool.
        Assert.Throws<ArgumentException>(() => c.AddParameter("Run", AnimatorControllerParameterType.Float));
        Assert.Throws<ArgumentException>(() => c.AddState("Run", HumanoidClips.Run));
        Assert.Throws<ArgumentException>(() => c.states[0].speedParameter = "Run");
        var other = HumanoidControllers.CreateRunner();
        // Both controllers are built alike, so this shows that a transition's target must belong
        // to the same controller, not just match a state in it.
        Assert.Throws<ArgumentException>(() => c.states[0].AddTransition(other.states[1]));
    }
}

public class SharedRunnerControllerTests
{
    [Fact]
    public void Rigs_without_a_controller_share_the_runner_graph_and_each_plays_on_its_own()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Animator a = Zandoria.Engine.Rendering.CharacterRig.Build(null, Zandoria.Engine.Rendering.CharacterLook.Defender(), new Zandoria.Engine.Rendering.CharacterRigOptions()).Animator;
        Animator b = Zandoria.Engine.Rendering.CharacterRig.Build(null, Zandoria.Engine.Rendering.CharacterLook.Defender(), new Zandoria.Engine.Rendering.CharacterRigOptions()).Animator;
        // It is the very same object, so a change made to this graph would reach the other rigs
        // that use it.
        Assert.Same(HumanoidControllers.Runner, a.controller);
        Assert.Same(a.controller, b.controller);

        a.SetBool("Run", true);
        b.SetFloat("GameSpeed", 0.5f);
        // Long enough for a to finish its change from Idle to Run.
        TestRig.Frames(rt, 30);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.True(b.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(b.GetBool("Run"));
        // Checked in both directions: the speed set on b does not reach a, just as the Run set on
        // a does not reach b.
        Assert.Equal(1f, a.GetFloat("GameSpeed"));
        Assert.Equal(0.5f, b.GetFloat("GameSpeed"));
    }
}
