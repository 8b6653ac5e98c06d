/*
 * Checks BodyColliders, an ordered collection of colliders, against a plain array that goes
 * through the same adds and removals. After each stage Read walks the list and compares the
 * enumerator, Count and the indexer with one another.
 */
using System.Numerics;
using Zandoria.Engine.Physics;
using Xunit;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class BodyCollidersTests
{
    private static Collider[] Colliders(int n)
    {
        var all = new Collider[n];
        for (int i = 0; i < n; i++) all[i] = Box("C" + i, new Vector3(i * 3f, 0f, 0f), Vector3.One).GetComponent<BoxCollider>()!;
        return all;
    }

    private static Collider[] Read(in BodyColliders list)
    {
        var seen = new List<Collider>();
        foreach (Collider c in list) seen.Add(c);
        Assert.Equal(list.Count, seen.Count);
        for (int i = 0; i < list.Count; i++) Assert.Same(seen[i], list[i]);
        return seen.ToArray();
    }

    // one collider is held in place, a second moves both into an array: removals keep the others' order either way
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(5, 2, false)]
    [InlineData(1, 0, true)]
    [InlineData(6, 0, true)]
    public void Colliders_stay_in_order_through_adds_and_removals(int count, int removeAt, bool reserve)
    {
        using var f = new PhysicsFixture();
        // One collider more than the list starts with: the last stays out, first as something
        // Remove must not find, later as a late add.
        Collider[] all = Colliders(count + 1);
        var list = new BodyColliders();
        // Capacity is asked for both while the list is empty and once it holds one collider;
        // neither call may lose or reorder anything.
        if (reserve) list.EnsureCapacity(count);
        list.Add(all[0]);
        if (reserve) list.EnsureCapacity(count);
        for (int i = 1; i < count; i++) list.Add(all[i]);
        Assert.Equal(all[..count], Read(list));

        Assert.False(list.Remove(all[count]));
        Assert.True(list.Remove(all[removeAt]));
        Assert.False(list.Remove(all[removeAt]));
        var expected = all[..count].Where((_, i) => i != removeAt).ToArray();
        Assert.Equal(expected, Read(list));
        // Count is the first index past the end. With a count of 1 the list is empty by now, so
        // index 0 must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);

        // A late add goes to the end, not into the gap: for 5 colliders with index 2 removed, the
        // order becomes C0, C1, C3, C4, C5.
        list.Add(all[count]);
        Assert.Equal(expected.Append(all[count]).ToArray(), Read(list));
    }
}
