using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Game.Level;

namespace Zandoria.Content;

/// <summary>The game's part of a recording's state hash: the balances, the score and the level.</summary>
internal static class ReplayState
{
    internal static readonly StateHash.Part Part = Add;

    private static void Add(ref StateHasher h)
    {
        // looked up, never created: a hash must not change what it measures
        CurrencyManager? money = EngineObject.FindObjectOfType<CurrencyManager>();
        if (money is not null)
        {
            h.Add(money.Currency.coins);
            h.Add(money.Currency.InGame);
            h.Add(money.Currency.gems);
        }
        ScoreManager? score = EngineObject.FindObjectOfType<ScoreManager>();
        if (score is not null)
        {
            h.Add(score.score);
            h.Add(score.coinCount);
            h.Add(score.scoreMultiplayer);
        }
        LevelManager? level = EngineObject.FindObjectOfType<LevelManager>();
        if (level is not null) h.Add(level.currentLevel);
    }
}
