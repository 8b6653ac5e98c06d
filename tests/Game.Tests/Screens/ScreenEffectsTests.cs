/*
 * Plays the interface effects frame by frame in the headless host and checks both what is visible
 * and what goes back to the pools. Tests start an effect through the fixture or the scripted
 * pointer, step a known time, then read the state in the middle and after the end. Coins and texts
 * are looked for under the shared effects layer, while confetti pieces hang under their own burst.
 * Timings come from the effects' constants where these exist, often with a little slack.
 */
using System.Numerics;
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Pool;
using Zandoria.Game.Track;
using Zandoria.Game.UI;

namespace Zandoria.Game.Tests.Screens;

/// <summary>The interface effects in the game scene: flying coins, "+N" texts, presses, fades, the no-thanks ring, the safe area.</summary>
public class ScreenEffectsTests
{
    private static Transform Layer(ScreensFixture f) => UiEffects.Current!.transform;

    /// <summary>
    /// Builds a new list from the layer's children at each call, so it is a snapshot: ask again
    /// after stepping frames.
    /// </summary>
    private static List<Spawner> FlyingCoins(ScreensFixture f)
    {
        var coins = new List<Spawner>();
        foreach (Spawner s in Layer(f).GetComponentsInChildren<Spawner>()) coins.Add(s);
        return coins;
    }

    [Fact]
    public void AClaimSendsABurstOfPooledCoinsFromTheClaimButtonIntoTheCoinCounter()
    {
        using var f = new ScreensFixture(level: 3);
        f.Win(coins: 12);
        Vector3 button = f.UI.coinClaimBtn!.transform.position;
        f.Click(f.UI.claimPanel!.transform.Find("Claim Button")!);

        List<Spawner> coins = FlyingCoins(f);
        Assert.NotEmpty(coins);
        // The click steps 16 frames, 12 of them the button's press, so the first coins have barely
        // left and must still be near the button.
        Assert.All(coins, c => Assert.True(Vector3.Distance(c.transform.position, button) < 200f, c.transform.position + " vs " + button));
        f.Seconds(ScreenEffects.SpawnSeconds);
        coins = FlyingCoins(f);
        // By now the whole burst is out and no coin has landed, so the layer and the pool's active
        // list must agree on 12.
        Assert.Equal(12, coins.Count);
        ObjectPooler pooler = ObjectPooler.Current!;
        Assert.Equal(12, pooler.activeObjects[ScreenEffects.CoinPool].Count);
        int grown = pooler.extensionSize;

        // The last coin, made just before 1 s, waits 1 s and flies: by 2.8 s all have landed and are back in the pool.
        f.Seconds(ScreenEffects.SpawnSeconds + ScreenEffects.FlySeconds);
        Assert.Empty(FlyingCoins(f));
        Assert.Empty(pooler.activeObjects[ScreenEffects.CoinPool]);
    }

    [Fact]
    public void APickedUpCoinFliesFromWhereItWasAndLeavesAPlusOneRising()
    {
        using var f = new ScreensFixture();
        var pickup = new GameObject("Coin pickup");
        pickup.transform.position = f.Level.player!.transform.position + new Vector3(0, 1, 4);
        CoinCollect coin = pickup.AddComponent<CoinCollect>();
        // Calls the trigger's action directly, so the test needs no physical contact between
        // player and coin.
        coin.DoSomethingOnEnter(f.Level.player.gameObject);
        f.Host.Step();

        Assert.Single(FlyingCoins(f));
        CurrencyFade text = Assert.Single(Layer(f).GetComponentsInChildren<CurrencyFade>());
        Assert.Equal("+1", text.text!.text);
        // The balance is credited at the pickup, while the coin is still flying; the flight is
        // only for show.
        Assert.Equal(1, f.Balance.InGame);
        f.Seconds(CurrencyFade.LifeSeconds + 0.1f);
        Assert.Empty(Layer(f).GetComponentsInChildren<CurrencyFade>());
        Assert.Empty(ObjectPooler.Current!.activeObjects[ScreenEffects.TextPool]);
    }

