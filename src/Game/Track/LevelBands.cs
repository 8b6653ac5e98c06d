using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>Which of a list of level bands the level being played falls in.</summary>
public static class LevelBand
{
    /// <summary>The last band whose first level is at most the current level (band 0 below them all).</summary>
    public static int Of(int[] fromLevels)
    {
        float level = LevelManager.Instance.currentLevel;
        int band = 0;
        for (int i = 0; i < fromLevels.Length; i++)
            if (level >= fromLevels[i]) band = i;
        return band;
    }
}

/// <summary>Gives the random pair on its object the gate templates of the level's band, before the pair draws.</summary>
public class PairPoolByLevel : ScriptBehaviour
{
    public int[] fromLevels = [];
    public Prefab[][] pools = [];

    protected override void Awake()
    {
        RandomGate? pair = GetComponent<RandomGate>();
        Prefab[]? pool = Pool();
        if (pair is null || pool is null) return;
        pair.randomGates = pool;
    }

    /// <summary>The templates of the level's band (null without pools).</summary>
    public Prefab[]? Pool() => pools.Length == 0 ? null : pools[Math.Min(LevelBand.Of(fromLevels), pools.Length - 1)];
}

/// <summary>Prices the gate on its object for the level's band, before the gate shows its price.</summary>
public class GateCostByLevel : ScriptBehaviour
{
    public int[] fromLevels = [];
    public long[] costs = [];

    protected override void Awake() => Apply();

    /// <summary>Prices the gate for the level being played (its gate also asks while the level is built, to label itself then).</summary>
    public void Apply()
    {
        Gate? gate = GetComponent<Gate>();
        if (gate is null || costs.Length == 0) return;
        gate.gateCost = costs[Math.Min(LevelBand.Of(fromLevels), costs.Length - 1)];
    }
}
