/*
 * Drives the game and example scenes in a real window and judges what is drawn by counting
 * coloured pixels in captured pictures. Open starts a window on a named scene, and GameScene does
 * so for the game scene. The tests then set up a state, step frames, capture, and count gold or
 * white pixels inside rectangles taken from the live objects. Coin positions and the fade's alpha
 * are read straight after their capture, before any further step, so that they belong to the same
 * frame as the picture.
 */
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
using static Zandoria.Game.Tests.GameWindow;

namespace Zandoria.Game.Tests.UI;

/// <summary>
/// The interface effects in a real window (under a virtual X server): captures, kept in the test
/// output's artefacts folder, of coins flying into the counter, a panel halfway through its fade,
/// and the example scene after "S"; each checked for the pixels that must show.
/// </summary>
public class EffectsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The scene is loaded by name, so register has to run first.
    /// </summary>
    private static GameWindow Open(string scene, Action<Runtime> register) => new(rt =>
    {
        register(rt);
        rt.LoadSceneNow(scene);
    }, language: "en", level: 3);

    /// <summary>
    /// The limit on blue keeps white pixels from counting as gold.
    /// </summary>
    private static bool Gold(Color c) => c.R > 190 && c.G > 130 && c.B < 110;
    /// <summary>
    /// A white pixel blended half and half with black comes to about 127 and is not counted, so a
    /// half-faded card scores low.
    /// </summary>
    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static GameWindow GameScene() => Open(ScreensFixture.GameScene, rt => rt.Scenes.Register(ScreensFixture.GameScene, 1, ScreensFixture.BuildGameScene));

    [Fact]
    public void CoinsFlyingFromTheClaimButtonIntoTheCounterAreDrawn()
    {
        // Without a display the test returns here and passes with nothing checked.
        if (NoDisplay(output)) return;
        using GameWindow w = GameScene();
        UIManager ui = GameScreens.Last!.UI;
        ScoreManager.Instance.coinCount = 20;
        ScoreManager.Instance.CalculateScore();
        ui.winPanel!.SetActive(true);
        w.Step(20);
        ui.ClaimBtn();
        // The first coins are on their jump to the counter, the last still scattering.
        w.Step(75);
        string png = w.Capture("effects-coins-in-flight");

        int shown = 0, coins = 0;
        foreach (Spawner coin in UiEffects.Current!.GetComponentsInChildren<Spawner>())
        {
            Vector3 p = coin.transform.position;
            // At scale 1 this searches a 60-pixel square around the coin. Below scale 0.3 the
            // half-width stays at 9, so a tiny coin still gets an 18-pixel square.
            float half = 30f * Math.Max(coin.transform.localScale.X, 0.3f);
            coins++;
            if (Count(png, new Rect(p.X - half, p.Y - half, 2 * half, 2 * half), Gold) > 12) shown++;
        }
        output.WriteLine($"{png}: {shown} of {coins} coins drawn");
        Assert.True(coins >= 10, $"a burst is in flight ({coins})");
        // The division rounds down: with 11 coins in flight, 5 must show more than 12 gold pixels
        // each.
        Assert.True(shown >= coins / 2, $"the flying coins are drawn ({shown} of {coins})");
    }

    [Fact]
    public void APanelHalfwayThroughItsFadeIsDrawnHalfSeeThrough()
    {
        if (NoDisplay(output)) return;
        using GameWindow w = GameScene();
        UIManager ui = GameScreens.Last!.UI;
        ui.startPanel!.SetActive(false);
        ui.rewardBar!.SetActive(false);
        ui.losePanel!.SetActive(true);
        w.Step(6);
        string mid = w.Capture("effects-panel-mid-fade");
        // Read before the next step, while the alpha is still the one in the captured picture.
        float alpha = ui.losePanel.GetComponent<CanvasGroup>()!.alpha;
        w.Step(20);
        string done = w.Capture("effects-panel-faded-in");

        Rect body = ui.losePanel.transform.Find("Body")!.GetComponent<RectTransform>()!.screenRect;
        int midWhite = Count(mid, body, White), doneWhite = Count(done, body, White);
        output.WriteLine($"{mid}: alpha {alpha:0.00}, white {midWhite}; {done}: white {doneWhite} of {(int)(body.width * body.height)}");
        Assert.InRange(alpha, 0.2f, 0.8f);
        Assert.True(doneWhite > body.width * body.height * 0.25f, $"the faded-in card shows ({doneWhite})");
        // The finished picture is the yardstick, so the check does not depend on how much of the
        // card is white.
        Assert.True(midWhite < doneWhite / 2, $"halfway, the card is still see-through ({midWhite} against {doneWhite})");
    }

    [Fact]
    public void TheExampleSceneShowsTheMousePositionAfterS()
    {
        if (NoDisplay(output)) return;
        using GameWindow w = Open(ExampleScene.Name, rt => GameContent.Register(rt));
        ExampleScene.Parts parts = ExampleScene.Last!;
        Rect text = parts.Text.rectTransform.screenRect;
        string before = w.Capture("effects-example-start");
        w.Input.MoveTo(new Vector2(120, 300)).Key(KeyCode.S);
        w.Step(3);
        Assert.Equal("mouse position: 120 300 0", parts.Text.text);
        string after = w.Capture("effects-example-after-s");
        int a = Count(before, text, White), b = Count(after, text, White);
        output.WriteLine($"{after}: text white pixels {b} (prompt {a})");
        Assert.True(b > 150, $"the announced position is drawn ({b})");
        // The prompt is white too, so a high count alone would not prove that the drawn text
        // changed.
        Assert.NotEqual(a, b);
    }
}
