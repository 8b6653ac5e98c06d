/*
 * Tests the coin burst that flies to an end point, the pooling and removal of its coins, and the
 * floating currency text. UiEffectsFixture supplies the canvas, builds spawners and advances time
 * by frames or seconds, so each test steps to just before and just after a moment and compares the
 * state. A burst begins as soon as its spawner is made or enabled again. The spawner's spawning
 * and flying times also decide how long a coin carrying DestroyMeAfter lives.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool;
using Zandoria.Game.UI;
using Object = Zandoria.Engine.Core.EngineObject;

namespace Zandoria.Game.Tests.UI;

/// <summary>
/// Two things are shared through statics: Haptics.Sink and CoinsCollectSpawner.instance. A test
/// that replaces the sink has to put a working one back.
/// </summary>
public class CoinFlyTests
{
    [Fact]
    public void ABurstSpacesItsCoinsOverTheSpawningTimeAndSwitchesItselfOffAfterTheFlight()
    {
        using var f = new UiEffectsFixture();
        CoinsCollectSpawner s = f.Spawner(coins: 5, spawning: 1f, flying: 0.5f);
        Transform layer = s.parent!;
        // The first coin already exists when the spawner is returned, so its time is entered by
        // hand and the loop records only the later ones.
        var made = new List<float> { 0f };
        Assert.Equal(1, layer.childCount);
        float off = -1f;
        // The frame limit ends the loop if the spawner never switches off. Then off stays at -1
        // and the range check below fails.
        for (int i = 0; i < 150 && off < 0f; i++)
        {
            int before = layer.childCount;
            f.Frames(1);
            for (int k = before; k < layer.childCount; k++) made.Add(f.Elapsed);
            if (!s.gameObject.activeSelf) off = f.Elapsed;
        }

        // Five coins over one second are 0.2 seconds apart, and the last one comes at 0.8, not at
        // 1.
        float[] expected = [0f, 0.2f, 0.4f, 0.6f, 0.8f];
        Assert.Equal(expected.Length, made.Count);
        // A coin can appear only on a frame, so it may be up to one frame late but not early. The
        // extra 0.001 absorbs rounding.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(made[i], expected[i] - 0.001f, expected[i] + UiEffectsFixture.Frame + 0.001f);
        Assert.InRange(off, 2f - 0.001f, 2f + UiEffectsFixture.Frame + 0.001f);

        // Enabled again, it bursts again.
        s.gameObject.SetActive(true);
        // The five coins of the first burst are still in the layer, and the new burst adds its
        // first one at once.
        Assert.Equal(6, layer.childCount);
    }

    /// <summary>
    /// Zero and negative counts are raised to one. The wait lasts the full spawning time, so a
    /// second coin would have had its chance to appear.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ABurstOfNoCoinsStillMakesOne(int coins)
    {
        using var f = new UiEffectsFixture();
        CoinsCollectSpawner s = f.Spawner(coins, spawning: 1f, flying: 1f);
        f.Seconds(1f);
        Assert.Equal(1, s.parent!.childCount);
    }

    /// <summary>
    /// With a one-second wait and a flight of 0.5 seconds, the three checks fall at 0.95 (still
    /// waiting), 1.25 (halfway) and 1.55 (landed).
    /// </summary>
    [Fact]
    public void ACoinWaitsOneSecondThenJumpsIntoTheEndPointWhileShrinkingToNothing()
    {
        using var f = new UiEffectsFixture();
        var haptics = new RecordingHaptics();
        Haptics.Sink = haptics;
        try
        {
            CoinsCollectSpawner s = f.Spawner(coins: 1, spawning: 1f, flying: 0.5f);
            Transform coin = s.parent!.GetChild(0);
            Vector3 end = s.pointEnd!.transform.position;

            f.Seconds(0.95f);
            Assert.Equal(1f, coin.localScale.X, 3);
            Assert.True(Vector3.Distance(coin.position, end) > 100f);
            Assert.Empty(haptics.Played);

            f.Seconds(0.3f);
            Assert.InRange(coin.localScale.X, 0.05f, 0.95f);
            // The haptic has already played in mid-flight, so it does not wait for the landing.
            Assert.Equal([HapticKind.Success], haptics.Played);

            f.Seconds(0.3f);
            Assert.True(Vector3.Distance(coin.position, end) < 0.01f, $"the coin is at {coin.position}, not {end}");
            Assert.Equal(0f, coin.localScale.X, 3);
        }
        finally
        {
            // The sink is static, so without this later code would go on playing into this test's
            // recorder, even after a failed check.
            Haptics.Sink = new CameraShakeHaptics();
        }
    }

    /// <summary>
    /// With RandSpeed off, each coin gets exactly speedOfCoinRotation. With it on, that value
    /// becomes the limit on both sides, from -90 to 90.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CoinsSpinAboutTheirZAxisAtTheSetSpeedOrAtRandomOnes(bool random)
    {
        using var f = new UiEffectsFixture(seed: 7);
        CoinsCollectSpawner s = f.Spawner(coins: 12, spawning: 0.1f, flying: 1f, more: c =>
        {
            c.RandSpeed = random;
            c.speedOfCoinRotation = 90f;
        });
        f.Frames(10);
        Spawner[] coins = s.parent!.GetComponentsInChildren<Spawner>();
        Assert.Equal(12, coins.Length);
        foreach (Spawner c in coins) Assert.Equal(0f, c.euler.X);
        if (!random)
        {
            Assert.All(coins, c => Assert.Equal(90f, c.speed));
            return;
        }
        Assert.All(coins, c => Assert.InRange(c.speed, -90f, 90f));
        Assert.Contains(coins, c => c.speed < 0f);
        Assert.Contains(coins, c => c.speed > 0f);
        // Both signs could still come from just two values, so more than six different speeds
        // among the twelve coins are required.
        Assert.True(coins.Select(c => c.speed).Distinct().Count() > 6);
    }

    [Fact]
    public void ACoinMarkedToGoIsRemovedOnceTheSpawningAndTheFlightAreOver()
    {
        using var f = new UiEffectsFixture();
        f.Spawner(coins: 1, spawning: 0.5f, flying: 1f);
        // The marked object is given no time of its own. It goes after the spawner's 0.5 + 1 = 1.5
        // seconds, which the checks at 1.45 and 1.55 enclose.
        GameObject coin = UiEffectsFixture.Make<DestroyMeAfter>("Marked", f.Canvas.transform, _ => { }).gameObject;
        f.Seconds(1.45f);
        Assert.True(coin.IsAlive());
        f.Seconds(0.1f);
        Assert.False(coin.IsAlive());
    }

    [Fact]
    public void PooledCoinsGoBackAfterTheirFlightAndTheNextBurstReusesThem()
    {
        using var f = new UiEffectsFixture();
        Prefab pooledCoin = new("Coin", go =>
        {
            go.AddComponent<Image>();
            go.AddComponent<Spawner>();
            // This component ends the coin's stay in the layer. For a pooled coin that means going
            // back to the queue instead of being destroyed.
            go.AddComponent<DestroyMeAfter>();
        });
        ObjectPooler pooler = UiEffectsFixture.Make<ObjectPooler>("Pooler", null, p =>
        {
            p.shouldDestroyOnLoad = true;
            p.pools.Add(new ObjectPooler.Pool { tag = "Coin", prefab = pooledCoin, amount = 4, extensionLimit = 4 });
        });
        CoinsCollectSpawner s = f.Spawner(coins: 4, spawning: 1f, flying: 0.5f, more: c => c.poolTag = "Coin");
        // The coins come 0.25 seconds apart, so the fourth is out at 0.75. The pool holds exactly
        // four and is empty by now.
        f.Seconds(0.9f);
        Assert.Equal(4, s.parent!.childCount);
        Assert.Empty(pooler.poolDictionary["Coin"]);

        // At 2.4 seconds even the last coin, which left at 0.75 and lives for 1.5, is back.
        f.Seconds(1.5f);
        Assert.Equal(0, s.parent.childCount);
        Assert.Equal(4, pooler.poolDictionary["Coin"].Count);

        s.gameObject.SetActive(true);
        f.Seconds(0.9f);
        Assert.Equal(4, s.parent.childCount);
        // The pool did not have to grow, so the second burst used the same four coins.
        Assert.Equal(0, pooler.extensionSize);
        // A reused coin flies from the start again, at full size.
        Transform first = s.parent.GetChild(0);
        // The last flight shrank the coin to nothing, so its scale must have been reset. At 0.9
        // seconds it is still in its waiting second and has not begun to shrink.
        Assert.Equal(1f, first.localScale.X, 3);
    }

    /// <summary>
    /// The text has risen by 100 units after two seconds and is fully faded after three, but the
    /// object lives on, invisible, until the fourth.
    /// </summary>
    [Fact]
    public void AFloatingTextRisesFadesAndIsGoneAfterFourSeconds()
    {
        using var f = new UiEffectsFixture();
        Prefab template = new("Floating Text", go =>
        {
            UiElements.RectOf(go);
            Text t = UiElements.Create<Text>("Text", go.transform);
            CurrencyFade fade = go.AddComponent<CurrencyFade>();
            fade.text = t;
            fade.rect = t.rectTransform;
        });
        CurrencyParticale texts = UiEffectsFixture.Make<CurrencyParticale>("Texts", f.Canvas.transform, p => p.currencyTemplate = template);
        GameObject popped = texts.Play("+5")!;
        Text label = popped.GetComponentInChildren<Text>()!;
        Assert.Equal("+5", label.text);
        Assert.Same(texts.transform, popped.transform.parent);

        f.Seconds(2f);
        Assert.Equal(100f, label.transform.localPosition.Y, 2);
        Assert.InRange(label.alpha, 0.01f, 0.6f);
        f.Seconds(1f);
        Assert.Equal(0f, label.alpha, 3);
        Assert.True(popped.IsAlive());
        f.Seconds(1.05f);
        Assert.False(popped.IsAlive());
    }

    /// <summary>
    /// The first spawner keeps the instance while it lives, so the second does not take it over.
    /// Once the first is gone, the next one created gets it; the second, though still there, is not
    /// promoted.
    /// </summary>
    [Fact]
    public void ASpawnerGoneWithItsSceneGivesWayToTheNextOne()
    {
        using var f = new UiEffectsFixture();
        CoinsCollectSpawner first = f.Spawner(coins: 1, spawning: 1f, flying: 1f);
        Assert.Same(first, CoinsCollectSpawner.instance);
        CoinsCollectSpawner second = f.Spawner(coins: 1, spawning: 1f, flying: 1f);
        Assert.Same(first, CoinsCollectSpawner.instance);

        Object.Destroy(first.gameObject);
        // One frame lets the destruction take effect before the third spawner looks for an
        // existing instance.
        f.Frames(1);
        CoinsCollectSpawner third = f.Spawner(coins: 1, spawning: 2f, flying: 3f);
        Assert.Same(third, CoinsCollectSpawner.instance);
        Assert.NotSame(second, CoinsCollectSpawner.instance);
    }
}
