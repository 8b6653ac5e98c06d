/*
 * Tests how PlayerSkinChanger shows one body at a time and puts a texture on its clothes. Most
 * tests build small box bodies with Body and hand them to Changer, which also runs a frame so that
 * the component has started before the test acts. Cloth then finds the clothes material by name,
 * and the texture on it tells what happened. Two tests count allocated bytes, and the last uses
 * the real footballer template to compare bones.
 */
using System.Numerics;
using Zandoria.Content.Runner;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

public sealed class SkinTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// runtime.
    /// </summary>
    private readonly GameFixture _f = new(seed: 7);

    public void Dispose() => _f.Dispose();

    /// <summary>A body of two meshes sharing a clothes material, plus whatever else is asked for.</summary>
    private static SkinnedBody Body(string name, Material? kit = null, params Material[] extra)
    {
        var root = new GameObject(name);
        // Both parts get the same Material instance. Without a kit each body has its own; with
        // one, all bodies built from it share it, which lets a test see whether a change leaks.
        Material cloth = kit ?? new Material("Kit_cloth", Color.white);
        foreach (string part in (ReadOnlySpan<string>)["chest", "arm"])
        {
            var go = new GameObject(part);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Box;
            // The slot order matters: skin is 0, the clothes are 1 and extras follow. One test
            // reads slot 1 directly.
            go.AddComponent<MeshRenderer>().sharedMaterials = [new Material("skin", Color.white), cloth, .. extra];
        }
        return root.AddComponent<SkinnedBody>();
    }

    private static Texture2D Tex(string name) => new(2, 2, name);

    private PlayerSkinChanger Changer(int bodies, params Texture2D[] textures) => Changer(bodies, null, textures);

    /// <summary>With <paramref name="kit"/>, every body is built wearing that one clothes material.</summary>
    private PlayerSkinChanger Changer(int bodies, Material? kit, params Texture2D[] textures)
    {
        PlayerSkinChanger c = new GameObject("skins").AddComponent<PlayerSkinChanger>();
        for (int i = 0; i < bodies; i++) c.bodys.Add(Body("body" + i, kit));
        // Only the first body stays active, and the changer is expected to begin with that one as
        // its current body.
        for (int i = 1; i < bodies; i++) c.bodys[i].gameObject.SetActive(false);
        c.skinTextures.AddRange(textures);
        c.skinVFX = c.gameObject.AddComponent<ParticleSystem>();
        // This frame lets the changer start, which is when the current body gets its own copy of
        // the clothes. Without it, that work would fall into the first texture change and spoil
        // the byte counts.
        _f.Frames(1);
        return c;
    }

    /// <summary>
    /// Matches the name by a case-sensitive "cloth" and takes the first hit. First throws when
    /// there is none, so it is only for bodies that wear clothes.
    /// </summary>
    private static Material Cloth(SkinnedBody b) => b.materials.First(m => m.name.Contains("cloth"));

    [Fact]
    public void SetSkin_shows_one_body_plays_the_effect_and_starts_from_entry_0()
    {
        PlayerSkinChanger c = Changer(4);
        Assert.Same(c.bodys[0], c.currentBody);
        c.SetSkin(2);
        // The same body again: a repeated call must leave it shown, not switch it off.
        c.SetSkin(2);
        Assert.Equal([false, false, true, false], c.bodys.Select(b => b.gameObject.activeSelf));
        Assert.Same(c.bodys[2], c.currentBody);
        Assert.True(c.skinVFX!.isPlaying);
    }

    /// <summary>
    /// With four bodies the valid indices are 0 to 3, so these are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_body_the_scene_does_not_have_changes_nothing(int skin)
    {
        PlayerSkinChanger c = Changer(4);
        c.SetSkin(1);
        c.SetSkin(skin);
        Assert.Equal([false, true, false, false], c.bodys.Select(b => b.gameObject.activeSelf));
        Assert.Same(c.bodys[1], c.currentBody);
        // This changer was given no textures, so index 3 lies outside an empty list and the
        // clothes must stay bare.
        c.SetRamdomSkinTexture(3); // no such texture either
        Assert.Null(Cloth(c.bodys[1]).mainTexture);
    }

    [Fact]
    public void A_chosen_texture_goes_on_the_current_bodys_own_copy_of_its_clothes_only()
    {
        Texture2D a = Tex("a"), b = Tex("b");
        var shared = new Material("Kit_cloth", Color.white);
        PlayerSkinChanger c = Changer(2, shared, a, b);
        // Fetched before the change, so the later check looks at the very material the second body
        // was wearing at that time.
        Material otherBody = Cloth(c.bodys[1]);

        c.SetRamdomSkinTexture(1);
        Material first = Cloth(c.bodys[0]);
        Assert.NotSame(shared, first);
        Assert.Same(b, first.mainTexture);
        Assert.Null(shared.mainTexture);
        Assert.Null(otherBody.mainTexture);
        // every mesh of the body that wore the clothes wears the copy
        foreach (MeshRenderer r in c.bodys[0].GetComponentsInChildren<MeshRenderer>())
            Assert.Same(first, r.sharedMaterials[1]);

        // the copy is the body's own (made when the changer started): the next texture goes on it
        c.SetRamdomSkinTexture(0);
        Assert.Same(first, Cloth(c.bodys[0]));
        Assert.Same(a, Cloth(c.bodys[0]).mainTexture);
        Assert.Null(shared.mainTexture);

        // a body swap does not carry the texture over
        c.SetSkin(1);
        Assert.Null(Cloth(c.bodys[1]).mainTexture);
    }

    [Fact]
    public void A_skin_gates_texture_change_in_play_allocates_nothing()
    {
        Texture2D[] kits = [Tex("a"), Tex("b"), Tex("c")];
        PlayerSkinChanger c = Changer(2, kits);
        // The first change is made outside the measured loop, which is about later changes only.
        c.SetRamdomSkinTexture(0);
        var bytes = new List<long>();
        for (int i = 0; i < 6; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // -1 asks for a random texture. Over the six rounds the arguments are -1, 1, -1, 0,
            // -1, 2, so the last change is a chosen one and must leave the third kit on, which is
            // what 5 % 3 picks below.
            c.SetRamdomSkinTexture(i % 2 == 0 ? -1 : i % 3);
            // The difference is worked out before Add runs, and the next reading comes after it,
            // so growth of the list is never counted.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the changes: " + string.Join(", ", bytes));
        Assert.Same(kits[5 % 3], Cloth(c.bodys[0]).mainTexture);
    }

    // the current body was looked up with the list's own search, whose equality comparer for the
    // body type was made at the first skin gate of a process, in play (88 B); run alone, this is that first
    [Fact]
    public void The_first_texture_change_allocates_nothing()
    {
        Texture2D[] kits = [Tex("a"), Tex("b")];
        PlayerSkinChanger c = Changer(2, kits);
        // Changer has already run the start frame, so the reading covers nothing but the first
        // texture change itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.SetRamdomSkinTexture(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(kits[1], Cloth(c.bodys[0]).mainTexture);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_body_whose_clothes_were_replaced_after_the_start_gets_a_fresh_copy()
    {
        Texture2D a = Tex("a");
        PlayerSkinChanger c = Changer(1, a);
        var other = new Material("Other_cloth", Color.white);
        SkinnedBody body = c.bodys[0];
        Material[] mats = body.materials;
        // The new material also has "cloth" in its name, so the changer can still find it by name.
        // FindIndex would give -1 for a body without clothes, and the write would then throw.
        mats[Array.FindIndex(mats, m => m.name.Contains("cloth"))] = other;
        body.materials = mats;
        c.SetRamdomSkinTexture(0);
        Material worn = Cloth(body);
        Assert.NotSame(other, worn);
        Assert.Same(a, worn.mainTexture);
        Assert.Null(other.mainTexture);
    }

    [Fact]
    public void A_random_texture_is_never_the_one_already_worn()
    {
        Texture2D[] kits = [Tex("a"), Tex("b"), Tex("c")];
        PlayerSkinChanger c = Changer(1, kits);
        c.SetRamdomSkinTexture(0);
        var seen = new HashSet<Texture2D>();
        for (int i = 0; i < 60; i++)
        {
            Texture2D? worn = Cloth(c.bodys[0]).mainTexture;
            c.SetRamdomSkinTexture(-1);
            Texture2D? now = Cloth(c.bodys[0]).mainTexture;
            Assert.NotSame(worn, now);
            // The texture worn at the start is not added by hand, so a count of three also proves
            // that the first kit can come back.
            seen.Add(now!);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_random_texture_from_a_list_of_one_keeps_that_texture_instead_of_drawing_forever()
    {
        Texture2D only = Tex("only");
        PlayerSkinChanger c = Changer(1, only);
        c.SetRamdomSkinTexture(0);
        c.SetRamdomSkinTexture(-1);
        Assert.Same(only, Cloth(c.bodys[0]).mainTexture);

        // the same with several entries that are all the worn texture
        c.skinTextures.Add(only);
        // The list now has two entries, yet none differs from the worn one. A guard that looked
        // only at the list's length would let the search for another texture run on.
        c.SetRamdomSkinTexture(-1);
        Assert.Same(only, Cloth(c.bodys[0]).mainTexture);
    }

    [Fact]
    public void Only_the_first_cloth_material_changes_and_a_body_without_one_is_left_alone()
    {
        var second = new Material("Trim_cloth", Color.white);
        PlayerSkinChanger c = Changer(1, Tex("a"));
        c.bodys[0] = Body("two cloths", null, second);
        // The new body was put in the list after the changer started, so it has to be made current
        // here. Its meshes wear skin, Kit_cloth and Trim_cloth in that order, and both of the last
        // two match by name.
        c.SetSkin(0);
        c.SetRamdomSkinTexture(0);
        Assert.Null(second.mainTexture);
        // The second clothes material must still be the same instance, not a copy of it.
        Assert.Contains(c.bodys[0].materials, m => ReferenceEquals(m, second));

        var plain = new GameObject("plain");
        var mesh = new GameObject("mesh");
        mesh.transform.SetParent(plain.transform, false);
        Material skin = new("skin", Color.white);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = skin;
        // Set directly, with a body that is not in the list. Its only material is named "skin", so
        // there is nothing to dress, and Cloth would throw on it; the test reads slot 0 instead.
        c.currentBody = plain.AddComponent<SkinnedBody>();
        c.SetRamdomSkinTexture(0);
        Assert.Same(skin, c.currentBody.materials[0]);
        Assert.Null(skin.mainTexture);
    }

    [Fact]
    public void The_footballers_bodies_follow_his_skeleton_and_evolved_ones_stand_on_the_same_ground()
    {
        var host = new Engine.Hosting.HeadlessHost(_f.Rt);
        Player p = EngineObject.Instantiate(RunnerContent.FootballerTemplate, new Vector3(0, 0, 5), Quaternion.Identity);
        PlayerSkinChanger c = p.GetComponent<PlayerSkinChanger>()!;
        Assert.Equal(4, c.bodys.Count);
        Assert.All(c.bodys, b => Assert.Contains(b.materials, m => m.name.Contains("cloth")));
        host.Step(2);
        // This is the animated skeleton; each body has a HumanoidRig of its own that has to follow
        // it.
        HumanoidRig skeleton = p.anim!.GetComponent<HumanoidRig>()!;
        for (int stage = 0; stage < 4; stage++)
        {
            c.SetSkin(stage);
            // Turned after SetSkin and before the frame, so the newly shown body must take up the
            // lean within that one frame. The rotation is set, not added, so it is 10 degrees at
            // every stage.
            p.anim.transform.localRotation = Quaternion.Euler(0, 0, 10); // a lean
            host.Step();
            HumanoidRig body = c.bodys[stage].GetComponent<HumanoidRig>()!;
            Transform src = skeleton.Bone(HumanoidBone.UpperArmL)!, dst = body.Bone(HumanoidBone.UpperArmL)!;
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.9999 allows about 1.6 degrees.
            Assert.True(Quaternion.Dot(src.rotation, dst.rotation) > 0.9999f, $"stage {stage}");
            // the feet stay near the ground whatever the build
            float foot = body.Bone(HumanoidBone.LowerLegL)!.position.Y - c.bodys[stage].GetComponent<CharacterBody>()!.sizes.lowerLegLength * c.bodys[stage].transform.lossyScale.Y;
            // The height is the lower-leg bone's less the scaled length of that leg, as if the
            // shin hung straight down. A bent leg therefore reads lower than the real foot, and
            // the range leaves room for the pose.
            Assert.InRange(foot, -0.05f, 0.25f);
        }
    }
}
