using Zandoria.Engine.Core;

namespace Zandoria.Engine.Animation;

/// <summary>The bones of <see cref="HumanoidRig"/>, in <see cref="HumanoidRig.BoneNames"/> order.</summary>
public enum HumanoidBone
{
    Pelvis, Spine, Chest, Head,
    UpperArmL, LowerArmL, UpperArmR, LowerArmR,
    UpperLegL, LowerLegL, UpperLegR, LowerLegR,
}

/// <summary>
/// The bones of a built humanoid, found by name under this object. Builders name the bones
/// with the constants below; animation clips pose them.
/// Rest pose the clips expect: the body faces +z, +x is its right side (".R" bones), the arms
/// hang down along the body and the legs straight down, and the Pelvis is a child of the root
/// (the clips bob and lower it; they never move the root). Clip rotations are applied in each
/// bone's parent frame after its rest rotation, so any rest rotation works.
/// </summary>
public sealed class HumanoidRig : Component
{
    public const string PelvisName = "Pelvis", SpineName = "Spine", ChestName = "Chest", HeadName = "Head";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R";

    public static readonly string[] BoneNames =
    [
        PelvisName, SpineName, ChestName, HeadName,
        UpperArmL, LowerArmL, UpperArmR, LowerArmR,
        UpperLegL, LowerLegL, UpperLegR, LowerLegR,
    ];

    private Transform?[]? _bones;

    /// <summary>The bone transforms in <see cref="BoneNames"/> order; an absent bone is null.</summary>
    public Transform?[] Bones => _bones ??= FindBones();

    public Transform? Bone(HumanoidBone bone) => Bones[(int)bone];

    public Transform? Bone(string boneName)
    {
        int i = Array.IndexOf(BoneNames, boneName);
        return i < 0 ? null : Bones[i];
    }

    /// <summary>Forgets the found bones (after the tree was rebuilt).</summary>
    public void Rebind() => _bones = null;

    private Transform?[] FindBones()
    {
        var result = new Transform?[BoneNames.Length];
        Walk(transform, result);
        return result;
    }

    private static void Walk(Transform t, Transform?[] into)
    {
        int i = Array.IndexOf(BoneNames, t.name);
        if (i >= 0 && into[i] is null) into[i] = t;
        for (int c = 0; c < t.childCount; c++) Walk(t.GetChild(c), into);
    }
}
