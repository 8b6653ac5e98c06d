using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Level;

/// <summary>
/// Lays the level's track once, while the game scene is built: a random chain of segments (or the
/// hand-made layout of the level) in front of the scene's first segment, ended by the final segment.
/// </summary>
[DefaultExecutionOrder(-100)]
public class LevelGenerator : MSingleton<LevelGenerator>
{
    /// <summary>A hand-made layout: the segments that replace the random chain of one level.</summary>
    public struct Level
    {
        public int levelNumber;
        public List<Prefab<RoadPart>> roadParts;

        public Level(int levelNumber, List<Prefab<RoadPart>> roadParts)
        {
            this.levelNumber = levelNumber;
            this.roadParts = roadParts;
        }
    }

    public RoadPart? currentPart;
    public Prefab<RoadPart>? finalPart;
    public Level[] staticLevels = [];
    public List<Prefab<RoadPart>> roadParts = new();
    public List<RoadPart> currentParts = new();
    public int currentPartId;
    public int counter;
    public Level currentStaticLevel;

    protected override void Awake()
    {
        base.Awake();
        // Marked before the level manager's creation step moves currentPart along the chain.
        if (currentPart.IsAlive()) currentPart!.isDefault = true;
    }

    public void GenerateLevel(int numberOfParts)
    {
        // The no-repeat draw can never succeed with a single template (and an empty pool has
        // nothing to draw): refuse the setup instead of spinning forever.
        if (roadParts.Count < 2)
            throw new InvalidOperationException(
                $"LevelGenerator.roadParts holds {roadParts.Count} segment template(s); a track needs at least two, so that no segment follows itself.");

        bool isStatic = false;
        float level = LevelManager.Instance.currentLevel;
        for (int i = 0; i < staticLevels.Length; i++)
        {
            if (staticLevels[i].levelNumber == level)
            {
                currentStaticLevel = staticLevels[i];
                numberOfParts = currentStaticLevel.roadParts.Count;
                isStatic = true;
                break;
            }
        }
        for (int id = 0; id < numberOfParts; id++) GenerateRoadPart(id, false, isStatic);
        GenerateRoadPart(numberOfParts, true, false);
    }

    private void GenerateRoadPart(int id, bool isFinalPart, bool isStatic)
    {
        Vector3 position = GetPartPos();
        Prefab<RoadPart> template = GetRandomRoadPart();
        if (isStatic)
        {
            template = currentStaticLevel.roadParts[counter];
            counter++;
        }
        if (isFinalPart)
            template = finalPart ?? throw new InvalidOperationException("LevelGenerator.finalPart is not set; every track ends with the final segment.");

        RoadPart part = Instantiate(template, position, Quaternion.Identity);
        currentPart = part;
        part.id = id;
        currentParts.Add(part);
    }

    private Vector3 GetPartPos()
    {
        if (!currentPart.IsAlive()) return Vector3.Zero - 0.01f * Vector3.up;
        return currentPart!.transform.position + currentPart.partOffset - 0.01f * Vector3.up;
    }

    private Prefab<RoadPart> GetRandomRoadPart()
    {
        int id;
        do
        {
            id = Random.Range(0, roadParts.Count);
        } while (id == currentPartId || id == -1);
        currentPartId = id;
        return roadParts[id];
    }
}
