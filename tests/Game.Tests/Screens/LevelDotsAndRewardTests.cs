/*
 * Follows the six-level cycle that the progress dots and the reward share. Levels are loaded at
 * chosen points of the cycle, then the dots' sprites, the stored reward counters and the labels of
 * the next level are compared with what that position calls for. Reward state passes through
 * `StoredSettings`, so a test that changes it must reload the scene before the screens show it.
 */
using Zandoria.Content.Screens;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Screens;

public class LevelDotsAndRewardTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 5)]
    [InlineData(7, 0)]
    [InlineData(13, 0)]
    public void The_dots_mark_finished_levels_and_the_current_one(int level, int index)
    {
        // The index is the level less one, modulo six: level 6 gives 5, the last dot, and 7 and 13
        // both start again at 0.
        using var f = new ScreensFixture(level);
        UIManager ui = f.UI;
        Assert.Equal(index, ui.currentLevelIndex);
        Assert.Same(ui.levelPoints[index], ui.currentPoint);
        for (int i = 0; i < ui.levelPoints.Length; i++)
        {
            Sprite? expected = i < index ? ui.finishPoint : i == index ? ui.progressPoint : Sprites.DotEmpty;
            Assert.Same(expected, ui.levelPoints[i].sprite);
        }
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    public void Only_the_sixth_level_of_a_cycle_announces_and_pays_the_reward(int level, bool pays)
    {
        using var f = new ScreensFixture(level);
        StoredSettings.SetInt("Reward1", 2);
        StoredSettings.SetInt(ScoreManager.CurrentRewardKey, 1);
        // The fixture has already built the scene with other values, so the level is restarted to
        // read the two settings just stored.
        f.UI.RestartLevel();
        f.Host.Step(3);
        Assert.Equal(1, f.Score.currentReward.rewardId);
        Assert.Same(Sprites.Reward(1), f.UI.currentRewardIcon!.sprite);

        f.Win(coins: 12);
        Assert.Equal(pays, f.UI.rewardPopUp!.activeSelf);
        if (pays)
        {
            Assert.Same(Sprites.Reward(1), f.UI.rewardPopupIcon!.sprite);
            Assert.Same(f.UI.finishPoint, f.UI.currentRewardContainer!.sprite);
        }
        // The level's own dot turns finished at the end of the shot.
        Assert.Same(f.UI.finishPoint, f.UI.currentPoint!.sprite);

        f.UI.ClaimBtn();
        // On levels 6 and 12 reward 1 goes from 2 to 3, becomes the last reward and stops being
        // the current one; on level 5 all three settings stay as they were.
        Assert.Equal(pays ? 3 : 2, StoredSettings.GetInt("Reward1"));
        Assert.Equal(pays ? 1 : -1, StoredSettings.GetInt(ScoreManager.LastRewardKey, -1));
        Assert.Equal(pays ? -1 : 1, StoredSettings.GetInt(ScoreManager.CurrentRewardKey, -1));
        Assert.Equal(0, StoredSettings.GetInt("Reward0"));
        Assert.Equal(0, StoredSettings.GetInt("Reward2"));

        f.Seconds(3.2f);
        // The next level: a new cycle after a reward level, and a reward drawn again when it was paid.
        Assert.Equal(level + 1, f.Level.currentLevel);
        // The next level's index equals the old level modulo six: 5 gives 5, while 6 and 12 give
        // 0.
        Assert.Equal(level % 6, (int)f.UI.currentLevelIndex);
        Assert.InRange(StoredSettings.GetInt(ScoreManager.CurrentRewardKey, -1), 0, 2);
        Assert.Equal(pays ? "3" : "2", f.UI.rewardText2!.text);
        Assert.Equal(pays, f.UI.lastRewardContainer!.gameObject.activeSelf);
    }
}
