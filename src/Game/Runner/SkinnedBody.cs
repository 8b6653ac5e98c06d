using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Game.Runner;

/// <summary>
/// One of the footballer's alternative bodies: a tree of limb meshes posed, every late frame, by
/// a shared skeleton (the animated, ragdolling one), so bodies can be swapped without touching the
/// rig. The engine draws rigid meshes on bones and has no skinned meshes; this stands in for one.
/// Its material list is the distinct materials of its meshes, in hierarchy order.
/// </summary>
public sealed class SkinnedBody : ScriptBehaviour
{
    /// <summary>The skeleton whose pose this body shows (same bone names); none leaves the body as built.</summary>
    public HumanoidRig? rootBone;
    /// <summary>Extra lift of this body's pelvis above the skeleton's, along the pelvis's up (taller builds stand on the same ground).</summary>
    public float pelvisLift;

    private HumanoidRig? _ownRig;
    private Transform?[]? _from, _to;
    private MeshRenderer[]? _renderers;

    private MeshRenderer[] Renderers => _renderers ??= GetComponentsInChildren<MeshRenderer>(true);

    /// <summary>The body's distinct materials; setting maps each old entry to the new one at the same place.</summary>
    public Material[] sharedMaterials
    {
        get
        {
            var list = new List<Material>();
            foreach (MeshRenderer r in Renderers)
                foreach (Material m in r.sharedMaterials)
                    if (!list.Contains(m)) list.Add(m);
            return list.ToArray();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Material[] old = sharedMaterials;
            int n = Math.Min(old.Length, value.Length);
            foreach (MeshRenderer r in Renderers)
            {
                Material[] mats = r.sharedMaterials;
                bool changed = false;
                for (int i = 0; i < mats.Length; i++)
                {
                    int at = Array.IndexOf(old, mats[i], 0, n);
                    if (at >= 0 && !ReferenceEquals(mats[i], value[at]))
                    {
                        mats[i] = value[at];
                        changed = true;
                    }
                }
                if (changed) r.sharedMaterials = mats;
            }
        }
    }

    /// <summary>Whether one of the body's meshes draws with <paramref name="material"/>; asked without building the list.</summary>
    public bool Wears(Material material)
    {
        foreach (MeshRenderer r in Renderers)
            foreach (Material m in r.sharedMaterials)
                if (ReferenceEquals(m, material)) return true;
        return false;
    }

    public Material[] materials
    {
        get => sharedMaterials;
        set => sharedMaterials = value;
    }

    protected override void LateUpdate()
    {
        if (!rootBone.IsAlive()) return;
        if (_from is null || _to is null)
        {
            _ownRig = GetComponent<HumanoidRig>() ?? gameObject.AddComponent<HumanoidRig>();
            _from = rootBone!.Bones;
            _to = _ownRig.Bones;
        }
        for (int i = 0; i < _from.Length; i++)
        {
            Transform? src = _from[i], dst = _to[i];
            if (src is null || dst is null) continue;
            if (i == (int)HumanoidBone.Pelvis)
            {
                Quaternion q = src.rotation;
                dst.SetPositionAndRotation(src.position + Vector3.Transform(new Vector3(0f, pelvisLift, 0f), q), q);
            }
            else
            {
                dst.rotation = src.rotation;
            }
        }
    }
}
