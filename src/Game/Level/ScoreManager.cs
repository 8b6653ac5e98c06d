using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Game.Framework;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Level;

/// <summary>
/// The counters of one run (score and energy, skill points, shoot points, coins and the shot's
/// multiplier), the payout computed from them, and the stored collection of rewards.
/// </summary>
public class ScoreManager : MSingleton<ScoreManager>
{
    public const string CurrentRewardKey = "currentReward";
    public const string LastRewardKey = "lastReward";
    public const string RewardKeyPrefix = "Reward";

    public Reward[] rewardPool = [];
    public Reward currentReward;
    public Reward lastReward;
    public float score;
    public float shootPoints;
    public float skillPoint;
    public float totalScore = 30f;
    public long coinCount;
    public float scoreMultiplayer;
    public long totalClaimCoin;
    public float energy;
    public float nextEvolve = 0.3f;

    // literals, not a static table: the table was made at the first skill gate bought in a
    // process, in play (its type's first static use)
    private static string LevelText(int level) => level switch { 0 => "0", 1 => "1", 2 => "2", 3 => "3", _ => "4" };

    protected override void Start() => LoadRewardSystem();

    private static Player? CurrentPlayer => LevelManager.Instance.player.IsAlive() ? LevelManager.Instance.player : null;

    public void AddScore(int value)
    {
        score = Mathf.Clamp(score + value, 0f, totalScore);
        energy = score / totalScore;
        Player? player = CurrentPlayer;
        if (player?.skillFill is not null) player.skillFill.fillAmount = energy;

        // Evolution only ever goes up: falling energy keeps the scale, the skin and nextEvolve.
        if (energy >= nextEvolve)
        {
            nextEvolve = energy + 0.3f;
            int skin = 1;
            if (energy >= 0.6f)
            {
                if (player is not null) player.transform.localScale += new Vector3(0.05f);
                skin = 2;
            }
            if (energy >= 0.9f)
            {
                if (player is not null) player.transform.localScale += new Vector3(0.1f);
                skin = 3;
            }
            PlayerSkinChanger.Instance.SetSkin(skin);
        }

        if (value < 0) AddSkillPoint(-5, false);
    }

    public void AddSkillPoint(int value, bool checkCrowd)
    {
        skillPoint = Mathf.Clamp(skillPoint + value, 0f, 100f);
        int level = SkillLevel(skillPoint);
        Player? player = CurrentPlayer;
        if (level >= 2 && player?.skillBarText is not null) player.skillBarText.text = LevelText(level);
        if (checkCrowd) CrowdManager.Instance.CrowdCheck();
        if (player is not null && BarColours(level, out string outer, out string inner))
        {
            player.ChangeBarColor(outer, inner);
            player.ChangeSkillBadge(level);
        }
    }

    /// <summary>Skill level 0 to 4: a quarter of the 100 points per level.</summary>
    public static int SkillLevel(float skillPoint) => (int)(skillPoint * 4f / 100f);

    /// <summary>The bar colours of a skill level; levels 0 and 1 have none (the bar keeps what it showed).</summary>
    public static bool BarColours(int level, out string outer, out string inner)
    {
        switch (level)
        {
            case 2: outer = "#47a22f"; inner = "#255917"; return true;
            case 3: outer = "#ce6aef"; inner = "#6b2383"; return true;
            case 4: outer = "#f6cd3f"; inner = "#f6cd3f"; return true;
            default: outer = inner = ""; return false;
        }
    }

    public void AddShootPoints(int value) => shootPoints = Mathf.Clamp(shootPoints + value, 0f, 5f);

