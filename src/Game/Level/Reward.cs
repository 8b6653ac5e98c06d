using Zandoria.Engine.UI;

namespace Zandoria.Game.Level;

/// <summary>A collectable reward: its id (its index in the pool), its picture and how many the player owns.</summary>
public struct Reward
{
    public int rewardId;
    public Sprite? reward;
    public int rewardCount;

    public Reward(int rewardId, Sprite? reward, int rewardCount = 0)
    {
        this.rewardId = rewardId;
        this.reward = reward;
        this.rewardCount = rewardCount;
    }
}
