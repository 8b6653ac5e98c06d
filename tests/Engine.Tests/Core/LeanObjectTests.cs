using System.Numerics;
using System.Runtime.InteropServices;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.Tests.EngineCore;

/// <summary>
/// What objects and runtimes keep leaner than they look: the world matrix kept without its
/// constant last column, the scene and runtime reached through one reference, and a new runtime
/// kept apart from a disposed one.
/// </summary>
public class LeanObjectTests
{
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    /// <summary>Scaled (one negatively), turned and moved parents, five deep: the kept matrix is the full product to the bit.</summary>
    [Fact]
    public void The_world_matrix_is_the_full_product_of_the_chain_to_the_bit()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var random = new System.Random(11);
        float R(float span) => (float)(random.NextDouble() * 2 - 1) * span;
        Transform? parent = null;
        var chain = new List<Transform>();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Link " + i);
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(R(40f), R(5f), R(300f));
            go.transform.localRotation = Quaternion.Euler(R(180f), R(180f), R(180f));
            go.transform.localScale = new Vector3(i == 2 ? -1.5f : 0.5f + MathF.Abs(R(2f)), 0.25f + MathF.Abs(R(3f)), 1f + MathF.Abs(R(1f)));
            chain.Add(go.transform);
            parent = go.transform;
        }
        Matrix4x4 expected = Matrix4x4.Identity;
        for (int i = 0; i < chain.Count; i++)
        {
            expected = i == 0 ? Local(chain[0]) : Local(chain[i]) * expected;
            Matrix4x4 kept = chain[i].localToWorldMatrix;
            Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in kept))), $"link {i}");
            Assert.Equal(expected.Translation, chain[i].position);
        }
        // moving the top moves the kept matrices below it
        chain[0].localPosition += new Vector3(1f, 0f, 0f);
        Assert.NotEqual(expected.Translation, chain[^1].position);
    }

    [Fact]
    public void Objects_reach_their_scene_and_runtime_through_moves_to_the_lasting_scene()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("Keeper", 3);
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform, false);
        Assert.Equal(rt.ActiveScene, go.scene);
        Assert.Same(go.transform, go.components[0]);
        EngineObject.DontDestroyOnLoad(go);
        Assert.True(rt.SurvivesSceneLoads(child));
        Assert.Equal("DontDestroyOnLoad", child.scene.name);
        // a new object parented under a lasting one joins its scene
        var late = new GameObject("Late");
        Assert.False(rt.SurvivesSceneLoads(late));
        late.transform.SetParent(child.transform, false);
        Assert.True(rt.SurvivesSceneLoads(late));
        go.layer = 31;
        Assert.Equal(31, go.layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    private sealed class Ticks : ScriptBehaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// A runtime made after a disposed one sees only its own objects, behaviours and renderers,
    /// and the disposed runtime, still called on, touches none of them.
    /// </summary>
    [Fact]
    public void A_runtime_made_after_a_disposed_one_sees_only_its_own_and_the_old_one_touches_nothing()
    {
        var first = new Runtime(new RuntimeOptions { Seed = 1 });
        first.Build(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("Old " + i);
                go.AddComponent<Ticks>();
                go.AddComponent<MeshFilter>();
                go.AddComponent<MeshRenderer>();
            }
        });
        first.Frame(1f / 60f);
        first.Dispose();

        using var second = new Runtime(new RuntimeOptions { Seed = 2 });
        Assert.Empty(second.Objects);
        Assert.Equal(0, RenderSystem.For(second).RendererCount);
        Ticks mine = null!;
        second.Build(() =>
        {
            var go = new GameObject("New");
            mine = go.AddComponent<Ticks>();
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
        });
        second.Frame(1f / 60f);
        second.Frame(1f / 60f);
        Assert.Single(second.Objects);
        Assert.Equal(1, RenderSystem.For(second).RendererCount);
        Assert.Equal(2, mine.updates);

        // the disposed runtime called on again: it has nothing, and the new one is untouched
        Assert.Empty(first.Objects);
        first.Frame(1f / 60f);
        Assert.Equal(2, mine.updates);
        Assert.Single(second.Objects);
    }

    private interface IMarked { int Mark { get; } }
    private sealed class Marked : Behaviour, IMarked { public int mark; public int Mark => mark; }

    /// <summary>
    /// The searches look at components before at whether the object is switched on: they still
    /// find, in object order, only what is on (or everything when asked), by class or interface,
    /// skipping a destroyed component, and a name or tag only on an object that is on.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2, 3, 5 })]
    [InlineData(true, new[] { 1, 2, 3, 4, 5 })]
    public void Searches_find_in_object_order_only_what_is_switched_on(bool includeInactive, int[] expected)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var off = new GameObject("Off");
        off.SetActive(false);
        off.tag = "Goal";
        off.AddComponent<Marked>().mark = 1;
        var on = new GameObject("On");
        on.AddComponent<Marked>().mark = 2;
        on.AddComponent<Marked>().mark = 3;
        var gone = on.AddComponent<Marked>();
        gone.mark = 9;
        EngineObject.DestroyImmediate(gone);
        var under = new GameObject("Under");
        under.transform.SetParent(off.transform, false);
        under.AddComponent<Marked>().mark = 4;
        var last = new GameObject("Last");
        last.tag = "Goal";
        last.AddComponent<Marked>().mark = 5;
        var twin = new GameObject("On");
        twin.SetActive(false);

        Assert.Equal(expected, EngineObject.FindObjectsOfType<Marked>(includeInactive).Select(m => m.mark));
        Assert.Equal(expected, EngineObject.FindObjectsOfType<IMarked>(includeInactive).Select(m => m.Mark));
        Assert.Equal(expected[0], EngineObject.FindObjectOfType<IMarked>(includeInactive)!.Mark);
        Assert.Same(on, GameObject.Find("On"));
        Assert.Same(last, GameObject.FindWithTag("Goal"));
        Assert.Equal([last], GameObject.FindGameObjectsWithTag("Goal"));
        off.SetActive(true);
        Assert.Equal(1, EngineObject.FindObjectOfType<Marked>()!.mark);
        Assert.Same(off, GameObject.FindWithTag("Goal"));
    }

    [DefaultExecutionOrder(int.MaxValue)] private sealed class Last : Probe;
    [DefaultExecutionOrder(int.MinValue)] private sealed class First : Probe;

    /// <summary>Builds a template while the outer build's steps are being run.</summary>
    private sealed class BuildsAgain : Probe
    {
        protected internal override void Awake()
        {
            base.Awake();
            EngineObject.Instantiate(new Prefab("Inner", root =>
            {
                root.AddComponent<Last>().label = "inner last";
                root.AddComponent<Probe>().label = "inner";
                root.AddComponent<First>().label = "inner first";
            }));
        }
    }

    /// <summary>
    /// A build's creation steps run lowest order first and in the order they were held within an
    /// order, the extreme orders included; a step that builds again runs that build's steps, in
    /// the same way, before the outer build goes on.
    /// </summary>
    [Fact]
    public void Creation_steps_run_by_order_then_as_held_and_a_nested_build_runs_within()
    {
        using var fx = new EngineFixture();
        fx.Rt.Build(() =>
        {
            var a = new GameObject("a");
            a.AddComponent<Last>().label = "last 1";
            a.AddComponent<Probe>().label = "zero 1";
            a.AddComponent<LateProbe>().label = "late";
            var b = new GameObject("b");
            b.AddComponent<First>().label = "first";
            b.AddComponent<BuildsAgain>().label = "again";
            b.AddComponent<Last>().label = "last 2";
            var off = new GameObject("off");
            off.SetActive(false);
            off.AddComponent<First>().label = "off";
            a.AddComponent<EarlyProbe>().label = "early";
            b.AddComponent<Probe>().label = "zero 2";
        });
        string[] awakes = Probe.Journal.Where(j => j.EndsWith(".Awake", StringComparison.Ordinal)).Select(j => j[..^6]).ToArray();
        Assert.Equal(["first", "early", "zero 1", "again", "inner first", "inner", "inner last", "zero 2", "late", "last 1", "last 2"], awakes);
    }

    private sealed class Heard : ITransformWatcher, IPlacementWatcher
    {
        public int changed, placed, activated;
        public void TransformChanged(Transform t) => changed++;
        public void PlacementChanged(bool parentChanged) => placed++;
        public void Activated() => activated++;
    }

    /// <summary>
    /// The two watchers share a field: each hears only its own notices whichever is set first,
    /// either can go while the other stays, and one object of both kinds set as one of them is
    /// not taken for the other.
    /// </summary>
    [Fact]
    public void Each_watcher_hears_its_own_notices_alone_together_and_after_the_other_goes()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var t = new GameObject("Watched").transform;
        Heard moves = new(), places = new();

        t.watcher = moves;
        Assert.Null(t.placementWatcher);
        t.localPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal((1, 0), (moves.changed, moves.placed));

        t.placementWatcher = places;
        Assert.Same(moves, t.watcher);
        Assert.Same(places, t.placementWatcher);
        t.localPosition = new Vector3(2f, 0f, 0f);
        Assert.Equal((2, 0, 0, 1), (moves.changed, moves.placed, places.changed, places.placed));

        t.watcher = null;
        Assert.Same(places, t.placementWatcher);
        t.localPosition = new Vector3(3f, 0f, 0f);
        Assert.Equal((2, 0, 2), (moves.changed, places.changed, places.placed));
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        Assert.Equal(1, places.activated);

        t.placementWatcher = null;
        t.watcher = places;
        Assert.Null(t.placementWatcher);
        t.localPosition = new Vector3(4f, 0f, 0f);
        Assert.Equal((1, 2), (places.changed, places.placed));
    }

    /// <summary>Adds more components to its own object when it wakes, taking the object past four.</summary>
    private sealed class Grows : Probe
    {
        protected internal override void Awake()
        {
            base.Awake();
            for (int i = 0; i < 3; i++) gameObject.AddComponent<Probe>().label = "added " + i;
        }
    }

    /// <summary>
    /// An object keeps its first four components in itself and moves them all to an array when it
    /// grows past four or loses one: a switch-on whose wake grows the object mid-walk wakes each
    /// component once and keeps their order, the transform stays first, and a removal after the
    /// move keeps the rest in order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Components_keep_order_and_wake_once_when_the_object_grows_past_four_mid_walk(int room)
    {
        using var fx = new EngineFixture();
        var go = new GameObject("Grower", room);
        go.SetActive(false);
        go.AddComponent<Grows>().label = "grows";
        go.AddComponent<Probe>().label = "second";
        go.AddComponent<Probe>().label = "third";
        go.SetActive(true);

        string[] awakes = Probe.Journal.Where(j => j.EndsWith(".Awake", StringComparison.Ordinal)).ToArray();
        // the added ones wake as they are added, before their labels are set (they go by the object's name)
        Assert.Equal(["grows.Awake", "Grower.Awake", "Grower.Awake", "Grower.Awake", "second.Awake", "third.Awake"], awakes);
        Assert.Equal(7, go.components.Length);
        Assert.Same(go.transform, go.components[0]);
        Assert.Equal(["grows", "second", "third", "added 0", "added 1", "added 2"], go.GetComponents<Probe>().Select(p => p.label));

        EngineObject.DestroyImmediate(go.GetComponents<Probe>()[1]);
        Assert.Equal(["grows", "third", "added 0", "added 1", "added 2"], go.GetComponents<Probe>().Select(p => p.label));
        Assert.Same(go.transform, go.GetComponent<Transform>());
        go.AddComponent<Probe>().label = "late";
        Assert.Equal("late", go.GetComponents<Probe>()[^1].label);
    }
}
