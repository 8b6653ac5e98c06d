using System.Numerics;
using Zandoria.Engine.Core;
using static Zandoria.Engine.Animation.Envelope;

namespace Zandoria.Engine.Animation;

/// <summary>
/// The humanoid clips, computed from time. Angles are degrees in each bone's parent frame
/// (see <see cref="HumanoidRig"/> for the rest pose): on the limbs a negative x swings the limb
/// forward, a positive x on a lower leg bends the knee, a negative x on a lower arm bends the
/// elbow; on the spine a positive x leans forward; on the arms a z away from the body (negative
/// for ".L", positive for ".R") raises them sideways. Offsets move the Pelvis, never the root.
/// </summary>
public static class HumanoidClips
{
    private const float Tau = MathF.PI * 2f;
    private const AnimatedProperties Props = AnimatedProperties.Rotation | AnimatedProperties.Position;

    /// <summary>Breathing on the spot: chest rise, a slow weight shift, loose arms.</summary>
    public static readonly AnimationClip Idle = new("Idle", 3f, true, Props, SampleIdle);
    /// <summary>A full stride: leg and arm swing, knee lift, pelvis twist and bob, forward lean.</summary>
    public static readonly AnimationClip Run = new("Run", 0.7f, true, Props, SampleRun);
    /// <summary>A limping run: the right leg stays stiff and the right hand holds the thigh.</summary>
    public static readonly AnimationClip Injured = new("Injured", 0.9f, true, Props, SampleInjured);
    /// <summary>A slide tackle: body low, leaning back, right leg forward, left leg folded.</summary>
    public static readonly AnimationClip Tackle = new("Tackle", 1f, false, Props, SampleTackle);
    /// <summary>Crouch, take-off with the arms, tuck, landing.</summary>
    public static readonly AnimationClip Jump = new("Jump", 1.3f, false, Props, SampleJump);
    /// <summary>A flinch: snap back, arms up to shield, then recover.</summary>
    public static readonly AnimationClip Hurt = new("Hurt", 0.55f, false, Props, SampleHurt);
    /// <summary>A full turn of the pelvis (and everything on it) with the arms out.</summary>
    public static readonly AnimationClip Spin = new("Spin", 0.7f, false, Props, SampleSpin);
    /// <summary>A wind-up and a lunge forward with the arms reaching.</summary>
    public static readonly AnimationClip Attack = new("Attack", 0.8f, false, Props, SampleAttack);
    /// <summary>A cheer on the spot: arms up, hopping.</summary>
    public static readonly AnimationClip Win = new("Win", 0.8f, true, Props, SampleWin);

    public static IReadOnlyList<AnimationClip> All { get; } = [Idle, Run, Injured, Tackle, Jump, Hurt, Spin, Attack, Win];

    private static void Rot(Span<BonePose> p, HumanoidBone b, float x, float y = 0f, float z = 0f)
        => p[(int)b].rotation = Quaternion.Euler(x, y, z);

    private static void Move(Span<BonePose> p, float x, float y, float z)
        => p[(int)HumanoidBone.Pelvis].position = new Vector3(x, y, z);

    private static void SampleIdle(float t, Span<BonePose> p)
    {
        float b = MathF.Sin(Tau * t / 3f), w = MathF.Cos(Tau * t / 3f);
        Move(p, 0f, -0.006f * (1f - b), 0f);
        Rot(p, HumanoidBone.Pelvis, 0f, 0f, 1.2f * w);
        Rot(p, HumanoidBone.Spine, 2f - b);
        Rot(p, HumanoidBone.Chest, -2.5f * b);
        Rot(p, HumanoidBone.Head, 2f + 1.5f * b, 0f, -1.2f * w);
        Rot(p, HumanoidBone.UpperArmL, 2f * w, 0f, -5f - 2f * b);
        Rot(p, HumanoidBone.LowerArmL, -10f - 2f * b);
        Rot(p, HumanoidBone.UpperArmR, -2f * w, 0f, 5f + 2f * b);
        Rot(p, HumanoidBone.LowerArmR, -10f - 2f * b);
        // keep the feet planted under the rolling pelvis
        Rot(p, HumanoidBone.UpperLegL, 0f, 0f, -1.2f * w);
        Rot(p, HumanoidBone.UpperLegR, 0f, 0f, -1.2f * w);
    }

