/*
 * Pins down the arithmetic of the score, skill points, shoot points and payout, and the storage of
 * rewards between levels. Each scene-based test builds a LevelScene, calls ScoreManager directly
 * and reads the result from its fields, the player's scale or the interface labels. Mostly no
 * frame is stepped, so the calls must take effect at once. Rewards live in StoredSettings under a
 * current key, a last key and one count per reward.
 */
using System.Numerics;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Level;

public class ScoreTests
{
    // a static table of the skill level texts was made at the first skill gate bought in a process, in play
    [Fact]
    public void The_score_keeper_has_no_statics_to_make_at_its_first_use_in_play() => Assert.Null(typeof(ScoreManager).TypeInitializer);

    /// <summary>
    /// A full score is 30, so the thresholds are shares of it. 9 is 0.3 and moves the next
    /// threshold to 0.6; 18 is 0.6 and moves it to 0.6f + 0.3f, which in float lands just above
    /// 0.9f. 27 is 0.9 and so just misses it, and the third evolution waits for 30.
    /// </summary>
    [Fact]
    public void Ten_pickups_of_3_evolve_at_9_18_and_30_but_not_at_27()
    {
        using var s = new LevelScene(2f);
        ScoreManager sm = s.Score;
        var nextEvolveAfter = new Dictionary<int, float>();
        var scaleAfter = new Dictionary<int, float>();
        for (int i = 1; i <= 10; i++)
        {
            sm.AddScore(3);
            nextEvolveAfter[i * 3] = sm.nextEvolve;
            scaleAfter[i * 3] = s.Player.transform.localScale.X;
        }
        Assert.Equal(0.3f + 0.3f, nextEvolveAfter[9]);
        Assert.Equal(1f, scaleAfter[9]);
        Assert.Equal(0.6f + 0.3f, nextEvolveAfter[18]);
        Assert.True(nextEvolveAfter[18] > 0.9f);
        Assert.Equal(1.05f, scaleAfter[18], 5);
        Assert.Equal(nextEvolveAfter[18], nextEvolveAfter[27]);
        Assert.Equal(1.05f, scaleAfter[27], 5);
        Assert.Equal(1.2f, scaleAfter[30], 5);
        Assert.Equal(30f, sm.score);
        Assert.Equal(1f, sm.energy);
        Assert.Equal(1f, s.Player.skillFill!.fillAmount);

        // The bar is already full, so three more points must leave 30 rather than 33.
        sm.AddScore(3);
        Assert.Equal(30f, sm.score);
    }

    /// <summary>
    /// The first loss finds both values at zero and leaves them there. The second takes the score
    /// from 18 to 8 and a flat five skill points, 12 to 7, whatever the size of the loss. Scale and
    /// next threshold are compared with their values before it, since growth is kept.
    /// </summary>
    [Fact]
    public void A_loss_of_score_at_0_costs_five_skill_points_and_never_undoes_an_evolution()
    {
        using var s = new LevelScene(2f);
        ScoreManager sm = s.Score;
        sm.AddScore(-1);
        Assert.Equal(0f, sm.score);
        Assert.Equal(0f, sm.skillPoint);
        sm.AddSkillPoint(12, false);
        sm.AddScore(18);
        Vector3 grown = s.Player.transform.localScale;
        float next = sm.nextEvolve;
        sm.AddScore(-10);
        Assert.Equal(8f, sm.score);
        Assert.Equal(7f, sm.skillPoint);
        Assert.Equal(grown, s.Player.transform.localScale);
        Assert.Equal(next, sm.nextEvolve);
    }

    /// <summary>
    /// Follows the points through the levels: 40 is level 1 and writes nothing, 70 is level 2 and
    /// writes its number. Falling to 20 leaves the old "2" in place, because low levels do not
    /// touch the label. Adding 500 stops at 100, which is level 4, and taking 500 stops at 0.
    /// </summary>
    [Fact]
    public void Skill_levels_write_their_number_from_level_2_and_low_levels_leave_the_bar_alone()
    {
        using var s = new LevelScene(2f);
        ScoreManager sm = s.Score;
        sm.AddSkillPoint(40, false);
        Assert.Equal(1, ScoreManager.SkillLevel(sm.skillPoint));
        Assert.Equal("", s.Player.skillBarText!.text);
        sm.AddSkillPoint(30, true);
        Assert.Equal(70f, sm.skillPoint);
        Assert.Equal("2", s.Player.skillBarText.text);
        sm.AddSkillPoint(-50, false);
        Assert.Equal(20f, sm.skillPoint);
        Assert.Equal("2", s.Player.skillBarText.text);
        sm.AddSkillPoint(500, false);
        Assert.Equal(100f, sm.skillPoint);
        Assert.Equal("4", s.Player.skillBarText.text);
        sm.AddSkillPoint(-500, false);
        Assert.Equal(0f, sm.skillPoint);
    }

    /// <summary>
    /// A level is a full 25 points, rounded down, so 74.99 is still level 2 and only 100 reaches
    /// level 4. Below level 2 BarColours returns false and hands back empty strings.
    /// </summary>
    [Theory]
    [InlineData(24.9f, 0, false, "", "")]
    [InlineData(25f, 1, false, "", "")]
    [InlineData(50f, 2, true, "#47a22f", "#255917")]
    [InlineData(74.99f, 2, true, "#47a22f", "#255917")]
    [InlineData(75f, 3, true, "#ce6aef", "#6b2383")]
    [InlineData(100f, 4, true, "#f6cd3f", "#f6cd3f")]
    public void Skill_level_colours(float points, int level, bool coloured, string outer, string inner)
    {
        Assert.Equal(level, ScoreManager.SkillLevel(points));
        Assert.Equal(coloured, ScoreManager.BarColours(level, out string o, out string i));
        Assert.Equal(outer, o);
        Assert.Equal(inner, i);
    }

