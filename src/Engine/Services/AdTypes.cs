using System.Globalization;

namespace Zandoria.Engine.Services;

/// <summary>The kinds of advert the ad service serves.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>Where an advert stands in its life.</summary>
public enum AdState { Idle, Loading, Ready, Showing, Failed }

/// <summary>Why an advert did not load or show. The names are what the logs print.</summary>
public enum AdErrorCode
{
    NoFill,
    NetworkError,
    Timeout,
    InternalError,
    /// <summary>Ads are switched off for this run: nothing ever loads.</summary>
    AdsOff,
    /// <summary>Asked to show an advert that had not loaded.</summary>
    NotReady,
}

/// <summary>What a notice says about the advert it concerns.</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string CreativeIdentifier, double Revenue);

/// <summary>What a failure notice says.</summary>
public sealed record AdErrorInfo(AdErrorCode Code, string Message);

/// <summary>What a watched rewarded video pays, as the advert names it.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Where a banner stands on the screen.</summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// How the ad service behaves: the share of loads that fill, how long a load takes, the error a
/// failed load reports, or off (nothing ever loads). The default fills every load after a second.
/// </summary>
public sealed record AdSettings
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public float FillRate { get; init; } = 1f;
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadLatency { get; init; } = 1f;
    /// <summary>The error a load that does not fill reports.</summary>
    public AdErrorCode FailureCode { get; init; } = AdErrorCode.NoFill;
    /// <summary>No advert ever loads (every load fails with <see cref="AdErrorCode.AdsOff"/>); no banner shows.</summary>
    public bool Off { get; init; }
    /// <summary>Seed of the fill draws, so a run with a fill rate between 0 and 1 can be repeated.</summary>
    public int Seed { get; init; } = 1;

    public static readonly AdSettings Default = new();

    public const string Syntax = "off | on | fill=F,latency=S,error=NAME,seed=N";

    /// <summary>
    /// Reads <c>off</c>, <c>on</c> (the default), or a comma list of <c>fill=F</c> (0 to 1),
    /// <c>latency=S</c> (seconds, 0 to 600), <c>error=NAME</c> (an <see cref="AdErrorCode"/>) and
    /// <c>seed=N</c>. Anything else is refused with a message saying what is wrong.
    /// </summary>
    public static bool TryParse(string text, out AdSettings settings, out string error)
    {
        settings = Default;
        error = "";
        string t = (text ?? "").Trim();
        if (t.Equals("off", StringComparison.OrdinalIgnoreCase)) { settings = Default with { Off = true }; return true; }
        if (t.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Length == 0) { error = "ad settings are empty"; return false; }
        AdSettings s = Default;
        foreach (string part in t.Split(','))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { error = $"'{part}' is not NAME=VALUE"; return false; }
            string name = part[..eq].Trim().ToLowerInvariant(), value = part[(eq + 1)..].Trim();
            switch (name)
            {
                case "fill":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float fill) || !(fill >= 0f && fill <= 1f))
                    { error = $"fill is a share from 0 to 1, not '{value}'"; return false; }
                    s = s with { FillRate = fill };
                    break;
                case "latency":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float latency) || !(latency >= 0f && latency <= 600f))
                    { error = $"latency is seconds from 0 to 600, not '{value}'"; return false; }
                    s = s with { LoadLatency = latency };
                    break;
                case "error":
                    if (!Enum.TryParse(value, ignoreCase: true, out AdErrorCode code) || !Enum.IsDefined(code) || int.TryParse(value, out _))
                    { error = $"error is one of {string.Join(", ", Enum.GetNames<AdErrorCode>())}, not '{value}'"; return false; }
                    s = s with { FailureCode = code };
                    break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = $"seed is a whole number, not '{value}'"; return false; }
                    s = s with { Seed = seed };
                    break;
                default:
                    error = $"unknown ad setting '{name}' (known: fill, latency, error, seed)";
                    return false;
            }
        }
        settings = s;
        return true;
    }
}
