/*
 * Pays 20 to each of two currencies when something enters while nobody carries the ball. If
 * flagged as an obstacle, it first rolls in Start for whether it stays in the level.
 */
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Ball;

/// <summary>A target on the track that pays 20 coins when the free ball hits it.</summary>
public class BallTarget : CollisionComponent
{
    public bool diffecltyObstacle;

    protected override void Start()
    {
        base.Start();
        if (!diffecltyObstacle) return;
        LevelManager level = LevelManager.Instance;
        float r = Random.Range(0f, 1f);
        // The quotient is the chance of staying: at 0.25, a roll of 0.2 keeps the target and 0.6
        // removes it.
        if (r <= level.currentLevel / level.diffcultyRatio) return;
        Transform? parent = transform.parent;
        Destroy(parent is not null ? parent.gameObject : gameObject);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (BallAdvanced.Instance.IsOwned) return;
        CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, 20);
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 20);
    }
}
