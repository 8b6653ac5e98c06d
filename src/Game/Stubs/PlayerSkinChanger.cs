// Stand-in until the real class lands.
using Zandoria.Game.Framework;

namespace Zandoria.Game.Runner;

public class PlayerSkinChanger : MSingleton<PlayerSkinChanger>
{
    public void SetSkin(int skin) { }
}
