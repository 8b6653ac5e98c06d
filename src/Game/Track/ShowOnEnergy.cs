using Zandoria.Engine.Core;

namespace Zandoria.Game.Track;

/// <summary>A marker some scenes carry; it does nothing.</summary>
public class ShowOnEnergy : ScriptBehaviour
{
}
