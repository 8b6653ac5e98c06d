using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using static Zandoria.Engine.Tests.Navigation.NavFixture;

namespace Zandoria.Engine.Tests.Navigation;

public class TrackTests
{
    /// <summary>Road with a block on it, a gap with a bridge, ramps up to a deck and down again; repeated.</summary>
    private static NavMeshSurface Track(int segments)
    {
        NavMeshSurface s = Surface();
        for (int i = 0; i < segments; i++)
        {
            float z = i * 50f;
            switch (i % 3)
            {
                case 0:
                    Ground(s, -5f, 5f, z, z + 50f);
                    Ground(s, -1f, 1f, z + 20f, z + 22f, top: 1f);
                    break;
                case 1:
                    Ground(s, -5f, 5f, z, z + 20f);
                    Ground(s, -5f, 5f, z + 26f, z + 50f);
                    Ground(s, -1.5f, 1.5f, z + 19f, z + 27f, thickness: 0.3f);
                    break;
                default:
                    Ground(s, -5f, 5f, z, z + 15f);
                    Ramp(s, 0f, 6f, z + 15f, 0f, z + 22f, 1.5f);
                    Ground(s, -5f, 5f, z + 22f, z + 43f, top: 1.5f, thickness: 1.5f);
                    Ramp(s, 0f, 6f, z + 43f, 1.5f, z + 50f, 0f);
                    break;
            }
        }
        s.BuildNavMesh();
        return s;
    }

    [Fact]
    public void An_agent_walks_the_whole_track_over_bridges_decks_and_ramps()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Track(6);
        NavMeshAgent a = Agent(new Vector3(4f, 0f, 1f), speed: 12f);
        var end = new Vector3(-4f, 1.5f, 290f); // on the last deck
        Assert.True(a.SetDestination(end));
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);

        float maxY = 0f;
        bool inGap = false;
        Assert.True(RunUntilArrived(rt, a, 10000, () =>
        {
            Vector3 p = a.transform.position;
            maxY = MathF.Max(maxY, p.Y);
            float local = p.Z % 150f;
            // the gap of the second segment of each three is crossed only on the bridge
            if (local > 70.05f && local < 75.95f && MathF.Abs(p.X) > 1.5f + 1e-3f) inGap = true;
        }) > 0);
        Assert.False(inGap);
        Assert.Equal(1.5f, maxY, 2); // it went over the deck
        Assert.True(Vector3.Distance(a.transform.position, end) < 1e-3f);
        Assert.Equal(0f, a.remainingDistance);
    }

    [Fact]
    public void Nothing_walkable_is_left_under_the_block_or_in_the_gap()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Track(3);
        // the block's top is a separate little area one unit up, not joined to the road
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 1f, 21f), out NavMeshHit top, 0.1f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 5f), new Vector3(0f, 1f, 21f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0f, 21f), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(4f, 0f, 73f), out _, 0.5f, NavMesh.AllAreas));
    }
}
