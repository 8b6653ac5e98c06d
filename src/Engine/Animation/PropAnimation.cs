using System.Numerics;
using static Zandoria.Engine.Animation.Envelope;

namespace Zandoria.Engine.Animation;

/// <summary>Clips that scale a prop's own transform; both end exactly at rest.</summary>
public static class PropClips
{
    /// <summary>A gate's pop when bought: a quick swell with a small overshoot, back to size.</summary>
    public static readonly AnimationClip Choose = new("Choose", 0.4f, false, AnimatedProperties.Scale, SampleChoose);
    /// <summary>A jump pad's spring: squash, stretch up, a small rebound, settle.</summary>
    public static readonly AnimationClip Jump = new("Jump", 0.6f, false, AnimatedProperties.Scale, SampleJump);

    private static void SampleChoose(float t, Span<BonePose> p)
    {
        float u = t / 0.4f;
        float k = 1f - u;
        float s = 1f + 0.25f * MathF.Sin(MathF.PI * 2f * u) * k * k;
        p[0].scale = new Vector3(s, s, s);
    }

    private static void SampleJump(float t, Span<BonePose> p)
    {
        float squash = Bell(t, 0f, 0.07f, 0.15f);
        float stretch = Bell(t, 0.09f, 0.18f, 0.33f);
        float rebound = Bell(t, 0.3f, 0.39f, 0.48f);
        float settle = Bell(t, 0.45f, 0.52f, 0.6f);
        float y = 1f - 0.4f * squash + 0.35f * stretch - 0.1f * rebound + 0.04f * settle;
        float xz = 1f + 0.15f * squash - 0.08f * stretch + 0.03f * rebound;
        p[0].scale = new Vector3(xz, y, xz);
    }
}

/// <summary>Controllers for props: an "Idle" state that leaves the transform alone and a pop on a trigger.</summary>
public static class PropControllers
{
    /// <summary>A gate: trigger "Choose" plays the pop (again from the start if it is already playing).</summary>
    public static AnimatorController CreateGate() => Create("Gate", "Choose", PropClips.Choose);

    /// <summary>A jump pad: trigger "Jump" plays the spring.</summary>
    public static AnimatorController CreateJumpPad() => Create("JumpPad", "Jump", PropClips.Jump);

    private static AnimatorController Create(string name, string trigger, AnimationClip clip)
    {
        var c = new AnimatorController(name, AnimatorTarget.Self);
        c.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        AnimatorState idle = c.AddState("Idle", null);
        AnimatorState pop = c.AddState(trigger, clip);
        c.AddAnyStateTransition(pop, 0f).If(trigger).AllowSelf();
        pop.AddTransition(idle, 0f).AtExitTime(1f);
        return c;
    }
}
