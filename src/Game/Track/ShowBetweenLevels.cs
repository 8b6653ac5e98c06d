using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Game.Track;

/// <summary>Keeps its object only on levels from <see cref="fromLevel"/> up to, not including, <see cref="toLevel"/> (0: no upper bound).</summary>
public class ShowBetweenLevels : ScriptBehaviour
{
    public int fromLevel = 1;
    public int toLevel;

    protected override void Start()
    {
        float level = LevelManager.Instance.currentLevel;
        if (level < fromLevel || (toLevel > 0 && level >= toLevel)) gameObject.SetActive(false);
    }
}
