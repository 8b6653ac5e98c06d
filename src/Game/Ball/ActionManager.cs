using Zandoria.Game.Framework;

namespace Zandoria.Game.Ball;

/// <summary>The level's actions in order, and which of them is current.</summary>
public class ActionManager : MSingleton<ActionManager>
{
    public ActionBehaviour[] gameActions = [];
    public int currentActionNumber;

    // An empty or short list is a scene without an end sequence: there is nothing to play.
    private ActionBehaviour? Current => (uint)currentActionNumber < (uint)gameActions.Length ? gameActions[currentActionNumber] : null;

    public void PlayCurrentAction() => Current?.PlayAction();

    public void EndCurrentAction() => Current?.EndAction();

    public void PlayNextAction()
    {
        Current?.NextAction(true);
        if (currentActionNumber + 1 < gameActions.Length)
        {
            currentActionNumber++;
            gameActions[currentActionNumber].PlayAction();
        }
    }
}
