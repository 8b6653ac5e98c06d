using Zandoria.Engine.Core;

namespace Zandoria.Game.Level;

/// <summary>Hides its own object below a level.</summary>
public class ShowOnLevel : ScriptBehaviour
{
    public int level;

    protected override void Start()
    {
        if (LevelManager.Instance.currentLevel < level) gameObject.SetActive(false);
    }
}
