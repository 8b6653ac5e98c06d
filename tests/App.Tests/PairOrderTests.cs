using Zandoria.Engine.Physics;

namespace Zandoria.App.Tests;

// Here rather than with the engine's tests: the patch hooks the JIT for the rest of the process,
// and the engine's tests count allocations.
public class PairOrderTests
{
    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 3)]
    [InlineData(1, 2_000_000)]
    public void Once_applied_the_physics_library_hashes_contact_pairs_with_the_fixed_mix(int a, int b)
    {
        PairOrder.Apply();
        Assert.True(PairOrder.Fixed);
        (int library, int expected) = PairOrder.Probe(a, b);
        Assert.Equal(expected, library);
    }
}
