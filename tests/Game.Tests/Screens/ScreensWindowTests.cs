/*
 * Drives the start, lose, win and settings panels in a real window and judges the captures by
 * counting pixels of an expected colour inside an element's screen rectangle. Each test returns at
 * once when NoDisplay reports no display, so it passes without checking anything there. Otherwise
 * it calls Open, which waits for the title pictures, and then reaches the scene through Parts;
 * Parts reads the static GameScreens.Last, so it has to come after Open. Captures come after a run
 * of settling frames, because a panel caught in mid-tween would give wrong counts. The share test
 * reads the written image file instead.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rect = Zandoria.Engine.Platform.Rect;
using static Zandoria.Game.Tests.GameWindow;

namespace Zandoria.Game.Tests.Screens;

/// <summary>
/// The screens in a real window (under a virtual X server): captures of the start, lose and win
/// panels in both languages, kept in the test output's artefacts folder and checked for the panel's
/// pixels; a click on the settings button; the share screenshot file.
/// </summary>
public class ScreensWindowTests(ITestOutputHelper output)
{
    /// <summary>The game scene with its screens in an open window, once its title pictures are ready.</summary>
    private static GameWindow Open(string language, int level = 3)
    {
        // The window loads the scene, and only after that does GameScreens.Last refer to the
        // screens of this test.
        var w = new GameWindow(GameWindow.LoadScreensScene, language: language, level: level);
        // the title pictures are painted on worker threads from the scene's start; the panels show them once made
        UIManager ui = GameScreens.Last!.UI;
        // An entry may be null; both the preparing loop and the wait below skip it.
        Zandoria.Engine.UI.Sprite?[] titles = [ui.goalImage, ui.GoalImageAR, ui.failed, ui.failedar];
        // (pictures made earlier in the process by a test without a window start here)
        foreach (Zandoria.Engine.UI.Sprite? t in titles) t?.BeginPreparing();
        // The wait gives up after 20 seconds without failing, so a picture that never gets ready
        // shows up later as a low pixel count.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Array.Exists(titles, t => t is not null && !t.isReady) && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        return w;
    }

    private static GameScreensParts Parts => GameScreens.Last!;

    /// <summary>Panel tweens settle over this many frames before a capture.</summary>
    private const int Settle = 30;

    /// <summary>
    /// Every channel must be above 225: a pixel of 226, 226, 226 counts, one with a channel at 225
    /// does not.
    /// </summary>
    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void Start_lose_and_win_panels_show_in_the_window(string language)
    {
        if (NoDisplay(output)) return;
        using GameWindow w = Open(language);
        UIManager ui = Parts.UI;

        // The start panel is captured first because it is what a freshly loaded scene shows.
        string start = w.Capture("screens-start-" + language, Settle);
        Rect caption = ui.levelText!.rectTransform.screenRect;
        int captionWhite = Count(start, caption, White);
        output.WriteLine($"{start}: caption white pixels {captionWhite}");
        Assert.True(captionWhite > 150, $"the level caption shows ({captionWhite})");
        // The limit is a share of the area, so it follows the window size: a bar of 400 by 100
        // needs more than 12000 white pixels.
        Rect bar = ui.rewardBar!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(Count(start, bar, White) > bar.width * bar.height * 0.3f, "the reward bar's white card shows");

        // The panels are switched by hand, without playing. The start panel and the bar go first,
        // so their pixels cannot be counted for the lose card.
        ui.startPanel!.SetActive(false);
        ui.rewardBar.SetActive(false);
        ui.losePanel!.SetActive(true);
        string lose = w.Capture("screens-lose-" + language, Settle);
        AssertCard(lose, ui.losePanel, "lose");
        Rect title = ui.losetxt!.rectTransform.screenRect;
        // The limits on green and blue keep the white card out of the count, since white is high
        // in all three channels.
        int red = Count(lose, title, c => c.R > 200 && c.G < 150 && c.B < 150);
        Assert.True(red > 200, $"the lose title is drawn ({red})");

        ui.losePanel.SetActive(false);
        // The score is worked out before the win panel is activated, so the panel comes up with
        // its payout known.
        ScoreManager.Instance.coinCount = 25;
        ScoreManager.Instance.CalculateScore();
        ui.winPanel!.SetActive(true);
        ui.rewardBar.SetActive(true);
        string win = w.Capture("screens-win-" + language, Settle);
        AssertCard(win, ui.winPanel, "win");
        Rect goal = ui.WINTEXT!.rectTransform.screenRect;
        // Green above 120 admits yellow and orange, while blue below 120 keeps white out.
        int gold = Count(win, goal, c => c.R > 200 && c.G > 120 && c.B < 120);
        Assert.True(gold > 200, $"the win title is drawn ({gold})");
        Rect claim = ui.claimPanel!.transform.Find("Claim Button")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        int green = Count(win, claim, c => c.G > 150 && c.R < 120 && c.B < 120);
        Assert.True(green > claim.width * claim.height * 0.3f, $"the claim button shows ({green})");
    }

    /// <summary>
    /// Needs a direct child named "Body" under the panel. More than a quarter of its area must be
    /// white: a body of 600 by 800 needs over 120000 pixels, which leaves room for texts and
    /// buttons.
    /// </summary>
    private void AssertCard(string png, GameObject panel, string what)
    {
        Rect body = panel.transform.Find("Body")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        int white = Count(png, body, White);
        output.WriteLine($"{png}: {what} card white pixels {white} of {(int)(body.width * body.height)}");
        Assert.True(white > body.width * body.height * 0.25f, $"the {what} panel's card shows ({white})");
    }

    [Fact]
    public void A_click_on_the_settings_button_opens_the_settings_panel()
    {
        if (NoDisplay(output)) return;
        using GameWindow w = Open("en");
        Button button = Parts.SettingsButton;
        // The click goes through the pointer at the button's place on screen, so it also proves
        // that nothing covers the button.
        Vector2 at = button.rectTransform.screenRect.center;
        w.Input.Press(at).Wait().Release();
        w.Step(4 + ScreensFixture.PressFrames);
        Assert.True(Parts.Setting.gameObject.activeSelf);
        Assert.False(LevelManager.Instance.gameStart);
        string png = w.Capture("screens-settings-en", Settle);
        AssertCard(png, Parts.Setting.gameObject, "settings");
    }

    [Fact]
    public void Sharing_twice_writes_the_screenshot_to_the_same_file_and_the_second_replaces_the_first()
    {
        if (NoDisplay(output)) return;
        using GameWindow w = Open("en");
        UIManager ui = Parts.UI;
        string path = Path.Combine(Engine.Platform.Application.temporaryCachePath, UIManager.SharedImageName);
        // A file left by an earlier run would satisfy the existence check below; File.Delete
        // accepts a file that is not there.
        File.Delete(path);

        ui.ShareReward();
        w.Step(2);
        Assert.True(File.Exists(path));
        byte[] first = File.ReadAllBytes(path);
        Assert.Equal(path, Engine.Platform.ShareSheet.Current!.imagePath);
        Assert.Equal(UIManager.DefaultShareMessage, Engine.Platform.ShareSheet.Current.text);
        Engine.Platform.ShareSheet.Close();

        // The screen has to look different for the second share, or equal bytes could not tell a
        // replaced file from an untouched one.
        ui.startPanel!.SetActive(false);
        ui.losePanel!.SetActive(true);
        w.Step(30);
        ui.ShareReward();
        w.Step(2);
        byte[] second = File.ReadAllBytes(path);
        Assert.NotEqual(first, second);
        // The wildcard would also match a numbered copy, so a single match proves that the name
        // was reused.
        Assert.Single(Directory.GetFiles(Engine.Platform.Application.temporaryCachePath, "shared img*"));
        // Raylib keeps the image in unmanaged memory, hence the unload in the finally block even
        // when the width check fails.
        Image img = Raylib.LoadImage(path);
        try { Assert.Equal(Engine.Platform.Screen.width, img.Width); }
        finally { Raylib.UnloadImage(img); }
    }
}
