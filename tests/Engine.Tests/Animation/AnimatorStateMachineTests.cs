/*
 * Drives an Animator through whole frames of a Runtime and checks which state it is in, how far
 * along that state is and what pose reaches the bones. Most tests take a rig with the runner
 * controller from Runner, set bools, triggers or speeds, step with rt.Frame or TestRig.Frames,
 * then read the state infos. Parameter changes are picked up by the next frame, while Play and
 * assigning a controller are checked with no frame in between. Frame counts stand for time at 60
 * per second, so the expected values depend on clip lengths and fade durations.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// Has to equal the step inside TestRig.Frames, because expected times are worked out as a
    /// frame count times Dt.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The runtime is created before the rig, and the caller owns it: tests rebind it with "using
    /// var _rt" since a deconstructed variable can't be declared with using.
    /// </summary>
    private static (Runtime rt, GameObject go, Animator a) Runner()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject go = TestRig.Build(controller: HumanoidControllers.CreateRunner());
        return (rt, go, go.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Probes the known names in turn, as the info is matched by name. During a fade this still
    /// gives the outgoing state, so a test that cares about the incoming one must read
    /// GetNextAnimatorStateInfo as well.
    /// </summary>
    private static string StateOf(Animator a)
    {
        AnimatorStateInfo s = a.GetCurrentAnimatorStateInfo(0);
        foreach (string n in (string[])["Idle", "Run", "Injured", "Tackle", "Jump", "Hurt", "Spin", "Attack", "Win"])
            if (s.IsName(n)) return n;
        return "?";
    }

    [Fact]
    public void A_bool_holds_its_state_for_as_long_as_it_is_set()
    {
        (Runtime rt, _, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        TestRig.Frames(rt, 30);
        Assert.Equal("Run", StateOf(a));
        Assert.False(a.IsInTransition(0));
        TestRig.Frames(rt, 180); // several loops of the run cycle
        Assert.Equal("Run", StateOf(a));
        // Normalised time keeps counting past 1 on a looping state. 210 frames are 3.5 s, or 5
        // loops of 0.7 s, so 4 leaves a loop of slack for the entry.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 4f);

        a.SetBool("Injured", true);
        TestRig.Frames(rt, 20);
        Assert.Equal("Injured", StateOf(a));
        // Run is still set, so the way out of Injured leads to Run and not to Idle.
        a.SetBool("Injured", false);
        TestRig.Frames(rt, 20);
        Assert.Equal("Run", StateOf(a));
        a.SetBool("Run", false);
        TestRig.Frames(rt, 20);
        Assert.Equal("Idle", StateOf(a));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        (Runtime rt, _, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        TestRig.Frames(rt, 30);
        a.SetTrigger("Tackle");
        rt.Frame(Dt);
        // One frame both starts the fade and uses up the trigger: Tackle is only the next state so
        // far, yet its parameter already reads false.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Tackle"));
        Assert.False(a.GetBool("Tackle"));

        int entries = 0;
        // Starts true because the fade into Tackle is already running; only a change from false to
        // true counts as another entry.
        bool inTackle = true;
        for (int i = 0; i < 180; i++)
        {
            rt.Frame(Dt);
            // Looks at both sides of a fade, so fading in, playing and fading out count as one
            // unbroken visit.
            bool now = StateOf(a) == "Tackle" || a.GetNextAnimatorStateInfo(0).IsName("Tackle");
            if (now && !inTackle) entries++;
            inTackle = now;
        }
        Assert.Equal(0, entries); // the frame above started the only one
        Assert.Equal("Run", StateOf(a));
    }

    [Fact]
    public void One_shots_return_to_the_locomotion_the_bools_ask_for()
    {
        (Runtime rt, _, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        a.SetBool("Injured", true);
        a.SetTrigger("Hurt");
        TestRig.Frames(rt, 60);
        Assert.Equal("Injured", StateOf(a));

        // Injured stays set here, yet the jump below has to end in Idle: without Run, Injured
        // doesn't select the injured run.
        a.SetBool("Run", false);
        a.SetTrigger("Jump");
        TestRig.Frames(rt, 20);
        Assert.Equal("Jump", StateOf(a));
        TestRig.Frames(rt, 90);
        Assert.Equal("Idle", StateOf(a));

        a.SetTrigger("Win");
        TestRig.Frames(rt, 200);
        Assert.Equal("Win", StateOf(a)); // the cheer loops until something else happens
    }

    [Fact]
    public void Cross_fade_weights_follow_the_elapsed_time()
    {
        (Runtime rt, GameObject go, Animator a) = Runner();
        using var _rt = rt;
        rt.Frame(Dt); // idle for one frame
        // Turned into seconds because Sample takes seconds, and read before the fade starts so the
        // outgoing pose can be predicted.
        float idleTime = a.GetCurrentAnimatorStateInfo(0).normalizedTime * HumanoidClips.Idle.length;
        a.SetBool("Run", true); // so Run is kept once the fade ends
        a.CrossFade("Run", 0.2f);
        // 6 frames are 0.1 s, half of the 0.2 s fade, which gives the weight of 0.5 used below.
        TestRig.Frames(rt, 6);

        Assert.True(a.IsInTransition(0));
        AnimatorTransitionInfo tr = a.GetAnimatorTransitionInfo(0);
        Assert.Equal(0.5f, tr.normalizedTime, 3);
        Assert.Equal(0.2f, tr.duration);

        // One slot per bone of the rig, indexed by the HumanoidBone value; slot 0 is the pelvis.
        var idle = new BonePose[12];
        var run = new BonePose[12];
        // Both clips keep running during the fade: Idle goes on from where it was, Run starts at
        // 0.
        HumanoidClips.Idle.Sample(idleTime + 6 * Dt, idle);
        HumanoidClips.Run.Sample(6 * Dt, run);
        foreach (HumanoidBone b in (HumanoidBone[])[HumanoidBone.UpperLegL, HumanoidBone.LowerArmR, HumanoidBone.Spine])
        {
            Quaternion expected = Quaternion.Slerp(idle[(int)b].rotation, run[(int)b].rotation, 0.5f);
            Assert.True(Quaternion.Angle(expected, TestRig.Get(go, b).localRotation) < 0.05f, b.ToString());
        }
        Vector3 pelvis = TestRig.Get(go, HumanoidBone.Pelvis).localPosition;
        // Clip positions are offsets from the rest pose, so the pelvis height of 1 is added to the
        // blended offset.
        Vector3 expectedPelvis = new Vector3(0, 1, 0) + Vector3.Lerp(idle[0].position, run[0].position, 0.5f);
        Assert.True(Vector3.Distance(expectedPelvis, pelvis) < 1e-4f);

        TestRig.Frames(rt, 6);
        Assert.False(a.IsInTransition(0));
        // The state also answers to its name with the layer in front.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Run"));
    }

    [Fact]
    public void A_trigger_during_a_fade_cuts_in_without_a_jump_in_the_pose()
    {
        (Runtime rt, GameObject go, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        TestRig.Frames(rt, 5); // mid Idle -> Run
        Assert.True(a.IsInTransition(0));
        Transform leg = TestRig.Get(go, HumanoidBone.UpperLegR);
        // A copy of the struct, so it keeps the old rotation while the leg moves on.
        Quaternion before = leg.localRotation;
        a.SetTrigger("Tackle");
        rt.Frame(Dt);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Tackle"));
        // the new fade starts from what was showing, so one frame moves the leg only a little
        Assert.True(Quaternion.Angle(before, leg.localRotation) < 6f);
        TestRig.Frames(rt, 10);
        Assert.Equal("Tackle", StateOf(a));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void GameSpeed_and_speed_scale_how_fast_normalised_time_advances(float gameSpeed, float animatorSpeed)
    {
        (Runtime rt, _, Animator a) = Runner();
        using var _rt = rt;
        // Play enters Run without a fade, so its time counts from 0 at the first frame; the bool
        // keeps the controller from leaving it again.
        a.SetBool("Run", true);
        a.Play("Run");
        a.SetFloat("GameSpeed", gameSpeed);
        a.speed = animatorSpeed;
        TestRig.Frames(rt, 30);
        // A speed that isn't finite is expected to act as 0 and hold the state still. For 0.5 and
        // 1 the sum is 0.5 s * 0.5 / 0.7 s = 0.357.
        float g = float.IsFinite(gameSpeed) ? gameSpeed : 0f;
        float expected = 30 * Dt * g * animatorSpeed / HumanoidClips.Run.length;
        AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected, info.normalizedTime, 3);
        // NaN spreads through arithmetic, so had it got into the clip time it could show up in the
        // bone rotation.
        Assert.True(float.IsFinite(TestRig.Get(a.gameObject, HumanoidBone.UpperLegL).localRotation.W));
    }

    [Fact]
    public void The_time_scale_slows_animation_like_the_rest_of_game_time()
    {
        (Runtime rt, _, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        a.Play("Run");
        Time.timeScale = 0.8f;
        TestRig.Frames(rt, 30);
        // Frames still passes 1/60 s; the scale is applied inside the runtime. 0.5 s * 0.8 / 0.7 s
        // gives 0.571.
        Assert.Equal(30 * Dt * 0.8f / HumanoidClips.Run.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Play_restarts_a_state_at_a_normalised_time_and_cancels_a_fade()
    {
        (Runtime rt, GameObject go, Animator a) = Runner();
        using var _rt = rt;
        a.SetBool("Run", true);
        TestRig.Frames(rt, 40);
        a.CrossFade("Idle", 0.25f);
        rt.Frame(Dt);
        Assert.True(a.IsInTransition(0));

        a.Play("Tackle", -1, 0.5f);
        // No frame has run since Play, so it must drop the fade and switch state at once.
        Assert.False(a.IsInTransition(0));
        AnimatorStateInfo now = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(now.IsName("Tackle"));
        Assert.Equal(0.5f, now.normalizedTime);
        Assert.Equal(HumanoidClips.Tackle.length, now.length);

        rt.Frame(Dt);
        // The next frame advances from the requested start, half the clip plus one step, and the
        // bone must match the clip alone with nothing left of the fade.
        float t = 0.5f * HumanoidClips.Tackle.length + Dt;
        Assert.Equal(t / HumanoidClips.Tackle.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        var pose = new BonePose[12];
        HumanoidClips.Tackle.Sample(t, pose);
        Assert.True(Quaternion.Angle(pose[(int)HumanoidBone.UpperLegR].rotation, TestRig.Get(go, HumanoidBone.UpperLegR).localRotation) < 0.05f);

        // playing the same state again starts it over
        a.Play("Tackle");
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void An_exit_time_on_a_looping_state_waits_for_the_next_crossing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var c = new AnimatorController("Loops", AnimatorTarget.Humanoid);
        c.AddParameter("Go", AnimatorControllerParameterType.Bool);
        AnimatorState a = c.AddState("A", HumanoidClips.Run);      // 0.7 s loop
        AnimatorState b = c.AddState("B", HumanoidClips.Idle);
        // Needs both Go and the crossing of normalised 0.5; the fade of 0 makes B current as soon
        // as it fires.
        a.AddTransition(b, 0f).AtExitTime(0.5f).If("Go");
        Animator anim = TestRig.Build(controller: c).GetComponent<Animator>()!;

        TestRig.Frames(rt, 30); // 0.5 s = 0.71 of the loop: past this loop's exit point
        anim.SetBool("Go", true);
        // Go is set only after 0.5 has gone by, so being past the exit point must not be enough to
        // fire.
        rt.Frame(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("A"));
        int frames = 1;
        // The cap ends the loop if the transition never fires, and the checks below then fail
        // instead of hanging.
        while (anim.GetCurrentAnimatorStateInfo(0).IsName("A") && frames < 100)
        {
            rt.Frame(Dt);
            frames++;
        }
        // next exit point at normalised 1.5 = 1.05 s, i.e. frame 63 from the start
        Assert.InRange(30 + frames, 63, 64);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Assigning_a_controller_starts_it_fresh_and_info_reports_nothing_before()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Built without a controller, so the rig has no Animator yet and one can be queried while
        // it has nothing to play.
        GameObject go = TestRig.Build();
        Animator a = go.AddComponent<Animator>();
        Assert.False(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.controller = HumanoidControllers.CreateRunner();
        a.SetBool("Run", true);
        TestRig.Frames(rt, 30);
        // Replaced while Run is playing: state and parameters must both be reset, even before
        // another frame runs.
        a.controller = HumanoidControllers.CreateRunner();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.GetBool("Run"));
    }
}
