using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Ball;

/// <summary>On the ball: whoever on its layers runs into the free ball takes it.</summary>
public class OnBallCollide : CollisionComponent
{
    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        BallAdvanced.Instance.PickUpBall(target);
    }
}
