using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Game.Tests.UI;

/// <summary>
/// A runtime in a headless host (540 × 960 view, frames of 1/60 s, scripted pointer) with one
/// canvas, and the small pieces the interface effects need: a coin template, a burst spawner.
/// </summary>
public sealed class UiEffectsFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly Canvas Canvas;
    public float Elapsed;

    public UiEffectsFixture(int seed = 1)
    {
        Engine.Core.Log.SetSinks(Log);
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Host = new HeadlessHost(Rt);
        Screen.safeArea = new Rect(0, 0, Screen.width, Screen.height);
        Canvas = UiElements.CreateCanvas("Canvas", 0);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            Elapsed += Frame;
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>A behaviour whose settings are filled before its creation step runs, as the scene editor does.</summary>
    public static T Make<T>(string name, Transform? parent, Action<T> settings) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        T c = go.AddComponent<T>();
        settings(c);
        go.SetActive(true);
        return c;
    }

    public RectTransform Point(string name, Vector2 pos)
    {
        RectTransform rt = UiElements.Create(name, Canvas.transform);
        rt.At(new Vector2(0.5f, 0.5f), pos, new Vector2(10, 10));
        return rt;
    }

    public static readonly Prefab CoinTemplate = new("Coin", go =>
    {
        Image img = go.AddComponent<Image>();
        img.rectTransform.sizeDelta = new Vector2(60, 60);
        go.AddComponent<Spawner>();
    });

    /// <summary>A spawner from the canvas centre to a point near the top, coins under the canvas.</summary>
    public CoinsCollectSpawner Spawner(int coins, float spawning, float flying, Action<CoinsCollectSpawner>? more = null)
    {
        RectTransform start = Point("Start", Vector2.Zero);
        RectTransform end = Point("End", new Vector2(300, 800));
        RectTransform layer = UiElements.Create("Coins", Canvas.transform).Stretch();
        return Make<CoinsCollectSpawner>("Spawner", Canvas.transform, s =>
        {
            s.pointStart = start;
            s.pointEnd = end;
            s.parent = layer.transform;
            s.numberOfCoins = coins;
            s.TimeSpwaning = spawning;
            s.TimeFlying = flying;
            s.SpawnDistance = 40f;
            s.coin = CoinTemplate;
            more?.Invoke(s);
        });
    }

    public void Dispose()
    {
        Rt.Dispose();
        CoinsCollectSpawner.instance = null;
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
    }
}
