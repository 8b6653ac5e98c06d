using Zandoria.Engine.Core;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;

namespace Zandoria.Game.Ball;

/// <summary>The multiplier zones, nearest first, and the one the final shot aims at.</summary>
public class ScoreMultiPlayersManager : MSingleton<ScoreMultiPlayersManager>
{
    public List<ScoreMultiplayPoint> multiplayPoints = new();

    protected override void Start()
    {
        multiplayPoints = new List<ScoreMultiplayPoint>(GetComponentsInChildren<ScoreMultiplayPoint>());
    }

    /// <summary>The zone index for an energy: round(energy × 10) with halves to even, minus one, within the list.</summary>
    public static int ZoneIndex(float energy, int zoneCount)
    {
        float e = energy * 10f;
        int i = (int)MathF.Round(e, MidpointRounding.ToEven) - 1;
        return Math.Clamp(i, 0, Math.Max(0, zoneCount - 1));
    }

    /// <summary>The transform of the zone picked from the footballer's energy; none when the scene has no zones.</summary>
    public Transform? CalculateFinalPoint()
    {
        if (multiplayPoints.Count == 0) return null;
        int i = ZoneIndex(ScoreManager.Instance.energy, multiplayPoints.Count);
        return multiplayPoints[i].transform;
    }
}
