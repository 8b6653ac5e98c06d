/*
 * Plays the humanoid clips through the runner controller on a bare rig and checks the shape of the
 * motion rather than exact key values. Playing starts a named state with no fade, so frame n shows
 * the clip at n/60 s. The tests then step the runtime and measure bones and joint ends through
 * TestRig. The limits are set against the rig's rest pose, with the pelvis at height 1, knees at
 * 0.5 and ankles at 0.05.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

public class HumanoidClipTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Sets the bools before Play so the controller has no reason to leave Run or Injured; Injured
    /// needs both. For other states both are false. The caller must dispose the runtime.
    /// </summary>
    private static (Runtime rt, GameObject go, Animator a) Playing(string state)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject go = TestRig.Build(controller: HumanoidControllers.CreateRunner());
        Animator a = go.GetComponent<Animator>()!;
        a.SetBool("Run", state is "Run" or "Injured");
        a.SetBool("Injured", state == "Injured");
        a.Play(state);
        return (rt, go, a);
    }

    /// <summary>
    /// Heading in degrees: 0 along +z, 90 along +x. It wraps at 180, so two headings must be
    /// compared with DeltaAngle.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;

    [Theory]
    [InlineData("Idle")]
    [InlineData("Run")]
    [InlineData("Injured")]
    [InlineData("Tackle")]
    [InlineData("Jump")]
    [InlineData("Hurt")]
    [InlineData("Spin")]
    [InlineData("Attack")]
    [InlineData("Win")]
    public void Poses_are_finite_bounded_and_leave_the_root_alone(string state)
    {
        (Runtime rt, GameObject go, Animator a) = Playing(state);
        using var _rt = rt;
        // Moved and turned away from the origin, so a clip that wrote to the root would be
        // noticed.
        go.transform.position = new Vector3(2, 0, 5);
        go.transform.rotation = Quaternion.Euler(0, 30, 0);
        float length = a.GetCurrentAnimatorStateInfo(0).length;
        Transform?[] bones = go.GetComponent<HumanoidRig>()!.Bones;
        float maxAngle = 0f;
        // Runs half a second past the clip's end to take in the loop or the return to another
        // state as well; a 0.7 s clip gets about 72 frames.
        for (int f = 0; f * Dt < length + 0.5f; f++)
        {
            rt.Frame(Dt);
            for (int i = 0; i < bones.Length; i++)
            {
                Transform b = bones[i]!;
                Quaternion q = b.localRotation;
                Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), b.name);
                // One test on the sum is enough: NaN or an infinity in any component leaves the
                // sum not finite.
                Assert.True(float.IsFinite(b.localPosition.X + b.localPosition.Y + b.localPosition.Z), b.name);
                // the spin turns the pelvis all the way round; everything else stays within a body's reach
                if (!(state == "Spin" && i == (int)HumanoidBone.Pelvis))
                {
                    float angle = Quaternion.Angle(Quaternion.Identity, q);
                    maxAngle = MathF.Max(maxAngle, angle);
                    Assert.True(angle <= 165f, $"{b.name} at {angle:F0} degrees in {state}");
                }
            }
            // Measured in local space from the rest height, so the root's own placement doesn't
            // count.
            Vector3 pelvisOffset = bones[0]!.localPosition - new Vector3(0, 1, 0);
            Assert.True(pelvisOffset.Length() < 0.7f, $"pelvis moved {pelvisOffset} in {state}");
            Assert.True(TestRig.Ankle(go, true).Y > -0.25f && TestRig.Ankle(go, false).Y > -0.25f, $"a foot sank into the ground in {state}");
        }
        Assert.Equal(new Vector3(2, 0, 5), go.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), go.transform.rotation) < 1e-3f);
        // Stops a clip that does nothing from passing the limits above. For Spin the pelvis is
        // left out, so some other bone has to move.
        Assert.True(maxAngle > 5f, $"{state} hardly moves");
    }

    [Fact]
    public void Spin_turns_the_pelvis_one_full_turn_over_the_clip()
    {
        (Runtime rt, GameObject go, Animator a) = Playing("Spin");
        using var _rt = rt;
        Transform pelvis = TestRig.Get(go, HumanoidBone.Pelvis);
        float swept = 0f, maxStep = 0f, last = Yaw(pelvis.forward);
        int frames = (int)MathF.Round(HumanoidClips.Spin.length / Dt);
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(Dt);
            float now = Yaw(pelvis.forward);
            // Takes the short way across the wrap: from 175 to -175 is a step of +10, not -350.
            // This holds only while a frame turns less than half a circle, and the limit of 30
            // below keeps it well inside that.
            float step = Mathf.DeltaAngle(last, now);
            Assert.True(step >= -0.01f, "the spin turned back");
            swept += step;
            maxStep = MathF.Max(maxStep, step);
            last = now;
        }
        Assert.Equal(360f, swept, 0);
        Assert.True(maxStep < 30f);
        // The full turn has to end facing the front again.
        Assert.True(Quaternion.Angle(Quaternion.Identity, pelvis.localRotation) < 1f);
    }

    [Fact]
    public void Run_swings_the_legs_and_arms_in_opposition_and_bobs()
    {
        (Runtime rt, GameObject go, _) = Playing("Run");
        using var _rt = rt;
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // 42 frames are 0.7 s, one whole run loop, so both extremes of the stride are seen.
        for (int f = 0; f < 42; f++)
        {
            rt.Frame(Dt);
            float leftFoot = TestRig.Ankle(go, true).Z;
            // Left minus right for both pairs: with the left knee ahead legs is positive, so arms
            // must be negative. Knees at 0.30 and hands at -0.20 give -0.06, which passes.
            float legs = TestRig.Knee(go, true).Z - TestRig.Knee(go, false).Z;
            float arms = TestRig.Wrist(go, true).Z - TestRig.Wrist(go, false).Z;
            // Skipped while the knees pass each other, where the signs are about to flip and say
            // little.
            if (MathF.Abs(legs) > 0.2f)
                Assert.True(legs * arms < 0f, $"arms swing with the legs, not against them: frame {f} knees {legs:F2} hands {arms:F2}");
            minZ = MathF.Min(minZ, leftFoot);
            maxZ = MathF.Max(maxZ, leftFoot);
            float y = TestRig.Get(go, HumanoidBone.Pelvis).position.Y;
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        Assert.True(maxZ > 0.3f && minZ < -0.3f, $"stride {minZ:F2}..{maxZ:F2}");
        Assert.True(maxY - minY > 0.03f, "no bob");
    }

    [Fact]
    public void Tackle_slides_low_leaning_back_with_one_leg_forward()
    {
        (Runtime rt, GameObject go, _) = Playing("Tackle");
        using var _rt = rt;
        TestRig.Frames(rt, 24); // 0.4 s: held in the slide
        Transform chest = TestRig.Get(go, HumanoidBone.Chest);
        Assert.True(TestRig.Get(go, HumanoidBone.Pelvis).position.Y < 0.55f);
        // An upright chest has up.Z of 0; -0.3 is a lean of about 17 degrees away from +z.
        Assert.True(chest.up.Z < -0.3f, "the body leans back");
        // The right leg is the one that leads, hence left: false for the front foot.
        Vector3 front = TestRig.Ankle(go, false), back = TestRig.Ankle(go, true);
        Assert.True(front.Z > 0.6f, $"right foot at {front}");
        Assert.True(front.Z - back.Z > 0.5f);
    }

    [Fact]
    public void Jump_tucks_the_knees_up()
    {
        (Runtime rt, GameObject go, _) = Playing("Jump");
        using var _rt = rt;
        TestRig.Frames(rt, 39); // 0.65 s: mid tuck
        // Knees rest at 0.5 and ankles at 0.05, so these heights include both the tuck and any
        // rise of the pelvis.
        Assert.True(TestRig.Knee(go, true).Y > 0.75f && TestRig.Knee(go, false).Y > 0.75f);
        Assert.True(TestRig.Ankle(go, true).Y > 0.4f);
    }

    [Fact]
    public void Win_raises_both_arms_above_the_head_and_hops()
    {
        (Runtime rt, GameObject go, _) = Playing("Win");
        using var _rt = rt;
        float maxY = 0f;
        for (int f = 0; f < 48; f++)
        {
            rt.Frame(Dt);
            float head = TestRig.HeadTop(go).Y;
            // Checked from the first frame on, which works because Play enters the state without a
            // fade from lowered arms.
            Assert.True(TestRig.Wrist(go, true).Y > head - 0.05f && TestRig.Wrist(go, false).Y > head - 0.05f, "hands up");
            Assert.True(TestRig.Wrist(go, true).X < 0f && TestRig.Wrist(go, false).X > 0f, "each arm on its own side");
            maxY = MathF.Max(maxY, TestRig.Get(go, HumanoidBone.Pelvis).position.Y);
        }
        // The hop has to lift the pelvis at least 0.08 above its rest height at some point.
        Assert.True(maxY > 1.08f);
    }

    [Fact]
    public void Attack_lunges_forward_and_hurt_flinches_back()
    {
        (Runtime rt, GameObject go, _) = Playing("Attack");
        // A using block rather than a declaration, so this runtime is disposed before the second
        // one is created.
        using (rt)
        {
            TestRig.Frames(rt, 24); // 0.4 s: full lunge
            Assert.True(TestRig.Get(go, HumanoidBone.Chest).up.Z > 0.3f, "leans into the lunge");
            Assert.True(TestRig.Wrist(go, true).Z > 0.35f && TestRig.Wrist(go, false).Z > 0.35f, "reaches forward");
        }
        (Runtime rt2, GameObject go2, _) = Playing("Hurt");
        using (rt2)
        {
            TestRig.Frames(rt2, 6); // 0.1 s: at the flinch
            Assert.True(TestRig.Get(go2, HumanoidBone.Head).up.Z < -0.3f, "head thrown back");
            // A hanging arm puts the wrist at 0.92 (shoulder at 1.48 less two segments of 0.28),
            // so 1.1 takes a raised arm.
            Assert.True(TestRig.Wrist(go2, true).Y > 1.1f, "arm up to shield");
        }
    }
}
