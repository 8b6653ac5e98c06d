using Zandoria.Engine.Core;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>The door at the end of the track: leaving it during the run plays the end-of-track action chain.</summary>
public class FinishDoor : CollisionComponent
{
    public Transform? targetPos;

    public override void DoSomethingOnExit(GameObject target)
    {
        base.DoSomethingOnExit(target);
        if (LevelManager.Instance.gameStart) ActionManager.Instance.PlayCurrentAction();
    }
}
