// Stand-in until the real class lands.
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

public class UIManager : MSingleton<UIManager>
{
    public GameObject? losePanel;
}
