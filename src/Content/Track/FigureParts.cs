using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;

namespace Zandoria.Content.Track;

/// <summary>
/// Helpers for figures built on the footballer's rig (<see cref="CharacterBuilder"/>) that stand
/// on the track as props: the rig's pieces regrouped into a few loose bodies.
/// </summary>
public static class FigureParts
{
    /// <summary>
    /// Regroups a built figure into three loose bodies that stack steadily while standing: legs
    /// and hips, torso with the arms, and the head. Each is a kinematic body with a box (or
    /// sphere) collider sized from the rig, carrying the rig's meshes at their places; the figure
    /// keeps its root. Returns the bodies.
    /// </summary>
    public static Rigidbody[] SplitIntoLooseParts(GameObject figure, int layer, float massEach)
    {
        HumanoidRig rig = figure.GetComponent<HumanoidRig>() ?? throw new ArgumentException("the figure has no rig", nameof(figure));
        Transform root = figure.transform;
        Transform pelvis = rig.Bone(HumanoidBone.Pelvis)!, chest = rig.Bone(HumanoidBone.Chest)!, head = rig.Bone(HumanoidBone.Head)!;
        Transform spine = rig.Bone(HumanoidBone.Spine)!;
        float hip = root.InverseTransformPoint(pelvis.position).Y;
        float neck = root.InverseTransformPoint(head.position).Y;
        CharacterBody? body = figure.GetComponent<CharacterBody>();
        float headRadius = body is not null ? body.sizes.headRadius : 0.22f;
        float width = body is not null ? MathF.Max(body.sizes.chest.X, body.sizes.pelvis.X) : 0.6f;
        float depth = body is not null ? MathF.Max(body.sizes.chest.Z, body.sizes.pelvis.Z) : 0.4f;

        GameObject legs = Part(root, "Dummy legs", new Vector3(0f, hip * 0.5f + 0.02f, 0f), layer, massEach);
        legs.AddComponent<BoxCollider>().size = new Vector3(width * 0.9f, hip, depth);
        GameObject torso = Part(root, "Dummy body", new Vector3(0f, (hip + neck) * 0.5f + 0.02f, 0f), layer, massEach);
        torso.AddComponent<BoxCollider>().size = new Vector3(width, neck - hip, depth);
        GameObject skull = Part(root, "Dummy head", new Vector3(0f, neck + headRadius + 0.03f, 0f), layer, massEach * 0.5f);
        skull.AddComponent<SphereCollider>().radius = headRadius;
        // A ball rolls for ever on the pitch's slope: a fallen head comes to rest and sleeps.
        skull.GetComponent<Rigidbody>()!.angularDrag = 4f;

        // Innermost first, so each piece leaves its parent with only its own meshes.
        head.SetParent(skull.transform, true);
        chest.SetParent(torso.transform, true);
        spine.SetParent(torso.transform, true);
        rig.Bone(HumanoidBone.UpperLegL)!.SetParent(legs.transform, true);
        rig.Bone(HumanoidBone.UpperLegR)!.SetParent(legs.transform, true);
        pelvis.SetParent(legs.transform, true);
        return [legs.GetComponent<Rigidbody>()!, torso.GetComponent<Rigidbody>()!, skull.GetComponent<Rigidbody>()!];
    }

    private static GameObject Part(Transform root, string name, Vector3 local, int layer, float mass)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = local;
        go.layer = layer;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        return go;
    }
}
