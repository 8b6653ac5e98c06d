// Stand-in until the real class lands.
using Zandoria.Engine.Core;

namespace Zandoria.Game.Opponents;

public class Crowd : ScriptBehaviour
{
    public void ForceLoseIntrest() { }
}
