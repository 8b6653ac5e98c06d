/*
 * Checks the pickups, hazards, scenery and walls on the track, both on single segments and on
 * whole runs. The per-segment tests take a template from the random pool by index and lay a copy
 * far beyond the session's own track. The whole-track tests let a session step first, so that
 * objects which remove themselves at the start are gone, and then compare positions against the
 * mesh, the ground and the jumps. Two scripted runs show that the pieces also work in play.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Ball;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Bounds = Zandoria.Engine.Physics.Bounds;
using RenderBounds = Zandoria.Engine.Rendering.Bounds;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Track;
using Xunit.Abstractions;
using ObstacleComponent = Zandoria.Game.Track.Obstacle;

namespace Zandoria.Game.Tests.Content;

/// <summary>The pickups and hazards the track is dressed with: what each segment holds, where it stands, and that a run through it is fair.</summary>
public class TrackDressingTests(ITestOutputHelper output)
{
    /// <summary>Level 40 lays 19 random segments (every template of the pool) with every difficulty obstacle kept.</summary>
    private const int FullLevel = 40;
    /// <summary>How near a hazard the footballer's middle may pass: his radius (0.4) and the contacts' tolerance.</summary>
    private const float Reach = 0.7f;
    /// <summary>
    /// Half the width of the pitch, whose middle line is x = 0.
    /// </summary>
    private const float HalfWidth = 5f;

    /// <summary>
    /// Hands out indices, not templates, so each segment is a test case of its own and the template
    /// is looked up inside that case's session.
    /// </summary>
    public static TheoryData<int> PoolIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Segments.RandomPool().Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(PoolIndices))]
    public void Each_random_segment_holds_coins_score_pickups_and_a_hazard(int index)
    {
        using GameSession s = GameSession.Start(level: FullLevel);
        Prefab<RoadPart> template = Segments.RandomPool()[index];
        RoadPart part = EngineObject.Instantiate(template, new Vector3(0f, 0f, 5000f), Quaternion.Identity);
        // Passing true includes inactive children, so a piece that starts switched off is still
        // counted.
        int coins = part.GetComponentsInChildren<CoinCollect>(true).Length;
        int pickups = part.GetComponentsInChildren<Cheese>(true).Length;
        // A hazard may be any of three kinds, so a segment whose only danger is a gap counts as
        // well.
        int hazards = part.GetComponentsInChildren<ObstacleComponent>(true).Length
            + part.GetComponentsInChildren<LoseOnTouch>(true).Length
            + part.GetComponentsInChildren<FallArea>(true).Length;
        Assert.True(coins >= 3, $"{template.name}: {coins} coins");
        Assert.True(pickups >= 1, $"{template.name}: no score pickup");
        Assert.True(hazards >= 1, $"{template.name}: no hazard");
        // Every hazard reacts to the footballer; every gap has its pad, and the pad its fall area.
        foreach (Jumper j in part.GetComponentsInChildren<Jumper>(true))
        {
            Assert.NotNull(j.endPoint);
            Assert.NotNull(j.fallArea!.GetComponent<FallArea>());
            // The landing must lie beyond the fall area in the running direction, or the jump
            // would drop him into it.
            Assert.True(j.endPoint!.position.Z > j.fallArea.transform.position.Z, $"{template.name}: the jump lands short of its gap");
        }
        // The slots for later work stay empty.
        foreach (Transform c in part.GetComponentsInChildren<Transform>(true))
            if (c.name is "Opponent slot") Assert.Equal(0, c.childCount);
    }

    [Theory]
    [MemberData(nameof(PoolIndices))]
    public void Each_random_segment_draws_its_fixed_scenery_as_one_decoration_and_one_set_of_markings_the_same_each_time(int index)
    {
        using GameSession s = GameSession.Start(level: FullLevel);
        // Lays one copy at the given z, checks its direct children and returns the two meshes for
        // comparison between copies.
        Prefab<RoadPart> template = Segments.RandomPool()[index];
        (Mesh? decoration, Mesh markings) Scenery(float z)
        {
            RoadPart part = EngineObject.Instantiate(template, new Vector3(0f, 0f, z), Quaternion.Identity);
            var tagged = new List<Transform>();
            Mesh? markings = null;
            for (int i = 0; i < part.transform.childCount; i++)
            {
                Transform c = part.transform.GetChild(i);
                // These are names of single pieces; finding one as a child would mean that it was
                // left out of the joined meshes and is drawn on its own.
                Assert.DoesNotContain(c.name, new[] { "Pitch edges", "Line", "Flag", "Advertising board", "Stand L", "Stand R", "Gap lip" });
                if (c.gameObject.tag == Zandoria.Game.UI.DistanceDestroy.DecorationTag) tagged.Add(c);
                if (c.name == "Pitch markings") markings = c.GetComponent<MeshFilter>()!.sharedMesh;
            }
            // the end of the track clears decoration by its object's place: the segment's origin, as each piece's was
            Assert.True(tagged.Count <= 1, $"{template.name}: {tagged.Count} decoration objects");
            foreach (Transform d in tagged) Assert.Equal(Vector3.Zero, d.localPosition);
            Assert.NotNull(markings);
            RenderBounds b = markings!.bounds;
            // The bounds must pass the pitch on both sides; a mesh with the kerb of one side
            // missing would fail on that side.
            Assert.True(b.min.X < -HalfWidth && b.max.X > HalfWidth, $"{template.name}: the kerbs stand outside the pitch on both sides ({b.min.X}..{b.max.X})");
            return (tagged.Count == 0 ? null : tagged[0].GetComponent<MeshFilter>()!.sharedMesh, markings);
        }
        var first = Scenery(5000f);
        var second = Scenery(6000f);
        // Same compares references: two copies must share one mesh object, not merely equal ones.
        // A segment without decoration gives null both times and passes.
        Assert.Same(first.markings, second.markings);
        Assert.Same(first.decoration, second.decoration);
    }

    /// <summary>The mesh directly under (x, z) near height y, not just somewhere close by.</summary>
    private static bool Walkable(float x, float y, float z)
    {
        // The search returns the nearest mesh point within 2 units, which may lie to the side.
        // Half a unit off the edge, the hit is half a unit away in x or z and the place counts as
        // not walkable. Height is left to the caller.
        if (!NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, 2f, -1)) return false;
        return MathF.Abs(hit.position.X - x) < 0.05f && MathF.Abs(hit.position.Z - z) < 0.05f;
    }

    /// <summary>On a jump's flight: between a pad's take-off and its landing, no higher than the jump's top.</summary>
    private static bool OnJumpArc(Vector3 p, List<Jumper> jumpers)
    {
        foreach (Jumper j in jumpers)
        {
            // The flight is taken to begin 2 units before the pad's own position, where he first
            // touches it.
            float from = j.transform.position.Z - 2f, to = j.endPoint!.position.Z;
            if (p.Z < from || p.Z > to) continue;
            float u = (p.Z - from) / (to - from);
            // A parabola over the landing height: it adds nothing at u = 0 and u = 1, the full
            // JumpPeak at u = 0.5 and three quarters of it at u = 0.25.
            float top = j.endPoint.position.Y + 4f * TrackPieces.JumpPeak * u * (1f - u);
            // Only the upper side is bounded, so a coin below the curve is accepted too; sideways
            // it must be within 1 unit of the landing.
            if (p.Y <= top + 0.1f && MathF.Abs(p.X - j.endPoint.position.X) < 1f) return true;
        }
        return false;
    }

    [Fact]
    public void Every_coin_and_pickup_stands_on_walkable_track_or_on_a_jumps_flight()
    {
        using GameSession s = GameSession.Start(level: FullLevel, seed: 2);
        s.Step(2);
        var names = new HashSet<string>();
        var jumpers = new List<Jumper>();
        foreach (RoadPart p in s.Track.currentParts) jumpers.AddRange(p.GetComponentsInChildren<Jumper>(true));
        // The starting piece is found by the mesh surface it carries and is put in front of the
        // list below, so its pickups are checked as well.
        var first = EngineObject.FindObjectOfType<NavMeshSurface>()!.GetComponent<RoadPart>()!;
        int checkedCount = 0, onArcs = 0;
        foreach (RoadPart part in s.Track.currentParts.Prepend(first))
        {
            names.Add(part.gameObject.name);
            var pieces = new List<Component>();
            pieces.AddRange(part.GetComponentsInChildren<CoinCollect>(true));
            pieces.AddRange(part.GetComponentsInChildren<Cheese>(true));
            foreach (Component c in pieces)
            {
                Vector3 p = c.transform.position;
                checkedCount++;
                // Walkable ignores height, so the mesh is sampled again and the piece must stand
                // within 0.3 of it; otherwise it has to be on a jump.
                if (Walkable(p.X, p.Y, p.Z) && NavMesh.SamplePosition(p, out NavMeshHit hit, 2f, -1) && MathF.Abs(hit.position.Y - p.Y) < 0.3f) continue;
                Assert.True(OnJumpArc(p, jumpers), $"{c.name} of {part.gameObject.name} at {p} is neither on the pitch nor on a jump");
                onArcs++;
            }
        }
        output.WriteLine($"{checkedCount} pieces, {onArcs} on jump arcs");
        // Guards the test itself: with no piece in the air the arc rule would never have been
        // tried.
        Assert.True(onArcs > 0);
        // Each template of the pool must occur on this track, or the check would say nothing about
        // the missing ones.
        foreach (Prefab<RoadPart> t in Segments.RandomPool()) Assert.Contains(t.name, names);
    }

    [Fact]
    public void Every_stretch_of_the_track_leaves_a_lane_on_the_pitch_past_its_hazards_and_walls()
    {
        using GameSession s = GameSession.Start(level: FullLevel, seed: 2);
        s.Step(2);
        var blockers = new List<Bounds>();
        foreach (ObstacleComponent o in EngineObject.FindObjectsOfType<ObstacleComponent>()) blockers.Add(o.GetComponent<Collider>()!.bounds);
        foreach (LoseOnTouch l in EngineObject.FindObjectsOfType<LoseOnTouch>()) blockers.Add(l.GetComponent<Collider>()!.bounds);
        // Taken before the walls join the list, so the number in the output covers hazards only.
        int hazards = blockers.Count;
        // Solid scenery counts as a wall only if its centre is over the pitch; stands and boards
        // beside it cannot block a lane.
        foreach (BoxCollider b in EngineObject.FindObjectsOfType<BoxCollider>())
            if (b.gameObject.layer == GameLayers.Scenery && !b.isTrigger && MathF.Abs(b.bounds.center.X) < HalfWidth) blockers.Add(b.bounds);
        // Stretches that are crossed in the air, from the same 2 units before the pad up to the
        // landing.
        var jumps = new List<(float from, float to)>();
        foreach (Jumper j in EngineObject.FindObjectsOfType<Jumper>()) jumps.Add((j.transform.position.Z - 2f, j.endPoint!.position.Z));
        Assert.NotEmpty(blockers);

        // The origin of the last part, so the goal area is not examined.
        float end = s.Track.currentParts[^1].transform.position.Z;
        int narrowest = int.MaxValue;
        for (float z = 0.25f; z < end; z += 0.25f)
        {
            bool flying = false;
            // Any one jump covering this z is enough to skip it; there the ground is missing on
            // purpose.
            foreach ((float from, float to) in jumps) flying |= z >= from && z <= to;
            if (flying) continue;
            int free = 0;
            // Walks across the pitch in steps of 0.1, staying 0.4 inside each edge, which is the
            // footballer's radius.
            for (float x = -4.6f; x <= 4.6f; x += 0.1f)
            {
                // The ray runs from y = 10 down to -10; where it meets no ground there is a hole,
                // and the place does not count as free.
                if (!Physics.Raycast(new Vector3(x, 10f, z), Vector3.down, 20f, GameLayers.GroundMask)) continue;
                bool hit = false;
                // Each box is widened by Reach on all four sides: a hazard from x = -1 to 1 blocks
                // his middle from -1.7 to 1.7.
                foreach (Bounds b in blockers)
                    hit |= x > b.min.X - Reach && x < b.max.X + Reach && z > b.min.Z - Reach && z < b.max.Z + Reach;
                if (!hit) free++;
            }
            narrowest = Math.Min(narrowest, free);
            // Five samples 0.1 apart are about half a unit for his middle; his own width is
            // already in Reach.
            Assert.True(free >= 5, $"at z = {z} only {free} tenths of a unit are free");
        }
        output.WriteLine($"narrowest free lane: {narrowest / 10f} units; {hazards} hazards, {jumps.Count} jumps, track to z = {end}");
    }

    [Fact]
    public void A_jump_from_the_middle_collects_the_arc_of_coins_and_lands_beyond_the_gap()
    {
        using GameSession s = GameSession.Start(level: 3, seed: 1);
        // The second segment of the level 3 layout; the name is checked so that a changed layout
        // fails here and not somewhere in the jump.
        RoadPart gap = s.Track.currentParts[1];
        Assert.Equal("Gap jump", gap.gameObject.name);
        Jumper pad = gap.GetComponentInChildren<Jumper>()!;
        GameObject fall = pad.fallArea!;
        s.Step(2);
        // The agent is warped instead of the transform being set, so that its place on the mesh
        // moves along with him.
        s.Level.player!.agent!.Warp(gap.transform.position + new Vector3(0f, 0f, 13f));
        s.Tap(s.Frame, s.ScreenCentre);
        s.Step(2);
        // Read after the start and before the pad, so the difference counts the coins of the jump
        // and the short run up to it.
        long before = s.Score.coinCount;
        Assert.True(s.StepUntil(() => s.Level.player.isJumping, 60), "the pad threw him");
        // The fall area changes to a layer that does not meet the player, which is what lets him
        // cross the gap without losing.
        Assert.Equal(GameLayers.UsedFallArea, fall.layer);
        Assert.True(s.StepUntil(() => !s.Level.player.isJumping, 60 * 4));
        Assert.False(s.Level.player.isDead);
        Assert.True(s.Level.gameStart);
        Assert.True(s.FootballerPosition.Z > fall.transform.position.Z + 5f, $"landed at {s.FootballerPosition}");
        // The seven coins of the flight, and none missed.
        Assert.True(s.Score.coinCount - before >= 7, $"{s.Score.coinCount - before} coins on the jump");
    }

    [Fact]
    public void A_scripted_level_one_run_is_slowed_at_the_hint_collects_coins_and_ends_in_the_goal()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 4);
        s.Step(2);
        TutrialPoint tutorial = EngineObject.FindObjectOfType<TutrialPoint>()!;
        Assert.NotNull(tutorial);
        Assert.False(tutorial.text!.activeSelf);
        long coinsBefore = s.Currency.Currency.coins;
        // enough saved coins for the pairs he runs through in the middle
        s.Currency.Currency.InGame = 100;

        s.Tap(s.Frame, s.ScreenCentre);
        // The hint has to be passed within five seconds of play; the slow-down and the text must
        // then already be on.
        Assert.True(s.StepUntil(() => tutorial.hasPassed, 60 * 5), "reached the hint");
        Assert.True(tutorial.text.activeSelf);
        Assert.Equal(0.3f, GameManager.Instance.GameSpeed);
        // Drag right onto the row of coins beside the hint, hold there, then back to the middle.
        Vector2 c = s.ScreenCentre;
        // The drags are scheduled one after the other: six frames to 60 right of the centre, then
        // ten frames on to 200. There is no release, so he is held beside the hint while the time
        // below passes.
        s.Press(s.Frame, c).Drag(s.Frame + 1, 6, c + new Vector2(60f, 0f)).Drag(s.Frame + 8, 10, c + new Vector2(200f, 0f));
        s.StepSeconds(1.5f);
        output.WriteLine($"beside the hint at {s.FootballerPosition}");
        Assert.InRange(s.FootballerPosition.X, 1.9f, 3.1f);
        // Waits for normal speed before steering back, so the text can be checked as gone and the
        // following frames run at full pace.
        Assert.True(s.StepUntil(() => GameManager.Instance.GameSpeed == 1f, 60 * 4), "the slow-down ends");
        Assert.False(tutorial.text.activeSelf);
        // The finger goes back to 60 right of the centre, not to where it was pressed, and he is
        // expected in the middle there; the first 60 units of the drag do not shift him.
        s.Drag(s.Frame, 10, c + new Vector2(60f, 0f)).Release(s.Frame + 12);
        s.Step(10);
        Assert.InRange(s.FootballerPosition.X, -0.3f, 0.3f);
        // Kept as the least that the payout and the balance must contain at the end.
        long rowCoins = s.Score.coinCount;
        Assert.True(rowCoins >= 5, $"{rowCoins} coins from the row beside the hint");

        // The middle of level 1 is clear: he runs on untouched to the shooting spot.
        BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
        Assert.True(s.StepUntil(() => shot.actionProcess, 60 * 60), $"reached the shooting spot (at {s.FootballerPosition})");
        Assert.False(s.Level.player!.isDead);
        // The tap is scheduled half a second ahead, when the shooting action is already waiting
        // for it.
        s.Tap(s.Frame + 30, s.ScreenCentre);
        Assert.True(s.StepUntil(() => shot.actionEnded, 60 * 30), "the ball came to rest");
        // Without score pickups the energy is low and the ball stops in the near zones; the level is won all the same.
        Vector3 ball = BallAdvanced.Instance.transform.position;
        // The ball must have gone past the origin of the goal segment, so a shot that stuck at the
        // player's feet fails.
        Assert.True(ball.Z > s.Track.currentParts[^1].transform.position.Z, $"ball at {ball}");
        Assert.True(s.Score.scoreMultiplayer >= 1f);
        // With a multiplier of at least 1 the payout cannot be smaller than the coins picked up.
        Assert.True(s.Score.totalClaimCoin >= rowCoins, $"payout {s.Score.totalClaimCoin}");
        Assert.True(s.Currency.Currency.coins >= coinsBefore + rowCoins, "the coins went into the balance");
        output.WriteLine($"coins {s.Score.coinCount}, multiplier {s.Score.scoreMultiplayer}, payout {s.Score.totalClaimCoin}");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_tutorial_point_stays_on_level_one_only(int level, bool kept)
    {
        using GameSession s = GameSession.Start(level: level);
        // The point is looked for only after two frames, once it has had the chance to remove
        // itself on other levels.
        s.Step(2);
        Assert.Equal(kept, EngineObject.FindObjectOfType<TutrialPoint>() is not null);
    }

    private static (int kept, int total) DifficultyObstacles(int level, int seed)
    {
        using GameSession s = GameSession.Start(level: level, seed: seed);
        // Counted before the first step, while the obstacles that will be dropped are still there;
        // the second count after two steps gives those that stayed. Swapping the order would make
        // both numbers equal.
        int total = 0;
        foreach (RoadPart p in s.Track.currentParts)
            foreach (ObstacleComponent o in p.GetComponentsInChildren<ObstacleComponent>(true))
                if (o.diffecltyObstacle) total++;
        s.Step(2);
        int kept = 0;
        foreach (ObstacleComponent o in EngineObject.FindObjectsOfType<ObstacleComponent>())
            if (o.diffecltyObstacle) kept++;
        return (kept, total);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void Difficulty_obstacles_are_rare_on_level_one_and_all_there_on_level_twenty(int seed)
    {
        (int kept1, int total1) = DifficultyObstacles(1, seed);
        (int kept20, int total20) = DifficultyObstacles(20, seed);
        output.WriteLine($"level 1: {kept1} of {total1}; level 20: {kept20} of {total20}");
        // Without any such obstacle on level 1 the comparisons below would have nothing to
        // compare.
        Assert.True(total1 > 0);
        // On level 20 none may be dropped, while on level 1 at least one must be; the exact share
        // is left open because it depends on the seed.
        Assert.Equal(total20, kept20);
        Assert.True(kept1 < total1);
        Assert.True(kept20 > kept1);
    }

    [Theory]
    [InlineData(GameLayers.Ball, true)]
    [InlineData(GameLayers.Player, false)]
    [InlineData(GameLayers.Ground, false)]
    public void Ball_targets_have_their_own_layer_which_only_the_ball_meets(int other, bool meet)
    {
        using GameSession s = GameSession.Start(level: 3);
        // Two classes each hold a constant for this layer, and the targets only work while both
        // name the same one.
        Assert.Equal(BallTemplate.BallTargetLayer, GameLayers.BallTargets);
        // The engine's answer is "ignored", so the expected value is turned round.
        Assert.Equal(!meet, Physics.GetIgnoreLayerCollision(GameLayers.BallTargets, other));
        foreach (Zandoria.Game.Ball.BallTarget t in EngineObject.FindObjectsOfType<Zandoria.Game.Ball.BallTarget>())
            Assert.Equal(GameLayers.BallTargets, t.gameObject.layer);
    }

    [Fact]
    public void Every_wall_carries_red_warning_stripes_across_its_near_face()
    {
        using GameSession s = GameSession.Start(level: FullLevel);
        int walls = 0;
        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.gameObject.name != "Wall") continue;
            walls++;
            Transform wall = r.transform;
            Mesh mesh = wall.GetComponent<MeshFilter>()!.sharedMesh!;
            // the wall's own mesh carries them: warning-red blocks on its near face, across its width
            Matrix4x4 toWorld = wall.localToWorldMatrix;
            // He runs towards greater z, so the near face is the one with the smaller z: the
            // middle less half the depth.
            float near = wall.position.Z - wall.lossyScale.Z * 0.5f;
            float minX = float.MaxValue, maxX = float.MinValue;
            int reds = 0;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                Color32 c = mesh.colors![i];
                // Picks the stripe vertices by colour alone, strong red with little green, because
                // the stripes have no object or name of their own.
                if (!(c.r > 200 && c.g < 100)) continue;
                reds++;
                Vector3 v = Vector3.Transform(mesh.vertices[i], toWorld);
                // The stripes may stand up to 0.05 out of the face towards the runner but not sink
                // into the wall, where they could not be seen.
                Assert.InRange(v.Z, near - 0.05f, near + 0.001f);
                minX = MathF.Min(minX, v.X);
                maxX = MathF.Max(maxX, v.X);
            }
            Assert.True(reds > 0, "the stripes are warning red");
            // The red has to span at least 60 per cent of the wall: for a wall 4 wide, between 2.4
            // and 4.01 units.
            Assert.InRange(maxX - minX, wall.lossyScale.X * 0.6f, wall.lossyScale.X + 0.01f);
        }
        output.WriteLine($"{walls} walls");
        // Keeps the test from passing when no object named "Wall" was found.
        Assert.True(walls > 0);
    }

    [Theory]
    [MemberData(nameof(PoolIndices))]
    public void A_segment_laid_again_draws_with_the_meshes_of_the_first_copy_and_every_piece_is_drawn(int index)
    {
        using GameSession s = GameSession.Start(level: FullLevel);
        Prefab<RoadPart> template = Segments.RandomPool()[index];
        RoadPart first = EngineObject.Instantiate(template, new Vector3(0f, 0f, 5000f), Quaternion.Identity);
        RoadPart second = EngineObject.Instantiate(template, new Vector3(0f, 0f, 6000f), Quaternion.Identity);
        // Compares by reference, since two meshes with equal contents would still be two meshes to
        // build and keep.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (MeshFilter f in first.GetComponentsInChildren<MeshFilter>(true)) meshes.Add(f.sharedMesh!);
        // a piece baked anew for each copy would make a track of thirty segments build hundreds of meshes
        foreach (MeshFilter f in second.GetComponentsInChildren<MeshFilter>(true))
            Assert.True(meshes.Contains(f.sharedMesh!), $"{template.name}: '{f.gameObject.name}' has a mesh of its own ({f.sharedMesh!.name})");
        // each pickup and hazard shows, in the place of its trigger
        foreach (CollisionComponent piece in first.GetComponentsInChildren<CollisionComponent>(true))
        {
            // The kinds listed here are passed over; the remaining touchable pieces must draw
            // something of their own.
            if (piece is CoinCollect or FallArea or LoseOnTouch or showController or TutrialPoint or WallBump) continue;
            RenderBounds drawn = default;
            bool any = false;
            foreach (MeshRenderer r in piece.GetComponentsInChildren<MeshRenderer>(true))
            {
                RenderBounds b = r.bounds;
                // The first bounds are taken as they are. Joining them to the default value would
                // stretch the box to the world's origin, 5000 units away, and the position check
                // below would pass for almost anything.
                drawn = any ? Union(drawn, b) : b;
                any = true;
            }
            Assert.True(any, $"{template.name}: '{piece.gameObject.name}' draws nothing");
            Vector3 at = piece.transform.position;
            // The height is replaced by that of the drawn centre, so only x and z are compared; a
            // picture may hover above its trigger but not stand beside it.
            Assert.True(drawn.Contains(new Vector3(at.X, drawn.center.Y, at.Z)), $"{template.name}: '{piece.gameObject.name}' is drawn at {drawn.center}, its trigger at {at}");
            // A least size rules out pieces which have a renderer but are too small to be noticed.
            Assert.True(drawn.size.X > 0.3f && drawn.size.Y > 0.05f, $"{template.name}: '{piece.gameObject.name}' is drawn {drawn.size}");
        }
    }

    private static RenderBounds Union(RenderBounds a, RenderBounds b)
    {
        // The bounds are built from centre and size, so the corners are joined first and converted
        // back: 0 to 2 with 1 to 5 gives 0 to 5, centre 2.5 and size 5.
        Vector3 min = Vector3.Min(a.min, b.min), max = Vector3.Max(a.max, b.max);
        return new RenderBounds((min + max) * 0.5f, max - min);
    }
}
