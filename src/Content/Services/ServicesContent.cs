using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Game.Services;

namespace Zandoria.Content.Services;

/// <summary>The service objects of the game scene: ads, analytics and the reminder, with their settings.</summary>
public static class ServicesContent
{
    /// <summary>Defaults of the key and the ad-unit ids (stored settings of the same names override them).</summary>
    public const string SdkKey = "zandoria-house";
    public const string BannerUnit = "house-banner", InterstitialUnit = "house-interstitial", RewardedUnit = "house-rewarded";

    public const string TitleTerm = "notify.title.", TextTerm = "notify.text.";

    public static void Build()
    {
        var ads = new GameObject("MaxManager").AddComponent<MaxManager>();
        ads.sdkKey = SdkKey;
        ads.Android_banner = ads.IOS_banner = BannerUnit;
        ads.Android_Inter = ads.IOS_Inter = InterstitialUnit;
        ads.Android_rewarded = ads.IOS_rewarded = RewardedUnit;

        new GameObject("GameAnalytics").AddComponent<GameAnalyticsManager>();

        var reminders = new GameObject("Notifications");
        AndroidNotifications android = reminders.AddComponent<AndroidNotifications>();
        android.titleVariations = Lines(TitleTerm, "Your pitch is waiting!");
        android.textVariations = Lines(TextTerm, "Come back and score a few more goals.");
        IOSNotifications ios = reminders.AddComponent<IOSNotifications>();
        ios.titleVariations = android.titleVariations;
        ios.textVariations = android.textVariations;
    }

    /// <summary>The numbered terms <c>prefix1</c>, <c>prefix2</c>... of the interface language, or the fallback alone.</summary>
    public static string[] Lines(string prefix, string fallback)
    {
        var lines = new List<string>();
        for (int i = 1; i < 100; i++)
        {
            if (!LocalizationManager.TryGetTranslation(prefix + i, out string text) || text.Length == 0) break;
            lines.Add(text);
        }
        return lines.Count > 0 ? [.. lines] : [fallback];
    }
}
