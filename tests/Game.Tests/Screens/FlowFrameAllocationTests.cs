using System.Numerics;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Level;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Screens;

/// <summary>
/// The paths of play that run through the coins, the screens and the level flow allocate nothing
/// in their steady frames once warm: a busy stretch of coin pickups after a quiet one, and a
/// level won, claimed and the next begun, clicks included.
/// </summary>
public sealed class FlowFrameAllocationTests
{
    /// <summary>Picks up the coin it is given, from a frame tick, as the coin's trigger does.</summary>
    private sealed class Picker : ScriptBehaviour
    {
        public CoinCollect? next;
        public GameObject? by;

        protected override void Update()
        {
            if (next is null) return;
            next.DoSomethingOnEnter(by!);
            next = null;
        }
    }

    // the coins fly under the effects layer and their "+1" texts rise under their holder: a busy
    // stretch had more of them out at once than any moment before, and the layers' child lists grew
    [Fact]
    public void A_busy_stretch_of_coin_pickups_after_a_quiet_one_allocates_nothing()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Step(240);
        // the start screen logs its language line every frame; the session's in-memory log keeps
        // every line (a list that grows), which the game's console and file logs fold instead
        Log.SetSinks();
        GameObject footballer = s.Level.player!.gameObject;
        Vector3 at = footballer.transform.position + new Vector3(0f, 1f, 4f);
        const int Quiet = 8, Busy = 24;
        var coins = new List<CoinCollect>();
        for (int i = 0; i < Quiet + Busy; i++)
        {
            var go = new GameObject("Test coin " + i);
            go.transform.position = at;
            coins.Add(go.AddComponent<CoinCollect>());
        }
        Picker picker = new GameObject("Picker").AddComponent<Picker>();
        picker.by = footballer;
        s.Step(2);
        long balance = CurrencyManager.Instance.Currency.InGame;

