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

    /// <summary>
    /// A figure of <paramref name="look"/> regrouped as <see cref="SplitIntoLooseParts"/> does, but
    /// each loose body draws its pieces as one mesh: the same look and the same bodies in four
    /// objects instead of some forty (the track stands a dozen of them). Named as the split names
    /// them; the look's pieces must be plain colours (no texture, glow or see-through part).
    /// </summary>
    public static GameObject BuildLoose(Transform parent, CharacterLook look, int layer, float massEach)
    {
        LooseRecipe recipe = RecipeOf(look, layer, massEach);
        var figure = new GameObject("Character");
        figure.transform.SetParent(parent, false);
        figure.transform.localScale = recipe.scale;
        BlobShadow shadow = figure.AddComponent<BlobShadow>();
        shadow.radius = recipe.shadowRadius;
        foreach (LoosePart p in recipe.parts)
        {
            GameObject go = Part(figure.transform, p.name, p.local, layer, p.mass);
            if (p.sphereRadius > 0f) go.AddComponent<SphereCollider>().radius = p.sphereRadius;
            else go.AddComponent<BoxCollider>().size = p.box;
            go.GetComponent<Rigidbody>()!.angularDrag = p.angularDrag;
            TrackKit.DrawOn(go, p.mesh);
        }
        return figure;
    }

    private sealed record LoosePart(string name, Vector3 local, float mass, float angularDrag, Vector3 box, float sphereRadius, Mesh mesh);
    private sealed record LooseRecipe(Vector3 scale, float shadowRadius, LoosePart[] parts);

    private static readonly Dictionary<(CharacterLook, int, float), LooseRecipe> s_recipes = new();

    /// <summary>
    /// The loose parts of <paramref name="look"/>, measured once per process from a figure built and
    /// split under a hidden holder (nothing of it wakes) and gone again at once.
    /// </summary>
    private static LooseRecipe RecipeOf(CharacterLook look, int layer, float massEach)
    {
        var key = (look, layer, massEach);
        lock (s_recipes)
        {
            if (s_recipes.TryGetValue(key, out LooseRecipe? known)) return known;
            var holder = new GameObject("Figure measure");
            holder.SetActive(false);
            try
            {
                GameObject figure = CharacterBuilder.Build(holder.transform, look);
                Rigidbody[] bodies = SplitIntoLooseParts(figure, layer, massEach);
                var parts = new LoosePart[bodies.Length];
                for (int i = 0; i < bodies.Length; i++)
                {
                    Rigidbody rb = bodies[i];
                    Transform t = rb.transform;
                    Matrix4x4 toPart = t.worldToLocalMatrix;
                    var b = new MeshBuilder();
                    foreach (MeshRenderer r in t.GetComponentsInChildren<MeshRenderer>(true))
                    {
                        Mesh? mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                        Material? m = r.sharedMaterial;
                        if (mesh is null || m is null) continue;
                        if (m.mainTexture is not null || m.emissionColor.a > 0f || m.unlit || m.renderQueue != RenderQueue.Geometry)
                            throw new NotSupportedException($"'{m.name}' is more than a plain colour: a loose figure bakes its pieces into vertex colours");
                        b.Transform = r.transform.localToWorldMatrix * toPart;
                        b.WithColor(m.color).Add(mesh);
                    }
                    BoxCollider? box = rb.GetComponent<BoxCollider>();
                    SphereCollider? sphere = rb.GetComponent<SphereCollider>();
                    parts[i] = new LoosePart(rb.name, t.localPosition, rb.mass, rb.angularDrag, box?.size ?? Vector3.Zero, sphere?.radius ?? 0f, b.ToMesh(rb.name));
                }
                var recipe = new LooseRecipe(figure.transform.localScale, figure.GetComponent<BlobShadow>()?.radius ?? 0.45f, parts);
                s_recipes[key] = recipe;
                return recipe;
            }
            finally { EngineObject.DestroyImmediate(holder); }
        }
    }

    private static GameObject Part(Transform root, string name, Vector3 local, int layer, float mass)
    {
        // its transform, body, collider and, in a loose figure, the two that draw it
        var go = new GameObject(name, 5);
        go.transform.SetParent(root, false);
        go.transform.localPosition = local;
        go.layer = layer;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        return go;
    }
}
