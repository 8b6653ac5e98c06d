using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>The body shapes: the footballer's four evolving stages, defenders and followers.</summary>
public enum BodyBuild { Player1, Player2, Player3, Player4, Defender, Follower }

/// <summary>Colours and shape of a humanoid built by <see cref="CharacterBuilder"/>.</summary>
public sealed record CharacterLook
{
    public BodyBuild build { get; init; } = BodyBuild.Player1;
    public Color shirt { get; init; } = Color.Hex("#3D8BFF");
    public Color shorts { get; init; } = Color.Hex("#F4F7F2");
    public Color socks { get; init; } = Color.Hex("#3D8BFF");
    public Color boots { get; init; } = Color.Hex("#1B2340");
    public Color skin { get; init; } = Color.Hex("#F2C29B");
    public Color hair { get; init; } = Color.Hex("#4A3020");
    /// <summary>Printed on the clothes (stripes, hoops...); null is a plain shirt in <see cref="shirt"/>.</summary>
    public Texture2D? clothesTexture { get; init; }
    /// <summary>Overall size on top of the build's own proportions.</summary>
    public float scale { get; init; } = 1f;

    public static CharacterLook Footballer(int stage) => new()
    {
        build = (BodyBuild)Math.Clamp(stage, 0, 3),
        shirt = Color.Hex("#3D8BFF"),
        shorts = Color.Hex("#F4F7F2"),
        socks = Color.Hex("#3D8BFF"),
    };

    public static CharacterLook Defender() => new()
    {
        build = BodyBuild.Defender,
        shirt = Color.Hex("#E04848"),
        shorts = Color.Hex("#8E2424"),
        socks = Color.Hex("#E04848"),
        hair = Color.Hex("#222222"),
    };

    private static readonly string[] s_warm = ["#FF8A3D", "#FFD23F", "#FF6F91", "#F9A03F", "#E85D75", "#FFB347"];
    private static readonly string[] s_skins = ["#F2C29B", "#D9A066", "#A86B3C", "#7A4A2A", "#F7D7BF"];
    private static readonly string[] s_hair = ["#4A3020", "#1E1A18", "#C28E4A", "#8A4B2A"];

    /// <summary>A follower in one of the warm kits, picked by <paramref name="index"/> (stable for an index).</summary>
    public static CharacterLook Follower(int index)
    {
        int i = Math.Abs(index);
        return new()
        {
            build = BodyBuild.Follower,
            shirt = Color.Hex(s_warm[i % s_warm.Length]),
            shorts = Color.Lerp(Color.Hex(s_warm[(i + 3) % s_warm.Length]), Color.black, 0.35f),
            socks = Color.Hex("#F4F7F2"),
            skin = Color.Hex(s_skins[(i * 7 + 1) % s_skins.Length]),
            hair = Color.Hex(s_hair[(i * 5 + 2) % s_hair.Length]),
        };
    }
}

/// <summary>The measured sizes of a built body's limbs (in the root's units), for colliders and ragdoll joints.</summary>
public readonly record struct LimbSizes(
    float height,
    Vector3 pelvis, Vector3 chest, float spineLength,
    float headRadius,
    float upperArmLength, float upperArmRadius, float lowerArmLength, float lowerArmRadius,
    float upperLegLength, float upperLegRadius, float lowerLegLength, float lowerLegRadius,
    float shoulderWidth, float hipWidth);

/// <summary>What a built character exposes: its look, limb sizes and its materials by role.</summary>
public sealed class CharacterBody : Component
{
    public CharacterLook look { get; internal set; } = s_plain;
    // a look is immutable: every body starts from the one plain look until it is built
    private static readonly CharacterLook s_plain = new();
    public LimbSizes sizes { get; internal set; }
    /// <summary>The clothes material (its name contains "cloth"); swap its main texture to change kits.</summary>
    public Material clothes { get; internal set; } = null!;
    public Material skin { get; internal set; } = null!;
    public Material hair { get; internal set; } = null!;
    public Material shorts { get; internal set; } = null!;
    /// <summary>Shared by every character with boots of that colour: copy it before changing it.</summary>
    public Material boots { get; internal set; } = null!;
    /// <summary>Gold trim and aura of the last stage (null for other builds), shared as the boots are.</summary>
    public Material? trim { get; internal set; }

    public void SetClothesTexture(Texture2D? texture)
    {
        clothes.mainTexture = texture;
        if (texture is not null) clothes.color = Color.white;
    }
}

