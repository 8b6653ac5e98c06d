using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>Loses the run on touch, and takes its parent object (with itself) away.</summary>
public class LoseOnTouch : CollisionComponent
{
    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        var player = LevelManager.Instance.player;
        if (player.IsAlive()) player!.Lose();
        Transform? parent = transform.parent;
        Destroy(parent is not null ? parent.gameObject : gameObject);
    }
}
