/*
 * Checks that searching and removing in References go by object identity rather than Equals, and
 * that even the first search of a type allocates nothing.
 */
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public class ReferencesTests
{
    // equal by value, but only the same object is the one searched for
    private sealed class Twin(int n)
    {
        public readonly int n = n;
        public override bool Equals(object? obj) => obj is Twin t && t.n == n;
        public override int GetHashCode() => n;
    }

    /// <summary>
    /// No other test in this class searches this type, so the measured calls below are its first
    /// here.
    /// </summary>
    private sealed class NeverSearched;

    [Fact]
    public void Searches_find_the_same_object_only_and_a_first_search_of_a_type_allocates_nothing()
    {
        Twin a = new(1), b = new(1), c = new(2);
        var list = new List<Twin> { a, c, b };
        // An Equals search would stop at a and return 0, since a and b both hold 1.
        Assert.Equal(2, References.IndexOf(list, b));
        Assert.Equal(-1, References.IndexOf(list, new Twin(1)));
        Assert.Equal(1, References.IndexOf<Twin>(new[] { c, a }, a));
        Assert.True(References.Remove(list, b));
        // Twins compare by value here, yet wrongly removing a would leave c, b and fail on order.
        Assert.Equal([a, c], list);
        Assert.False(References.Remove(list, b));

        var fresh = new List<NeverSearched>(4) { new(), new() };
        NeverSearched last = fresh[1];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int at = References.IndexOf(fresh, last);
        bool removed = References.Remove(fresh, last);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, true, 0L), (at, removed, bytes));
    }
}
