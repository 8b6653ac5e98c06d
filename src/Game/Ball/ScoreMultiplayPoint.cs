using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Ball;

/// <summary>A multiplier zone before the goal: the first pass of the ball adds 1 to the level's multiplier.</summary>
public class ScoreMultiplayPoint : CollisionComponent
{
    public bool hasPassed;

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (hasPassed) return;
        ScoreManager.Instance.scoreMultiplayer += 1f;
        Haptics.Vibrate();
        UIManager.Instance.winVFX?.Play();
        hasPassed = true;
    }
}
