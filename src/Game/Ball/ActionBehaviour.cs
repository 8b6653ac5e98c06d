using Zandoria.Engine.Core;

namespace Zandoria.Game.Ball;

/// <summary>Callbacks without arguments, called in the order they were added.</summary>
public sealed class ActionCallbacks
{
    private readonly List<Action> _calls = new(2);

    public int Count => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);

    public void RemoveListener(Action call) => _calls.Remove(call);

    public void Invoke()
    {
        // Indexed, so a callback that adds another does not break the walk; the new one runs too.
        for (int i = 0; i < _calls.Count; i++) _calls[i]();
    }
}

/// <summary>
/// One scripted action of a chain: start, a step every frame while it runs, end, and a hand-over
/// to the action that follows, at the start or at the end.
/// </summary>
public abstract class ActionBehaviour : ScriptBehaviour
{
    public ActionBehaviour? nextAction;
    public bool playActionOnStart;
    public bool playActionOnEnd;
    public bool waitNextActionCaller;
    public bool actionProcess;
    public bool actionEnded;
    public readonly ActionCallbacks actionEndEvent = new();
    public readonly ActionCallbacks actionStartEvent = new();
    public readonly ActionCallbacks actionNextEvent = new();

    public virtual void PlayAction()
    {
        if (actionEnded || actionProcess) return;
        ActionStartBehaviour();
        actionStartEvent.Invoke();
        actionProcess = true;
        NextAction(playActionOnStart && !waitNextActionCaller);
    }

    public virtual void EndAction()
    {
        if (actionEnded) return;
        actionProcess = false;
        actionEnded = true;
        ActionEndBehaviour();
        actionEndEvent.Invoke();
        NextAction(playActionOnEnd && !waitNextActionCaller);
    }

    public void NextAction(bool playNext)
    {
        if (!playNext) return;
        if (nextAction is not null)
        {
            nextAction.PlayAction();
            nextAction.gameObject.SetActive(true);
        }
        ActionNextBehaviour();
        actionNextEvent.Invoke();
    }

    protected override void Update()
    {
        if (actionProcess) ActionProcessBehaviour();
    }

    public abstract void ActionStartBehaviour();
    public abstract void ActionProcessBehaviour();
    public abstract void ActionEndBehaviour();
    public abstract void ActionNextBehaviour();
}
