/*
 * Checks when animators write the bones of a HumanoidRig, when they leave them alone, and that
 * playing allocates nothing. The tests build a Runtime and figures with TestRig, run frames, then
 * read bone transforms or the animator's state. They cover animators that are disabled, inactive
 * or destroyed, rigs that are rebuilt, come late or are missing, the place of the pose step within
 * a frame, and culling by the main camera. States and bones are checked separately, since an
 * animator can move through its states while its bones rest.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

public class AnimatorRigTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_disabled_animator_leaves_the_bones_to_others_and_fades_back_from_them()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject go = TestRig.Build(controller: HumanoidControllers.CreateRunner());
        Animator a = go.GetComponent<Animator>()!;
        a.SetBool("Run", true);
        TestRig.Frames(rt, 20);

        a.enabled = false;
        Transform?[] bones = go.GetComponent<HumanoidRig>()!.Bones;
        Quaternion[] frozen = bones.Select(b => b!.localRotation).ToArray();
        TestRig.Frames(rt, 10);
        // Compared exactly, not within a tolerance, so even a tiny write to a bone fails.
        for (int i = 0; i < bones.Length; i++) Assert.Equal(frozen[i], bones[i]!.localRotation);

        // physics throws the limbs about while the animator is off
        Transform arm = TestRig.Get(go, HumanoidBone.UpperArmL);
        Transform pelvis = TestRig.Get(go, HumanoidBone.Pelvis);
        // Far from the arm's place in the run, so a jump back to the clip would turn it by much
        // more than the 10 degrees allowed below.
        Quaternion flung = Quaternion.Euler(0, 0, -120);
        arm.localRotation = flung;
        pelvis.localPosition = new Vector3(0.3f, 0.2f, 0.1f);
        TestRig.Frames(rt, 10);
        Assert.Equal(flung, arm.localRotation);
        Assert.Equal(new Vector3(0.3f, 0.2f, 0.1f), pelvis.localPosition);

        a.enabled = true;
        rt.Frame(Dt);
        Assert.True(Quaternion.Angle(flung, arm.localRotation) < 10f, "snapped instead of fading back");
        // By now the fade must be over, so the bones are compared with the clip alone.
        TestRig.Frames(rt, 15);
        var pose = new BonePose[12];
        // The expected pose is sampled straight from the clip at the time the animator has
        // reached. normalizedTime counts in clip lengths, so 0.5 of a clip 0.8 s long would be 0.4
        // s.
        HumanoidClips.Run.Sample(a.GetCurrentAnimatorStateInfo(0).normalizedTime * HumanoidClips.Run.length, pose);
        Assert.True(Quaternion.Angle(pose[(int)HumanoidBone.UpperArmL].rotation, arm.localRotation) < 0.05f);
        // The clip's pelvis position is an offset from a rest height of 1: an offset of -0.1 in Y
        // puts the pelvis at 0.9.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0) + pose[0].position, pelvis.localPosition) < 1e-4f);
    }

    [Fact]
    public void An_inactive_or_destroyed_animator_is_not_evaluated()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject a = TestRig.Build("A", HumanoidControllers.CreateRunner());
        GameObject b = TestRig.Build("B", HumanoidControllers.CreateRunner());
        GameObject c = TestRig.Build("C", HumanoidControllers.CreateRunner());
        rt.Frame(Dt);
        AnimationSystem sys = rt.GetSystem<AnimationSystem>()!;
        Assert.Equal(3, sys.Count);

        a.SetActive(false);
        EngineObject.Destroy(b);
        rt.Frame(Dt);
        // Only c is left: an inactive animator drops out of the count as a destroyed one does.
        Assert.Equal(1, sys.Count);
        float before = a.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime;
        TestRig.Frames(rt, 10);
        Assert.Equal(before, a.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // c was built like a and had the same frames until a was switched off, so it shows how far
        // a would have moved on.
        Assert.True(c.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime > before);

        a.SetActive(true);
        rt.Frame(Dt);
        // a is counted again and b stays gone.
        Assert.Equal(2, sys.Count);
    }

    [Fact]
    public void The_animator_finds_the_rig_above_it_and_follows_a_rebuilt_rig()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject root = TestRig.Build();
        // The animator sits on a child beside the bones, so it has to look upwards to find the rig
        // on the root.
        var holder = GameObject.Create("Model", Vector3.Zero, root.transform);
        Animator a = holder.AddComponent<Animator>();
        a.controller = HumanoidControllers.CreateRunner();
        a.Play("Tackle", 0, 0.4f);
        rt.Frame(Dt);
        // The pelvis rests at a height of 1, so a value below 0.6 shows that the tackle pose
        // reached the bones.
        Assert.True(TestRig.Get(root, HumanoidBone.Pelvis).localPosition.Y < 0.6f);

        // the builder swaps the head for a new one and asks the rig to look again
        HumanoidRig rig = root.GetComponent<HumanoidRig>()!;
        Transform oldHead = rig.Bone(HumanoidBone.Head)!;
        Transform chest = rig.Bone(HumanoidBone.Chest)!;
        // Destroyed at once, so that the old head is gone when Rebind looks for one; with a
        // delayed Destroy it could still be there beside the new head.
        EngineObject.DestroyImmediate(oldHead.gameObject);
        GameObject.Create(HumanoidRig.HeadName, new Vector3(0, 0.25f, 0), chest);
        rig.Rebind();
        rt.Frame(Dt);
        Transform newHead = rig.Bone(HumanoidBone.Head)!;
        Assert.NotSame(oldHead, newHead);
        // Nothing in the test turns the new head, so the turn must come from the animator.
        Assert.True(Quaternion.Angle(Quaternion.Identity, newHead.localRotation) > 5f, "the new head is posed");
    }

    [Fact]
    public void A_template_may_add_the_animator_before_the_bones()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var template = new Prefab("Footballer", () =>
        {
            var holder = new GameObject("Holder");
            // Here the rig ends up below the animator, not above it, and does not exist yet when
            // the controller is set. Binding therefore cannot be settled at this moment.
            Animator a = holder.AddComponent<Animator>();
            a.controller = HumanoidControllers.CreateRunner();
            GameObject body = TestRig.Build("Body");
            body.transform.SetParent(holder.transform, false);
            return holder;
        });
        GameObject copy = EngineObject.Instantiate(template, new Vector3(0, 0, 3), Quaternion.Identity);
        Animator anim = copy.GetComponent<Animator>()!;
        anim.Play("Win");
        TestRig.Frames(rt, 10);
        Assert.True(anim.hasBoundTargets);
        GameObject body = copy.transform.Find("Body")!.gameObject;
        Assert.True(TestRig.Wrist(body, true).Y > TestRig.HeadTop(body).Y - 0.05f);
        // The pose moves the bones only; the root stays where Instantiate put it.
        Assert.Equal(new Vector3(0, 0, 3), copy.transform.position);
    }

    [Fact]
    public void A_humanoid_controller_without_a_rig_warns_once_and_still_runs()
    {
        using var log = new LogCapture();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("Bare");
        Animator a = go.AddComponent<Animator>();
        a.controller = HumanoidControllers.CreateRunner();
        a.SetBool("Run", true);
        TestRig.Frames(rt, 30);
        // The states advance without bones to write, so game code that reads them keeps working.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(a.hasBoundTargets);
        Assert.Single(log.Warnings, w => w.Contains("no HumanoidRig"));
        Assert.Empty(log.Sink.Errors);
    }

    /// <summary>
    /// Plays the part of a system that writes the same bone before the animator, as a tween might.
    /// </summary>
    private sealed class Poser : EngineSystem
    {
        public Transform? bone;
        protected internal override void AfterUpdate() => bone!.localRotation = Quaternion.Euler(90, 0, 0);
    }

    /// <summary>
    /// Sets a trigger in Update and reads the result in LateUpdate, so it sees what happened
    /// between the two steps of one frame.
    /// </summary>
    private sealed class LateReader : ScriptBehaviour
    {
        public Animator? animator;
        public Transform? bone;
        public bool sawTransition;
        public Quaternion seen;

        protected internal override void Update() => animator!.SetTrigger("Jump");

        protected internal override void LateUpdate()
        {
            sawTransition = animator!.IsInTransition(0);
            seen = bone!.localRotation;
        }
    }

    [Fact]
    public void Poses_are_written_after_the_frame_ticks_and_tweens_and_before_the_late_ticks()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject go = TestRig.Build(controller: HumanoidControllers.CreateRunner());
        Transform leg = TestRig.Get(go, HumanoidBone.UpperLegL);
        rt.AddSystem(new Poser { bone = leg }); // order 0, as the tweens are
        var reader = go.AddComponent<LateReader>();
        reader.animator = go.GetComponent<Animator>();
        reader.bone = leg;
        TestRig.Frames(rt, 2);
        Assert.True(reader.sawTransition, "the trigger set in this frame's tick is already taken");
        // Poser leaves the bone at exactly 90 degrees. Had the animator written first, the angle
        // seen here would be 0.
        Assert.True(Quaternion.Angle(Quaternion.Euler(90, 0, 0), reader.seen) > 45f, "the animator wrote after the order-0 system");
        // Systems with a higher order run later, so 100 puts the poses after Poser at order 0.
        Assert.Equal(100, rt.GetSystem<AnimationSystem>()!.Order);
    }

    // the poses every animator on a thread shares were made at their first use: a process's first
    // cross-fade (the run after the first tap) made one in play. A new thread has none yet.
    [Fact]
    public void A_threads_first_cross_fade_allocates_nothing()
    {
        // Starts at -1 so that a measurement that was never taken cannot pass for zero bytes.
        long bytes = -1;
        bool ran = false;
        var t = new Thread(() =>
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            Animator a = TestRig.Build("first", HumanoidControllers.CreateRunner()).GetComponent<Animator>()!;
            TestRig.Frames(rt, 5);
            // The counter belongs to the calling thread, so it must be read in here. The frames
            // above have already paid for building the figure, and SetBool comes after the reading
            // so that the whole cross-fade is measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            a.SetBool("Run", true);
            for (int f = 0; f < 30; f++) rt.Frame(Dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            ran = a.GetCurrentAnimatorStateInfo(0).IsName("Run");
        });
        t.Start();
        // Join also makes the values written by the thread visible to the assertions below.
        t.Join();
        Assert.True(ran, "the runner ran");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var c = HumanoidControllers.CreateRunner();
        var animators = new Animator[12];
        for (int i = 0; i < animators.Length; i++)
        {
            animators[i] = TestRig.Build("R" + i, c).GetComponent<Animator>()!;
            animators[i].SetBool("Run", i % 2 == 0);
        }
        string[] triggers = ["Jump", "Tackle", "Hurt", "Spin", "Attack", "Win"];
        // Warm-up: a trigger every 50 frames makes eight, on animators 0 to 7, so each of the six
        // names is used at least once before counting starts. What is made at first use is then
        // not counted.
        for (int f = 0; f < 400; f++)
        {
            if (f % 50 == 0) animators[f / 50 % animators.Length].SetTrigger(triggers[f / 50 % triggers.Length]);
            rt.Frame(Dt);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 400; f++)
        {
            // Sixteen changes, one every 25 frames, keep transitions starting while memory is
            // measured. At f = 75, animator 3 gets "Spin", its Run is flipped, Injured becomes
            // false and GameSpeed 0.3.
            if (f % 25 == 0)
            {
                Animator a = animators[f / 25 % animators.Length];
                a.SetTrigger(triggers[f / 25 % triggers.Length]);
                a.SetBool("Run", !a.GetBool("Run"));
                a.SetBool("Injured", f % 50 == 0);
                a.SetFloat("GameSpeed", f % 75 == 0 ? 0.3f : 1f);
            }
            rt.Frame(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class AnimatorCullingTests
{
    [Theory]
    // the camera looks along +z. Beyond the distance the bones rest; within it, or with no cull
    // distance, they are posed. Well behind the camera the figure rests too; just behind its plane
    // (a figure reaching into the view) or to its side ahead it is posed
    [InlineData(30f, -20f, 0f, 0f, false)]
    [InlineData(30f, -40f, 0f, 0f, true)]
    [InlineData(0f, -400f, 0f, 0f, false)]
    [InlineData(70f, 10f, 0f, 0f, true)]
    [InlineData(70f, 10f, 0f, 8f, false)]
    [InlineData(70f, 10f, 6f, 12f, false)]
    [InlineData(0f, 10f, 0f, 0f, false)]
    public void Far_from_or_behind_the_main_camera_an_animator_leaves_the_bones_but_keeps_its_states(float cull, float cameraZ, float x, float z, bool culled)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Zandoria.Engine.Rendering.Camera>();
        cam.transform.position = new Vector3(0f, 0f, cameraZ);
        GameObject go = TestRig.Build(controller: HumanoidControllers.CreateRunner());
        go.transform.position = new Vector3(x, 0f, z);
        Animator a = go.GetComponent<Animator>()!;
        // With a limit of 30, a camera at z = -20 is near enough to pose the figure and one at z =
        // -40 is not. With a limit of 70 and the camera at z = 10, a figure at z = 0 is 10 behind
        // and rests, while one at z = 8 is only 2 behind and is posed. A limit of 0 turns off both
        // checks, as the last case shows.
        a.cullDistance = cull;
        a.SetBool("Run", true);
        // Culling has to be settled before the leg is sampled, or a pose written in the first
        // frames would count as movement.
        TestRig.Frames(rt, 2);
        Transform leg = TestRig.Get(go, HumanoidBone.UpperLegL);
        Quaternion before = leg.localRotation;
        TestRig.Frames(rt, 20);
        Assert.Equal(culled, a.isCulled);
        // The run moves this leg, so an unchanged rotation after 20 frames means that the bones
        // were not written.
        Assert.Equal(culled, before == leg.localRotation);
        // the state machine ran on either way
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        // near and in front of the camera again, it is posed at once
        cam.transform.position = go.transform.position + new Vector3(0f, 0f, -5f);
        // The figure is now 5 ahead of the camera. The limits used are 0 or at least 30, so in
        // every case it must be posed again.
        TestRig.Frames(rt, 2);
        Assert.False(a.isCulled);
        Assert.NotEqual(before, leg.localRotation);
    }
}
