using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Level;

/// <summary>
/// A coin pickup changes both balances inside a frame: the store takes the balance record and
/// commits it at the frame's end, and the counters show the new values. In the game scene, with
/// the file store or the in-memory one, such a frame allocates nothing.
/// </summary>
public sealed class PickupFrameAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-pickup-frames-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pays what one coin pays, from a frame tick, when asked.</summary>
    private sealed class Payer : ScriptBehaviour
    {
        public bool pay;

        protected override void Update()
        {
            if (!pay) return;
            pay = false;
            CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, 1);
            CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 1);
        }
    }

    // the win screen's fade was the first of the scene's: it made the fader mid-play
    [Fact]
    public void The_first_fade_of_a_game_scene_allocates_nothing()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Zandoria.Engine.Platform.ScreenFade.FadeIn(1f, Zandoria.Engine.Tweening.Ease.Linear, 0, true, default);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(Zandoria.Engine.Platform.ScreenFadeSystem.Current.Overlay(0).IsFading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_that_pays_a_coin_allocates_nothing(bool fileStore)
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3, dataFolder: fileStore ? _dir : null);
        // past the scene's first seconds (gates drawn, the banner shown): what is left is steady
        s.Step(240);
        // the start screen logs its language line every frame; the session's in-memory log keeps
        // every line (a list that grows), which the game's console and file logs fold instead
        Log.SetSinks();
        Payer payer = new GameObject("Payer").AddComponent<Payer>();
        Text counter = Counter(CurrencyType.InGame);
        var bytes = new List<long>();
        long commits = StorageService.Current?.Commits ?? 0;
        for (int i = 0; i < 60; i++)
        {
            payer.pay = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 20) bytes.Add(frame); // the first pickups grow the buffers to their size
            s.Step(3);
        }
        Currency c = CurrencyManager.Instance.Currency;
        Assert.True(bytes.All(b => b == 0), "bytes of the pickup frames: " + string.Join(", ", bytes));
        Assert.Equal(60, c.InGame);
        Assert.Equal("60", counter.text);
        Assert.True(StoredSettings.Store.TryGetObject(CurrencyManager.SaveKey, out string json));
        Assert.Contains("\"InGame\":60", json, StringComparison.Ordinal);
        if (fileStore)
        {
            // each pickup frame's end committed its balances to the file
            Assert.False(StorageService.Current!.HasPendingWrites);
            Assert.True(StorageService.Current.Commits - commits >= 60, $"{StorageService.Current.Commits - commits} commits");
        }
    }

    private static Text Counter(CurrencyType type)
    {
        foreach (ShowCurrency show in EngineObject.FindObjectsOfType<ShowCurrency>())
            if (show.currencyType == type) return show.GetComponent<Text>()!;
        throw new InvalidOperationException("no counter of " + type);
    }
}