    [Fact]
    public void EveryButtonSquashesBeforeItActs()
    {
        using var f = new ScreensFixture();
        // Inactive objects are included, since many buttons sit in panels that are hidden at the
        // start.
        foreach (Button b in f.UI.transform.GetComponentsInChildren<Button>(includeInactive: true))
        {
            ButtonClickTween? press = b.GetComponent<ButtonClickTween>();
            Assert.True(press is not null, b.name + " has no press animation");
            // The action is held by the press component rather than the button, so an empty
            // listener list here would mean a button that animates and does nothing.
            Assert.True(press!.onClick.listenerCount > 0, b.name + " lost its action");
        }

        Button settings = f.Screens.SettingsButton;
        Vector2 p = settings.rectTransform.screenRect.center;
        f.Host.Input.Press(p).Wait().Release();
        // Four frames are fewer than the 12 of the press: the button is already squashed, but its
        // action has not run.
        f.Host.Step(4);
        Assert.False(f.Screens.Setting.gameObject.activeSelf);
        Assert.True(settings.transform.localScale.X < 1f);
        f.Host.Step(ScreensFixture.PressFrames);
        Assert.True(f.Screens.Setting.gameObject.activeSelf);
        Assert.Equal(1f, settings.transform.localScale.X, 3);
    }

    /// <summary>Notes the thread's allocated bytes when it wakes.</summary>
    private sealed class AwakeMark : ScriptBehaviour
    {
        /// <summary>
        /// Starts at -1, which an allocation count cannot be, so a mark that never woke is told
        /// apart from one that did.
        /// </summary>
        public long at = -1;

        protected override void Awake() => at = GC.GetAllocatedBytesForCurrentThread();
    }

    [Fact]
    public void APanelsPressesWakeWithThePanelWithoutAllocating()
    {
        using var f = new ScreensFixture();
        var bytes = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            var panel = new GameObject("Panel " + i);
            // The panel stays inactive while it is put together, so the marks and the press wake
            // together, in component order, when it is shown.
            panel.SetActive(false);
            panel.transform.SetParent(f.UI.transform, false);
            Button button = UiElements.Create<Button>("Button " + i, panel.transform);
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            // the wake steps run in the order of the object's components: two marks bracket the press's
            AwakeMark before = button.gameObject.AddComponent<AwakeMark>();
            ScreenEffects.PressOnEveryButton(panel.transform);
            AwakeMark after = button.gameObject.AddComponent<AwakeMark>();
            panel.SetActive(true);
            Assert.True(before.at >= 0 && after.at >= 0);
            // the first wake runs each step once
            if (i > 0) bytes.Add(after.at - before.at);
            // The listener added to the button must be on the press component exactly once: none
            // would lose the click, two would run it twice.
            Assert.Equal(1, button.GetComponent<ButtonClickTween>()!.onClick.listenerCount);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the presses' wakes: " + string.Join(", ", bytes));
    }

    [Fact]
    public void TheLosePanelFadesInAndOffersNoThanksOnceItsRingHasRunOut()
    {
        using var f = new ScreensFixture(level: 2);
        f.UI.losePanel!.SetActive(true);
        f.Host.Step();
        CanvasGroup group = f.UI.losePanel.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.alpha, 0f, 0.2f);
        Transform row = f.UI.losePanel.transform.Find("Body")!.Find("No Thanks Row")!;
        GameObject ring = row.Find("Ring Track")!.gameObject, link = row.Find("No Thanks Button")!.gameObject;
        Assert.True(ring.activeSelf);
        Assert.False(link.activeSelf);

        f.Seconds(1f);
        Assert.Equal(1f, group.alpha);
        Assert.InRange(ring.transform.GetChild(0).GetComponent<Zandoria.Engine.UI.Image>()!.fillAmount, 0.55f, 0.7f);
        // A tap anywhere takes a second off.
        f.Host.Input.Tap(new Vector2(20, 20));
        // One second waited, one taken off by the tap and 1.1 more make 3.1 s, enough to empty the
        // ring; without the tap only 2.1 s would have passed.
        f.Seconds(1.1f);
        Assert.False(ring.activeSelf);
        Assert.True(link.activeSelf);

