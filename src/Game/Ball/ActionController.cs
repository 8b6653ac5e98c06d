using Zandoria.Engine.Core;

namespace Zandoria.Game.Ball;

/// <summary>The start and the end of one action, for buttons and animation callbacks.</summary>
public class ActionController : ScriptBehaviour
{
    public ActionBehaviour? action;

    public void ActionStart() => action?.PlayAction();

    public void ActionEnd() => action?.EndAction();
}
