// Stand-in until the real class lands.
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

public class CameraPoint : ScriptBehaviour
{
}
