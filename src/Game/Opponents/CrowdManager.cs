using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;
using Camera = Zandoria.Engine.Rendering.Camera;

namespace Zandoria.Game.Opponents;

/// <summary>
/// Names the footballer's skill level on his skill label and keeps a crowd of followers the size
/// the level asks for: none for a rookie, then 2, 4, 5 and 6.
/// </summary>
public class CrowdManager : MSingleton<CrowdManager>
{
    /// <summary>One is drawn at random for each new follower.</summary>
    public Prefab[] crowdTemplates = [];
    /// <summary>Followers counted as present.</summary>
    public int currentCrowdAmount;

    /// <summary>Where new followers appear: behind the camera, so they are seen catching up.</summary>
    public const float SpawnHeight = 0.9f;
    public const float SpawnBehindCamera = 3f;

    /// <summary>Skill levels from 1 up: the string-table term of the name and the followers asked for.</summary>
    private static readonly (string term, int followers)[] s_levels =
    [
        ("skill.amateur", 2),
        ("skill.amateur", 4),
        ("skill.pro", 5),
        ("skill.elite", 6),
    ];
    public const string RookieTerm = "skill.rookie";

    /// <summary>Names the level and asks for its followers.</summary>
    public void CrowdCheck()
    {
        float level = ScoreManager.Instance.skillPoint / 25f;
        string term = RookieTerm;
        for (int i = 0; i < s_levels.Length; i++)
        {
            if (!(level >= i + 1)) continue;
            GetRandomCrowd(s_levels[i].followers);
            term = s_levels[i].term;
        }
        LevelManager manager = LevelManager.Instance;
        Player? player = manager.player;
        if (player.IsAlive() && player!.skillText is not null)
            player.skillText.text = LocalizationManager.GetTranslation(term, manager.isArabic ? LocalizationManager.Arabic : LocalizationManager.English);
    }

    /// <summary>Creates the followers missing up to <paramref name="amount"/>, each behind the camera.</summary>
    public void GetRandomCrowd(int amount)
    {
        if (currentCrowdAmount >= amount || crowdTemplates.Length == 0) return;
        Camera? cam = Camera.main;
        Vector3 c = cam is not null ? cam.transform.position : Vector3.Zero;
        var at = new Vector3(c.X, SpawnHeight, c.Z - SpawnBehindCamera);
        while (currentCrowdAmount < amount)
        {
            Prefab template = crowdTemplates[Random.Range(0, crowdTemplates.Length)];
            Instantiate(template, at, Quaternion.Identity);
            currentCrowdAmount++;
        }
    }
}
