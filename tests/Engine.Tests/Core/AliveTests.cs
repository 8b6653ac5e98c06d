/*
 * Checks when destroyed objects and components count as dead, and which component a lookup by type
 * returns. Destroy does its work in the next frame, so the tests step one through the fixture
 * between destroying something and checking the result.
 */
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public sealed class AliveTests
{
    /// <summary>Adds a component to its own object in its destroy notice.</summary>
    private sealed class LastWish : ScriptBehaviour
    {
        public Component? added;
        /// <summary>
        /// The probe joins an object that is already being destroyed, so it would outlive that
        /// object if the teardown covered only the components present at its start.
        /// </summary>
        protected internal override void OnDestroy() => added = gameObject.AddComponent<Probe>();
    }

    [Fact]
    public void Every_component_of_a_destroyed_tree_is_dead_those_held_elsewhere_and_one_added_in_a_destroy_notice_too()
    {
        using var f = new EngineFixture();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Probe onChild = child.AddComponent<Probe>();
        LastWish wish = root.AddComponent<LastWish>();
        Transform childTransform = child.transform;
        var bystander = new GameObject("bystander").AddComponent<Probe>();
        f.Frames(1);

        EngineObject.Destroy(root);
        // Destroying the root leaves the tree alive until the frame runs, so code later in the
        // same frame can still use it.
        Assert.True(onChild.IsAlive());
        f.Frames(1);

        Assert.False(onChild.IsAlive());
        Assert.False(childTransform.IsAlive());
        Assert.False(wish.IsAlive());
        Assert.NotNull(wish.added);
        Assert.False(wish.added.IsAlive());
        Assert.True(bystander.IsAlive());
        // a component destroyed alone is dead, its object alive
        var lone = new GameObject("lone");
        Probe gone = lone.AddComponent<Probe>();
        EngineObject.Destroy(gone);
        f.Frames(1);
        Assert.False(gone.IsAlive());
        Assert.True(lone.IsAlive());
        Assert.True(lone.transform.IsAlive());
    }
}

public sealed class GetComponentTests
{
    private interface IMarked;
    private class Open : ScriptBehaviour, IMarked;
    private sealed class Closed : Open;
    private sealed class Other : ScriptBehaviour;

    [Fact]
    public void A_lookup_finds_the_first_live_component_of_the_type_asked_sealed_or_not()
    {
        using var f = new EngineFixture();
        var go = new GameObject("go");
        // Placed ahead of the wanted components, so a lookup that ignored the type and took the
        // first script would fail.
        Other other = go.AddComponent<Other>();
        Closed first = go.AddComponent<Closed>();
        Closed second = go.AddComponent<Closed>();
        Assert.Same(first, go.GetComponent<Closed>());
        // A base class or an interface matches too, and the earliest match in component order wins
        // over the second one.
        Assert.Same(first, go.GetComponent<Open>());
        Assert.Same(first, go.GetComponent<IMarked>());
        Assert.Same(other, go.GetComponent<Other>());
        Assert.Same(go.transform, go.GetComponent<Transform>());
        EngineObject.Destroy(first);
        f.Frames(1);
        Assert.Same(second, go.GetComponent<Closed>());
        Assert.Null(new GameObject("empty").GetComponent<Closed>());
    }
}
