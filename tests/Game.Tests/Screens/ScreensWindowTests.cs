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

namespace Zandoria.Game.Tests.Screens;

/// <summary>
/// The screens in a real window (under a virtual X server): captures of the start, lose and win
/// panels in both languages, kept in the test output's artefacts folder and checked for the panel's
/// pixels; a click on the settings button; the share screenshot file.
/// </summary>
public class ScreensWindowTests(ITestOutputHelper output)
{
    private static readonly string Artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");

    private bool NoDisplay()
    {
        if (WindowHost.IsDisplayAvailable()) return false;
        output.WriteLine("skipped: no display (run under xvfb-run to include this test)");
        return true;
    }

    /// <summary>The game scene with its screens in an open window, stepped by hand with scripted input.</summary>
    private sealed class WindowScene : IDisposable
    {
        public readonly Runtime Rt;
        public readonly WindowHost Host;
        public readonly ScriptedInput Input = new();

        public WindowScene(string language, int level = 3)
        {
            ScreensFixture.ResetProcessState();
            LocalizationManager.SetLanguage(language);
            StoredSettings.SetFloat(LevelManager.LevelNumberKey, level);
            Rt = new Runtime(new RuntimeOptions { Seed = 5 });
            Host = new WindowHost(new WindowHostOptions { VSync = false, FixedDelta = 1f / 60f });
            Assert.Equal(WindowHost.ExitOk, Host.Open(Rt));
            InputSystem.For(Rt).State.Source = Input;
            Rt.Scenes.Register(ScreensFixture.GameScene, 1, ScreensFixture.BuildGameScene);
            Rt.LoadSceneNow(ScreensFixture.GameScene);
            Step(3);
            // the title pictures are painted on worker threads from the scene's start; the panels show them once made
            UIManager ui = GameScreens.Last!.UI;
            Zandoria.Engine.UI.Sprite?[] titles = [ui.goalImage, ui.GoalImageAR, ui.failed, ui.failedar];
            // (pictures made earlier in the process by a test without a window start here)
            foreach (Zandoria.Engine.UI.Sprite? t in titles) t?.BeginPreparing();
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (Array.Exists(titles, t => t is not null && !t.isReady) && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        }

        public GameScreensParts Screens => GameScreens.Last!;

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Out of focus the screens pause the run; the virtual display may never give focus.
                Host.Step(1f / 60f);
                Engine.Platform.Application.isFocused = true;
            }
        }

        /// <summary>Draws a few frames (panel tweens settle), then captures the next one.</summary>
        public string Capture(string name)
        {
            Directory.CreateDirectory(Artefacts);
            string png = Path.Combine(Artefacts, name + ".png");
            File.Delete(png);
            Step(30);
            Assert.True(ScreenCapture.CaptureToPng(png));
            Step(1);
            Assert.True(File.Exists(png), "the capture was written");
            return png;
        }

        public void Dispose()
        {
            Host.Close();
            Rt.Dispose();
            ScreensFixture.ResetProcessState();
        }
    }

    /// <summary>Pixels in a view rectangle (y up) of a capture that pass <paramref name="pick"/>.</summary>
    private static int Count(string png, Rect r, Func<Color, bool> pick)
    {
        Image img = Raylib.LoadImage(png);
        try
        {
            int n = 0, h = img.Height;
            for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                {
                    if (x < 0 || y < 0 || x >= img.Width || y >= h) continue;
                    if (pick(Raylib.GetImageColor(img, x, h - 1 - y))) n++;
                }
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void Start_lose_and_win_panels_show_in_the_window(string language)
    {
        if (NoDisplay()) return;
        using var w = new WindowScene(language);
        UIManager ui = w.Screens.UI;

        string start = w.Capture("screens-start-" + language);
        Rect caption = ui.levelText!.rectTransform.screenRect;
        int captionWhite = Count(start, caption, White);
        output.WriteLine($"{start}: caption white pixels {captionWhite}");
        Assert.True(captionWhite > 150, $"the level caption shows ({captionWhite})");
        Rect bar = ui.rewardBar!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(Count(start, bar, White) > bar.width * bar.height * 0.3f, "the reward bar's white card shows");

        ui.startPanel!.SetActive(false);
        ui.rewardBar.SetActive(false);
        ui.losePanel!.SetActive(true);
        string lose = w.Capture("screens-lose-" + language);
        AssertCard(lose, ui.losePanel, "lose");
        Rect title = ui.losetxt!.rectTransform.screenRect;
        int red = Count(lose, title, c => c.R > 200 && c.G < 150 && c.B < 150);
        Assert.True(red > 200, $"the lose title is drawn ({red})");

        ui.losePanel.SetActive(false);
        ScoreManager.Instance.coinCount = 25;
        ScoreManager.Instance.CalculateScore();
        ui.winPanel!.SetActive(true);
        ui.rewardBar.SetActive(true);
        string win = w.Capture("screens-win-" + language);
        AssertCard(win, ui.winPanel, "win");
        Rect goal = ui.WINTEXT!.rectTransform.screenRect;
        int gold = Count(win, goal, c => c.R > 200 && c.G > 120 && c.B < 120);
        Assert.True(gold > 200, $"the win title is drawn ({gold})");
        Rect claim = ui.claimPanel!.transform.Find("Claim Button")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        int green = Count(win, claim, c => c.G > 150 && c.R < 120 && c.B < 120);
        Assert.True(green > claim.width * claim.height * 0.3f, $"the claim button shows ({green})");
    }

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
        if (NoDisplay()) return;
        using var w = new WindowScene("en");
        Button button = w.Screens.SettingsButton;
        Vector2 at = button.rectTransform.screenRect.center;
        w.Input.Press(at).Wait().Release();
        w.Step(4 + ScreensFixture.PressFrames);
        Assert.True(w.Screens.Setting.gameObject.activeSelf);
        Assert.False(LevelManager.Instance.gameStart);
        string png = w.Capture("screens-settings-en");
        AssertCard(png, w.Screens.Setting.gameObject, "settings");
    }

    [Fact]
    public void Sharing_twice_writes_the_screenshot_to_the_same_file_and_the_second_replaces_the_first()
    {
        if (NoDisplay()) return;
        using var w = new WindowScene("en");
        UIManager ui = w.Screens.UI;
        string path = Path.Combine(Engine.Platform.Application.temporaryCachePath, UIManager.SharedImageName);
        File.Delete(path);

        ui.ShareReward();
        w.Step(2);
        Assert.True(File.Exists(path));
        byte[] first = File.ReadAllBytes(path);
        Assert.Equal(path, Engine.Platform.ShareSheet.Current!.imagePath);
        Assert.Equal(UIManager.DefaultShareMessage, Engine.Platform.ShareSheet.Current.text);
        Engine.Platform.ShareSheet.Close();

        ui.startPanel!.SetActive(false);
        ui.losePanel!.SetActive(true);
        w.Step(30);
        ui.ShareReward();
        w.Step(2);
        byte[] second = File.ReadAllBytes(path);
        Assert.NotEqual(first, second);
        Assert.Single(Directory.GetFiles(Engine.Platform.Application.temporaryCachePath, "shared img*"));
        Image img = Raylib.LoadImage(path);
        try { Assert.Equal(Engine.Platform.Screen.width, img.Width); }
        finally { Raylib.UnloadImage(img); }
    }
}
