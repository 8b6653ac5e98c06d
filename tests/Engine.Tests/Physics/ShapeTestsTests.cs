/*
 * Draws random pairs of boxes, spheres and capsules and checks that ShapeTests.Overlap agrees with
 * the physics library. RandomShape builds each shape and Scaled resizes it; Library and With then
 * pick the matching library shapes by kind, and Run makes the actual call. Two methods may round
 * differently where shapes barely touch, so the library is asked about slightly smaller and
 * slightly larger copies, not about the pair itself.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Zandoria.Engine.Physics;
using Xunit;

namespace Zandoria.Engine.Tests.Physics;

/// <summary>Our closed-form overlap tests against the library's general (GJK) test on random pairs.</summary>
public class ShapeTestsTests
{
    private static WorldShape RandomShape(System.Random r, ShapeKind kind)
    {
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        // The small offset keeps a draw of exactly zero from being normalized, which would give
        // NaN.
        var axis = Vector3.Normalize(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)) + new Vector3(1e-3f));
        return new WorldShape
        {
            kind = kind,
            center = new Vector3(F(-1.5f, 1.5f), F(-1.5f, 1.5f), F(-1.5f, 1.5f)),
            rotation = Quaternion.CreateFromAxisAngle(axis, F(0, MathF.PI * 2)),
            halfExtents = new Vector3(F(0.1f, 1f), F(0.1f, 1f), F(0.1f, 1f)),
            radius = F(0.1f, 0.8f),
            halfSegment = F(0f, 0.8f),
        };
    }

    /// <summary>
    /// Sizes change while center and rotation stay, so only the surfaces move: at k = 0.98 a radius
    /// of 0.5 becomes 0.49.
    /// </summary>
    private static WorldShape Scaled(WorldShape s, float k)
    {
        s.halfExtents *= k;
        s.radius *= k;
        s.halfSegment *= k;
        return s;
    }

    private static bool Library(in WorldShape a, in WorldShape b) => a.kind switch
    {
        ShapeKind.Box => With(SupportPrimitives.CreateBox(a.halfExtents), a, b),
        ShapeKind.Sphere => With(SupportPrimitives.CreateSphere(a.radius), a, b),
        _ => With(SupportPrimitives.CreateCapsule(a.radius, a.halfSegment), a, b),
    };

    /// <summary>
    /// Second half of the dispatch: a's shape already has its concrete struct type, and b's is
    /// chosen here, so Run receives both typed. A kind that is neither box nor sphere is handled as
    /// a capsule.
    /// </summary>
    private static bool With<TA>(TA pa, in WorldShape a, in WorldShape b) where TA : struct, ISupportMappable => b.kind switch
    {
        ShapeKind.Box => Run(pa, SupportPrimitives.CreateBox(b.halfExtents), a, b),
        ShapeKind.Sphere => Run(pa, SupportPrimitives.CreateSphere(b.radius), a, b),
        _ => Run(pa, SupportPrimitives.CreateCapsule(b.radius, b.halfSegment), a, b),
    };

    private static bool Run<TA, TB>(TA pa, TB pb, in WorldShape a, in WorldShape b) where TA : struct, ISupportMappable where TB : struct, ISupportMappable
    {
        JQuaternion qa = a.rotation, qb = b.rotation;
        JVector ca = a.center, cb = b.center;
        return NarrowPhase.Overlap(pa, pb, qa, qb, ca, cb);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(2, 0)]
    public void Closed_form_tests_agree_with_the_library_away_from_the_touching_boundary(int kindA, int kindB)
    {
        ShapeKind ka = (ShapeKind)kindA, kb = (ShapeKind)kindB;
        // A fixed seed lets a failing index be replayed. It depends on the order of the kinds: (0,
        // 2) gives 1236 and (2, 0) gives 1254, so the two rows draw different pairs.
        var r = new System.Random(1234 + (int)ka * 10 + (int)kb);
        int overlaps = 0;
        for (int i = 0; i < 4000; i++)
        {
            WorldShape a = RandomShape(r, ka), b = RandomShape(r, kb);
            bool ours = ShapeTests.Overlap(a, b);
            Assert.Equal(ours, ShapeTests.Overlap(b, a));
            // a 2 % smaller pair that overlaps must overlap; a 2 % larger pair that does not, must not
            if (Library(Scaled(a, 0.98f), Scaled(b, 0.98f))) Assert.True(ours, $"missed overlap #{i}");
            if (!Library(Scaled(a, 1.02f), Scaled(b, 1.02f))) Assert.False(ours, $"false overlap #{i}");
            if (ours) overlaps++;
        }
        Assert.InRange(overlaps, 200, 3800); // the sample covers both answers
    }
}
