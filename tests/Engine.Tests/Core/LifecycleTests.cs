/*
 * Checks when the engine calls a behaviour's lifecycle steps: on scene build, on activation,
 * within a frame and on immediate, end-of-frame or timed destruction, and also what lookups return
 * and what allocates. Most tests make an EngineFixture first, because that empties the shared
 * probe journal and gives new objects a runtime, then step frames by hand and compare the journal
 * with an exact list. Clearing the journal midway drops the creation entries, so the comparison
 * covers only the stage in question.
 */
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public class LifecycleTests
{
    private sealed class DropsItsNeighbour : ScriptBehaviour
    {
        public Component? neighbour;
        protected internal override void OnDisable() { if (neighbour is not null) DestroyImmediate(neighbour); }
    }

    private sealed class CountsDisables : ScriptBehaviour
    {
        public int disables;
        protected internal override void OnDisable() => disables++;
    }

    /// <summary>
    /// Switching an object off walks its components; one whose switch-off destroys a neighbour at once
    /// must not make the walk skip the next one or meet an empty place.
    /// </summary>
    [Fact]
    public void A_component_destroyed_at_once_while_its_object_switches_off_leaves_the_others_switched_off()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("piece");
        DropsItsNeighbour first = go.AddComponent<DropsItsNeighbour>();
        CountsDisables victim = go.AddComponent<CountsDisables>();
        CountsDisables last = go.AddComponent<CountsDisables>();
        first.neighbour = victim;
        rt.Frame(1f / 60f);
        go.SetActive(false);
        // Exactly one: zero would mean the walk skipped this component when the victim before it
        // went, two that it was visited twice.
        Assert.Equal(1, last.disables);
        Assert.False(victim.IsAlive());
        // The transform counts as a component, so four less the destroyed victim leaves three.
        Assert.Equal(3, go.GetComponents<Component>().Length);
    }

    [Fact]
    public void Scene_build_holds_creation_steps_and_runs_them_in_execution_order()
    {
        using var f = new EngineFixture();
        f.Rt.Scenes.Register("S", 0, () =>
        {
            new GameObject("a").AddComponent<LateProbe>();
            new GameObject("b").AddComponent<Probe>();
            // creation steps must not run while the scene is still being built
            Assert.Empty(Probe.Journal);
            new GameObject("c").AddComponent<EarlyProbe>();
            new GameObject("d").AddComponent<Probe>();
        });
        f.Rt.LoadSceneNow("S");
        // Awake and OnEnable run as a pair for each component, not as two passes. Orders -10, 0, 0
        // and 10 give c, b, d, a; b and d tie and keep the order they were added in.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "b.Awake", "b.OnEnable", "d.Awake", "d.OnEnable", "a.Awake", "a.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void One_frame_runs_stages_in_contract_order()
    {
        using var f = new EngineFixture();
        new GameObject("p").AddComponent<Probe>();
        // Outside a scene build, AddComponent runs Awake and OnEnable at once, so those two
        // entries are dropped here.
        Probe.Journal.Clear();
        // 0.02 s frame = exactly one physics step
        f.Rt.Frame(0.02f);
        // The first frame is expected to show no FixedUpdate for a probe that has yet to start;
        // from the second frame on, the physics step comes ahead of Update.
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();
        f.Rt.Frame(0.02f);
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_tick_even_when_enabled_later()
    {
        using var f = new EngineFixture();
        var p = new GameObject("p").AddComponent<Probe>();
        // Awake and OnEnable have already run by now, so only Start is still owed, and it must
        // wait until the probe is enabled again.
        p.enabled = false;
        f.Frames(2);
        Assert.DoesNotContain("p.Start", Probe.Journal);
        p.enabled = true;
        f.Frames(2);
        Assert.Equal(1, Probe.Journal.Count(s => s == "p.Start"));
        // IndexOf finds the first entry of each kind. A missing Start would give -1 and pass this
        // comparison, which is why the count above is checked first.
        Assert.True(Probe.Journal.IndexOf("p.Start") < Probe.Journal.IndexOf("p.Update"));
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_get_no_ticks_while_inactive()
    {
        using var f = new EngineFixture();
        var go = new GameObject("p");
        // Switched off before the probe is added; on an active object AddComponent would wake it
        // at once.
        go.SetActive(false);
        go.AddComponent<Probe>();
        f.Frames(2);
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        // Both steps happen inside SetActive itself, with no frame in between.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        f.Frames(1);
        go.SetActive(false);
        Assert.Equal("p.OnDisable", Probe.Journal[^1]);
        Probe.Journal.Clear();
        f.Frames(3);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_children_first()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("parent");
        parent.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        f.Frames(1);
        Probe.Journal.Clear();

        var killer = new GameObject("killer").AddComponent<Runner>();
        // Kill is an iterator, so calling it runs none of its body. The runner's Start hands it to
        // StartCoroutine, which places the Destroy call inside the frame.
        killer.routine = r => Kill(parent);
        f.Rt.Frame(1 / 60f);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // the object still ticked during the frame in which it was destroyed
        Assert.Contains("parent.LateUpdate", Probe.Journal);
        // Drops the tick entries before the first OnDisable. The killer is a Runner and writes
        // nothing to the journal, so what remains comes from the two probes. The whole tree is
        // disabled before any of it gets OnDestroy, with the child first in both passes.
        var tail = Probe.Journal.SkipWhile(s => !s.EndsWith("OnDisable")).ToArray();
        Assert.Equal(new[] { "child.OnDisable", "parent.OnDisable", "child.OnDestroy", "parent.OnDestroy" }, tail);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    private static System.Collections.IEnumerator Kill(GameObject go)
    {
        EngineObject.Destroy(go);
        // Destroy only schedules the removal, so the object still counts as alive right after the
        // call.
        Assert.True(go.IsAlive());
        yield break;
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        using var f = new EngineFixture();
        var go = new GameObject("x");
        EngineObject.Destroy(go, 1f);
        // 59 frames of 1/60 s make about 0.983 s, just short of the delay. Two more make about
        // 1.017 s, which passes it without resting on how the sum rounds at frame 60.
        f.Frames(59);
        Assert.True(go.IsAlive());
        f.Frames(2);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void IsAlive_is_null_safe_and_follows_the_owner()
    {
        GameObject? none = null;
        // Works on a null reference because IsAlive is an extension method; an instance method
        // would throw here.
        Assert.False(none.IsAlive());
        using var f = new EngineFixture();
        var p = new GameObject("p").AddComponent<Probe>();
        EngineObject.DestroyImmediate(p.gameObject);
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void Lookups_follow_hierarchy_and_creation_order()
    {
        using var f = new EngineFixture();
        var root = new GameObject("root");
        var a = GameObject.Create("a", default, root.transform).AddComponent<Probe>();
        var hidden = GameObject.Create("hidden", default, root.transform);
        var h = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        // The tree is root with children a and hidden, and b under a. Creation order is a, hidden,
        // b, while a walk down the hierarchy meets a, b, hidden, so the two kinds of search give
        // different orders once inactive objects are included.
        var b = GameObject.Create("b", default, a.transform).AddComponent<Probe>();
        root.tag = "T";
        b.tag = "T";

        Assert.Equal(new[] { a, b }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { a, b, h }, root.GetComponentsInChildren<Probe>(true));
        Assert.Same(a, root.GetComponentInChildren<Probe>());
        Assert.Same(a, EngineObject.FindObjectOfType<Probe>());
        Assert.Equal(new[] { a, b }, EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(new[] { root, b.gameObject }, GameObject.FindGameObjectsWithTag("T"));

        // the list form finds the same, replacing what the list held, and a repeated search makes nothing
        var found = new List<Probe> { h, h, h };
        EngineObject.FindObjectsOfType(found);
        Assert.Equal(new[] { a, b }, found);
        // An unmeasured first call, so that one-time allocations fall outside the measured repeat
        // below. The counter covers the current thread only, so work on other threads does not
        // disturb it.
        EngineObject.FindObjectsOfType(found, includeInactive: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { a, h, b }, found);
        // the children's list form too
        root.GetComponentsInChildren(false, found);
        Assert.Equal(new[] { a, b }, found);
        root.GetComponentsInChildren(true, found);
        Assert.Equal(new[] { a, b, h }, found);
    }

    /// <summary>
    /// Stands in for Probe where allocations are counted, since a probe builds a string for each
    /// step and that would show up in the total.
    /// </summary>
    private sealed class Quiet : ScriptBehaviour
    {
        protected internal override void Update() { }
        protected internal override void OnDestroy() { }
    }

    /// <summary>On its destroy notice, destroys another tree at once.</summary>
    private sealed class TakesAlong : ScriptBehaviour
    {
        public GameObject? other;
        protected internal override void OnDestroy() => DestroyImmediate(other);
    }

    [Fact]
    public void Destroying_trees_makes_nothing_and_a_destroy_inside_a_destroy_notice_finishes_both()
    {
        using var f = new EngineFixture();
        // Builds three objects: a root, a spin child carrying the behaviour and a shine child with
        // none.
        GameObject Tree(string name, bool probe)
        {
            var root = new GameObject(name);
            GameObject spin = GameObject.Create(name + " spin", default, root.transform);
            if (probe) spin.AddComponent<Probe>();
            else spin.AddComponent<Quiet>();
            GameObject.Create(name + " shine", default, root.transform);
            return root;
        }
        var trees = new List<GameObject>();
        for (int i = 0; i < 40; i++) trees.Add(Tree("coin " + i, probe: false));
        f.Frames(1);
        EngineObject.Destroy(trees[0]); // the first destroy makes the reused list
        f.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because tree 0 was spent on the warm-up. Each of the other 39 gets its own
        // frame, as Destroy takes effect only at the frame's end.
        for (int i = 1; i < trees.Count; i++)
        {
            EngineObject.Destroy(trees[i]);
            f.Rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(trees, t => Assert.False(t.IsAlive()));

        GameObject outer = Tree("outer", probe: true), inner = Tree("inner", probe: true);
        // TakesAlong sits on the outer root and writes no journal entry, so its OnDestroy shows
        // only through the inner tree's entries.
        outer.AddComponent<TakesAlong>().other = inner;
        Probe.Journal.Clear();
        EngineObject.DestroyImmediate(outer);
        Assert.False(outer.IsAlive());
        Assert.False(inner.IsAlive());
        Assert.All(outer.GetComponentsInChildren<Transform>(true), t => Assert.False(t.gameObject.IsAlive()));
        // the outer tree's notices run children first; its root's notice destroys the inner tree whole
        Assert.Equal(new[] { "outer spin.OnDisable", "outer spin.OnDestroy", "inner spin.OnDisable", "inner spin.OnDestroy" }, Probe.Journal);
    }

    // a crowd member leaving is destroyed a second later: the runtime's first timed destroy made its list in play
    [Fact]
    public void Timed_destroys_make_nothing_and_come_due_in_time()
    {
        using var f = new EngineFixture();
        var leaving = new List<GameObject>();
        for (int i = 0; i < 20; i++) leaving.Add(new GameObject("leaving " + i));
        // Warms up the frame itself but no timed destroy, so the first timed destroy falls inside
        // the measured stretch.
        f.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in leaving) EngineObject.Destroy(go, 0.5f);
        f.Rt.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(leaving, go => Assert.True(go.IsAlive()));
        // With the frame above this makes 41 frames, about 0.68 s, which is past the 0.5 s delay.
        f.Frames(40);
        Assert.All(leaving, go => Assert.False(go.IsAlive()));
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var f = new EngineFixture();
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Probe>();
        // An exception that escaped Frame would end the test here, so reaching the checks below
        // already shows that it was caught.
        f.Frames(2);
        Assert.Contains("good.Update", Probe.Journal);
        Assert.Contains(f.Log.Errors, e => e.Contains("boom"));
    }

    private sealed class Throws : ScriptBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
