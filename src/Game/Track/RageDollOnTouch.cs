/*
 * Start makes the prop's own collider solid, and a touch switches the animator off and turns that
 * collider into a trigger, which no longer blocks bodies.
 */
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Track;

/// <summary>A prop that stands solid until touched, then goes loose as a ragdoll.</summary>
public class RageDollOnTouch : CollisionComponent
{
    public Animator? anim;

    private Collider? _own;

    protected override void Start()
    {
        Rigidbody[] bodies = GetComponentsInChildren<Rigidbody>();
        GameManager.RefreashRageDoll(true, bodies);
        GameManager.RefreashRageDoll(false, bodies);
        _own = GetComponent<Collider>();
        if (_own is not null) _own.isTrigger = false;
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (anim is not null) anim.enabled = false;
        // A touch that comes before Start has cached the collider looks it up here.
        _own ??= GetComponent<Collider>();
        if (_own is not null) _own.isTrigger = true;
    }
}
