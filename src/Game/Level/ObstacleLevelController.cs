using Zandoria.Engine.Core;

namespace Zandoria.Game.Level;

/// <summary>A group of objects switched on from a level on (or always off when <see cref="show"/> is false).</summary>
public class LevelController
{
    public int level;
    public GameObject[] levelObjects = [];
    public bool show;

    public LevelController() { }

    public LevelController(int level, GameObject[] levelObjects, bool show)
    {
        this.level = level;
        this.levelObjects = levelObjects;
        this.show = show;
    }
}

/// <summary>Switches groups of a segment's objects on or off by the level being played.</summary>
public class ObstacleLevelController : ScriptBehaviour
{
    public List<LevelController> levelControllers = new();

    protected override void Start()
    {
        float level = LevelManager.Instance.currentLevel;
        foreach (LevelController c in levelControllers)
        {
            bool on = c.show && level >= c.level;
            foreach (GameObject o in c.levelObjects)
                if (o.IsAlive()) o.SetActive(on);
        }
    }
}