/// <summary>
/// Builds a chunky low-poly humanoid in code: a tree of bone transforms named as
/// <see cref="HumanoidRig"/> expects, each limb its own bone with its own mesh (so colliders and
/// joints can be fitted per limb), a big head and short legs. A bone draws its limb's mesh itself
/// and carries no scale (the sizes are baked into the meshes); extra pieces (hair, eyes, boots,
/// trim) hang below it. The root stands at the feet and faces +z.
/// </summary>
public static class CharacterBuilder
{
    private readonly record struct Proportions(float legUpper, float legLower, float legRadius, float hipWidth,
        Vector3 pelvis, Vector3 chest, float spine, float head, float armUpper, float armLower, float armRadius, float shoulder, float scale);

    private static Proportions For(BodyBuild b) => b switch
    {
        BodyBuild.Player1 => new(0.26f, 0.25f, 0.085f, 0.11f, new(0.34f, 0.18f, 0.22f), new(0.42f, 0.36f, 0.26f), 0.08f, 0.30f, 0.22f, 0.22f, 0.07f, 0.26f, 1.0f),
        BodyBuild.Player2 => new(0.28f, 0.27f, 0.095f, 0.125f, new(0.38f, 0.19f, 0.24f), new(0.50f, 0.40f, 0.29f), 0.09f, 0.31f, 0.24f, 0.23f, 0.08f, 0.30f, 1.06f),
        BodyBuild.Player3 => new(0.30f, 0.29f, 0.11f, 0.14f, new(0.42f, 0.20f, 0.26f), new(0.60f, 0.44f, 0.32f), 0.10f, 0.32f, 0.26f, 0.25f, 0.095f, 0.36f, 1.12f),
        BodyBuild.Player4 => new(0.32f, 0.31f, 0.125f, 0.155f, new(0.46f, 0.21f, 0.28f), new(0.70f, 0.48f, 0.35f), 0.11f, 0.33f, 0.28f, 0.27f, 0.11f, 0.42f, 1.2f),
        BodyBuild.Defender => new(0.28f, 0.27f, 0.10f, 0.13f, new(0.40f, 0.19f, 0.25f), new(0.54f, 0.40f, 0.30f), 0.09f, 0.30f, 0.24f, 0.24f, 0.085f, 0.33f, 1.05f),
        _ => new(0.20f, 0.19f, 0.07f, 0.09f, new(0.28f, 0.15f, 0.18f), new(0.34f, 0.30f, 0.21f), 0.06f, 0.27f, 0.18f, 0.18f, 0.06f, 0.21f, 0.85f),
    };

    /// <summary>Builds the humanoid under <paramref name="parent"/> (or at the top of the scene) and returns its root.</summary>
    public static GameObject Build(Transform? parent, CharacterLook look) => Build(parent, look, meshes: true, limbBodies: false, out _);

