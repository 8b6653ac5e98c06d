/*
 * Starts the full game scene at chosen levels and checks how a run begins, how the track and its
 * walkable mesh are laid, and which layers collide. Each test opens its own GameSession, which is
 * disposed at the end, and moves time by stepping it. Input is scheduled by frame number, so a tap
 * at s.Frame is seen only once the session steps again.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Content;

public class GameSceneTests
{
    [Fact]
    public void A_tap_on_a_button_does_not_start_the_run_and_a_tap_elsewhere_does_at_once()
    {
        using var s = GameSession.Start(level: 4);
        s.Step(3);
        GameObject settings = s.Screens.settingBtn!;
        s.Tap(s.Frame, GameSession.CentreOf(settings));
        // the button acts once its press has played out
        s.Step(4 + Screens.ScreensFixture.PressFrames);
        Assert.False(s.Level.gameStart);
        Assert.True(s.Screens.startPanel!.activeSelf);
        // the button opened the settings; closed again, the start panel waits as before
        Zandoria.Content.Screens.GameScreens.Last!.Setting.HideSetting();
        s.Step(2);
        Assert.False(s.Level.gameStart);

        // A press without a release: the run must start on the finger going down, within the
        // single step below.
        s.Press(s.Frame, s.ScreenCentre);
        s.Step(1);
        Assert.True(s.Level.gameStart);
        Assert.False(s.Screens.startPanel.activeSelf);
        Assert.False(s.Screens.rewardBar!.activeSelf);
        Assert.True(s.Level.player!.skillContainer!.activeSelf);
    }

    [Fact]
    public void Level_1_starts_at_minus_150_and_fills_the_shoot_points_20_seconds_after_the_first_tap()
    {
        // A null level leaves no stored level, and the game then falls back to level 1.
        using var s = GameSession.Start(level: null);
        s.Step(2);
        Assert.Equal(1f, s.Level.currentLevel);
        Assert.Contains("hi", s.Log.Messages);
        Assert.Equal(-150f, s.FootballerPosition.Z, 3);
        Assert.Equal(10, s.Level.reviveCost);

        s.Tap(s.Frame, s.ScreenCentre);
        s.Step(2);
        Assert.True(s.Level.gameStart);
        // With the two frames already stepped this stops just short of 20 s, and the 0.4 s below
        // crosses the mark, so the two checks pin the moment from both sides.
        s.StepSeconds(19.8f);
        Assert.Equal(0f, s.Score.shootPoints);
        s.StepSeconds(0.4f);
        Assert.Equal(5f, s.Score.shootPoints);
        Assert.True(s.Level.player!.shootEnemyVFX2!.activeSelf);
    }

    [Fact]
    public void Other_levels_start_at_the_origin_and_get_no_bonus()
    {
        using var s = GameSession.Start(level: 2);
        s.Step(2);
        Assert.Equal(0f, s.FootballerPosition.Z, 3);
        Assert.DoesNotContain("hi", s.Log.Messages);
        s.Tap(s.Frame, s.ScreenCentre);
        // One second beyond the mark at which level 1 gives its points, so a late bonus would be
        // caught.
        s.StepSeconds(21f);
        Assert.Equal(0f, s.Score.shootPoints);
    }

    [Fact]
    public void Level_72_lays_30_random_segments_and_the_goal_and_builds_one_mesh_for_the_whole_track()
    {
        using var s = GameSession.Start(level: 72, seed: 5);
        s.Step(1);
        List<RoadPart> parts = s.Track.currentParts;
        // Thirty random segments and the goal segment, which is the last in the list.
        Assert.Equal(31, parts.Count);
        Assert.Equal(Zandoria.Content.Ball.FinalSegment.Template.name, parts[^1].gameObject.name);
        var pool = Segments.RandomPool().Select(p => p.name).ToHashSet();
        for (int i = 0; i < 30; i++) Assert.Contains(parts[i].gameObject.name, pool);
        // No segment may follow its own like; the loop ends before the goal, which is not drawn
        // from the pool.
        for (int i = 1; i < 30; i++) Assert.NotEqual(parts[i - 1].gameObject.name, parts[i].gameObject.name);

        // The start area, a segment deep in the track and the goal area are all on the mesh.
        foreach (Vector3 p in new[] { new Vector3(0, 0, -150), parts[20].transform.position + new Vector3(2, 0, 5), parts[^1].transform.position + new Vector3(0, 0, 30) })
        {
            // The search radius is only 1 unit, so a mesh that covers just the start area would
            // fail at the later points.
            Assert.True(NavMesh.SamplePosition(p, out NavMeshHit hit, 1f, -1), $"no mesh at {p}");
            Assert.True(MathF.Abs(hit.position.Y - p.Y) < 0.5f);
        }
        // At x = 8 the point is beside the pitch, where no mesh may lie within a unit; this keeps
        // the mesh from spilling over the sides.
        Assert.False(NavMesh.SamplePosition(new Vector3(8, 0, 300), out _, 1f, -1));
    }

    [Fact]
    public void The_random_pool_holds_at_least_eight_distinct_50_unit_segments()
    {
        var pool = Segments.RandomPool();
        Assert.True(pool.Count >= 8);
        Assert.Equal(pool.Count, pool.Select(p => p.name).Distinct().Count());
        using var s = GameSession.Start(level: 40);
        foreach (var template in pool)
        {
            // Laid at z = 5000, well away from the session's own track, so the copy can be
            // examined by itself.
            RoadPart part = EngineObject.Instantiate(template, new Vector3(0, 0, 5000), Quaternion.Identity);
            // The offset must equal the segment's length: the next part is placed by it, and
            // another value would leave gaps or overlaps.
            Assert.Equal(new Vector3(0, 0, 50), part.partOffset);
            Assert.NotEmpty(part.GetComponentsInChildren<BoxCollider>());
            Assert.NotNull(part.GetComponentInChildren<Zandoria.Game.Runner.CameraPoint>());
        }
    }

    [Theory]
    [InlineData(1, new[] { "Open pitch", "Narrow pass", "Open pitch" })]
    [InlineData(2, new[] { "Open pitch", "Two lanes", "Ramp", "Open pitch" })]
    [InlineData(3, new[] { "Open pitch", "Gap jump", "Slalom", "Pass field", "Open pitch" })]
    public void The_first_levels_use_their_teaching_layouts(int level, string[] names)
    {
        using var s = GameSession.Start(level: level);
        // The goal segment is appended to the expected names because it closes each layout and is
        // not part of the inline data.
        Assert.Equal(names.Append(Zandoria.Content.Ball.FinalSegment.Template.name), s.Track.currentParts.Select(p => p.gameObject.name));
    }

    [Fact]
    public void A_ramp_carries_the_mesh_up_to_its_raised_stretch()
    {
        using var s = GameSession.Start(level: 2);
        s.Step(1);
        // Index 2 is the segment named "Ramp" in the level 2 layout checked above.
        RoadPart ramp = s.Track.currentParts[2];
        Vector3 o = ramp.transform.position;
        // The radius of 0.5 is smaller than the rise of 1.5, so mesh left on the ground below
        // could not satisfy the search.
        Assert.True(NavMesh.SamplePosition(o + new Vector3(0, 1.5f, 27), out NavMeshHit top, 0.5f, -1));
        Assert.Equal(o.Y + 1.5f, top.position.Y, 1);
        var path = new NavMeshPath();
        // Start and finish lie on either side of the raised stretch; a complete path means the
        // slopes join it to the ground and leave no island.
        Assert.True(NavMesh.CalculatePath(o + new Vector3(0, 0, 5), o + new Vector3(0, 0, 48), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void The_pass_button_shows_with_half_energy_near_a_pass_target()
    {
        using var s = GameSession.Start(level: 3);
        s.Step(1);
        // Index 3 is the "Pass field" segment of the level 3 layout.
        RoadPart field = s.Track.currentParts[3];
        s.Level.player!.transform.position = field.transform.position + new Vector3(0, 0, 30);
        s.Step(1);
        Assert.False(s.Screens.passBtn!.activeSelf);
        // The player is already near the target here, so the missing button above and its
        // appearance below come down to the energy alone.
        s.Score.AddScore(15);
        s.Step(1);
        Assert.True(s.Screens.passBtn.activeSelf);
        Assert.True(s.Level.stopPunishPlayer);
        // Thirty units before the segment he is out of range again, and the button must go
        // although the energy is still there.
        s.Level.player.transform.position = field.transform.position + new Vector3(0, 0, -30);
        s.Step(1);
        Assert.False(s.Screens.passBtn.activeSelf);
    }

    [Theory]
    [InlineData(GameLayers.UsedFallArea, GameLayers.Player, false)]
    [InlineData(GameLayers.Player, GameLayers.Triggers, true)]
    [InlineData(GameLayers.Player, GameLayers.Ground, true)]
    [InlineData(GameLayers.Player, GameLayers.Ball, false)]
    [InlineData(GameLayers.PassTargets, GameLayers.Player, false)]
    [InlineData(GameLayers.Ball, GameLayers.Triggers, true)]
    [InlineData(GameLayers.Ragdoll, GameLayers.Ground, true)]
    public void The_collision_matrix_is_applied_with_the_scene(int a, int b, bool meet)
    {
        using var s = GameSession.Start(level: 5);
        // The layer numbers are pinned as well, since a mask or a matrix entry made with another
        // number would silently hit the wrong layer.
        Assert.Equal(7, GameLayers.Player);
        Assert.Equal(12, GameLayers.UsedFallArea);
        // The engine reports whether a pair is ignored, the opposite of meeting, hence the
        // negation; both orders are asked because the matrix must be symmetric.
        Assert.Equal(!meet, Physics.GetIgnoreLayerCollision(a, b));
        Assert.Equal(!meet, Physics.GetIgnoreLayerCollision(b, a));
    }

    [Fact]
    public void The_command_line_debug_level_plays_instead_of_the_stored_one()
    {
        using var s = GameSession.Start(level: 4, options: new ContentOptions { DebugLevel = 9 });
        Assert.Equal(9f, s.Level.currentLevel);
        // The track must follow the debug level too, not just the number shown: nine segments and
        // the goal.
        Assert.Equal(10, s.Track.currentParts.Count);
    }
}
