using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>
/// The face of a wall across the way: running into it is a hit and a bounce back, never a silent
/// stop. Without it a footballer who does not steer stood against the wall for good with the run
/// still on; now every touch costs a hit, so the run goes on or ends.
/// </summary>
public class WallBump : CollisionComponent
{
    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        Runner.Player? player = LevelManager.Instance.player;
        if (!player.IsAlive() || player!.isDead || !LevelManager.Instance.gameStart) return;
        player.Hit(false);
        if (!player.isDead) player.BounceBack();
    }
}
