/*
 * Runs NavMeshAgent through small worlds of boxes built with NavFixture, covering placement on the
 * mesh, planning, walking, avoidance, turning and allocation. A test lays its ground under a
 * surface, bakes it with BuildNavMesh and usually creates the agent only then, because ground
 * added later does not count until the next bake. SetDestination plans at once, so status and
 * corners are checked before any frame has run. Motion happens only as frames are stepped, either
 * a fixed number of them or through RunUntilArrived, which returns -1 when its frame budget runs
 * out.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using static Zandoria.Engine.Tests.Navigation.NavFixture;

namespace Zandoria.Engine.Tests.Navigation;

/// <summary>
/// Agents come from NavFixture.Agent with speed 5, acceleration 50 and a turn speed of 720 degrees
/// a second unless a test changes them. With Dt at 1/60 that is at most about 0.083 units of
/// walking a frame, the figure behind the frame counts below.
/// </summary>
public class NavMeshAgentTests
{
    [Theory]
    [InlineData(8f, 3f, 5f, 3f)]       // off the right side: onto the side edge
    [InlineData(-9f, 15f, -5f, 10f)]   // off a corner: onto the corner
    [InlineData(2f, -4f, 2f, -2f)]     // behind the start edge
    [InlineData(1.5f, 4f, 1.5f, 4f)]   // on the mesh: unchanged
    public void Next_position_off_the_mesh_lands_on_the_nearest_edge_point(float x, float z, float ex, float ez)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, -2f, 10f, top: 1f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 1f, 0f));
        a.baseOffset = 0.5f;
        Assert.True(a.isOnNavMesh);

        // The height of 7 plays no part in the result. The agent takes the mesh height 1 plus its
        // baseOffset 0.5, hence 1.5 below. The mesh reaches the very edge of the box without a
        // margin for the agent's radius, so x 8 becomes 5 and the corner case (-9, 15) becomes
        // (-5, 10).
        a.nextPosition = new Vector3(x, 7f, z);

        Vector3 expected = new(ex, 1.5f, ez);
        Assert.True(Vector3.Distance(expected, a.nextPosition) < 1e-3f, $"{a.nextPosition}");
        Assert.True(Vector3.Distance(expected, a.transform.position) < 1e-3f, "the object follows when updatePosition is on");
        rt.Frame(Dt);
        Assert.True(Vector3.Distance(expected, a.transform.position) < 1e-3f, "a frame without a path leaves it there");
    }

    [Fact]
    public void A_standing_agent_leaves_its_object_and_the_tree_under_it_alone_and_a_walking_one_moves_it()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, -2f, 10f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 0f));
        var limb = new GameObject("Limb");
        limb.transform.SetParent(a.transform, false);
        rt.Frame(Dt);
        // The version numbers stand for writes to the transforms: if they hold still over five
        // frames, an idle agent has not touched its object or dirtied the child. They are read
        // after one frame so that the agent's first placement is not counted.
        int own = a.transform.version, child = limb.transform.version;
        for (int i = 0; i < 5; i++) rt.Frame(Dt);
        Assert.Equal(own, a.transform.version);
        Assert.Equal(child, limb.transform.version);

        a.SetDestination(new Vector3(0f, 0f, 8f));
        rt.Frame(Dt);
        rt.Frame(Dt);
        Assert.True(a.transform.position.Z > 0f);
        Assert.NotEqual(child, limb.transform.version);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_agent_standing_on_the_goal_keeps_a_walker_off_it_unless_it_is_not_avoided(bool avoided, bool arrives)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, -2f, 10f);
        s.BuildNavMesh();
        NavMeshAgent walker = Agent(new Vector3(0f, 0f, 0f));
        NavMeshAgent crowd = Agent(new Vector3(0f, 0f, 4f));
        crowd.avoidedByOthers = avoided;
        walker.SetDestination(new Vector3(0f, 0f, 4f));
        // A fixed 240 frames, four seconds, because one case expects no arrival. Four units at
        // speed 5 take about a second, so a walker that is still short of the goal by then is
        // being held off, not late.
        for (int i = 0; i < 240; i++) rt.Frame(Dt);
        // Comparing with exactly zero works because arrival sets the remaining distance to 0
        // rather than leaving a small rest.
        Assert.Equal(arrives, walker.remainingDistance == 0f);
        Assert.Equal(arrives, Vector3.Distance(walker.transform.position, new Vector3(0f, 0f, 4f)) < 1e-3f);
    }

    [Fact]
    public void Path_between_two_platforms_crosses_the_bridge_and_never_the_gap()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -10f, -2f, 0f, 20f);
        Ground(s, 2f, 10f, 0f, 20f);
        // The platforms leave a gap from x -2 to 2. The bridge reaches one unit onto each of them
        // with its top at the same height, which makes z 16 to 18 the only way across.
        Ground(s, -3f, 3f, 16f, 18f, thickness: 0.3f); // the bridge, overlapping both
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(-6f, 0f, 2f));

        Assert.True(a.SetDestination(new Vector3(6f, 0f, 2f)));
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Vector3[] corners = a.path.corners;
        // Start and goal both lie at z 2, so a corner between z 16 and 18 can only come from the
        // detour over the bridge.
        Assert.Contains(corners, c => c.Z >= 16f - 1e-3f && c.Z <= 18f + 1e-3f);
        for (int i = 1; i < corners.Length; i++)
        {
            // every point of the planned path is over ground
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                // Corners alone could all be on ground while a segment between them cuts across
                // the gap, so each segment is sampled at about twenty points. A straight line from
                // (-6, 2) to (6, 2) would fail at x 0.
                Vector3 p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.True(MathF.Abs(p.X) >= 2f - 1e-3f || (p.Z >= 16f - 1e-3f && p.Z <= 18f + 1e-3f), $"path point {p} is over the gap");
            }
        }

        float maxZ = 0f;
        bool overGap = false;
        int frames = RunUntilArrived(rt, a, watch: () =>
        {
            Vector3 p = a.transform.position;
            maxZ = MathF.Max(maxZ, p.Z);
            // The same rule for the walked positions, with a looser margin of 0.01 in place of the
            // plan's 0.001. The breach is stored in a flag and asserted after the run.
            if (MathF.Abs(p.X) < 2f - 0.01f && (p.Z < 16f - 0.01f || p.Z > 18f + 0.01f)) overGap = true;
        });
        Assert.True(frames > 0, "the agent arrives");
        Assert.False(overGap);
        Assert.True(maxZ >= 16f);
        Assert.True(FlatDistance(a.transform.position, new Vector3(6f, 0f, 2f)) < 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Arrival_gives_remaining_distance_exactly_zero_and_a_complete_path(float stoppingDistance)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 1f));
        a.stoppingDistance = stoppingDistance;
        // Without a path the distance is infinite, not zero, so a check such as "remaining
        // distance below a threshold" does not take an agent that was never sent anywhere for one
        // that has arrived.
        Assert.Equal(float.PositiveInfinity, a.remainingDistance);

        var target = new Vector3(3f, 0f, 25f);
        Assert.True(a.SetDestination(target));
        Assert.False(a.pathPending);
        Assert.True(a.hasPath);
        // The ground is open, so the path is one straight segment and its length is the plain
        // distance: 3 across and 24 along give about 24.187.
        Assert.Equal(Vector3.Distance(new Vector3(0f, 0f, 1f), target), a.remainingDistance, 3);

        Assert.True(RunUntilArrived(rt, a) > 0);
        Assert.Equal(0f, a.remainingDistance);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Assert.Equal(Vector3.Zero, a.velocity);
        // With a stopping distance of 2 the agent halts two units short of the target, yet its
        // remaining distance above already reads 0. Arrival therefore means "within the stopping
        // distance", not "at the target".
        Assert.Equal(stoppingDistance, FlatDistance(a.transform.position, target), 2);
        // it stays there
        Vector3 at = a.transform.position;
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Assert.Equal(at, a.transform.position);
        Assert.Equal(0f, a.remainingDistance);
    }

    [Theory]
    [InlineData(20f, 0f, 2f)]      // the other platform, across a gap
    [InlineData(1000f, 50f, 1000f)] // far away from any ground
    public void Unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point(float x, float y, float z)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -10f, -2f, 0f, 20f);
        Ground(s, 2f, 30f, 0f, 20f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(-6f, 0f, 2f));

        // A goal that cannot be reached still returns true. Only the path status tells a partial
        // path from a complete one, so callers who care must read it.
        Assert.True(a.SetDestination(new Vector3(x, y, z)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        Vector3[] c = a.path.corners;
        Vector3 end = c[^1];
        Assert.Equal(-2f, end.X, 3); // the edge of its own platform nearest the destination
        Assert.True(RunUntilArrived(rt, a) > 0, "walking a partial path ends");
        Assert.Equal(0f, a.remainingDistance);
        // The walk must end on the agent's own platform, whose edge is at x -2, even though the
        // goal lies on or beyond the other one.
        Assert.True(a.transform.position.X <= -2f + 1e-3f);
    }

    [Fact]
    public void An_agent_without_a_mesh_cannot_plan_and_picks_up_a_mesh_built_later()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 1f));
        Assert.False(a.isOnNavMesh);
        // With no mesh under the agent the call returns false and the status is PathInvalid,
        // unlike an unreachable goal on a mesh, which returns true with a partial path.
        Assert.False(a.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.Equal(NavMeshPathStatus.PathInvalid, a.pathStatus);
        Assert.Equal(float.PositiveInfinity, a.remainingDistance);
        rt.Frame(Dt);

        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 10f);
        s.BuildNavMesh();
        // The agent was created before the mesh existed. It is checked only after this frame,
        // which gives it the chance to find the new mesh without being created again or warped.
        rt.Frame(Dt);
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.True(RunUntilArrived(rt, a) > 0);
    }

    [Fact]
    public void A_rebuilt_mesh_replans_the_path_of_a_walking_agent()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 10f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 1f), speed: 2f);
        // The ground ends at z 10, so the path to z 30 is cut short there. At speed 2 a single
        // frame moves the agent no more than 0.034 units, so it is still near its start when the
        // mesh changes.
        Assert.True(a.SetDestination(new Vector3(0f, 0f, 30f)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        rt.Frame(Dt);

        Ground(s, -5f, 5f, 10f, 40f);
        // The new slab only shares the edge at z 10 with the old one, and that is enough to join
        // them. SetDestination is not called again: a complete path afterwards shows that the
        // agent kept the goal it was asked for, not the clipped end of its partial path.
        s.BuildNavMesh();
        rt.Frame(Dt);
        Assert.False(a.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Assert.True(RunUntilArrived(rt, a, 5000) > 0);
        Assert.True(FlatDistance(a.transform.position, new Vector3(0f, 0f, 30f)) < 1e-3f);
    }

    [Theory]
    [InlineData(3f, NavMeshPathStatus.PathComplete)]   // about 17 degrees
    [InlineData(15f, NavMeshPathStatus.PathPartial)]   // about 56 degrees: steeper than the 45 allowed
    public void A_ramp_connects_two_heights_when_it_is_not_too_steep(float rise, NavMeshPathStatus expected)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 20f);
        // The ramp meets each platform exactly at its edge, from z 20 to 30. A rise of 3 over
        // those 10 units is atan(0.3), about 17 degrees, and a rise of 15 is atan(1.5), about 56.
        Ramp(s, 0f, 4f, 20f, 0f, 30f, rise);
        Ground(s, -5f, 5f, 30f, 50f, top: rise);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 2f));

        var target = new Vector3(0f, rise, 45f);
        Assert.True(a.SetDestination(target));
        Assert.Equal(expected, a.pathStatus);
        // The steep case ends here, as there is no way up to walk.
        if (expected != NavMeshPathStatus.PathComplete) return;

        float lastY = -1f;
        bool monotonic = true;
        Assert.True(RunUntilArrived(rt, a, watch: () =>
        {
            float y = a.transform.position.Y;
            if (y < lastY - 1e-3f) monotonic = false;
            lastY = y;
            // on the ramp the agent stands on the slope
            float z = a.transform.position.Z;
            // Half a unit at either end is left out, where ramp and platform meet. In between the
            // height follows the slope, so at z 25 with a rise of 3 the agent should stand at 1.5,
            // compared to one decimal place.
            if (z > 20.5f && z < 29.5f) Assert.Equal((z - 20f) / 10f * rise, y, 1);
        }) > 0);
        Assert.True(monotonic);
        Assert.True(Vector3.Distance(a.transform.position, target) < 1e-3f);
    }

    [Theory]
    [InlineData(0.1f, NavMeshPathStatus.PathComplete)]
    [InlineData(1.0f, NavMeshPathStatus.PathPartial)]
    public void Overlapping_tops_join_when_their_heights_are_close(float step, NavMeshPathStatus expected)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 20f);
        // The second slab covers the first from z 15 to 20. Being 3 thick, it reaches below the
        // lower top in both cases, so only the height step decides whether the two surfaces join:
        // 0.1 does, 1.0 does not.
        Ground(s, -5f, 5f, 15f, 40f, top: step, thickness: 3f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 2f));
        Assert.True(a.SetDestination(new Vector3(0f, step, 35f)));
        Assert.Equal(expected, a.pathStatus);
        // where the higher top covers the lower one, the higher one is the ground
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 5f, 17f), out NavMeshHit hit, 10f, NavMesh.AllAreas));
        Assert.Equal(step, hit.position.Y, 3);
    }

    [Theory]
    [InlineData(ObstacleAvoidanceType.None, false)]
    [InlineData(ObstacleAvoidanceType.Simple, false)]
    [InlineData(ObstacleAvoidanceType.None, true)]
    [InlineData(ObstacleAvoidanceType.Simple, true)]
    public void Avoidance_keeps_agents_and_obstacles_apart_only_when_on(ObstacleAvoidanceType type, bool obstacle)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f);
        s.BuildNavMesh();
        Vector2 blockerXZ = new(0f, 12f);
        NavMeshAgent? standing = null;
        GameObject? box = null;
        if (obstacle)
        {
            box = GameObject.Create("Crate", new Vector3(0f, 0.5f, 12f));
            NavMeshObstacle o = box.AddComponent<NavMeshObstacle>();
            o.size = new Vector3(2f, 1f, 2f);
        }
        else
        {
            standing = Agent(new Vector3(0f, 0f, 12f));
        }
        NavMeshAgent walker = Agent(new Vector3(0f, 0f, 2f), speed: 4f);
        // Only the walker's setting is changed; the standing agent keeps its own. The cases
        // therefore show that the moving agent's type decides whether it steers round a blocker
        // lying on its straight line from z 2 to 24.
        walker.obstacleAvoidanceType = type;
        Assert.True(walker.SetDestination(new Vector3(0f, 0f, 24f)));

        float minGap = float.MaxValue; // clearance between the walker's edge and the blocker's
        Assert.True(RunUntilArrived(rt, walker, watch: () =>
        {
            Vector3 p = walker.transform.position;
            float gap;
            if (obstacle)
            {
                // Distance from the walker's centre to a square of half-width 1, taken per axis
                // and zero inside it. At (1.5, 12) dx is 0.5 and dz is 0, so the gap is 0.5 less
                // the radius; inside the crate it is minus the radius.
                float dx = MathF.Max(0f, MathF.Abs(p.X - blockerXZ.X) - 1f), dz = MathF.Max(0f, MathF.Abs(p.Z - blockerXZ.Y) - 1f);
                gap = MathF.Sqrt(dx * dx + dz * dz) - walker.radius;
            }
            else
            {
                gap = FlatDistance(p, standing!.transform.position) - walker.radius - standing.radius;
            }
            minGap = MathF.Min(minGap, gap);
        }) > 0, "the walker still arrives");

        // The gap is negative while the two overlap. Walking straight through must show a deep
        // overlap, whereas avoidance may graze the blocker by at most 0.05.
        if (type == ObstacleAvoidanceType.None) Assert.True(minGap < -0.4f, $"walks straight through: {minGap}");
        else Assert.True(minGap > -0.05f, $"keeps clear: {minGap}");
        Assert.True(FlatDistance(walker.transform.position, new Vector3(0f, 0f, 24f)) < 1e-3f);
    }

    [Fact]
    public void Without_update_position_the_agent_moves_itself_and_leaves_the_object_to_game_code()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 2f));
        a.updatePosition = false;
        a.updateRotation = false;
        // Turned a quarter away from the walk along z, so that any turn towards the motion would
        // show in the comparison below.
        a.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Quaternion facing = a.transform.rotation;
        Assert.True(a.SetDestination(new Vector3(0f, 0f, 20f)));
        for (int i = 0; i < 30; i++) rt.Frame(Dt);

        // The object must stay exactly where it was, while nextPosition and the velocities show
        // the simulated agent walking on. Game code that switches updatePosition off has to move
        // the object itself.
        Assert.Equal(new Vector3(0f, 0f, 2f), a.transform.position);
        Assert.Equal(facing, a.transform.rotation);
        Assert.True(a.nextPosition.Z > 3f);
        Assert.True(a.velocity.Z > 0f);
        Assert.True(a.desiredVelocity.Z > 0f);
    }

    [Fact]
    public void With_update_rotation_the_agent_turns_to_face_its_motion_at_its_turn_speed()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -20f, 20f, 0f, 30f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 2f));
        a.angularSpeed = 90f;
        Assert.True(a.SetDestination(new Vector3(15f, 0f, 2f))); // to the right: +x
        rt.Frame(Dt);
        // 90 degrees a second over one frame of 1/60 second is 1.5 degrees.
        Assert.Equal(1.5f, Quaternion.Angle(Quaternion.Identity, a.transform.rotation), 1);
        // The 120 further frames allow up to 180 degrees, twice what the quarter turn needs. The
        // walk of 15 units takes three seconds at speed 5, so the agent is still moving, and has a
        // direction to face, when this is checked.
        for (int i = 0; i < 120; i++) rt.Frame(Dt);
        Assert.True(Vector3.Distance(Vector3.UnitX, a.transform.forward) < 1e-3f, $"{a.transform.forward}");
    }

    [Fact]
    public void Game_code_moving_the_object_moves_the_agent_and_warp_drops_the_path()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f, top: 2f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 2f, 2f));
        rt.Frame(Dt);
        // A write to the transform from outside wins over the agent's own position. On the next
        // frame the agent takes over x and z and drops from height 9 to the mesh at 2.
        a.transform.position = new Vector3(3f, 9f, 8f);
        rt.Frame(Dt);
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 8f), a.transform.position) < 1e-3f, "dropped onto the mesh under it");

        Assert.True(a.SetDestination(new Vector3(0f, 2f, 25f)));
        // A path is set first so that the missing path afterwards is the work of Warp. Warp also
        // puts the object on the mesh at once, from 2.5 down to 2, with no frame in between.
        Assert.True(a.Warp(new Vector3(-2f, 2.5f, 20f)));
        Assert.False(a.hasPath);
        Assert.True(Vector3.Distance(new Vector3(-2f, 2f, 20f), a.transform.position) < 1e-3f);
        Assert.False(a.Warp(new Vector3(100f, 2f, 20f)), "too far from the mesh");
    }

    [Fact]
    public void A_stopped_agent_slows_to_a_halt_and_goes_on_when_released()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 60f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 2f));
        Assert.True(a.SetDestination(new Vector3(0f, 0f, 50f)));
        // Full speed takes a tenth of a second at acceleration 50, about six frames, so after
        // twenty the agent is well under way and really has to brake.
        for (int i = 0; i < 20; i++) rt.Frame(Dt);
        a.isStopped = true;
        for (int i = 0; i < 30; i++) rt.Frame(Dt);
        Assert.Equal(Vector3.Zero, a.velocity);
        float z = a.transform.position.Z;
        rt.Frame(Dt);
        Assert.Equal(z, a.transform.position.Z);
        // Stopping keeps the path, which is why clearing isStopped below is enough to finish the
        // walk without a new SetDestination.
        Assert.True(a.hasPath);
        a.isStopped = false;
        Assert.True(RunUntilArrived(rt, a) > 0);
        Assert.Equal(0f, a.remainingDistance);
    }

    [Fact]
    public void Steady_state_navigation_allocates_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -10f, 10f, 0f, 100f);
        Ground(s, -10f, 10f, 105f, 200f);
        // The strip is two units wide and laps one unit onto each slab, bridging the gap from z
        // 100 to 105, so paths to the far goal must pass through it.
        Ground(s, -1f, 1f, 99f, 106f);
        s.BuildNavMesh();
        var agents = new NavMeshAgent[12];
        var obstacle = GameObject.Create("Crate", new Vector3(0f, 0.5f, 50f)).AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2f, 1f, 2f);
        for (int i = 0; i < agents.Length; i++) agents[i] = Agent(new Vector3(-8f + i * 1.4f, 0f, 5f + i));
        // The system is ticked directly instead of through rt.Frame, so the count holds the
        // navigation work and not that of the rest of the runtime.
        NavigationSystem sys = rt.GetSystem<NavigationSystem>()!;
        var hitTarget = new Vector3(0f, 0f, 150f);
        void Step(int frame)
        {
            // Each agent plans anew once every 20 frames, on its own frame, and whenever it has no
            // path. Goals switch between far and near every 20 frames: in frame 25 agent 5 is sent
            // to (-1, 0, 10), since 25 % 40 is not below 20.
            for (int i = 0; i < agents.Length; i++)
                if (!agents[i].hasPath || frame % 20 == i) agents[i].SetDestination(frame % 40 < 20 ? hitTarget + new Vector3(i - 6f, 0f, 0f) : new Vector3(i - 6f, 0f, 10f));
            NavMesh.SamplePosition(new Vector3(3f, 4f, 60f), out _, 10f, NavMesh.AllAreas);
            sys.Tick(Dt);
        }
        // These 200 frames run the 40-frame pattern five times, so buffers that grow on first use
        // reach their size before counting starts. The measured frames repeat the same pattern.
        for (int f = 0; f < 200; f++) Step(f);
        // The counter covers the current thread only, so allocations on other threads would not
        // show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 400; f++) Step(f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Checks how the agent chooses between two levels of one mesh when it is put at a spot with no
/// ground at its own height.
/// </summary>
public class NavMeshAgentLevelTests
{
    [Fact]
    public void Stepping_into_the_hole_under_a_block_lands_on_the_hole_edge_not_on_the_block()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        NavMeshSurface s = Surface();
        Ground(s, -5f, 5f, 0f, 30f);
        // The block stands on the floor, so the floor mesh has a hole from x -1 to 1 and z 9 to
        // 11, and the block's top is a separate island one unit higher.
        Ground(s, -1f, 1f, 9f, 11f, top: 1f);
        s.BuildNavMesh();
        NavMeshAgent a = Agent(new Vector3(0f, 0f, 5f));
        // the middle of the hole: its edges and the block's top are all one unit away
        a.nextPosition = new Vector3(0f, 0.3f, 10f); // a little nearer the block top in plain distance
        Vector3 p = a.transform.position;
        // From (0, 0.3, 10) the block top is 0.7 away and the hole's edge about 1.04. Landing on
        // the edge at height 0 shows that a difference in height weighs more than the same
        // distance sideways.
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(1f, FlatDistance(p, new Vector3(0f, 0f, 10f)), 3);
    }
}