    /// <summary>The level's payout, shown on the claim buttons; called once, when the final shot has stopped.</summary>
    public void CalculateScore()
    {
        if (coinCount == 0) coinCount = 10;
        long bonus = 0;
        if (scoreMultiplayer > 0f)
        {
            float extra = scoreMultiplayer * coinCount - coinCount;
            bonus = (long)MathF.Round(extra, MidpointRounding.ToEven);
        }
        UIManager ui = UIManager.Instance;
        if (scoreMultiplayer == 0f && ui.confetteVFX.IsAlive()) ui.confetteVFX!.SetActive(false);
        totalClaimCoin = coinCount + bonus;
        ui.coinClaimBtn?.SetNumber(totalClaimCoin);
        ui.coinVideoBtn?.SetNumber(totalClaimCoin * 2);
        if (ui.currentPoint is not null) ui.currentPoint.sprite = ui.finishPoint;
        ui.CheckRewardPopUp();
    }

    public void LoadRewardSystem()
    {
        int a = StoredSettings.GetInt(CurrentRewardKey, -1);
        int b = StoredSettings.GetInt(LastRewardKey, -1);
        // An index the pool does not have (an older or damaged save) counts as none.
        if ((uint)a >= (uint)rewardPool.Length) a = -1;
        if ((uint)b >= (uint)rewardPool.Length) b = -1;

        int total = 0;
        // the keys are kept: a claim at the end of a level writes its count without building one
        if (_rewardKeys.Length != rewardPool.Length) _rewardKeys = new string[rewardPool.Length];
        for (int i = 0; i < rewardPool.Length; i++)
        {
            _rewardKeys[i] = RewardKeyPrefix + rewardPool[i].rewardId.ToString(CultureInfo.InvariantCulture);
            rewardPool[i].rewardCount = StoredSettings.GetInt(_rewardKeys[i], 0);
            total += rewardPool[i].rewardCount;
        }

        UIManager ui = UIManager.Instance;
        SetCount(ui.rewardText1, 0);
        SetCount(ui.rewardText2, 1);
        SetCount(ui.rewardText3, 2);
        ui.totalRewardText?.SetNumber(total);
        if (b == -1 && ui.lastRewardContainer.IsAlive()) ui.lastRewardContainer!.gameObject.SetActive(false);
        if (rewardPool.Length == 0) return;

        if (a == -1)
        {
            a = Random.Range(0, rewardPool.Length);
            StoredSettings.SetInt(CurrentRewardKey, a);
        }
        currentReward = rewardPool[a];
        if (ui.currentRewardIcon is not null) ui.currentRewardIcon.sprite = currentReward.reward;
        if (b != -1)
        {
            lastReward = rewardPool[b];
            if (ui.lastRewardIcon is not null) ui.lastRewardIcon.sprite = lastReward.reward;
        }
    }

    private string[] _rewardKeys = [];

    /// <summary>The stored key of a reward's count: the one kept for a reward of the pool.</summary>
    private string RewardKey(int rewardId)
    {
        for (int i = 0; i < rewardPool.Length && i < _rewardKeys.Length; i++)
            if (rewardPool[i].rewardId == rewardId) return _rewardKeys[i];
        return RewardKeyPrefix + rewardId.ToString(CultureInfo.InvariantCulture);
    }

    private void SetCount(Engine.UI.Text? text, int index)
    {
        if (text is null || index >= rewardPool.Length) return;
        text.SetNumber(rewardPool[index].rewardCount);
    }

    /// <summary>Levels 6, 12, 18, ...: the sixth of each cycle pays one unit of the current reward.</summary>
    public static bool IsRewardLevel(float level) => (level - 1f) % 6f == 5f;

    /// <summary>
    /// Pays the current reward: one more owned, stored under its key, remembered as the last one won,
    /// and the current one cleared so the next scene load draws a new one. The screens call this when
    /// the payout of a reward level is claimed.
    /// </summary>
    public void ClaimCurrentReward()
    {
        currentReward.rewardCount += 1;
        StoredSettings.SetInt(RewardKey(currentReward.rewardId), currentReward.rewardCount);
        StoredSettings.SetInt(LastRewardKey, currentReward.rewardId);
        StoredSettings.SetInt(CurrentRewardKey, -1);
    }
}
