/*
 * Turns touch callbacks into calls on an ActionBehaviour. Entering can switch the collider off,
 * play the action and toggle two objects; leaving can end the action. Start also subscribes to the
 * action's end event, so the indicator can be hidden whoever calls EndAction.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Ball;

/// <summary>Plays an action when something on its layers touches it, and can end it when that leaves.</summary>
public class ActionOnTouch : CollisionComponent
{
    public ActionBehaviour? action;
    public bool endActionOnExit;
    public bool keepCollider;
    public bool waitActionCaller;
    public GameObject? actionIndicator;
    public bool disableOnEnter;
    public bool disableOnExit;
    public bool disableOnEnd;
    public GameObject? nextAction;
    public bool showActionOnTouch;
    public Collider? actionCollider;

    protected override void Start()
    {
        actionCollider = GetComponent<Collider>();
        action?.actionEndEvent.AddListener(ActionEnd);
    }

    public override void DoSomethingOnEnter(GameObject target)
    {
        base.DoSomethingOnEnter(target);
        if (!keepCollider && actionCollider is not null) actionCollider.enabled = false;
        if (!waitActionCaller) action?.PlayAction();
        if (actionIndicator.IsAlive() && disableOnEnter) actionIndicator!.SetActive(false);
        // This only shows an object; it starts no chained action, and it happens even when
        // waitActionCaller held PlayAction back.
        if (nextAction.IsAlive() && showActionOnTouch) nextAction!.SetActive(true);
    }

    public override void DoSomethingOnExit(GameObject target)
    {
        base.DoSomethingOnExit(target);
        // EndAction also marks an action that never started as ended, so a later PlayAction
        // returns at once.
        if (endActionOnExit) action?.EndAction();
        if (actionIndicator.IsAlive() && disableOnExit) actionIndicator!.SetActive(false);
    }

    private void ActionEnd()
    {
        if (actionIndicator.IsAlive() && disableOnEnd) actionIndicator!.SetActive(false);
    }
}
