/*
 * Compares the two hashes PairOrder.Probe returns for a pair of ids, given in either order or far
 * apart, once a fixture has made a world.
 */
using Zandoria.Engine.Physics;

namespace Zandoria.Engine.Tests.Physics;

public class PairOrderTests
{
    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 3)]
    [InlineData(1, 2_000_000)]
    public void The_physics_library_hashes_contact_pairs_with_the_fixed_mix_once_a_world_exists(int a, int b)
    {
        using var f = new PhysicsFixture();
        Assert.True(PairOrder.Fixed);
        (int library, int expected) = PairOrder.Probe(a, b);
        Assert.Equal(expected, library);
    }
}
