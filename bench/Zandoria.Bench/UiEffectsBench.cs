using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Tweening;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool;
using Zandoria.Game.UI;

namespace Zandoria.Bench;

/// <summary>
/// The interface effects in steady play: a 30-coin burst and ten floating texts in flight, one
/// frame per call, started again as soon as they are over, drawn from a warm pool; and the pool's
/// own hand-out and return.
/// </summary>
[MemoryDiagnoser]
public class UiEffectsBench
{
    private Runtime _rt = null!;
    private HeadlessHost _host = null!;
    private CoinsCollectSpawner _spawner = null!;
    private CurrencyParticale _texts = null!;
    private ObjectPooler _pooler = null!;
    private int _textsLeft;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        _host = new HeadlessHost(_rt);
        TweenSystem.Current.Prewarm(256);
        Canvas canvas = UiElements.CreateCanvas("Canvas", 0);
        RectTransform layer = UiElements.Create("Effects", canvas.transform).Stretch();

        var poolObject = new GameObject("ObjectPooler");
        poolObject.SetActive(false);
        _pooler = poolObject.AddComponent<ObjectPooler>();
        _pooler.shouldDestroyOnLoad = true;
        _pooler.pools.Add(new ObjectPooler.Pool { tag = ScreenEffects.CoinPool, prefab = ScreenEffects.Coin, amount = 40 });
        // Ten texts, each showing the amount it showed last time (as a pickup's "+1" does): a text
        // whose wording changes is laid out again once, when it pops.
        _pooler.pools.Add(new ObjectPooler.Pool { tag = ScreenEffects.TextPool, prefab = ScreenEffects.FloatingText, amount = 10 });
        _pooler.pools.Add(new ObjectPooler.Pool { tag = "Plain", prefab = new Prefab("Plain", _ => { }), amount = 4 });
        poolObject.SetActive(true);

        RectTransform start = UiElements.Create("Start", layer.transform);
        RectTransform end = UiElements.Create("End", layer.transform);
        end.At(new Vector2(0, 1), new Vector2(120, -100), new Vector2(10, 10));
        var burst = new GameObject("Burst");
        burst.SetActive(false);
        burst.transform.SetParent(layer.transform, false);
        _spawner = burst.AddComponent<CoinsCollectSpawner>();
        _spawner.pointStart = start;
        _spawner.pointEnd = end;
        _spawner.parent = layer.transform;
        _spawner.coin = ScreenEffects.Coin;
        _spawner.poolTag = ScreenEffects.CoinPool;
        _spawner.numberOfCoins = 30;
        _spawner.TimeSpwaning = ScreenEffects.SpawnSeconds;
        _spawner.TimeFlying = ScreenEffects.FlySeconds;
        _spawner.SpawnDistance = 110f;
        _spawner.RandSpeed = true;
        _spawner.speedOfCoinRotation = 360f;
        _spawner.JumpPower = 140f;

        _texts = UiElements.Create("Texts", layer.transform).gameObject.AddComponent<CurrencyParticale>();
        _texts.currencyTemplate = ScreenEffects.FloatingText;
        _texts.poolTag = ScreenEffects.TextPool;

        // Two whole rounds: every pool, tween slot and list has reached its size.
        for (int i = 0; i < 2 * 300; i++) FlyFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>One frame with a 30-coin burst and ten floating texts in flight.</summary>
    [Benchmark]
    public int FlyFrame()
    {
        if (!_spawner.gameObject.activeSelf) _spawner.gameObject.SetActive(true);
        if (_textsLeft <= 0)
        {
            for (int i = 0; i < 10; i++) _texts.Play(UiEffects.Plus(i + 1));
            _textsLeft = (int)(CurrencyFade.LifeSeconds * 60f) + 2;
        }
        _textsLeft--;
        _host.Step();
        return _spawner.coinCounter;
    }

    /// <summary>A hand-out and a return on a warm pool.</summary>
    [Benchmark]
    public bool GetAndReturn()
    {
        GameObject o = _pooler.GetFromPool("Plain", new Vector3(1, 2, 3), Quaternion.Identity)!;
        _pooler.ReturnToPool("Plain", o);
        return o.activeSelf;
    }
}