        UIManager before = f.UI;
        f.Click(link.GetComponent<Button>()!);
        f.Host.Step(2);
        Assert.False(before.IsAlive());
        // Declining reloads the scene but keeps the level number, so the player tries level 2
        // again.
        Assert.Equal(2f, f.Level.currentLevel);
    }

    [Fact]
    public void UnderANotchEveryPanelKeepsBelowIt()
    {
        try
        {
            // Set before the fixture is built, so the screens are laid out with the top 60 of 960
            // pixels cut off.
            Screen.safeArea = new Rect(0, 0, 540, 900);
            using var f = new ScreensFixture();
            foreach (string name in new[] { "HUD", "Start Panel", "Lose Panel", "Win Panel", "Settings" })
            {
                RectTransform panel = f.UI.transform.Find(name)!.GetComponent<RectTransform>()!;
                // A panel fits itself when it is first shown.
                panel.gameObject.SetActive(true);
                Assert.Equal(Vector2.Zero, panel.anchorMin);
                // 900 / 960 = 0.9375: the panel's top anchor stops where the safe area ends.
                Assert.Equal(0.9375f, panel.anchorMax.Y, 4);
            }
            Assert.True(f.Screens.SettingsButton.rectTransform.screenRect.yMax <= 900f, f.Screens.SettingsButton.rectTransform.screenRect.ToString() + " " + Screen.safeArea);
        }
        finally
        {
            // The safe area is static and the fixture's reset does not touch it, so it is restored
            // here even when an assertion fails.
            Screen.safeArea = new Rect(0, 0, 540, 960);
        }
    }

    [Fact]
    public void TheRewardsRowWiderThanItsViewScrollsWhileAnArrowIsHeld()
    {
        using var f = new ScreensFixture();
        Transform bar = f.UI.rewardBar!.transform;
        ScrollRect row = bar.Find("Rewards Row")!.GetComponent<ScrollRect>()!;
        Transform right = bar.Find("Scroll Right")!;
        Assert.True(right.gameObject.activeInHierarchy);
        Assert.Equal(0f, row.horizontalNormalizedPosition);
        float before = f.UI.rewardText1!.rectTransform.screenRect.center.X;

        // The press is left without a release, so the arrow counts as held for the whole second
        // that follows.
        f.Host.Input.Press(right.GetComponent<RectTransform>()!.screenRect.center);
        f.Seconds(1f);
        f.Host.Input.Release();
        f.Host.Step(2);
        // Position 1 is the far right end of the row, so its content has shifted left on the
        // screen.
        Assert.Equal(1f, row.horizontalNormalizedPosition);
        Assert.True(f.UI.rewardText1.rectTransform.screenRect.center.X < before - 5f, "the row moved left");
        // Holding the arrow must not also count as the tap that starts the run.
        Assert.False(f.Level.gameStart);
    }

    [Fact]
    public void TheWinsConfettiIsDrawnFromThePoolAndGoesBackWhenItHasFallen()
    {
        using var f = new ScreensFixture();
        ObjectPooler pooler = ObjectPooler.Current!;
        int idle = pooler.poolDictionary[UiBurst.PiecePool].Count;
        f.Win(coins: 10);
        UiBurst confetti = f.UI.confetteVFX!.GetComponent<UiBurst>()!;
        f.UI.confetteVFX.SetActive(true);
        Assert.Equal(confetti.count, confetti.LiveCount);
        // The pool may hold fewer pieces than the burst needs. With 10 idle and 24 wanted it would
        // drop to 0 and the rest be made new, so after the fall it would hold 24, the larger of
        // the two numbers.
        Assert.Equal(Math.Max(0, idle - confetti.count), pooler.poolDictionary[UiBurst.PiecePool].Count);
        Assert.All(confetti.GetComponentsInChildren<Zandoria.Engine.UI.Image>(), p => Assert.Same(confetti.transform, p.transform.parent));

        f.Seconds(confetti.lifetime + 0.1f);
        Assert.Equal(0, confetti.LiveCount);
        Assert.Equal(Math.Max(idle, confetti.count), pooler.poolDictionary[UiBurst.PiecePool].Count);
        // Going back to the pool also takes the pieces out from under the burst, so none stays
        // behind as its child.
        Assert.Equal(0, confetti.transform.childCount);
    }

    [Fact]
    public void ATapWhileAButtonsPressPlaysOutNeitherReachesTheInterfaceNorStartsTheRun()
    {
        using var f = new ScreensFixture();
        Vector2 settings = f.Screens.SettingsButton.rectTransform.screenRect.center;
        // The second press comes a few frames after the first release, inside the 12 frames of the
        // button's animation.
        f.Host.Input.Press(settings).Wait().Release().Wait(2).Press(new Vector2(270, 300)).Wait().Release();
        f.Host.Step(6);
        Assert.False(f.Level.gameStart);
        f.Host.Step(ScreensFixture.PressFrames);
        Assert.True(f.Screens.Setting.gameObject.activeSelf);
        // Checked again once the panel is open, because a tap that was only held back could still
        // start the run late.
        Assert.False(f.Level.gameStart);
    }
}
