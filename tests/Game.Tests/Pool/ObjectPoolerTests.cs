/*
 * Checks the object pooler through its public state: idle copies in poolDictionary, handed-out
 * ones in activeObjects, reset callbacks in onResetPools and growth in extensionSize. The helpers
 * build a pooler from short pool descriptions and take copies at one fixed pose, while a small
 * pooled component counts its hand-outs and sends itself back. A GameFixture has to be open before
 * a pooler is made, and tests that destroy objects run a frame before they look at the result.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Pool;
using Object = Zandoria.Engine.Core.EngineObject;

namespace Zandoria.Game.Tests.Pool;

public class ObjectPoolerTests
{
    /// <summary>Counts what the pooler tells it, and goes back on request.</summary>
    private sealed class Pooled : ScriptBehaviour, IPooledObject
    {
        public int requested;
        public string poolTag = "";

        public void OnRequestedFromPool() => requested++;

        /// <summary>
        /// The tag has to name the pool the copy came from, since the pooler files a returned
        /// object under the tag it is given.
        /// </summary>
        public void DiscardToPool() => ObjectPooler.Instance.ReturnToPool(poolTag, gameObject);
    }

    /// <summary>
    /// Copies of this prefab carry no IPooledObject, so they suit tests about counts rather than
    /// callbacks.
    /// </summary>
    private static readonly Prefab Plain = new("Plain", _ => { });

    /// <summary>
    /// The build action captures the tag, so a copy knows its own pool as soon as it is made.
    /// </summary>
    private static Prefab PooledIn(string tag) => new("Pooled", go => go.AddComponent<Pooled>().poolTag = tag);

    private static ObjectPooler Pooler(bool debug, params ObjectPooler.Pool[] pools)
    {
        var go = new GameObject("Pooler holder");
        // The holder is off while the component is added, so the pooler starts up at
        // SetActive(true), with its settings and pool list filled in. On an active holder it would
        // start with an empty list and build nothing.
        go.SetActive(false);
        ObjectPooler p = go.AddComponent<ObjectPooler>();
        p.isDebug = debug;
        p.shouldDestroyOnLoad = true;
        p.pools.AddRange(pools);
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// A limit of 0 means growth without bound, not no growth; a pool that must not grow needs
    /// expand set to false.
    /// </summary>
    private static ObjectPooler.Pool Pool(string tag, int amount, int limit = 0, bool expand = true, Prefab? prefab = null) =>
        new() { tag = tag, amount = amount, extensionLimit = limit, shouldExpandPool = expand, prefab = prefab ?? Plain };

    /// <summary>
    /// Gives null when the tag is unknown, or when the pool is empty and may not grow any further.
    /// </summary>
    private static GameObject? Get(ObjectPooler p, string tag) => p.GetFromPool(tag, new Vector3(1, 2, 3), Quaternion.Identity);

    // a pickup takes copies made up front: handing out every one of them makes nothing, in a fresh scene too
    [Fact]
    public void HandingOutTheCopiesMadeUpFrontAllocatesNothing()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("Coin", 24, prefab: PooledIn("Coin")), Pool("Text", 12, prefab: PooledIn("Text")));
        // Both pools are listed before anything is handed out, and the list does its own
        // allocating ahead of the measured stretch.
        var all = new List<GameObject>(p.poolDictionary["Coin"]);
        all.AddRange(p.poolDictionary["Text"]);
        foreach (GameObject o in all) { o.SetActive(true); o.SetActive(false); } // each copy's first switch-on is behind it
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 24; i++) Get(p, "Coin");
        for (int i = 0; i < 12; i++) Get(p, "Text");
        // The difference is worked out before the assertion is entered, so nothing the assertion
        // allocates is counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(24, p.activeObjects["Coin"].Count);
        // Copies with an IPooledObject hold one reset callback while they are out: 24 coins and 12
        // texts make 36.
        Assert.Equal(36, p.onResetPools.Count);
    }

    [Fact]
    public void PoolsAreBuiltIdleUnderHoldersNamedAfterTheirTags()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("Coin", 3), Pool("Text", 1));
        Assert.Same(p, ObjectPooler.Instance);
        Assert.Equal("Coin_Pool", p.parents["Coin"].name);
        Assert.Same(p.transform, p.parents["Coin"].parent);
        Assert.Equal(3, p.poolDictionary["Coin"].Count);
        Assert.All(p.poolDictionary["Coin"], o => Assert.False(o.activeSelf));
        Assert.Empty(p.activeObjects["Text"]);

        GameObject o = Get(p, "Coin")!;
        Assert.True(o.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), o.transform.position);
        Assert.Equal([o], p.activeObjects["Coin"]);
        p.ReturnToPool("Coin", o);
        Assert.False(o.activeSelf);
        Assert.Empty(p.activeObjects["Coin"]);
        Assert.Equal(3, p.poolDictionary["Coin"].Count);
    }

    [Fact]
    public void WithoutAPoolerOneIsMadeOnItsOwnObject()
    {
        using var f = new GameFixture();
        ObjectPooler p = ObjectPooler.Instance;
        Assert.Equal("ObjectPooler", p.gameObject.name);
        Assert.Same(p, ObjectPooler.Instance);
        // The pooler made on demand has no pools, so the tag is unknown to it.
        Assert.Null(Get(p, "Coin"));
    }

    [Fact]
    public void AnEmptyPoolGrowsUpToItsLimitAndThenRefuses()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(true, Pool("Coin", 2, limit: 1));
        // Two copies exist up front, the third call grows the pool by one and so uses up the limit
        // of 1, and the fourth gets null.
        GameObject?[] got = [Get(p, "Coin"), Get(p, "Coin"), Get(p, "Coin"), Get(p, "Coin")];
        Assert.NotNull(got[2]);
        Assert.Null(got[3]);
        Assert.Equal(3, got.Where(o => o is not null).Distinct().Count());
        Assert.Same(p.parents["Coin"], got[2]!.transform.parent);
        Assert.Equal(1, p.extensionSize);
        Assert.Equal(["Coin pool incremented!", "You have no room left for extension on your pool: Coin."], f.Log.Messages);
    }

    [Fact]
    public void GrowthIsCountedOverAllPoolsTogether()
    {
        using var f = new GameFixture();
        // Both pools start empty, so each successful call is a growth. A takes the shared count to
        // 1 and B to 2; B is then refused at its limit of 2 although it grew just once itself.
        ObjectPooler p = Pooler(true, Pool("A", 0, limit: 2), Pool("B", 0, limit: 2));
        Assert.NotNull(Get(p, "A"));
        Assert.NotNull(Get(p, "B"));
        Assert.Null(Get(p, "B"));
        Assert.Null(Get(p, "A"));
        Assert.Equal(2, p.extensionSize);
        Assert.Contains("You have no room left for extension on your pool: A.", f.Log.Messages);
    }

    [Fact]
    public void NoLimitNeverRefusesAndGrownCopiesStayInThePool()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("Coin", 1, limit: 0));
        var got = new List<GameObject>();
        for (int i = 0; i < 40; i++) got.Add(Get(p, "Coin")!);
        Assert.DoesNotContain(null, got);
        Assert.Equal(40, got.Distinct().Count());
        foreach (GameObject o in got) p.ReturnToPool("Coin", o);
        Assert.Equal(40, p.poolDictionary["Coin"].Count);
        // One copy was made up front, so 40 hand-outs need 39 growths.
        Assert.Equal(39, p.extensionSize);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnknownTagsAndExhaustedPoolsGiveNoneAndSaySoOnlyWhenDebugging(bool debug)
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(debug, Pool("Fixed", 1, expand: false));
        Assert.Null(Get(p, "Nothing"));
        Assert.NotNull(Get(p, "Fixed"));
        Assert.Null(Get(p, "Fixed"));
        p.ReturnToPool("Nothing", new GameObject("stray"));
        p.ResetPool("Nothing");
        // The messages follow the calls above: unknown tag, exhausted pool, return to an unknown
        // tag, reset of an unknown tag. The successful hand-out in between logs nothing.
        string[] said = ["Pool tag not found!", "You have no object left on your pool: Fixed.", "Pool tag not found!", "Couldn't reset the pool 'Nothing': Pool tag not found!"];
        Assert.Equal(debug ? said : [], f.Log.Messages);
    }

    [Fact]
    public void ReturningAnIdleObjectAgainChangesNothingSoNoObjectIsHandedOutTwice()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(true, Pool("Coin", 2, expand: false));
        GameObject o = Get(p, "Coin")!;
        p.ReturnToPool("Coin", o);
        // Were the object stored twice, the pool would count 3 idle entries and could give one
        // object to two callers. With growth off, the two different copies and the null below show
        // that it is not.
        p.ReturnToPool("Coin", o);
        Assert.Equal(2, p.poolDictionary["Coin"].Count);
        Assert.Contains("The object Plain is already idle in the pool: Coin.", f.Log.Messages);

        GameObject? a = Get(p, "Coin"), b = Get(p, "Coin");
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Null(Get(p, "Coin"));
    }

    [Fact]
    public void AnIdleCopyDestroyedBySomeoneElseIsNeverHandedOut()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("Coin", 2, expand: false));
        // Peek leaves the copy in the pool, so the pool still holds a dead entry after the frame.
        // The hand-out has to pass over it and give the second copy; with growth off, nothing is
        // left after that.
        GameObject first = p.poolDictionary["Coin"].Peek();
        Object.Destroy(first);
        f.Frames(1);
        GameObject? got = Get(p, "Coin");
        Assert.NotNull(got);
        Assert.True(got!.IsAlive());
        Assert.Null(Get(p, "Coin"));
    }

    [Fact]
    public void AReturnedStrangerIsStillTakenIn()
    {
        using var f = new GameFixture();
        // The pool starts empty and cannot grow, so the object handed out at the end can only be
        // the returned one.
        ObjectPooler p = Pooler(false, Pool("Coin", 0, expand: false));
        var stranger = new GameObject("stranger");
        p.ReturnToPool("Coin", stranger);
        Assert.False(stranger.activeSelf);
        Assert.Same(stranger, Get(p, "Coin"));
    }

    [Fact]
    public void ARepeatedTagIsReportedByNameAndThePoolsAfterItAreStillBuilt()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("Coin", 1), Pool("Coin", 5), Pool("Text", 2));
        // A single copy means the first entry stands: the repeated one, with its 5, neither
        // replaces it nor adds to it.
        Assert.Single(p.poolDictionary["Coin"]);
        Assert.Equal(2, p.poolDictionary["Text"].Count);
        (LogLevel level, string message) = Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'Coin'", message);
    }

    [Fact]
    public void PooledObjectsHearWhenHandedOutAndGoBackWhenAPoolOrAllPoolsAreReset()
    {
        using var f = new GameFixture();
        ObjectPooler p = Pooler(false, Pool("A", 3, prefab: PooledIn("A")), Pool("B", 2, prefab: PooledIn("B")));
        GameObject a1 = Get(p, "A")!, a2 = Get(p, "A")!, b1 = Get(p, "B")!;
        Assert.Equal(1, a1.GetComponent<Pooled>()!.requested);
        // Three copies are out, two of A and one of B. Resetting A drops its two callbacks and
        // leaves the one of B.
        Assert.Equal(3, p.onResetPools.Count);

        p.ResetPool("A");
        Assert.False(a1.activeSelf);
        Assert.False(a2.activeSelf);
        Assert.True(b1.activeSelf);
        Assert.Empty(p.activeObjects["A"]);
        Assert.Equal(1, p.onResetPools.Count);

        Get(p, "A");
        p.ResetAllPools();
        Assert.Empty(p.activeObjects["A"]);
        Assert.Empty(p.activeObjects["B"]);
        Assert.Equal(0, p.onResetPools.Count);
        // The totals are back at the amounts built up front, so the resets neither lost a copy nor
        // stored one twice.
        Assert.Equal(3, p.poolDictionary["A"].Count);
        Assert.Equal(2, p.poolDictionary["B"].Count);
    }

    [Fact]
    public void DiscardReturnsPooledCopiesAndDestroysEverythingElse()
    {
        using var f = new GameFixture();
        // These copies are plain ones without IPooledObject, so Discard has to recognise them as
        // pooled without that interface, and it is given no tag either.
        ObjectPooler p = Pooler(false, Pool("Coin", 1));
        GameObject pooled = Get(p, "Coin")!;
        var plain = new GameObject("plain");
        ObjectPooler.Discard(pooled);
        ObjectPooler.Discard(plain);
        // Destruction shows after a frame, so one has to pass before the objects are asked whether
        // they are alive.
        f.Frames(1);
        Assert.True(pooled.IsAlive());
        Assert.False(pooled.activeSelf);
        Assert.Single(p.poolDictionary["Coin"]);
        Assert.False(plain.IsAlive());
    }
}
