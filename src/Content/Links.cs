namespace Zandoria.Content;

/// <summary>The addresses the game hands out: the share link and the settings panel's link buttons.</summary>
public static class Links
{
    /// <summary>Attached to every share (screenshot and settings share alike).</summary>
    public const string Share = "https://zandoria.example.org/play";

    public const string PrivacyPolicy = "https://zandoria.example.org/privacy";

    public const string TermsOfUse = "https://zandoria.example.org/terms";
}
