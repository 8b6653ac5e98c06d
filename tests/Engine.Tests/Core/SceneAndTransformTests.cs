/*
 * Exercises scene loading, templates, component and child lists, and transform maths through the
 * public engine API. Tests that create objects first open an EngineFixture, which supplies the
 * runtime, steps frames and is disposed at the end of the test. The list tests run one script at
 * several sizes and compare the engine's order with a plain list kept alongside. The pose tests
 * compare vectors through AssertNear, because rotations leave small float errors.
 */
using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public class SceneAndTransformTests
{
    [Fact]
    public void Scene_load_keeps_survivors_rebuilds_the_rest_and_notifies()
    {
        using var f = new EngineFixture();
        int builds = 0;
        var loaded = new List<string>();
        f.Rt.Scenes.Register("Game", 1, () =>
        {
            builds++;
            new GameObject("level").AddComponent<Probe>();
        });
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        var keeper = new GameObject("keeper");
        // The child is not marked itself: it must survive through its parent, which is the object
        // passed to DontDestroyOnLoad.
        var keptChild = GameObject.Create("kept-child", default, keeper.transform);
        EngineObject.DontDestroyOnLoad(keeper);
        f.Rt.LoadSceneNow("Game");
        var first = EngineObject.FindObjectOfType<Probe>();

        // Unlike LoadSceneNow above, this only requests the load, so the old probe is still found
        // until a frame has run.
        SceneManager.LoadScene("Game");
        Assert.Same(first, EngineObject.FindObjectOfType<Probe>()); // loads at the end of the frame
        f.Frames(1);
        var second = EngineObject.FindObjectOfType<Probe>();

        Assert.Equal(2, builds);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.NotSame(first, second);
        Assert.True(keeper.IsAlive() && keptChild.IsAlive());
        // The handler hears both the immediate and the deferred load, hence the name twice.
        Assert.Equal(new[] { "Game", "Game" }, loaded);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
    }

    [Fact]
    public void Templates_build_named_copies_with_held_creation_steps()
    {
        using var f = new EngineFixture();
        var template = new Prefab<Probe>("Coin", root =>
        {
            root.AddComponent<Probe>();
            GameObject.Create("glint", new Vector3(0, 1, 0), root.transform).AddComponent<Probe>();
            // Runs inside the build, after both probes were added: an empty journal proves their
            // creation steps are held back until the whole copy stands.
            Assert.Empty(Probe.Journal);
        });
        var parent = new GameObject("track");
        parent.transform.position = new Vector3(0, 0, 100);
        Probe copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.transform);
        Assert.Equal("Coin", copy.name);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // The position given to Instantiate is a world position: with the parent at z 100, the
        // local z becomes 3 - 100 = -97.
        Assert.Equal(new Vector3(1, 2, -97), copy.transform.localPosition);
        Assert.Equal(4, Probe.Journal.Count);
        Probe.Journal.Clear();
        // Here the source is a live object rather than a template, and its copy must carry the
        // same name with no suffix.
        var again = EngineObject.Instantiate(copy.gameObject, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Coin", again.name);
    }

    private sealed class Tagged : Component { public int n; }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(16)]
    public void An_objects_components_keep_their_order_through_growth_and_removal(int room)
    {
        using var f = new EngineFixture();
        // With the Transform the object ends up with ten components, so rooms of 1 and 3 are
        // outgrown while 16 is not.
        var go = new GameObject("Piece", room);
        var added = new List<Tagged>();
        for (int i = 0; i < 9; i++) { Tagged t = go.AddComponent<Tagged>(); t.n = i; added.Add(t); }
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.Equal(added, go.GetComponents<Tagged>());
        // Removes the first, a middle and the last tag, so closing the gap is tried at both ends
        // and inside.
        EngineObject.DestroyImmediate(added[0]);
        EngineObject.DestroyImmediate(added[4]);
        EngineObject.DestroyImmediate(added[8]);
        Assert.Equal([1, 2, 3, 5, 6, 7], go.GetComponents<Tagged>().Select(t => t.n));
        // With tag 0 gone, the single lookup must return the earliest one left.
        Assert.Equal(1, go.GetComponent<Tagged>()!.n);
        // A component's name is its object's name, for reading and for writing; added[1] is used
        // because added[0] is destroyed.
        Assert.Equal("Piece", added[1].name);
        added[1].name = "Renamed";
        Assert.Equal("Renamed", go.name);
    }

    /// <summary>Children by name in order, e.g. "c0 c2 c1".</summary>
    private static string Order(Transform t) => string.Join(" ", Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).name));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_parents_children_keep_their_order_through_growth_moves_and_removal(int count)
    {
        using var f = new EngineFixture();
        var parent = new GameObject("parent").transform;
        var kids = new List<Transform>();
        for (int i = 0; i < count; i++) kids.Add(GameObject.Create("c" + i, Vector3.Zero, parent).transform);
        Assert.Equal(string.Join(" ", kids.Select(k => k.name)), Order(parent));
        // With a count of 1, last and kids[0] are the same child and every move below must leave
        // it at index 0.
        Transform last = kids[^1];
        last.SetAsFirstSibling();
        Assert.Equal(0, last.GetSiblingIndex());
        Assert.Same(last, parent.GetChild(0));
        last.SetAsLastSibling();
        Assert.Equal(count - 1, last.GetSiblingIndex());
        // For a count of 5 this moves c0 to index 2, giving c1 c2 c0 c3 c4; moving it back to 0
        // must restore the first order.
        kids[0].SetSiblingIndex(count / 2);
        Assert.Equal(count / 2, kids[0].GetSiblingIndex());
        kids[0].SetSiblingIndex(0);
        Assert.Equal(string.Join(" ", kids.Select(k => k.name)), Order(parent));

        // one taken from the middle, one destroyed: the rest close up in order
        Transform middle = kids[count / 2];
        // The local list is changed only after the checks, then mirrors each removal so that it
        // stays the expected order.
        middle.SetParent(null);
        Assert.DoesNotContain(middle, Enumerable.Range(0, parent.childCount).Select(parent.GetChild));
        Assert.Null(parent.Find(middle.name));
        kids.Remove(middle);
        // With a count of 1 the middle child was the only one, so nothing is left to destroy.
        if (kids.Count > 0)
        {
            EngineObject.DestroyImmediate(kids[0].gameObject);
            kids.RemoveAt(0);
        }
        Assert.Equal(string.Join(" ", kids.Select(k => k.name)), Order(parent));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(parent.childCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(-1));

        // room made ahead keeps what is there, and a leaf shares nothing with another
        parent.EnsureChildCapacity(count + 8);
        Assert.Equal(string.Join(" ", kids.Select(k => k.name)), Order(parent));
        Assert.Equal(0, middle.childCount);
        // The child goes to the detached object; the old parent's count must not change with it.
        GameObject.Create("x", Vector3.Zero, middle);
        Assert.Equal(1, middle.childCount);
        Assert.Equal(kids.Count, parent.childCount);

        parent.DetachChildren();
        Assert.Equal(0, parent.childCount);
        // Detached children are still alive, only without a parent.
        Assert.All(kids, k => Assert.Null(k.parent));
    }

    [Fact]
    public void Parenting_keeps_world_pose_or_local_pose()
    {
        using var f = new EngineFixture();
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = Quaternion.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);

        var keep = new GameObject("keep");
        keep.transform.position = new Vector3(0, 0, 5);
        // True keeps the world pose, so the parent's turn and scale must be absorbed into the
        // local values.
        keep.transform.SetParent(p.transform, true);
        AssertNear(new Vector3(0, 0, 5), keep.transform.position);

        var local = new GameObject("local");
        local.transform.localPosition = new Vector3(0, 0, 1);
        // False keeps the local values: (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and
        // moved by 10 to x = 12.
        local.transform.SetParent(p.transform, false);
        // forward of a parent turned 90° about y is +x; scaled by 2
        AssertNear(new Vector3(12, 0, 0), local.transform.position);
        // Forward is a direction, so the parent's scale of 2 does not lengthen it.
        AssertNear(new Vector3(1, 0, 0), local.transform.forward);
        // Moving the parent afterwards must carry the child along: without the offset of 10 its x
        // is 2.
        p.transform.position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(2, 0, 0), local.transform.position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        Quaternion back = Quaternion.Euler(e);
        // Compares the rotations, not the angles, because different angle triples can describe the
        // same rotation, such as 350° and -10°.
        Assert.True(Quaternion.Angle(back, Quaternion.Euler(x, y, z)) < 0.01f, $"{e}");
    }

    [Fact]
    public void Turning_right_about_y_points_forward_to_plus_x()
    {
        AssertNear(new Vector3(1, 0, 0), Quaternion.Euler(0, 90, 0) * Vector3.forward);
        // A positive turn about x tips forward downwards.
        AssertNear(new Vector3(0, -1, 0), Quaternion.Euler(90, 0, 0) * Vector3.forward);
        AssertNear(Vector3.forward, Quaternion.LookRotation(Vector3.forward) * Vector3.forward);
        AssertNear(Vector3.right, Quaternion.LookRotation(Vector3.right) * Vector3.forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
