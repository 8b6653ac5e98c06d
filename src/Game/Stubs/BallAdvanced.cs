// Stand-in until the real class lands.
using Zandoria.Engine.Platform;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Ball;

public class BallAdvanced : MSingleton<BallAdvanced>
{
    public AutoRotate? rotateController;
}
