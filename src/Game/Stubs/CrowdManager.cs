// Stand-in until the real class lands.
using Zandoria.Game.Framework;

namespace Zandoria.Game.Opponents;

public class CrowdManager : MSingleton<CrowdManager>
{
    public void CrowdCheck() { }
}
