using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>A jump pad: throws the footballer to <see cref="endPoint"/> and takes its fall area out of his way.</summary>
public class Jumper : CollisionComponent
{
    /// <summary>Layer of a fall area whose jump has started; it no longer meets the footballer.</summary>
    public const int UsedFallAreaLayer = 12;

    public GameObject? fallArea;
    public Transform? endPoint;
    public Animator? anim;
    public bool changeCamera;

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        var player = LevelManager.Instance.player;
        if (player.IsAlive() && endPoint is not null) player!.Jump(endPoint.position, changeCamera, 0.8f);
        if (fallArea.IsAlive()) fallArea!.layer = UsedFallAreaLayer;
        anim?.SetTrigger("Jump");
    }
}
