using Zandoria.Engine.Core;

namespace Zandoria.Game.Services;

/// <summary>What a rewarded video is asked to pay.</summary>
public enum RewardType
{
    addCoins = 0,
    doubleCoins = 1,
    takechance = 2,
}

/// <summary>
/// The ads manager as the game screens see it: an interstitial and a rewarded video on request.
/// Until the ad layer exists no video is ever ready, so nothing is shown and nothing is paid; every
/// request is logged as not ready and kept in order for whoever needs to know what was asked.
/// </summary>
public class MaxManager : ScriptBehaviour
{
    /// <summary>The live instance; later copies brought by a reloaded scene remove themselves.</summary>
    public static MaxManager? ins;

    public RewardType rewardType = RewardType.addCoins;

    /// <summary>How many interstitials were asked for.</summary>
    public int interstitialRequests;

    /// <summary>Every rewarded video asked for, oldest first.</summary>
    public readonly List<RewardType> rewardedRequests = new();

    /// <summary>The live instance, made (and kept across scene loads) when the scene brought none.</summary>
    public static MaxManager Instance
    {
        get
        {
            if (ins.IsAlive()) return ins!;
            var go = new GameObject("MaxManager");
            return go.AddComponent<MaxManager>();
        }
    }

    protected override void Awake()
    {
        if (ins.IsAlive() && ins != this)
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowInterstitial()
    {
        interstitialRequests++;
        Debug.Log("Inter.not ready...");
    }

    /// <summary>Asks for a rewarded video; with none ready nothing is shown and <see cref="rewardType"/> stays.</summary>
    public void ShowRewardedAd(RewardType reward)
    {
        rewardedRequests.Add(reward);
        Debug.Log("rewarded Ad not ready...");
    }
}
