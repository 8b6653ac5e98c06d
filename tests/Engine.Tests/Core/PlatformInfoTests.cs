/*
 * Checks three platform answers of Application: which links it hands to the opener, which language
 * it reads from the locale variables, and how its version text looks. The link test swaps a
 * recording opener into a static property and puts the old one back. The language test passes its
 * own lookup function, so the machine's real locale plays no part.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Tests.EngineCore;

public class PlatformInfoTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        using var f = new EngineFixture();
        var rec = new RecordingUrlOpener();
        // The opener is static state that outlives this test, so the finally block restores it
        // even when OpenURL throws.
        IUrlOpener old = Application.UrlOpener;
        Application.UrlOpener = rec;
        try
        {
            Application.OpenURL(url);
        }
        finally
        {
            Application.UrlOpener = old;
        }
        Assert.Equal(opened, rec.Opened.Count == 1);
        // A link is either opened or logged as refused: both asserts together rule out a silent
        // drop.
        Assert.Equal(!opened, f.Log.Messages.Any(m => m.StartsWith("Refused to open a link")));
    }

    [Theory]
    [InlineData("ar_EG.UTF-8", null, SystemLanguage.Arabic)]
    [InlineData("en_US.UTF-8", null, SystemLanguage.English)]
    [InlineData(null, "ar", SystemLanguage.Arabic)]
    [InlineData(null, null, SystemLanguage.English)]
    [InlineData("C", "ar_SA", SystemLanguage.English)] // LC_ALL wins over LANG
    public void System_language_follows_the_locale(string? lcAll, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(expected, Application.LanguageFromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Version_has_no_build_metadata()
    {
        Assert.DoesNotContain("+", Application.version);
        Assert.NotEmpty(Application.version);
    }
}