    /// <summary>
    /// The humanoid's root and bones, and with <paramref name="meshes"/> its drawn parts, materials,
    /// shadow and <see cref="CharacterBody"/>; without, bare bones for other bodies to follow (made
    /// so from the start: a skeleton built with its meshes and stripped of them made every part twice over).
    /// With <paramref name="limbBodies"/> the limb bones are made with room for the body, joint and
    /// collider a rig gives them.
    /// </summary>
    internal static GameObject Build(Transform? parent, CharacterLook look, bool meshes, bool limbBodies, out LimbSizes sizes)
    {
        // a bone holds its transform, the two that draw its mesh, and a limb's body, joint and collider
        int limb = (meshes ? 3 : 1) + (limbBodies ? 3 : 0), bare = meshes ? 3 : 1;
        ArgumentNullException.ThrowIfNull(look);
        Proportions p = For(look.build);
        float s = p.scale * Math.Clamp(look.scale, 0.1f, 10f);

        var root = new GameObject("Character");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.localScale = new Vector3(s);

        Material? clothes = null, skin = null, hair = null, shorts = null, boots = null, socks = null, trim = null, eye = null;
        if (meshes)
        {
            clothes = new Material("Character_cloth", look.clothesTexture is null ? look.shirt : Color.white, look.clothesTexture);
            skin = new Material("Character_skin", look.skin);
            hair = new Material("Character_hair", look.hair);
            shorts = new Material("Character_shorts", look.shorts);
            boots = Shared("Character_boots", look.boots);
            socks = Shared("Character_socks", look.socks);
            if (look.build == BodyBuild.Player4) trim = Shared("Character_gold_trim", Color.Hex("#FFD23F"), Color.Hex("#5A3F00"));
        }

        float footH = 0.09f;
        float hipY = footH + p.legLower + p.legUpper;
        float chestCentre = p.spine + p.chest.Y * 0.5f;
        float neckY = p.spine + p.chest.Y;
        float height = hipY + p.pelvis.Y * 0.5f + neckY + p.head * 2f;

        // pelvis: shorts block
        GameObject pelvis = Bone(HumanoidRig.PelvisName, root.transform, new Vector3(0, hipY, 0), limb);
        if (meshes) OnBone(pelvis, MeshLibrary.RoundedBox(0.3f), shorts!, new Vector3(0, 0, 0), p.pelvis);

        GameObject spine = Bone(HumanoidRig.SpineName, pelvis.transform, new Vector3(0, p.pelvis.Y * 0.4f, 0), bare);
        // a short waist of shirt between shorts and chest
        if (meshes) OnBone(spine, MeshLibrary.Cylinder, clothes!, new Vector3(0, p.spine * 0.5f, 0), new Vector3(p.pelvis.X * 0.9f, p.spine + 0.04f, p.pelvis.Z * 0.9f));

        GameObject chest = Bone(HumanoidRig.ChestName, spine.transform, new Vector3(0, p.spine, 0), limb);
        if (meshes)
        {
            OnBone(chest, MeshLibrary.RoundedBox(0.32f), clothes!, new Vector3(0, p.chest.Y * 0.5f, 0), p.chest);
            if (trim is not null)
                Part(chest, trim, "Collar", MeshLibrary.RoundedBox(0.4f), new Vector3(0, p.chest.Y * 0.96f, 0), new Vector3(p.chest.X * 0.7f, 0.06f, p.chest.Z * 1.05f),
                    MeshLibrary.RoundedBox(0.4f), new Vector3(0, 0.02f, 0), new Vector3(p.chest.X * 1.02f, 0.06f, p.chest.Z * 1.04f)); // and the belt
        }

        GameObject head = Bone(HumanoidRig.HeadName, chest.transform, new Vector3(0, p.chest.Y, 0), limb);
        if (meshes)
        {
            // the head with its neck
            OnBone(head, skin!, MeshLibrary.Sphere, new Vector3(0, p.head * 0.95f, 0), new Vector3(p.head * 2f, p.head * 1.95f, p.head * 1.9f),
                MeshLibrary.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.12f, 0.08f, 0.12f));
            Part(head, MeshLibrary.Sphere, hair!, new Vector3(0, p.head * 1.2f, -p.head * 0.12f), new Vector3(p.head * 2.08f, p.head * 1.6f, p.head * 1.98f), "Hair");
            eye = Shared("Character_eyes", Color.Hex("#1B2340"));
            Part(head, eye, "Eyes", MeshLibrary.Sphere, new Vector3(-p.head * 0.36f, p.head * 1.0f, p.head * 0.86f), new Vector3(p.head * 0.2f, p.head * 0.28f, p.head * 0.14f),
                MeshLibrary.Sphere, new Vector3(p.head * 0.36f, p.head * 1.0f, p.head * 0.86f), new Vector3(p.head * 0.2f, p.head * 0.28f, p.head * 0.14f));
        }

        for (int side = -1; side <= 1; side += 2)
        {
            bool left = side < 0;
            GameObject ua = Bone(left ? HumanoidRig.UpperArmL : HumanoidRig.UpperArmR, chest.transform, new Vector3(side * p.shoulder, p.chest.Y * 0.82f, 0), limb);
            if (meshes) OnBone(ua, MeshLibrary.Capsule, clothes!, new Vector3(0, -p.armUpper * 0.5f, 0), new Vector3(p.armRadius * 2.3f, (p.armUpper + p.armRadius * 2f) * 0.5f, p.armRadius * 2.3f));
            GameObject la = Bone(left ? HumanoidRig.LowerArmL : HumanoidRig.LowerArmR, ua.transform, new Vector3(0, -p.armUpper, 0), limb);
            // the forearm with its hand
            if (meshes)
                OnBone(la, skin!, MeshLibrary.Capsule, new Vector3(0, -p.armLower * 0.5f, 0), new Vector3(p.armRadius * 1.9f, (p.armLower + p.armRadius * 2f) * 0.5f, p.armRadius * 1.9f),
                    MeshLibrary.Sphere, new Vector3(0, -p.armLower - p.armRadius * 0.6f, 0), new Vector3(p.armRadius * 2.6f));

            GameObject ul = Bone(left ? HumanoidRig.UpperLegL : HumanoidRig.UpperLegR, pelvis.transform, new Vector3(side * p.hipWidth, 0, 0), limb);
            if (meshes) OnBone(ul, MeshLibrary.Capsule, skin!, new Vector3(0, -p.legUpper * 0.5f, 0), new Vector3(p.legRadius * 2.2f, (p.legUpper + p.legRadius * 2f) * 0.5f, p.legRadius * 2.2f));
            GameObject ll = Bone(left ? HumanoidRig.LowerLegL : HumanoidRig.LowerLegR, ul.transform, new Vector3(0, -p.legUpper, 0), limb);
            if (meshes)
            {
                OnBone(ll, MeshLibrary.Capsule, socks!, new Vector3(0, -p.legLower * 0.5f, 0), new Vector3(p.legRadius * 2.1f, (p.legLower + p.legRadius * 2f) * 0.5f, p.legRadius * 2.1f));
                Part(ll, MeshLibrary.RoundedBox(0.4f), boots!, new Vector3(0, -p.legLower - footH * 0.5f + 0.01f, 0.05f), new Vector3(p.legRadius * 2.4f, footH, p.legRadius * 2.4f + 0.14f), "Boot");
            }
        }

