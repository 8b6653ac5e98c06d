/*
 * Checks geometry and looks built in code, reading vertices, matrices and materials back instead
 * of rendering. The mesh tests cover winding, size, colour and index rules, baked parts and
 * spinning renderers against equivalent child objects, and how renderers share or copy materials.
 * The character tests build whole figures with CharacterBuilder, then look at bones, sizes and
 * materials through the HumanoidRig and CharacterBody on the root. The last of them compares what
 * each look draws with a recorded table, so a change to the builder that moves or drops geometry
 * shows up there.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Xunit;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>Headless: meshes built in code, materials, the humanoid builder.</summary>
public sealed class MeshTests
{
    /// <summary>
    /// Each name is turned into its mesh by Get. A new name needs its own arm there, because
    /// whatever Get does not list comes back as the kerb.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Box", "Sphere", "Capsule", "Cylinder", "Cone", "RoundedBox", "Kerb" };

    private static Mesh Get(string name) => name switch
    {
        "Box" => MeshLibrary.Box,
        "Sphere" => MeshLibrary.Sphere,
        "Capsule" => MeshLibrary.Capsule,
        "Cylinder" => MeshLibrary.Cylinder,
        "Cone" => MeshLibrary.Cone,
        "RoundedBox" => MeshLibrary.RoundedBox(0.25f),
        _ => RenderBench.KerbMesh,
    };

    /// <summary>The renderer culls by winding: every triangle of a closed convex part must face away from its centre.</summary>
    [Theory, MemberData(nameof(Primitives))]
    public void Every_triangle_faces_outward_with_unit_normals(string name)
    {
        Mesh m = Get(name);
        Assert.True(m.triangleCount > 0);
        Vector3[] v = m.vertices;
        int[] t = m.triangles;
        // parts of the kerb are convex pieces around their own centres: test against the nearest part centre on y
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product points to the side from which the corners run in winding order,
            // and its length is twice the triangle's area. A triangle with no area gives zero and
            // so fails the strict check below as well.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            // The sum is not divided by three, since only the sign of the dot product is used.
            Vector3 avgNormal = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0f, $"{name}: triangle {i / 3} winds against its normals");
            // For a convex body, the way from its centre to a triangle's centroid agrees with the
            // outward face direction. The kerb is several pieces under one bounds, where this does
            // not hold, so it gets the normals check alone. The small negative limit absorbs float
            // rounding.
            if (name != "Kerb") Assert.True(Vector3.Dot(face, centroid - m.bounds.center) >= -1e-6f, $"{name}: triangle {i / 3} faces inward");
        }
        foreach (Vector3 n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Unit_primitives_are_one_unit_across_and_centred()
    {
        // A width of one lets localScale be read directly as a size in world units. The capsule is
        // kept out of this list because it is two units tall.
        foreach (Mesh m in new[] { MeshLibrary.Box, MeshLibrary.Sphere, MeshLibrary.Cylinder, MeshLibrary.RoundedBox(0.2f) })
        {
            // a low-poly sphere's rim falls a little inside the unit circle between its segments
            Assert.InRange(m.bounds.size.X, 0.95f, 1.001f);
            Assert.InRange(m.bounds.size.Y, 0.95f, 1.001f);
            Assert.True(m.bounds.center.Length() < 0.02f, $"{m.name} is off centre: {m.bounds.center}");
        }
        Assert.Equal(2f, MeshLibrary.Capsule.bounds.size.Y, 3);
    }

    [Fact]
    public void Assembled_meshes_keep_each_parts_colour_and_bad_indices_are_refused()
    {
        // WithColor holds for the parts added after it, until the next call. The box spans x from
        // -1.5 to -0.5 and the sphere from 0.5 to 1.5, so the sign of a vertex's x tells which
        // part it came from.
        Mesh m = new MeshBuilder()
            .WithColor(Color.red).Box(new Vector3(-1, 0, 0), Vector3.One)
            .WithColor(Color.blue).Sphere(new Vector3(1, 0, 0), 0.5f)
            .ToMesh("Parts");
        Assert.NotNull(m.colors);
        for (int i = 0; i < m.vertexCount; i++)
        {
            Color32 expected = m.vertices[i].X < 0 ? new Color32(255, 0, 0) : new Color32(0, 0, 255);
            Assert.Equal(expected, m.colors![i]);
        }
        // Three vertices allow the indices 0 to 2. Index 3 is out of range, and two indices do not
        // make a whole triangle. Vertices have to be set first, as the indices are checked against
        // them on assignment.
        var bad = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentOutOfRangeException>(() => bad.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => bad.triangles = [0, 1]);
    }

    [Fact]
    public void A_renderers_first_material_and_its_list_stay_one_view()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Material a = new("a"), b = new("b"), c = new("c"), d = new("d");
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        Assert.Null(r.sharedMaterial);
        Assert.Empty(r.sharedMaterials);
        r.sharedMaterial = a;
        Assert.Equal([a], r.sharedMaterials);
        r.sharedMaterials = [b, c];
        Assert.Same(b, r.sharedMaterial);
        // Taken before the next assignment to show that sharedMaterial writes into the same array
        // the caller holds, and does not replace it.
        Material[] held = r.sharedMaterials;
        r.sharedMaterial = d;
        // the first changes, the others stay, and a list already handed out shows it
        Assert.Equal([d, c], r.sharedMaterials);
        Assert.Same(d, held[0]);
        // Reading material puts a copy of d into the first slot. From then on the shared list
        // shows that copy, while the second entry is still there.
        Material own = r.material!;
        Assert.NotSame(d, own);
        Assert.Equal(2, r.materials.Length);
        Assert.Same(own, r.sharedMaterials[0]);
        // Assigning null empties the whole list, including the second entry, and not just the
        // first slot.
        r.sharedMaterial = null;
        Assert.Null(r.sharedMaterial);
        Assert.Empty(r.sharedMaterials);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    public void A_part_added_to_a_mesh_lies_where_a_child_object_of_that_pose_would_draw_it(float x, float y, float z)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Three different sizes make the order of steps visible: scale first, then turn, then
        // move. With equal sizes, swapping scale and turn would give the same result and go
        // unnoticed.
        Vector3 centre = new(1.5f, -0.25f, 3f), size = new(2f, 0.5f, 0.75f);
        Quaternion turn = Quaternion.Euler(x, y, z);
        Mesh baked = new MeshBuilder().Add(MeshLibrary.Cylinder, centre, size, turn).ToMesh("Part");
        // It has no parent, so its local pose is also its world pose and TransformPoint gives the
        // expected position directly.
        var child = new GameObject("Part");
        child.transform.localPosition = centre;
        child.transform.localRotation = turn;
        child.transform.localScale = size;
        Vector3[] unit = MeshLibrary.Cylinder.vertices;
        // Vertices are compared index by index, so the builder must keep both the count and the
        // order of the source mesh.
        Assert.Equal(unit.Length, baked.vertexCount);
        for (int i = 0; i < unit.Length; i++)
        {
            Vector3 expected = child.transform.TransformPoint(unit[i]);
            Assert.True(Vector3.Distance(expected, baked.vertices[i]) < 1e-4f, $"vertex {i}: {baked.vertices[i]}, a child draws it at {expected}");
        }
    }

    [Fact]
    public void A_spinning_renderer_draws_as_a_turning_child_would_and_stands_while_game_time_does()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("Pickup");
        go.transform.localPosition = new Vector3(3f, 0f, 10f);
        go.transform.localRotation = Quaternion.Euler(0f, 30f, 0f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // The spin centre is in the renderer's local space, which is why the child below takes it
        // as its localPosition.
        r.spinCentre = new Vector3(0f, 1f, 0f);
        r.spinAngle = 40f;
        r.spinDegreesPerSecond = 90f;
        var child = new GameObject("Turning child");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = r.spinCentre;
        // Turns the child to the given angle and compares where both matrices send four points.
        // The four do not lie in one plane, so agreeing on them fixes the whole affine transform,
        // while the distance limit still allows for float rounding.
        void Same(float angle)
        {
            child.transform.localRotation = Quaternion.Euler(0f, angle, 0f);
            Matrix4x4 expected = child.transform.localToWorldMatrix, drawn = r.DrawMatrix;
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(0.3f, 0.5f, -0.2f)])
                Assert.True(Vector3.Distance(Vector3.Transform(p, expected), Vector3.Transform(p, drawn)) < 1e-3f, $"at {angle} degrees: {p} drawn at {Vector3.Transform(p, drawn)}, a turning child has it at {Vector3.Transform(p, expected)}");
        }
        // At time zero the angle is just the starting spinAngle.
        Same(40f);
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        // The expected angle comes from the game clock, not from the frame count. With the clock
        // at 0.5 s it is 40 + 90 * 0.5 = 85 degrees.
        Same(40f + 90f * (float)rt.time.timeAsDouble);
        // With the time scale at zero, game time stands still while frames go on. The matrix must
        // then be exactly equal, because its angle depends on nothing else that moves.
        rt.time.timeScale = 0f;
        Matrix4x4 paused = r.DrawMatrix;
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        Assert.Equal(paused, r.DrawMatrix);
        // At zero speed the draw matrix is the plain transform: the 40 degree starting angle is
        // dropped too, and not held as a fixed turn.
        r.spinDegreesPerSecond = 0f;
        Assert.Equal(go.transform.localToWorldMatrix, r.DrawMatrix);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_the_shared_one_stays()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var shared = new Material("Kit_cloth", Color.white);
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The first read makes the copy and later reads return the same one, as checked below.
        // Changes to it therefore reach renderer a and leave b, which still uses the shared
        // material, alone.
        Material own = a.material!;
        own.SetColor(Material.BaseColorProperty, Color.red);
        own.mainTexture = Texture2D.Hoops(Color.red, Color.white);
        Assert.NotSame(shared, own);
        // The copy has to keep this word in its name, since the character tests pick out clothing
        // materials by it.
        Assert.Contains("cloth", own.name);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(own, a.material);
        Assert.Equal(Color.red, own.GetColor("_BaseColor"));
        // An unknown property name is refused with an exception, so a misspelt one cannot pass
        // silently.
        Assert.Throws<ArgumentException>(() => own.SetColor("_Nope", Color.red));
    }

    [Theory]
    [InlineData("stripes")]
    [InlineData("hoops")]
    [InlineData("halves")]
    [InlineData("dots")]
    public void Patterns_use_both_colours_where_expected(string pattern)
    {
        Color a = Color.red, b = Color.white;
        // Dots takes its colours the other way round here, b before a. It has no case in the
        // switch at the end, so only its pixel counts are checked.
        Texture2D t = pattern switch
        {
            "stripes" => Texture2D.Stripes(a, b, 4, 64),
            "hoops" => Texture2D.Hoops(a, b, 4, 64),
            "halves" => Texture2D.Halves(a, b, 64),
            _ => Texture2D.Dots(b, a, 4, 64),
        };
        Color32 ca = a, cb = b;
        int na = 0, nb = 0;
        foreach (Color32 p in t.GetPixels32()) { if (p == ca) na++; else if (p == cb) nb++; }
        // Every pixel must be exactly one of the two colours. A blended edge or a third colour
        // would bring the sum below 4096.
        Assert.Equal(64 * 64, na + nb);
        Assert.True(na > 300 && nb > 300, $"{pattern}: {na} / {nb}");
        switch (pattern)
        {
            // Stripes vary along x and hoops along y: the far end of the constant axis matches
            // pixel 0, while 8 pixels along the other axis the colour has already changed. That
            // fits four pairs across 64 pixels, 16 for each pair and 8 for each band.
            case "stripes": Assert.Equal(t.GetPixel(0, 0), t.GetPixel(0, 63)); Assert.NotEqual(t.GetPixel(0, 0), t.GetPixel(8, 0)); break;
            case "hoops": Assert.Equal(t.GetPixel(0, 0), t.GetPixel(63, 0)); Assert.NotEqual(t.GetPixel(0, 0), t.GetPixel(0, 8)); break;
            case "halves": Assert.Equal(ca, t.GetPixel(10, 30)); Assert.Equal(cb, t.GetPixel(50, 30)); break;
        }
    }
}

/// <summary>
/// Builds figures with CharacterBuilder and checks the result through the components on the root
/// object and the renderers below it.
/// </summary>
public sealed class CharacterBuilderTests
{
    [Theory]
    [InlineData(BodyBuild.Player1)]
    [InlineData(BodyBuild.Player4)]
    [InlineData(BodyBuild.Defender)]
    [InlineData(BodyBuild.Follower)]
    public void Every_bone_exists_as_its_own_limb_with_a_mesh(BodyBuild build)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Subtracting Player1 turns the player builds into a stage number counted from zero, which
        // is what Footballer takes. The tests below use stages 0 to 3.
        CharacterLook look = build switch
        {
            BodyBuild.Defender => CharacterLook.Defender(),
            BodyBuild.Follower => CharacterLook.Follower(3),
            _ => CharacterLook.Footballer(build - BodyBuild.Player1),
        };
        GameObject root = CharacterBuilder.Build(null, look);
        HumanoidRig rig = root.GetComponent<HumanoidRig>()!;
        Assert.NotNull(rig);
        foreach (string bone in HumanoidRig.BoneNames)
        {
            Transform? t = rig.Bone(bone);
            Assert.NotNull(t);
            Assert.Equal(Vector3.One, t!.localScale); // poses rotate clean joints; sizes live in the meshes and their parts
            // The mesh may sit on the bone or on a direct child. Filters further down belong to
            // other bones, so finding one there does not count.
            Assert.Contains(t.gameObject.GetComponentsInChildren<MeshFilter>(), f => Draws(f, t));
        }
        // limbs hang below their joints, left on -x
        Assert.True(rig.Bone(HumanoidRig.LowerLegL)!.position.Y < rig.Bone(HumanoidRig.UpperLegL)!.position.Y);
        Assert.True(rig.Bone(HumanoidRig.UpperArmL)!.position.X < 0 && rig.Bone(HumanoidRig.UpperArmR)!.position.X > 0);
        CharacterBody body = root.GetComponent<CharacterBody>()!;
        Assert.Contains("cloth", body.clothes.name);
        Assert.True(body.sizes.upperLegLength > 0 && body.sizes.headRadius > 0 && body.sizes.height > 1f);
        Assert.NotNull(root.GetComponent<BlobShadow>());
        // Of the four builds tested, only Player4 has a trim material. For the others the field
        // must be null.
        Assert.Equal(build == BodyBuild.Player4, body.trim is not null);
    }

    [Fact]
    public void The_evolving_stages_grow_taller_and_broader_and_followers_are_smaller()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        float[] height = new float[4], width = new float[4];
        for (int s = 0; s < 4; s++)
        {
            GameObject r = CharacterBuilder.Build(null, CharacterLook.Footballer(s));
            LimbSizes z = r.GetComponent<CharacterBody>()!.sizes;
            // The sizes are given before the root's scale, so each is multiplied by it to compare
            // the figures as they stand in the world.
            height[s] = z.height * r.transform.localScale.Y;
            width[s] = z.chest.X * r.transform.localScale.X;
        }
        for (int s = 1; s < 4; s++)
        {
            Assert.True(height[s] > height[s - 1], $"stage {s} should be taller");
            Assert.True(width[s] > width[s - 1], $"stage {s} should be broader");
        }
        GameObject f = CharacterBuilder.Build(null, CharacterLook.Follower(0));
        // Stage 0 is the shortest, as the loop above has just proved, so being below it puts the
        // follower below all four stages.
        Assert.True(f.GetComponent<CharacterBody>()!.sizes.height * f.transform.localScale.Y < height[0]);
    }

    [Fact]
    public void Swapping_the_clothes_texture_changes_the_shirt_and_sleeves_only()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameObject root = CharacterBuilder.Build(null, CharacterLook.Footballer(0));
        CharacterBody body = root.GetComponent<CharacterBody>()!;
        Texture2D kit = Texture2D.Stripes(Color.red, Color.white);
        body.SetClothesTexture(kit);
        MeshRenderer[] all = root.GetComponentsInChildren<MeshRenderer>();
        // Clothing is recognised by its material name, so renaming that material breaks this test.
        MeshRenderer[] cloth = all.Where(r => r.sharedMaterial!.name.Contains("cloth")).ToArray();
        // These two checks also make sure the list is not empty; Assert.All passes on an empty
        // list and would prove nothing.
        Assert.Contains(cloth, r => Draws(r, HumanoidRig.ChestName));
        Assert.Contains(cloth, r => Draws(r, HumanoidRig.UpperArmL));
        Assert.All(cloth, r => Assert.Same(kit, r.sharedMaterial!.mainTexture));
        // The other materials must have no texture at all, which shows that the kit did not spread
        // to skin, shorts or boots.
        Assert.All(all.Except(cloth), r => Assert.Null(r.sharedMaterial!.mainTexture));
    }

    /// <summary>A bone's mesh is drawn by the bone itself or by a part hanging directly under it.</summary>
    private static bool Draws(Component c, Transform bone) => c.transform == bone || c.transform.parent == bone;
    /// <summary>
    /// The same rule by bone name. When the name differs, the parent is read without a null check,
    /// so the component must sit below the root.
    /// </summary>
    private static bool Draws(Component c, string bone) => c.transform.name == bone || c.transform.parent!.name == bone;

    /// <summary>
    /// What each look draws, material by material: triangles and the world box of their corners for
    /// a character standing at (1, 0.5, -2), as the builder drew it when every part was an object of
    /// its own. Parts drawn together or by their bone must put every triangle where it was.
    /// </summary>
    private const string DrawnAsPartByPart = """
        P1 Character_boots 600 0.7880 0.5100 -2.1220 1.2120 0.6000 -1.7780
        P1 Character_cloth 740 0.6595 1.1520 -2.1300 1.3405 1.6172 -1.8700
        P1 Character_eyes 448 0.8632 1.8700 -1.7627 1.1368 1.9540 -1.7213
        P1 Character_hair 224 0.7004 1.7320 -2.3285 1.2996 2.2120 -1.7435
        P1 Character_shorts 300 0.8300 1.0100 -2.1100 1.1700 1.1900 -1.8900
        P1 Character_skin 1496 0.6526 0.7550 -2.2807 1.3474 2.1895 -1.7193
        P1 Character_socks 384 0.8008 0.5050 -2.0893 1.1992 0.9250 -1.9108
        P4 Character_aura 192 0.2020 0.3755 -2.5460 1.7980 3.1145 -1.4540
        P4 Character_boots 600 0.6340 0.5120 -2.2040 1.3660 0.6200 -1.6760
        P4 Character_cloth 740 0.3442 1.4408 -2.2100 1.6558 2.2011 -1.7900
        P4 Character_eyes 448 0.8194 2.5134 -1.6867 1.1806 2.6242 -1.6321
        P4 Character_gold_trim 600 0.5716 1.5848 -2.2205 1.4284 2.1858 -1.7795
        P4 Character_hair 224 0.6046 2.3312 -2.4336 1.3954 2.9648 -1.6614
        P4 Character_shorts 300 0.7240 1.2380 -2.1680 1.2760 1.4900 -1.8320
        P4 Character_skin 1496 0.3312 0.8300 -2.3705 1.6688 2.9351 -1.6295
        P4 Character_socks 384 0.6565 0.4580 -2.1575 1.3435 1.1300 -1.8425
        Def Character_boots 600 0.7375 0.5105 -2.1470 1.2625 0.6050 -1.7480
        Def Character_cloth 740 0.5509 1.2308 -2.1575 1.4491 1.7799 -1.8425
        Def Character_eyes 448 0.8564 2.0372 -1.7508 1.1436 2.1254 -1.7074
        Def Character_hair 224 0.6855 1.8923 -2.3449 1.3145 2.3963 -1.7307
        Def Character_shorts 300 0.7900 1.0722 -2.1312 1.2100 1.2717 -1.8687
        Def Character_skin 1496 0.5421 0.7730 -2.2947 1.4579 2.3727 -1.7053
        Def Character_socks 384 0.7533 0.4895 -2.1102 1.2467 0.9830 -1.8898
        Fol Character_boots 600 0.8521 0.5085 -2.0884 1.1479 0.5850 -1.8266
        Fol Character_cloth 740 0.7628 0.9420 -2.0893 1.2371 1.2701 -1.9108
        Fol Character_eyes 448 0.8953 1.4624 -1.8185 1.1047 1.5266 -1.7868
        Fol Character_hair 224 0.7708 1.3568 -2.2513 1.2292 1.7240 -1.8038
        Fol Character_shorts 300 0.8810 0.8442 -2.0765 1.1190 0.9718 -1.9235
        Fol Character_skin 1496 0.7578 0.6785 -2.2147 1.2422 1.7068 -1.7853
        Fol Character_socks 384 0.8610 0.5170 -2.0625 1.1390 0.7975 -1.9375
        """;

    [Theory]
    [InlineData("P1")]
    [InlineData("P4")]
    [InlineData("Def")]
    [InlineData("Fol")]
    public void Every_look_draws_the_same_triangles_in_the_same_places_as_part_by_part(string label)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Each label selects the rows of the table above that begin with it. The look built here
        // must stay the one those rows were recorded from.
        CharacterLook look = label switch
        {
            "P1" => CharacterLook.Footballer(0),
            "P4" => CharacterLook.Footballer(3),
            "Def" => CharacterLook.Defender(),
            _ => CharacterLook.Follower(2),
        };
        GameObject root = CharacterBuilder.Build(null, look);
        // The table's boxes are in world space for this position, so it has to be set before any
        // matrix is read. The P1 boots, for example, run from x 0.788 to 1.212, centred on 1.
        root.transform.position = new Vector3(1f, 0.5f, -2f);
        var drawn = new Dictionary<string, (int tris, Vector3 min, Vector3 max)>();
        // Passing true includes inactive objects, so a hidden part still counts towards the
        // totals.
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            Mesh m = r.GetComponent<MeshFilter>()!.sharedMesh!;
            Matrix4x4 w = r.transform.localToWorldMatrix;
            string k = r.sharedMaterial!.name;
            // The box starts inside out, with the largest value as minimum and the smallest as
            // maximum, so the first vertex replaces both. Renderers with the same material name
            // add to one entry, which makes the totals independent of how the parts are split into
            // objects.
            var e = drawn.TryGetValue(k, out var x) ? x : (0, new Vector3(float.MaxValue), new Vector3(float.MinValue));
            e.Item1 += m.triangleCount;
            foreach (Vector3 v in m.vertices)
            {
                Vector3 p = Vector3.Transform(v, w);
                e.Item2 = Vector3.Min(e.Item2, p);
                e.Item3 = Vector3.Max(e.Item3, p);
            }
            // The tuple is a value, so the updated copy has to be stored back.
            drawn[k] = e;
        }
        // A row holds the label, material name, triangle count, then the box as minimum x, y, z
        // and maximum x, y, z.
        string[][] expected = DrawnAsPartByPart.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f[0] == label).ToArray();
        // Compared as whole sorted lists, so an extra material fails just as a missing one does.
        // Sorting is needed because a dictionary promises no order.
        Assert.Equal(expected.Select(f => f[1]).Order(), drawn.Keys.Order());
        foreach (string[] f in expected)
        {
            (int tris, Vector3 min, Vector3 max) = drawn[f[1]];
            Assert.Equal(int.Parse(f[2]), tris);
            // The table uses a decimal point, so parsing must not follow the machine's own
            // culture.
            float[] want = f[3..].Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            float[] got = [min.X, min.Y, min.Z, max.X, max.Y, max.Z];
            // The table is rounded to four decimals, which alone can be off by 0.00005. The limit
            // of 0.0002 leaves room for that and for float error.
            for (int i = 0; i < 6; i++) Assert.True(MathF.Abs(want[i] - got[i]) < 2e-4f, $"{label} {f[1]} corner {i}: {got[i]} drawn, {want[i]} part by part");
        }
    }
}
