using System.Numerics;
using Zandoria.Engine.Navigation;

namespace Zandoria.Engine.Tests.Navigation;

/// <summary>
/// The mesh's nearest-point search walks its grid outwards and passes over triangles that cannot
/// be nearer: whatever it passes over, the point it finds is as near as the nearest of all.
/// </summary>
public class ClosestPointTests
{
    private static NavMeshData Track()
    {
        var sources = new List<NavMeshBuildSource>();
        for (int i = 0; i < 6; i++)
        {
            float z = i * 30f;
            sources.Add(new NavMeshBuildSource(Matrix4x4.CreateTranslation(0f, -0.5f, z + 10f), Vector3.Zero, new Vector3(10f, 1f, 20f), 0));
            // a raised block and a narrow bridge over a gap to the next slab
            sources.Add(new NavMeshBuildSource(Matrix4x4.CreateTranslation(2f, 0.5f, z + 8f), Vector3.Zero, new Vector3(2f, 1f, 3f), 0));
            sources.Add(new NavMeshBuildSource(Matrix4x4.CreateTranslation(0f, -0.15f, z + 25f), Vector3.Zero, new Vector3(2f, 0.3f, 12f), 0));
        }
        return NavMeshBuilder.Build(sources, NavMeshBuildSettings.Default);
    }

    /// <summary>The nearest of every triangle, by the search's own measure.</summary>
    private static float Nearest(NavMeshData mesh, Vector3 p, float yWeight)
    {
        float best = float.PositiveInfinity;
        for (int t = 0; t < mesh.triangleCount; t++)
        {
            Vector3 off = mesh.ClosestPointOn(t, p) - p;
            off.Y *= yWeight;
            best = MathF.Min(best, off.LengthSquared());
        }
        return best;
    }

    [Theory]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(4f, float.PositiveInfinity)]
    [InlineData(1f, 3f)]
    public void The_point_found_is_as_near_as_the_nearest_of_all_triangles(float yWeight, float maxDistance)
    {
        NavMeshData mesh = Track();
        var random = new System.Random(7);
        for (int i = 0; i < 400; i++)
        {
            // on the mesh, beside it, over the gaps, above and below, and well off its ends
            var p = new Vector3(random.NextSingle() * 30f - 15f, random.NextSingle() * 6f - 3f, random.NextSingle() * 220f - 20f);
            float want = Nearest(mesh, p, yWeight);
            bool found = mesh.ClosestPoint(p, maxDistance, out int tri, out Vector3 point, yWeight);
            Assert.Equal(want <= maxDistance * maxDistance, found);
            if (!found) continue;
            Vector3 off = point - p;
            off.Y *= yWeight;
            Assert.Equal(want, off.LengthSquared());
            Assert.Equal(mesh.ClosestPointOn(tri, p), point);
        }
    }
}
