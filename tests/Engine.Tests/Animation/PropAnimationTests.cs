using System.Numerics;
using Xunit;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

public class PropAnimationTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_gate_pops_on_Choose_and_returns_exactly_to_its_own_size()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var gate = new GameObject("Gate");
        gate.transform.localScale = new Vector3(2, 2, 2);
        Animator a = gate.AddComponent<Animator>();
        a.controller = PropControllers.CreateGate();
        TestRig.Frames(rt, 5);

        // idle leaves the transform to others: a layout that resizes the gate keeps its size
        gate.transform.localScale = new Vector3(3, 3, 3);
        gate.transform.localPosition = new Vector3(1, 0, 7);
        TestRig.Frames(rt, 5);
        Assert.Equal(new Vector3(3, 3, 3), gate.transform.localScale);

        a.SetTrigger("Choose");
        float max = 0f;
        for (int f = 0; f < 40; f++)
        {
            rt.Frame(Dt);
            max = MathF.Max(max, gate.transform.localScale.X);
            Assert.Equal(new Vector3(1, 0, 7), gate.transform.localPosition);
        }
        Assert.InRange(max, 3.3f, 4f);
        Assert.Equal(new Vector3(3, 3, 3), gate.transform.localScale);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Choose_again_mid_pop_restarts_it_from_the_same_size()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var gate = new GameObject("Gate");
        Animator a = gate.AddComponent<Animator>();
        a.controller = PropControllers.CreateGate();
        a.SetTrigger("Choose");
        TestRig.Frames(rt, 8);
        a.SetTrigger("Choose");
        rt.Frame(Dt);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime * PropClips.Choose.length, 3);
        TestRig.Frames(rt, 40);
        Assert.Equal(Vector3.One, gate.transform.localScale);
    }

    [Fact]
    public void The_jump_pad_squashes_then_stretches_on_Jump()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var pad = new GameObject("JumpPad");
        Animator a = pad.AddComponent<Animator>();
        a.controller = PropControllers.CreateJumpPad();
        rt.Frame(Dt);
        a.SetTrigger("Jump");
        float minY = 1f, maxY = 1f;
        int minAt = -1, maxAt = -1;
        for (int f = 0; f < 50; f++)
        {
            rt.Frame(Dt);
            float y = pad.transform.localScale.Y;
            if (y < minY) { minY = y; minAt = f; }
            if (y > maxY) { maxY = y; maxAt = f; }
        }
        Assert.True(minY < 0.7f && maxY > 1.25f, $"{minY} {maxY}");
        Assert.True(minAt < maxAt, "squash comes before the stretch");
        Assert.Equal(Vector3.One, pad.transform.localScale);
    }

    /// <summary>
    /// A prop's animator holds one channel and a character's every one, made when the controller
    /// is set: built switched off, they make no pose buffers when first switched on in play, and pose
    /// exactly as twins that were on all along (the pop, a pop cut short) or made at that moment (the runner's legs).
    /// </summary>
    [Fact]
    public void Animators_built_switched_off_make_no_poses_on_switch_on_and_pose_as_their_twins()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject MakeGate(string name, bool active)
        {
            var gate = new GameObject(name);
            if (!active) gate.SetActive(false);
            gate.transform.localScale = new Vector3(2, 2, 2);
            gate.AddComponent<Animator>().controller = PropControllers.CreateGate();
            return gate;
        }
        GameObject MakeRunner(string name, bool active)
        {
            GameObject r = TestRig.Build(name, HumanoidControllers.CreateRunner());
            if (!active) r.SetActive(false);
            return r;
        }
        GameObject gateOn = null!, gateOff = null!, warmOff = null!, runnerOn = null!, runnerOff = null!;
        rt.Build(() =>
        {
            gateOn = MakeGate("On", true);
            gateOff = MakeGate("Off", false);
            warmOff = MakeGate("Warm", false);
            runnerOff = MakeRunner("RunnerOff", false);
        });
        TestRig.Frames(rt, 3);
        // one switched on first warms the paths up; the measured ones are switched on for the first time
        warmOff.SetActive(true);
        rt.Frame(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        gateOff.SetActive(true);
        runnerOff.SetActive(true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // binding takes its list of targets then; no pose buffer is made (one holds every channel)
        Assert.InRange(made, 0, Animator.PoseChannels * System.Runtime.CompilerServices.Unsafe.SizeOf<BonePose>() - 1);
        // the runner's twin starts now, as the switched-on one does
        runnerOn = MakeRunner("RunnerOn", true);

        Animator[] both = [gateOn.GetComponent<Animator>()!, gateOff.GetComponent<Animator>()!];
        Animator[] runners = [runnerOn.GetComponent<Animator>()!, runnerOff.GetComponent<Animator>()!];
        for (int f = 0; f < 60; f++)
        {
            if (f == 0 || f == 9)
                foreach (Animator a in both) a.SetTrigger("Choose");
            if (f == 5)
                foreach (Animator a in runners) a.SetBool("Run", true);
            rt.Frame(Dt);
            Assert.Equal(gateOn.transform.localScale, gateOff.transform.localScale);
            Assert.Equal(TestRig.Get(runnerOn, HumanoidBone.UpperLegL).localRotation, TestRig.Get(runnerOff, HumanoidBone.UpperLegL).localRotation);
        }
        Assert.Equal(new Vector3(2, 2, 2), gateOff.transform.localScale);
    }
}
