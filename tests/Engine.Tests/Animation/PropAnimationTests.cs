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
}