    private static void SampleRun(float t, Span<BonePose> p)
    {
        float ph = Tau * t / 0.7f;
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        // lowest at mid-stance, when the legs pass each other
        Move(p, 0f, -0.04f + 0.05f * MathF.Abs(s), 0f);
        Rot(p, HumanoidBone.Pelvis, 0f, 8f * s, 0f);
        Rot(p, HumanoidBone.Spine, 10f, -6f * s);
        Rot(p, HumanoidBone.Chest, 4f, -8f * s);
        Rot(p, HumanoidBone.Head, -8f, 6f * s);
        Rot(p, HumanoidBone.UpperLegL, -40f * s);
        Rot(p, HumanoidBone.LowerLegL, 10f + 70f * MathF.Max(0f, c));
        Rot(p, HumanoidBone.UpperLegR, 40f * s);
        Rot(p, HumanoidBone.LowerLegR, 10f + 70f * MathF.Max(0f, -c));
        Rot(p, HumanoidBone.UpperArmL, 40f * s, 0f, -8f);
        Rot(p, HumanoidBone.LowerArmL, -70f + 20f * s);
        Rot(p, HumanoidBone.UpperArmR, -40f * s, 0f, 8f);
        Rot(p, HumanoidBone.LowerArmR, -70f - 20f * s);
    }

    private static void SampleInjured(float t, Span<BonePose> p)
    {
        float ph = Tau * t / 0.9f;
        // uneven rhythm: the step onto the bad leg is hurried
        float q = ph - 0.35f * MathF.Sin(ph);
        float s = MathF.Sin(q), c = MathF.Cos(q);
        Move(p, 0f, -0.06f + 0.05f * MathF.Abs(s) - 0.04f * MathF.Max(0f, -s), 0f);
        Rot(p, HumanoidBone.Pelvis, 0f, 6f * s, 7f * s);
        Rot(p, HumanoidBone.Spine, 18f, 0f, -6f * s);
        Rot(p, HumanoidBone.Chest, 6f);
        Rot(p, HumanoidBone.Head, 12f, 0f, 4f * s);
        Rot(p, HumanoidBone.UpperLegL, -38f * s);
        Rot(p, HumanoidBone.LowerLegL, 10f + 65f * MathF.Max(0f, c));
        // the stiff leg swings out round instead of bending
        Rot(p, HumanoidBone.UpperLegR, 4f + 22f * s, 0f, 6f * MathF.Max(0f, -c));
        Rot(p, HumanoidBone.LowerLegR, 6f + 12f * MathF.Max(0f, -c));
        Rot(p, HumanoidBone.UpperArmL, 30f * s, 0f, -12f);
        Rot(p, HumanoidBone.LowerArmL, -60f + 15f * s);
        Rot(p, HumanoidBone.UpperArmR, -15f, 0f, 12f);
        Rot(p, HumanoidBone.LowerArmR, -55f);
    }

