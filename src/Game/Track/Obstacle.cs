using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>Hits the footballer, or with <see cref="instaKill"/> loses the run; a difficulty obstacle exists only with a level-dependent chance.</summary>
public class Obstacle : CollisionComponent
{
    public bool instaKill;
    public bool diffecltyObstacle;

    protected override void Start()
    {
        if (!diffecltyObstacle) return;
        LevelManager level = LevelManager.Instance;
        float r = Random.Range(0f, 1f);
        if (!(r <= level.currentLevel / level.diffcultyRatio)) Destroy(gameObject);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        var player = LevelManager.Instance.player;
        if (!player.IsAlive()) return;
        if (!instaKill) player!.Hit(false);
        else if (!player!.stopHit) player.Lose();
    }
}