        if (meshes && trim is not null)
        {
            // the aura: a soft golden shell around the whole body
            Material aura = Shared("Character_aura", Color.Hex("#FFD23F").WithAlpha(0.22f), see: true);
            Part(root, MeshLibrary.Capsule, aura, new Vector3(0, height * 0.5f, 0), new Vector3(p.chest.X * 1.9f, height * 0.55f, p.chest.Z * 2.6f), "Aura");
        }

        sizes = new LimbSizes(height, p.pelvis, p.chest, p.spine, p.head,
            p.armUpper, p.armRadius * 1.15f, p.armLower, p.armRadius * 0.95f,
            p.legUpper, p.legRadius * 1.1f, p.legLower, p.legRadius * 1.05f,
            p.shoulder * 2f, p.hipWidth * 2f);
        if (meshes)
        {
            var shadow = root.AddComponent<BlobShadow>();
            shadow.radius = MathF.Max(p.chest.X, p.pelvis.X) * 1.05f * s;
        }
        root.AddComponent<HumanoidRig>();
        if (meshes)
        {
            var body = root.AddComponent<CharacterBody>();
            body.look = look;
            body.clothes = clothes!; body.skin = skin!; body.hair = hair!; body.shorts = shorts!; body.boots = boots!; body.trim = trim;
            body.sizes = sizes;
        }
        return root;
    }

    private static readonly Dictionary<(string, Color, Color, bool), Material> s_shared = new();

    /// <summary>
    /// A material every character of that colour draws with: the parts nothing recolours (boots,
    /// socks, eyes, the gold trim and aura). The clothes, skin, hair and shorts stay each body's own
    /// (kits are swapped and followers dressed in place).
    /// </summary>
    private static Material Shared(string name, Color color, Color glow = default, bool see = false)
    {
        var key = (name, color, glow, see);
        lock (s_shared)
        {
            if (s_shared.TryGetValue(key, out Material? m)) return m;
            m = new Material(name, color) { emissionColor = glow };
            if (see)
            {
                m.unlit = true;
                m.renderQueue = RenderQueue.Transparent;
            }
            s_shared[key] = m;
            return m;
        }
    }

    private static readonly Dictionary<string, string> s_meshNames = new();

    /// <summary>"Chest" gives "Chest.Mesh", made once: every character built names a dozen parts so.</summary>
    private static string MeshName(string bone)
    {
        lock (s_meshNames)
        {
            if (!s_meshNames.TryGetValue(bone, out string? name)) s_meshNames[bone] = name = bone + ".Mesh";
            return name;
        }
    }

    private static GameObject Bone(string name, Transform parent, Vector3 localPosition, int components)
    {
        var go = new GameObject(name, components);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A mesh under a bone; the bone itself carries no scale so the animation rotates clean joints.</summary>
    private static void Part(GameObject bone, Mesh mesh, Material material, Vector3 localPosition, Vector3 size, string? name = null)
    {
        var go = new GameObject(name ?? MeshName(bone.name), 3);
        go.transform.SetParent(bone.transform, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private readonly record struct PlacedMesh(Mesh mesh, Vector3 position, Vector3 size);
    private static readonly Dictionary<(PlacedMesh, PlacedMesh), Mesh> s_pairs = new();

    /// <summary>
    /// Two parts of one bone in one material, drawn as one part: the first mesh placed as it would be
    /// alone, the second baked into its space. Every character carries a few such pairs (head and
    /// neck, forearm and hand, the eyes), and each part is an object, a transform and two components;
    /// the baked meshes are made once for each placement.
    /// </summary>
    private static void Part(GameObject bone, Material material, string? name, Mesh mesh, Vector3 localPosition, Vector3 size, Mesh second, Vector3 secondPosition, Vector3 secondSize)
    {
        var key = (new PlacedMesh(mesh, localPosition, size), new PlacedMesh(second, secondPosition, secondSize));
        Mesh pair;
        lock (s_pairs)
        {
            if (!s_pairs.TryGetValue(key, out pair!)) s_pairs[key] = pair = Baked(mesh, size, localPosition, second, secondSize, secondPosition);
        }
        Part(bone, pair, material, localPosition, size, name);
    }

    private static readonly Dictionary<PlacedMesh, Mesh> s_placed = new();
    private static readonly Dictionary<(PlacedMesh, PlacedMesh), Mesh> s_placedPairs = new();

    /// <summary>
    /// A bone's first part, drawn by the bone itself, its mesh baked at its place and size in the
    /// bone's space (made once for each placement); what else the bone carries (hair, eyes, boots,
    /// trim) hangs below it as parts. A part of its own is an object and a transform more for every
    /// limb of every character.
    /// </summary>
    private static void OnBone(GameObject bone, Mesh mesh, Material material, Vector3 localPosition, Vector3 size)
    {
        var key = new PlacedMesh(mesh, localPosition, size);
        Mesh placed;
        lock (s_placed)
        {
            if (!s_placed.TryGetValue(key, out placed!)) s_placed[key] = placed = Baked(null, Vector3.One, Vector3.Zero, mesh, size, localPosition);
        }
        Draw(bone, placed, material);
    }

    /// <summary>A bone's first two parts in one material (the head and neck, the forearm and hand), drawn together by the bone itself.</summary>
    private static void OnBone(GameObject bone, Material material, Mesh mesh, Vector3 localPosition, Vector3 size, Mesh second, Vector3 secondPosition, Vector3 secondSize)
    {
        var key = (new PlacedMesh(mesh, localPosition, size), new PlacedMesh(second, secondPosition, secondSize));
        Mesh placed;
        lock (s_placedPairs)
        {
            if (!s_placedPairs.TryGetValue(key, out placed!))
            {
                Mesh pair = Baked(mesh, size, localPosition, second, secondSize, secondPosition);
                s_placedPairs[key] = placed = Baked(null, Vector3.One, Vector3.Zero, pair, size, localPosition);
            }
        }
        Draw(bone, placed, material);
    }

    private static void Draw(GameObject bone, Mesh mesh, Material material)
    {
        MeshFilter filter = bone.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        bone.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// <paramref name="first"/> as it is (placed at <paramref name="firstAt"/>, sized <paramref name="firstSize"/>),
    /// with <paramref name="second"/> (placed at <paramref name="at"/>, sized <paramref name="size"/>) moved
    /// into its space. Without a first mesh: <paramref name="second"/> alone, placed in its parent's space.
    /// </summary>
    private static Mesh Baked(Mesh? first, Vector3 firstSize, Vector3 firstAt, Mesh second, Vector3 size, Vector3 at)
    {
        Vector3[] v1 = first?.vertices ?? [], n1 = first?.normals ?? [], v2 = second.vertices, n2 = second.normals;
        Vector2[] uv1 = first?.uv ?? [], uv2 = second.uv;
        int a = v1.Length, b = v2.Length;
        var v = new Vector3[a + b];
        var n = new Vector3[a + b];
        var uv = new Vector2[a + b];
        v1.CopyTo(v, 0);
        n1.CopyTo(n, 0);
        uv1.CopyTo(uv, 0);
        // normals turn by the inverse transpose of the scale between the two spaces
        Vector3 normalScale = firstSize / size;
        for (int i = 0; i < b; i++)
        {
            v[a + i] = (v2[i] * size + at - firstAt) / firstSize;
            Vector3 tn = n2[i] * normalScale;
            n[a + i] = tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY;
            uv[a + i] = uv2[i];
        }
        ReadOnlySpan<ushort> i1 = first is null ? [] : first.IndexSpan, i2 = second.IndexSpan;
        var idx = new ushort[i1.Length + i2.Length];
        i1.CopyTo(idx);
        for (int i = 0; i < i2.Length; i++) idx[i1.Length + i] = (ushort)(i2[i] + a);
        Color32[]? c1 = first?.colors, c2 = second.colors, colours = null;
        if (c1 is not null || c2 is not null)
        {
            colours = new Color32[a + b];
            for (int i = 0; i < a; i++) colours[i] = c1?[i] ?? new Color32(255, 255, 255);
            for (int i = 0; i < b; i++) colours[a + i] = c2?[i] ?? new Color32(255, 255, 255);
        }
        var m = new Mesh(first is null ? second.name + " placed" : first.name + "+" + second.name);
        m.SetData(v, n, uv, colours, idx);
        return m;
    }
}
