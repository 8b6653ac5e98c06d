using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content;
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Screens;
using Zandoria.Game.UI;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rect = Zandoria.Engine.Platform.Rect;

namespace Zandoria.Game.Tests.UI;

/// <summary>
/// The interface effects in a real window (under a virtual X server): captures, kept in the test
/// output's artefacts folder, of coins flying into the counter, a panel halfway through its fade,
/// and the example scene after "S"; each checked for the pixels that must show.
/// </summary>
public class EffectsWindowTests(ITestOutputHelper output)
{
    private static readonly string Artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");

    private bool NoDisplay()
    {
        if (WindowHost.IsDisplayAvailable()) return false;
        output.WriteLine("skipped: no display (run under xvfb-run to include this test)");
        return true;
    }

    private sealed class Window : IDisposable
    {
        public readonly Runtime Rt;
        public readonly WindowHost Host;
        public readonly ScriptedInput Input = new();

        public Window(string scene, Action<Runtime> register)
        {
            ScreensFixture.ResetProcessState();
            LocalizationManager.SetLanguage("en");
            StoredSettings.SetFloat(LevelManager.LevelNumberKey, 3);
            Rt = new Runtime(new RuntimeOptions { Seed = 5 });
            Host = new WindowHost(new WindowHostOptions { VSync = false, FixedDelta = 1f / 60f });
            Assert.Equal(WindowHost.ExitOk, Host.Open(Rt));
            InputSystem.For(Rt).State.Source = Input;
            register(Rt);
            Rt.LoadSceneNow(scene);
            Step(3);
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Step(1f / 60f);
                Engine.Platform.Application.isFocused = true;
            }
        }

        /// <summary>Captures the next frame, as it stands (no settling frames).</summary>
        public string CaptureNow(string name)
        {
            Directory.CreateDirectory(Artefacts);
            string png = Path.Combine(Artefacts, name + ".png");
            File.Delete(png);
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

    private static bool Gold(Color c) => c.R > 190 && c.G > 130 && c.B < 110;
    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static Window GameWindow() => new(ScreensFixture.GameScene, rt => rt.Scenes.Register(ScreensFixture.GameScene, 1, ScreensFixture.BuildGameScene));

    [Fact]
    public void CoinsFlyingFromTheClaimButtonIntoTheCounterAreDrawn()
    {
        if (NoDisplay()) return;
        using Window w = GameWindow();
        UIManager ui = GameScreens.Last!.UI;
        ScoreManager.Instance.coinCount = 20;
        ScoreManager.Instance.CalculateScore();
        ui.winPanel!.SetActive(true);
        w.Step(20);
        ui.ClaimBtn();
        // The first coins are on their jump to the counter, the last still scattering.
        w.Step(75);
        string png = w.CaptureNow("effects-coins-in-flight");

        int shown = 0, coins = 0;
        foreach (Spawner coin in UiEffects.Current!.GetComponentsInChildren<Spawner>())
        {
            Vector3 p = coin.transform.position;
            float half = 30f * Math.Max(coin.transform.localScale.X, 0.3f);
            coins++;
            if (Count(png, new Rect(p.X - half, p.Y - half, 2 * half, 2 * half), Gold) > 12) shown++;
        }
        output.WriteLine($"{png}: {shown} of {coins} coins drawn");
        Assert.True(coins >= 10, $"a burst is in flight ({coins})");
        Assert.True(shown >= coins / 2, $"the flying coins are drawn ({shown} of {coins})");
    }

    [Fact]
    public void APanelHalfwayThroughItsFadeIsDrawnHalfSeeThrough()
    {
        if (NoDisplay()) return;
        using Window w = GameWindow();
        UIManager ui = GameScreens.Last!.UI;
        ui.startPanel!.SetActive(false);
        ui.rewardBar!.SetActive(false);
        ui.losePanel!.SetActive(true);
        w.Step(6);
        string mid = w.CaptureNow("effects-panel-mid-fade");
        float alpha = ui.losePanel.GetComponent<CanvasGroup>()!.alpha;
        w.Step(20);
        string done = w.CaptureNow("effects-panel-faded-in");

        Rect body = ui.losePanel.transform.Find("Body")!.GetComponent<RectTransform>()!.screenRect;
        int midWhite = Count(mid, body, White), doneWhite = Count(done, body, White);
        output.WriteLine($"{mid}: alpha {alpha:0.00}, white {midWhite}; {done}: white {doneWhite} of {(int)(body.width * body.height)}");
        Assert.InRange(alpha, 0.2f, 0.8f);
        Assert.True(doneWhite > body.width * body.height * 0.25f, $"the faded-in card shows ({doneWhite})");
        Assert.True(midWhite < doneWhite / 2, $"halfway, the card is still see-through ({midWhite} against {doneWhite})");
    }

    [Fact]
    public void TheExampleSceneShowsTheMousePositionAfterS()
    {
        if (NoDisplay()) return;
        using Window w = new(ExampleScene.Name, rt => GameContent.Register(rt));
        ExampleScene.Parts parts = ExampleScene.Last!;
        Rect text = parts.Text.rectTransform.screenRect;
        string before = w.CaptureNow("effects-example-start");
        w.Input.MoveTo(new Vector2(120, 300)).Key(KeyCode.S);
        w.Step(3);
        Assert.Equal("mouse position: 120 300 0", parts.Text.text);
        string after = w.CaptureNow("effects-example-after-s");
        int a = Count(before, text, White), b = Count(after, text, White);
        output.WriteLine($"{after}: text white pixels {b} (prompt {a})");
        Assert.True(b > 150, $"the announced position is drawn ({b})");
        Assert.NotEqual(a, b);
    }
}
