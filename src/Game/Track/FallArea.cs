using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Track;

/// <summary>A gap in the track: a footballer that touches it falls.</summary>
public class FallArea : CollisionComponent
{
    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        target.GetComponent<Player>()?.Fall();
    }
}