    private static void SampleTackle(float t, Span<BonePose> p)
    {
        float e = Plateau(t, 0f, 0.12f, 0.75f, 1f);
        float hit = Bell(t, 0.1f, 0.2f, 0.4f);
        Move(p, 0f, -0.55f * e, 0f);
        Rot(p, HumanoidBone.Pelvis, -25f * e - 4f * hit);
        Rot(p, HumanoidBone.Spine, -15f * e);
        Rot(p, HumanoidBone.Chest, -5f * e + 3f * hit);
        Rot(p, HumanoidBone.Head, 28f * e);
        Rot(p, HumanoidBone.UpperLegR, -55f * e);
        Rot(p, HumanoidBone.LowerLegR, 5f * e);
        Rot(p, HumanoidBone.UpperLegL, 10f * e, 0f, -30f * e);
        Rot(p, HumanoidBone.LowerLegL, 95f * e);
        Rot(p, HumanoidBone.UpperArmL, 50f * e, 0f, -25f * e);
        Rot(p, HumanoidBone.LowerArmL, -20f * e);
        Rot(p, HumanoidBone.UpperArmR, -60f * e, 0f, 25f * e);
        Rot(p, HumanoidBone.LowerArmR, -30f * e);
    }

    private static void SampleJump(float t, Span<BonePose> p)
    {
        float crouch = Bell(t, 0f, 0.12f, 0.24f);
        float up = Bell(t, 0.14f, 0.26f, 0.42f);
        float tuck = Plateau(t, 0.3f, 0.45f, 0.85f, 1.05f);
        float land = Bell(t, 0.95f, 1.08f, 1.3f);
        Move(p, 0f, -0.12f * crouch + 0.04f * up - 0.1f * land, 0f);
        Rot(p, HumanoidBone.Pelvis, 6f * crouch);
        Rot(p, HumanoidBone.Spine, 15f * crouch - 5f * up + 18f * tuck + 12f * land);
        Rot(p, HumanoidBone.Chest, 5f * crouch + 6f * tuck);
        Rot(p, HumanoidBone.Head, -10f * crouch - 10f * up - 8f * tuck);
        Rot(p, HumanoidBone.UpperLegL, -35f * crouch + 5f * up - 85f * tuck - 30f * land);
        Rot(p, HumanoidBone.UpperLegR, -35f * crouch + 5f * up - 75f * tuck - 30f * land);
        Rot(p, HumanoidBone.LowerLegL, 70f * crouch + 110f * tuck + 55f * land);
        Rot(p, HumanoidBone.LowerLegR, 70f * crouch + 105f * tuck + 55f * land);
        float armX = 45f * crouch - 120f * up - 55f * tuck - 30f * land;
        Rot(p, HumanoidBone.UpperArmL, armX, 0f, -10f * up - 15f * tuck - 35f * land);
        Rot(p, HumanoidBone.UpperArmR, armX, 0f, 10f * up + 15f * tuck + 35f * land);
        float elbow = -20f * crouch - 20f * up - 60f * tuck - 20f * land;
        Rot(p, HumanoidBone.LowerArmL, elbow);
        Rot(p, HumanoidBone.LowerArmR, elbow);
    }

    private static void SampleHurt(float t, Span<BonePose> p)
    {
        float f = Plateau(t, 0f, 0.05f, 0.12f, 0.55f);
        float shake = MathF.Sin(Tau * 14f * t) * Bell(t, 0.03f, 0.1f, 0.35f);
        Move(p, 0f, -0.08f * f, -0.05f * f);
        Rot(p, HumanoidBone.Pelvis, -6f * f);
        Rot(p, HumanoidBone.Spine, -16f * f);
        Rot(p, HumanoidBone.Chest, -10f * f + 3f * shake);
        Rot(p, HumanoidBone.Head, -18f * f + 5f * shake, 0f, 6f * f);
        Rot(p, HumanoidBone.UpperArmL, -55f * f, 0f, -25f * f);
        Rot(p, HumanoidBone.LowerArmL, -95f * f);
        Rot(p, HumanoidBone.UpperArmR, -45f * f, 0f, 20f * f);
        Rot(p, HumanoidBone.LowerArmR, -100f * f);
        Rot(p, HumanoidBone.UpperLegL, -14f * f);
        Rot(p, HumanoidBone.UpperLegR, -14f * f);
        Rot(p, HumanoidBone.LowerLegL, 26f * f);
        Rot(p, HumanoidBone.LowerLegR, 26f * f);
    }

