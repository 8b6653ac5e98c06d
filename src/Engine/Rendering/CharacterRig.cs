using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Rendering;

/// <summary>What <see cref="CharacterRig.Build"/> made: the armature, its bones, animator and ragdoll.</summary>
public sealed record CharacterRigParts(GameObject Armature, HumanoidRig Rig, Animator Animator, IReadOnlyList<Rigidbody> Bodies, LimbSizes Sizes, float HipHeight);

/// <summary>How a rig is built.</summary>
public sealed record CharacterRigOptions
{
    /// <summary>Layer of the ragdoll limbs (they should meet the ground and little else).</summary>
    public int ragdollLayer { get; init; }
    /// <summary>Keep the look's meshes on the bones; false leaves bare bones for skinned bodies to follow.</summary>
    public bool keepMeshes { get; init; } = true;
    /// <summary>Give the limbs bodies and joints; the bodies start kinematic (animated).</summary>
    public bool ragdoll { get; init; } = true;
    /// <summary>
    /// Whether the limbs' colliders start enabled. A frozen ragdoll whose colliders are off costs the
    /// physics nothing while the animation moves it; switch them on when it is freed.
    /// </summary>
    public bool limbColliders { get; init; } = true;
    /// <summary>
    /// Speed caps of the freed limbs: a fall flings them at a few units a second; far more is a
    /// joint fighting the solver, and left alone it grows until the pose is no longer a number.
    /// </summary>
    public float maxLimbSpeed { get; init; } = float.PositiveInfinity;
    public float maxLimbTurn { get; init; } = float.PositiveInfinity;
    /// <summary>The animator's cull distance from the main camera (0: always posed).</summary>
    public float cullDistance { get; init; }
    /// <summary>The controller; the shared runner controller when null.</summary>
    public AnimatorController? controller { get; init; }
}

/// <summary>
/// An animated humanoid with a ragdoll, built from a <see cref="CharacterLook"/>: the body of
/// <see cref="CharacterBuilder"/>, an animator on its root and one body per limb (pelvis, chest,
/// head, upper and lower arms and legs) joined by swing-and-twist joints. The bodies stay
/// kinematic while the animation drives them; freeing them lets the character fall.
/// </summary>
public static class CharacterRig
{
    public static CharacterRigParts Build(Transform? parent, CharacterLook look, CharacterRigOptions options)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(options);
        GameObject armature = CharacterBuilder.Build(parent, look, options.keepMeshes, options.ragdoll, out LimbSizes s);
        armature.name = "Armature";

        HumanoidRig rig = armature.GetComponent<HumanoidRig>()!;
        rig.Rebind();
        Animator animator = armature.AddComponent<Animator>();
        animator.controller = options.controller ?? HumanoidControllers.Runner;
        animator.cullDistance = options.cullDistance;

        Transform pelvis = rig.Bone(HumanoidBone.Pelvis)!;
        float hipHeight = pelvis.position.Y - (parent ?? armature.transform).position.Y;

        var bodies = new List<Rigidbody>(11);
        if (options.ragdoll)
        {
            int layer = options.ragdollLayer;
            // Lengths are in the body's own units; the armature's scale sizes the colliders with it.
            Rigidbody hips = Limb(pelvis, 3f, null, layer, bodies);
            pelvis.gameObject.AddComponent<BoxCollider>().size = s.pelvis;
            Rigidbody chest = Limb(rig.Bone(HumanoidBone.Chest)!, 3f, hips, layer, bodies);
            BoxCollider chestBox = chest.gameObject.AddComponent<BoxCollider>();
            chestBox.size = s.chest;
            chestBox.center = new Vector3(0f, s.chest.Y * 0.5f, 0f);
            Rigidbody head = Limb(rig.Bone(HumanoidBone.Head)!, 1f, chest, layer, bodies);
            SphereCollider skull = head.gameObject.AddComponent<SphereCollider>();
            skull.radius = s.headRadius;
            skull.center = new Vector3(0f, s.headRadius * 0.95f, 0f);

            Rigidbody ual = Bar(rig.Bone(HumanoidBone.UpperArmL)!, 0.6f, chest, s.upperArmLength, s.upperArmRadius, layer, bodies);
            Bar(rig.Bone(HumanoidBone.LowerArmL)!, 0.5f, ual, s.lowerArmLength, s.lowerArmRadius, layer, bodies);
            Rigidbody uar = Bar(rig.Bone(HumanoidBone.UpperArmR)!, 0.6f, chest, s.upperArmLength, s.upperArmRadius, layer, bodies);
            Bar(rig.Bone(HumanoidBone.LowerArmR)!, 0.5f, uar, s.lowerArmLength, s.lowerArmRadius, layer, bodies);
            Rigidbody ull = Bar(rig.Bone(HumanoidBone.UpperLegL)!, 1.2f, hips, s.upperLegLength, s.upperLegRadius, layer, bodies);
            Bar(rig.Bone(HumanoidBone.LowerLegL)!, 0.9f, ull, s.lowerLegLength + 0.08f, s.lowerLegRadius, layer, bodies);
            Rigidbody ulr = Bar(rig.Bone(HumanoidBone.UpperLegR)!, 1.2f, hips, s.upperLegLength, s.upperLegRadius, layer, bodies);
            Bar(rig.Bone(HumanoidBone.LowerLegR)!, 0.9f, ulr, s.lowerLegLength + 0.08f, s.lowerLegRadius, layer, bodies);
            foreach (Rigidbody rb in bodies)
            {
                rb.maxLinearVelocity = options.maxLimbSpeed;
                rb.maxAngularVelocity = options.maxLimbTurn;
                if (!options.limbColliders)
                    foreach (Component c in rb.gameObject.components)
                        if (c is Collider collider) collider.enabled = false;
            }
        }
        return new CharacterRigParts(armature, rig, animator, bodies, s, hipHeight);
    }

    private static Rigidbody Limb(Transform bone, float mass, Rigidbody? connectTo, int layer, List<Rigidbody> bodies)
    {
        bone.gameObject.layer = layer;
        Rigidbody rb = bone.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        rb.angularDrag = 0.4f;
        if (connectTo is not null)
        {
            CharacterJoint joint = bone.gameObject.AddComponent<CharacterJoint>();
            joint.swingLimit = 50f;
            joint.lowTwistLimit = -25f;
            joint.highTwistLimit = 25f;
            joint.connectedBody = connectTo;
        }
        bodies.Add(rb);
        return rb;
    }

    /// <summary>An arm or leg bone: a capsule hanging down from the joint.</summary>
    private static Rigidbody Bar(Transform bone, float mass, Rigidbody parent, float length, float radius, int layer, List<Rigidbody> bodies)
    {
        Rigidbody rb = Limb(bone, mass, parent, layer, bodies);
        CapsuleCollider c = bone.gameObject.AddComponent<CapsuleCollider>();
        c.direction = 1;
        c.radius = radius;
        c.height = length + radius * 2f;
        c.center = new Vector3(0f, -length * 0.5f, 0f);
        return rb;
    }
}
