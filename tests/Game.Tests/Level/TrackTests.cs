/*
 * Checks how a level number becomes a track: its segments, revive price, gates and level-dependent
 * objects. Each test builds a LevelScene, whose arguments set the stored level, template pool,
 * seed, hand-made layouts or extra objects. The track is ready when the constructor returns, so
 * most tests read the generator, manager or log at once; only those about gates and level-gated
 * objects step frames first.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Level;

public class TrackTests
{
    /// <summary>
    /// The parts column leaves out the closing segment, so level 1 with 6 parts has 7 entries.
    /// Levels 72 and 73 give the same row, which shows that length and price stop rising.
    /// </summary>
    [Theory]
    [InlineData(1f, 6, 10)]
    [InlineData(3f, 7, 15)]
    [InlineData(6f, 8, 30)]
    [InlineData(72f, 30, 50)]
    [InlineData(73f, 30, 50)]
    public void Track_length_positions_and_revive_price_follow_the_level(float level, int parts, long revive)
    {
        using var s = new LevelScene(level);
        Assert.Equal(level, s.Manager.currentLevel);
        Assert.Equal(parts + 1, s.Generator.currentParts.Count);
        Assert.Equal(revive, s.Manager.reviveCost);
        Assert.Equal(revive.ToString(), s.Ui.reviveText!.text);
        // Runs up to and including parts, so the closing segment is held to the same spacing as
        // the others.
        for (int k = 0; k <= parts; k++)
        {
            RoadPart p = s.Generator.currentParts[k];
            Assert.Equal(k, p.id);
            // Each segment lies 50 further on and 0.01 lower than the one before: k = 0 is at (0,
            // -0.01, 50), k = 6 at (0, -0.07, 350).
            Vector3 want = new(0, -0.01f * (k + 1), 50f * (k + 1));
            Assert.True(Vector3.Distance(want, p.transform.position) < 1e-3f, $"segment {k} at {p.transform.position}, want {want}");
        }
        Assert.Equal("Final", s.Names[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_template_follows_itself_and_the_first_draw_is_never_template_0(int seed)
    {
        // Level 72 draws 30 segments, which makes 29 neighbouring pairs. With three templates,
        // even draws without the rule would avoid a repeat in fewer than 1 run in 100,000.
        using var s = new LevelScene(72f, templates: 3, seed: seed);
        // Drops the closing segment, which is not drawn from the pool.
        string[] names = s.Names[..^1];
        Assert.NotEqual("T0", names[0]);
        for (int i = 1; i < names.Length; i++) Assert.NotEqual(names[i - 1], names[i]);
        Assert.True(s.Generator.currentParts[0].transform.position.Z > 0);
    }

    [Fact]
    public void A_hand_made_layout_replaces_the_random_chain_and_the_first_matching_layout_wins()
    {
        Prefab<RoadPart> a = LevelScene.Template("A"), b = LevelScene.Template("B"), c = LevelScene.Template("C");
        // The entry for level 2 must be passed over, and the second entry for level 4 must lose to
        // the first. The repeated B shows that the rule against repeats binds random draws only.
        LevelGenerator.Level[] layouts =
        [
            new(2, [c]),
            new(4, [a, b, b, c]),
            new(4, [c, c]),
        ];
        using var s = new LevelScene(4f, layouts: layouts);
        Assert.Equal(new[] { "A", "B", "B", "C", "Final" }, s.Names);
        Assert.Equal(4, s.Generator.currentParts[^1].id);
    }

    /// <summary>
    /// With a single template every second segment would have to repeat the first, so the rule
    /// against repeats needs at least two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_pool_of_fewer_than_two_templates_is_rejected_with_a_clear_error(int templates)
    {
        using var s = new LevelScene(1f, templates: templates);
        // The error is logged, not thrown: the scene's constructor returns and the track stays
        // empty, without even a closing segment.
        string error = Assert.Single(s.F.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("LevelGenerator.roadParts", error);
        Assert.Contains($"holds {templates} segment template", error);
        Assert.Empty(s.Generator.currentParts);
    }

    /// <summary>
    /// NaN needs its own row because each ordered comparison with it is false, so a plain test for
    /// less than 1 would let it through. The 0.5 row shows that the limit is 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(0.5f)]
    public void A_stored_level_that_is_no_level_number_plays_level_1_with_one_log_line(float stored)
    {
        using var s = new LevelScene(stored);
        Assert.Equal(1f, s.Manager.currentLevel);
        // Seven segments and a price of 10 are the values of level 1 in the first test, so the
        // whole level falls back, not just its number.
        Assert.Equal(7, s.Generator.currentParts.Count);
        Assert.Equal(10, s.Manager.reviveCost);
        var warning = Assert.Single(s.F.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("playing level 1", warning.Message);
    }

    [Theory]
    [InlineData(true, 9, 9f)]
    [InlineData(true, 0, 5f)]
    [InlineData(false, 9, 5f)]
    public void The_debug_level_overrides_the_stored_one_only_when_set_and_not_0(bool on, int debug, float expected)
    {
        using var s = new LevelScene(5f, setup: m => { m.setDebugLevelOnBuild = on; m.debugLevel = debug; });
        Assert.Equal(expected, s.Manager.currentLevel);
        // With the switch off, the 9 put in by setup must read 0 afterwards, so a leftover debug
        // level cannot linger.
        Assert.Equal(on ? debug : 0, s.Manager.debugLevel);
    }

    [Fact]
    public void Gates_switch_on_one_second_after_the_segment_begins()
    {
        GameObject? gate = null;
        var withGate = LevelScene.Template("Gated", root =>
        {
            gate = new GameObject("Gate");
            gate.transform.SetParent(root.transform, false);
            // The gate starts inactive, so only its segment can switch it on.
            gate.SetActive(false);
            root.GetComponent<RoadPart>()!.gates = [gate];
        });
        using var s = new LevelScene(1f, layouts: [new(1, [withGate])]);
        // At sixty frames a second this is about 0.92 s, and the ten more below make about 1.08 s,
        // which brackets the one-second wait with five frames to spare on each side.
        s.Frames(55);
        Assert.False(gate!.activeSelf);
        s.Frames(10);
        Assert.True(gate.activeSelf);
    }

    [Theory]
    [InlineData(4f, false, false, true)]
    [InlineData(5f, true, false, true)]
    [InlineData(2f, false, false, false)]
    [InlineData(3f, false, false, true)]
    public void Level_gated_objects_follow_the_level(float level, bool fromFiveShown, bool neverShown, bool fromThreeKept)
    {
        GameObject fromFive = null!, never = null!, fromThree = null!;
        using var s = new LevelScene(level, extra: root =>
        {
            fromFive = new GameObject("from 5");
            never = new GameObject("never");
            var c = root.AddComponent<ObstacleLevelController>();
            // The objects start active, so a row that expects false proves they were switched off.
            // This entry shows its object from level 5; the next has its flag false and hides its
            // object at all four levels tested, which are above its own level of 1.
            c.levelControllers.Add(new LevelController(5, [fromFive], true));
            c.levelControllers.Add(new LevelController(1, [never], false));
            fromThree = new GameObject("from 3");
            // Kept at level 3 itself and hidden at 2, so the limit is inclusive.
            fromThree.AddComponent<ShowOnLevel>().level = 3;
        });
        s.Frames(1);
        Assert.Equal(fromFiveShown, fromFive.activeSelf);
        Assert.Equal(neverShown, never.activeSelf);
        Assert.Equal(fromThreeKept, fromThree.activeSelf);
    }
}
