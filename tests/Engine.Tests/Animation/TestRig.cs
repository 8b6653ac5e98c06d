using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.Animation;

/// <summary>
/// A bare transform humanoid with the rig's bone names: pelvis 1.0 above the root, upper and
/// lower legs 0.45 each (ankles at 0.05), arms of 0.28 + 0.28, facing +z with +x on its right.
/// </summary>
internal static class TestRig
{
    public const float PelvisHeight = 1f, LegSegment = 0.45f, ArmSegment = 0.28f;

    public static GameObject Build(string name = "Runner", AnimatorController? controller = null)
    {
        var root = new GameObject(name);
        root.AddComponent<HumanoidRig>();
        Transform pelvis = Bone(HumanoidRig.PelvisName, root.transform, new Vector3(0, PelvisHeight, 0));
        Transform spine = Bone(HumanoidRig.SpineName, pelvis, new Vector3(0, 0.1f, 0));
        Transform chest = Bone(HumanoidRig.ChestName, spine, new Vector3(0, 0.2f, 0));
        Bone(HumanoidRig.HeadName, chest, new Vector3(0, 0.25f, 0));
        Transform armL = Bone(HumanoidRig.UpperArmL, chest, new Vector3(-0.2f, 0.18f, 0));
        Bone(HumanoidRig.LowerArmL, armL, new Vector3(0, -ArmSegment, 0));
        Transform armR = Bone(HumanoidRig.UpperArmR, chest, new Vector3(0.2f, 0.18f, 0));
        Bone(HumanoidRig.LowerArmR, armR, new Vector3(0, -ArmSegment, 0));
        Transform legL = Bone(HumanoidRig.UpperLegL, pelvis, new Vector3(-0.1f, -0.05f, 0));
        Bone(HumanoidRig.LowerLegL, legL, new Vector3(0, -LegSegment, 0));
        Transform legR = Bone(HumanoidRig.UpperLegR, pelvis, new Vector3(0.1f, -0.05f, 0));
        Bone(HumanoidRig.LowerLegR, legR, new Vector3(0, -LegSegment, 0));
        if (controller is not null) root.AddComponent<Animator>().controller = controller;
        return root;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
        => GameObject.Create(name, local, parent).transform;

    public static Transform Get(GameObject root, HumanoidBone bone) => root.GetComponent<HumanoidRig>()!.Bone(bone)!;

    /// <summary>End of a lower leg (the ankle) in world space.</summary>
    public static Vector3 Ankle(GameObject root, bool left)
        => Get(root, left ? HumanoidBone.LowerLegL : HumanoidBone.LowerLegR).TransformPoint(new Vector3(0, -LegSegment, 0));

    /// <summary>End of a lower arm (the wrist) in world space.</summary>
    public static Vector3 Wrist(GameObject root, bool left)
        => Get(root, left ? HumanoidBone.LowerArmL : HumanoidBone.LowerArmR).TransformPoint(new Vector3(0, -ArmSegment, 0));

    public static Vector3 Knee(GameObject root, bool left) => Get(root, left ? HumanoidBone.LowerLegL : HumanoidBone.LowerLegR).position;

    public static Vector3 HeadTop(GameObject root) => Get(root, HumanoidBone.Head).TransformPoint(new Vector3(0, 0.2f, 0));

    /// <summary>Steps whole frames of 1/60 s.</summary>
    public static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(1f / 60f);
    }
}