    private static void SampleSpin(float t, Span<BonePose> p)
    {
        float u = t / 0.7f;
        // starts and ends at rest, always turning the same way; exactly one turn at the end
        float turn = u - MathF.Sin(Tau * u) / Tau;
        float a = Plateau(t, 0f, 0.12f, 0.55f, 0.7f);
        Move(p, 0f, 0.06f * Bell(t, 0.05f, 0.35f, 0.65f), 0f);
        Rot(p, HumanoidBone.Pelvis, 0f, 360f * turn, 0f);
        Rot(p, HumanoidBone.Spine, 4f * a);
        Rot(p, HumanoidBone.UpperArmL, -10f * a, 0f, -70f * a);
        Rot(p, HumanoidBone.UpperArmR, -10f * a, 0f, 70f * a);
        Rot(p, HumanoidBone.LowerArmL, -30f * a);
        Rot(p, HumanoidBone.LowerArmR, -30f * a);
        Rot(p, HumanoidBone.UpperLegR, -35f * a);
        Rot(p, HumanoidBone.LowerLegR, 60f * a);
    }

    private static void SampleAttack(float t, Span<BonePose> p)
    {
        float wind = Bell(t, 0f, 0.14f, 0.26f);
        float lunge = Plateau(t, 0.16f, 0.32f, 0.5f, 0.8f);
        Move(p, 0f, -0.03f * wind - 0.16f * lunge, 0.12f * lunge);
        Rot(p, HumanoidBone.Pelvis, 12f * lunge);
        Rot(p, HumanoidBone.Spine, -10f * wind + 25f * lunge);
        Rot(p, HumanoidBone.Chest, -5f * wind + 10f * lunge);
        Rot(p, HumanoidBone.Head, -20f * lunge);
        Rot(p, HumanoidBone.UpperLegL, -10f * wind - 50f * lunge);
        Rot(p, HumanoidBone.LowerLegL, 10f * wind + 55f * lunge);
        Rot(p, HumanoidBone.UpperLegR, 5f * wind + 35f * lunge);
        Rot(p, HumanoidBone.LowerLegR, 10f * lunge);
        Rot(p, HumanoidBone.UpperArmL, 35f * wind - 95f * lunge, 0f, -15f * lunge);
        Rot(p, HumanoidBone.LowerArmL, -20f * wind - 15f * lunge);
        Rot(p, HumanoidBone.UpperArmR, 35f * wind - 85f * lunge, 0f, 15f * lunge);
        Rot(p, HumanoidBone.LowerArmR, -20f * wind - 15f * lunge);
    }

    private static void SampleWin(float t, Span<BonePose> p)
    {
        float ph = Tau * t / 0.8f;
        float s = MathF.Sin(ph);
        float hop = MathF.Max(0f, s), squat = MathF.Max(0f, -s);
        Move(p, 0f, 0.12f * hop - 0.06f * squat, 0f);
        Rot(p, HumanoidBone.Spine, -6f - 3f * hop);
        Rot(p, HumanoidBone.Chest, -5f);
        Rot(p, HumanoidBone.Head, -14f - 4f * hop);
        Rot(p, HumanoidBone.UpperLegL, -12f * squat + 6f * hop);
        Rot(p, HumanoidBone.UpperLegR, -12f * squat + 6f * hop);
        Rot(p, HumanoidBone.LowerLegL, 28f * squat + 8f * hop);
        Rot(p, HumanoidBone.LowerLegR, 28f * squat + 8f * hop);
        Rot(p, HumanoidBone.UpperArmL, -10f, 0f, -150f + 10f * s);
        Rot(p, HumanoidBone.UpperArmR, -10f, 0f, 150f - 10f * s);
        Rot(p, HumanoidBone.LowerArmL, -25f + 15f * hop);
        Rot(p, HumanoidBone.LowerArmR, -25f + 15f * hop);
    }
}