        // one coin at a time: each burst and text over before the next
        for (int i = 0; i < Quiet; i++)
        {
            picker.next = coins[i];
            s.Step(150);
        }
        var bytes = new List<long>();
        // then one every 8 frames: some 13 coins in flight and 30 texts rising at once
        for (int i = Quiet; i < Quiet + Busy; i++)
        {
            picker.next = coins[i];
            for (int k = 0; k < 8; k++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.Step();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        Assert.Equal(balance + Quiet + Busy, CurrencyManager.Instance.Currency.InGame);
        Assert.All(coins, c => Assert.False(c.IsAlive()));
        Assert.True(bytes.All(b => b == 0), "bytes of the busy stretch's frames: " + string.Join(", ", bytes.Where(b => b != 0)));
    }

    /// <summary>
    /// A level won (what the shot does when the ball rests), claimed by a click and the next level
    /// loaded, then, with <paramref name="tap"/>, the next level's run begun by a tap; the bytes of
    /// each steady frame go to <paramref name="bytes"/> when given. The physics' first steps after
    /// a load are the physics' own (its tests count them): the next level settles before its tap, as do the gates drawing their pairs.
    /// </summary>
    private static void WinClaimAndBegin(ScreensFixture f, bool tap, List<long>? bytes)
    {
        int loads = 0;
        void OnLoad(Scene _, LoadSceneMode __) => loads++;
        void Frames(int n, List<long>? into)
        {
            for (int i = 0; i < n; i++)
            {
                int before = loads;
                long a = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Step();
                long spent = GC.GetAllocatedBytesForCurrentThread() - a;
                // the frame of a load belongs to the scene's build
                if (loads == before) into?.Add(spent);
            }
        }

        SceneManager.sceneLoaded += OnLoad;
        try
        {
            float level = f.Level.currentLevel;
            long balance = f.Balance.InGame;
            f.Win(coins: 25);
            Frames(30, bytes);
            Vector2 claim = f.UI.claimPanel!.transform.Find("Claim Button")!.GetComponent<Zandoria.Engine.UI.RectTransform>()!.screenRect.center;
            f.Host.Input.Press(claim).Wait().Release();
            // the press, the claim, the count-up, the payout at 2 s and the reload a second later
            for (int i = 0; i < 60 * 4 && loads == 0; i++) Frames(1, bytes);
            Assert.Equal(1, loads);
            Assert.Equal(level + 1f, f.Level.currentLevel);
            Assert.Equal(balance + 25, f.Balance.InGame);
            // the new track draws its gates' pairs in its first second: that is the gates' own
            Frames(200, null);
            if (!tap) return;
            f.Host.Input.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f)).Wait().Release();
            // the run's first frames (the track's gates wake a little later)
            Frames(8, bytes);
            Assert.True(f.Level.gameStart, "the tap starts the run");
        }
        finally { SceneManager.sceneLoaded -= OnLoad; }
    }

    // the win panel is built with each level, and its two claim buttons made their digits' buffer at the win
    [Fact]
    public void The_claim_buttons_show_any_amount_without_making_a_buffer()
    {
        using var f = new ScreensFixture(level: 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.UI.coinClaimBtn!.SetNumber(long.MaxValue);
        f.UI.coinVideoBtn!.SetNumber(long.MinValue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("-9223372036854775808", f.UI.coinVideoBtn.text);
    }

    // the claim started an iterator and its handle, each button's first click copied its
    // listeners, and the count-up made its text's buffer, all in steady frames
    [Fact]
    public void A_level_won_claimed_and_the_next_begun_allocates_nothing_in_its_steady_frames()
    {
        using var f = new ScreensFixture(level: 2);
        Log.SetSinks();
        // a first round runs each path's first-call work: a win, a claim, a start tap
        WinClaimAndBegin(f, tap: true, null);
        WinClaimAndBegin(f, tap: false, null);
        var bytes = new List<long>();
        WinClaimAndBegin(f, tap: true, bytes);
        Assert.Equal(5f, f.Level.currentLevel);
        Assert.True(bytes.Count > 200, $"{bytes.Count} frames");
        Assert.True(bytes.All(b => b == 0), "bytes of the steady frames: " + string.Join(", ", bytes.Where(b => b != 0)));
    }
    // The loss dips to black on a fader of its own (the win's is another): its overlay and its
    // image were made at the first loss of the process, in the frame the lose panel showed. The
    // revive video then: the click, the card's countdown, the reward's revival and its dip, the
    // card closed and the next video loaded (whose fill's report was made at that load).
    [Fact]
    public void The_first_loss_and_its_revive_video_allocate_nothing()
    {
        using var f = new ScreensFixture(level: 2, ads: Zandoria.Engine.Services.AdSettings.Default with { LoadLatency = 0.2f });
        Log.SetSinks();
        f.Seconds(0.5f);
        f.UI.StartLevel();
        // the run's first seconds (the track's gates wake and draw their pairs): not the loss's
        f.Seconds(3f);
        var bytes = new List<(int, long)>();
        int frame = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Step();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (spent != 0) bytes.Add((frame, spent));
            }
        }
        Zandoria.Game.Runner.Player p = f.Level.player!;
        p.Lose();
        Frames(60 * 3);
        Assert.True(f.UI.losePanel!.activeSelf);
        Zandoria.Engine.UI.Button video = f.UI.losePanel.transform.Find("Body")!.Find("Revive Video Button")!.GetComponent<Zandoria.Engine.UI.Button>()!;
        f.Host.Input.Press(video.rectTransform.screenRect.center).Wait().Release();
        Frames(60 * 6);
        Assert.False(p.isDead);
        Zandoria.Engine.Services.AdService ads = Zandoria.Engine.Services.AdService.For(f.Rt);
        ads.Card!.TryClose();
        Frames(60 * 2);
        Assert.False(f.UI.losePanel.activeSelf);
        Assert.Equal(0f, ScreenFade.Overlay(Zandoria.Game.Runner.Player.LossFader).alpha);
        Assert.True(Zandoria.Game.Services.MaxManager.Instance.IsRewardedAdReady, "the next video loaded");
        Assert.True(bytes.Count == 0, "frames that allocate: " + string.Join(", ", bytes));
    }
    // the settings' share button built its dialog, a panel of objects and texts, at every click
    [Fact]
    public void The_share_button_opens_its_dialog_again_and_again_without_allocating()
    {
        using var f = new ScreensFixture();
        Log.SetSinks();
        f.Click(f.Screens.SettingsButton);
        Assert.True(f.Screens.Setting.gameObject.activeSelf);
        Transform share = f.Screens.Setting.transform.Find("Body")!.Find("Share Button")!;
        Vector2 at = share.GetComponent<Zandoria.Engine.UI.RectTransform>()!.screenRect.center;
        var opened = new List<long>();
        var closed = new List<long>();
        var dialogs = new List<Zandoria.Engine.UI.ShareDialog>();
        for (int click = 0; click < 3; click++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Input.Press(at).Wait().Release();
            // the press, the share and the dialog's open animation
            f.Host.Step(4 + ScreensFixture.PressFrames + 20);
            opened.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Zandoria.Engine.UI.ShareDialog? d = Zandoria.Engine.UI.ShareDialog.Current;
            Assert.NotNull(d);
            dialogs.Add(d!);
            before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Input.Key(Zandoria.Engine.Input.KeyCode.Escape);
            f.Host.Step(2);
            closed.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(Zandoria.Engine.UI.ShareDialog.IsOpen);
            Assert.True(f.Screens.Setting.gameObject.activeSelf, "Escape closes the dialog over the settings first");
        }
        Assert.Equal(150, f.Balance.InGame);
        Assert.Equal([0L, 0L, 0L], opened);
        // the process's first key lays out the start panel's keys hint (under the settings), not the dialog's work
        Assert.Equal([0L, 0L], closed.Skip(1));
        Assert.All(dialogs, d => Assert.Same(dialogs[0], d));
    }
}