    /// <summary>
    /// The second call starts from the capped 5, not from 30, so taking 7 reaches the floor at
    /// zero.
    /// </summary>
    [Fact]
    public void Shoot_points_stay_within_0_and_5()
    {
        using var s = new LevelScene(2f);
        s.Score.AddShootPoints(30);
        Assert.Equal(5f, s.Score.shootPoints);
        s.Score.AddShootPoints(-7);
        Assert.Equal(0f, s.Score.shootPoints);
    }

    /// <summary>
    /// The rounding applies to the bonus, coins times (multiplier - 1), with halves going to the
    /// even number, and not to the whole product. Rounding 5 x 1.5 = 7.5 that way would give 8
    /// instead of 7. A multiplier of 0 pays the plain coins without confetti, while no coins at
    /// multiplier 2 still pay 20.
    /// </summary>
    [Theory]
    [InlineData(7, 3f, 21, true)]
    [InlineData(0, 2f, 20, true)]
    [InlineData(12, 0f, 12, false)]
    [InlineData(5, 1.5f, 7, true)]   // bonus 2.5 rounds to 2
    [InlineData(7, 1.5f, 11, true)]  // bonus 3.5 rounds to 4
    [InlineData(-4, 2f, -8, true)]
    public void The_payout_multiplies_the_coins_and_fills_the_claim_labels(long coins, float multiplier, long payout, bool confetti)
    {
        using var s = new LevelScene(2f);
        s.Score.coinCount = coins;
        s.Score.scoreMultiplayer = multiplier;
        s.Score.CalculateScore();
        Assert.Equal(payout, s.Score.totalClaimCoin);
        Assert.Equal(payout.ToString(), s.Ui.coinClaimBtn!.text);
        // The video button offers double the payout, so its label is derived from the same total.
        Assert.Equal((payout * 2).ToString(), s.Ui.coinVideoBtn!.text);
        Assert.Equal(confetti, s.Ui.confetteVFX!.activeSelf);
        Assert.Same(s.Ui.finishPoint, s.Ui.currentPoint!.sprite);
    }
}

public class RewardTests
{
    /// <summary>
    /// The frame is needed because the draw happens as the scene starts. The default of -1 lies
    /// outside the range, so a key that was never stored fails the check.
    /// </summary>
    [Fact]
    public void A_first_start_draws_and_stores_a_reward_hides_the_last_one_and_shows_zero_counts()
    {
        using var s = new LevelScene(1f);
        s.Frames(1);
        int drawn = StoredSettings.GetInt(ScoreManager.CurrentRewardKey, -1);
        Assert.InRange(drawn, 0, 2);
        Assert.Equal(drawn, s.Score.currentReward.rewardId);
        Assert.False(s.Ui.lastRewardContainer!.gameObject.activeSelf);
        Assert.Equal("0", s.Ui.rewardText1!.text);
        Assert.Equal("0", s.Ui.totalRewardText!.text);
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(12f, true)]
    [InlineData(18f, true)]
    [InlineData(5f, false)]
    [InlineData(7f, false)]
    [InlineData(11f, false)]
    [InlineData(1f, false)]
    public void Every_sixth_level_pays_a_reward(float level, bool pays) => Assert.Equal(pays, ScoreManager.IsRewardLevel(level));

    [Fact]
    public void A_claim_raises_the_count_remembers_the_last_reward_and_the_next_load_draws_again()
    {
        using (var s = new LevelScene(12f))
        {
            StoredSettings.SetInt(ScoreManager.CurrentRewardKey, 1);
            StoredSettings.SetInt("Reward1", 2);
            StoredSettings.SetInt("Reward0", 4);
            s.Score.LoadRewardSystem();
            Assert.Equal("2", s.Ui.rewardText2!.text);
            // The total adds up the stored counts: 4 of reward 0 and 2 of reward 1 make 6.
            Assert.Equal("6", s.Ui.totalRewardText!.text);
            s.Score.ClaimCurrentReward();
            Assert.Equal(3, StoredSettings.GetInt("Reward1"));
            Assert.Equal(1, StoredSettings.GetInt(ScoreManager.LastRewardKey, -1));
            // The default here is 0, so reading -1 proves that the claim stored it and did not
            // merely delete the key. That -1 is what makes the next load draw again.
            Assert.Equal(-1, StoredSettings.GetInt(ScoreManager.CurrentRewardKey, 0));

            s.Score.LoadRewardSystem();
            Assert.InRange(StoredSettings.GetInt(ScoreManager.CurrentRewardKey, -1), 0, 2);
            Assert.Equal(1, s.Score.lastReward.rewardId);
            Assert.Equal(3, s.Score.lastReward.rewardCount);
        }
    }

    /// <summary>
    /// The pool has three rewards, so 7 is past its end and -4 before its start. The bad current
    /// index is replaced by a fresh draw, while the bad last index only hides its box.
    /// </summary>
    [Fact]
    public void A_stored_reward_index_the_pool_does_not_have_counts_as_none()
    {
        using var s = new LevelScene(1f);
        StoredSettings.SetInt(ScoreManager.CurrentRewardKey, 7);
        StoredSettings.SetInt(ScoreManager.LastRewardKey, -4);
        s.Score.LoadRewardSystem();
        Assert.InRange(StoredSettings.GetInt(ScoreManager.CurrentRewardKey, -1), 0, 2);
        Assert.False(s.Ui.lastRewardContainer!.gameObject.activeSelf);
    }
}
