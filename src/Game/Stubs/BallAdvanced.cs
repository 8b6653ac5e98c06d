// Stand-in until the real class lands.
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Ball;

public class BallAdvanced : MSingleton<BallAdvanced>
{
    public FollowTarget? follow;
    public bool stopAutoDetect;
    public AutoRotate? rotateController;

    public void Launch(Vector3 target, float gravity, float height) { }

    public void PickUpBall(GameObject owner) { }

    /// <summary>Stops every running AutoSnipToPlayer sequence (the ball keeps their handles).</summary>
    public void StopAutoSnipToPlayer() { }
}
