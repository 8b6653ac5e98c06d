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
    /// <summary>
    /// Gives a follower made in advance the look of the template drawn for it (the content knows
    /// its templates' looks). With it set, the followers a level can ask for are made with the
    /// scene and wait hidden, so reaching a skill level wakes them instead of building them.
    /// </summary>
    public Action<GameObject, int>? dress;

    /// <summary>The most followers a skill level asks for.</summary>
    public static int MaxFollowers => s_levels[^1].followers;

    private readonly List<GameObject> _waiting = new(8);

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

    protected override void Start()
    {
        if (dress is null || crowdTemplates.Length == 0) return;
        // under a hidden holder they never wake: no agent, no animation, no start until called
        var holder = new GameObject("Waiting followers");
        holder.SetActive(false);
        holder.transform.SetParent(transform, false);
        for (int i = 0; i < MaxFollowers; i++)
        {
            GameObject follower = Instantiate(crowdTemplates[i % crowdTemplates.Length], holder.transform);
            follower.SetActive(false);
            follower.GetComponent<Crowd>()?.PrepareListeners();
            _waiting.Add(follower);
        }
        Crowd.ReserveListeners(MaxFollowers);
    }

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
            int drawn = Random.Range(0, crowdTemplates.Length);
            if (!Wake(drawn, at)) Instantiate(crowdTemplates[drawn], at, Quaternion.Identity);
            currentCrowdAmount++;
        }
    }

    /// <summary>Sends a waiting follower, dressed as template <paramref name="drawn"/>, to <paramref name="at"/>; false when none waits.</summary>
    private bool Wake(int drawn, Vector3 at)
    {
        while (_waiting.Count > 0)
        {
            GameObject follower = _waiting[^1];
            _waiting.RemoveAt(_waiting.Count - 1);
            if (!follower.IsAlive()) continue;
            dress!(follower, drawn);
            Transform t = follower.transform;
            t.SetParent(null, false);
            t.SetPositionAndRotation(at, Quaternion.Identity);
            follower.SetActive(true);
            return true;
        }
        return false;
    }
}
