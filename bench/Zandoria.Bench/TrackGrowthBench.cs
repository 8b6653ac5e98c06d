using BenchmarkDotNet.Attributes;
using Zandoria.Content;
using Zandoria.Content.Autoplay;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;

namespace Zandoria.Bench;

/// <summary>
/// How the cost grows with the track: the scene build (track, navigation mesh, first frame) and a
/// steady frame of play (the autoplay bot steering) for levels 1, 12, 36 and 72 (6 to 30 segments)
/// and a long level of 60 segments (a hand-made layout of the game's own segments).
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*TrackGrowthBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrackGrowthBench
{
    /// <summary>The level number given the long layout (never one of the game's hand-made levels).</summary>
    public const int LongLevel = 1000;
    public const int LongSegments = 60;

    [Params(1, 12, 36, 72, LongLevel)]
    public int Level;

    private Runtime? _playing;
    private HeadlessHost? _host;

    /// <summary>The game scene at <paramref name="level"/> on a fresh in-memory store, built and shown for one frame.</summary>
    internal static (Runtime rt, HeadlessHost host) Start(int level, int seed = 7)
    {
        StoredSettings.Store = new MemoryStore();
        StoredSettings.SetFloat(LevelManager.LevelNumberKey, level);
        Log.SetSinks(new MemoryLogSink());
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        var host = new HeadlessHost(rt);
        GameContent.Register(rt);
        string scene = GameContent.GameScene;
        if (level == LongLevel)
        {
            Action game = rt.Scenes.ByName(GameContent.GameScene).Build;
            rt.Scenes.Register("Long track", 9, () =>
            {
                game();
                // the layout is read by the generator's creation step, which runs once the scene exists
                LevelGenerator gen = EngineObject.FindObjectOfType<LevelGenerator>()!;
                var parts = new List<Zandoria.Engine.Core.Prefab<RoadPart>>(LongSegments);
                for (int i = 0; i < LongSegments; i++) parts.Add(gen.roadParts[i % gen.roadParts.Count]);
                gen.staticLevels = [.. gen.staticLevels, new LevelGenerator.Level(LongLevel, parts)];
            });
            scene = "Long track";
        }
        rt.LoadSceneNow(scene);
        host.Step();
        return (rt, host);
    }

    /// <summary>The same track again (a retry): the navigation mesh's pieces come from the last build.</summary>
    [Benchmark]
    public int BuildScene()
    {
        (Runtime rt, HeadlessHost _) = Start(Level);
        int parts = LevelGenerator.Instance.currentParts.Count;
        rt.Dispose();
        return parts;
    }

    /// <summary>Nothing kept from earlier builds: every piece of the navigation mesh is made.</summary>
    [Benchmark]
    public int BuildSceneCold()
    {
        Zandoria.Engine.Navigation.NavMeshBuilder.ClearPieceCache();
        return BuildScene();
    }

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void StartPlaying()
    {
        (_playing, _host) = Start(Level);
        AutoplayBot.Attach(_playing, _host.Input, int.MaxValue, static _ => { });
        for (int i = 0; i < 300; i++) _host.Step();
    }

    [GlobalCleanup(Target = nameof(SteadyFrame))]
    public void StopPlaying() => _playing?.Dispose();

    [Benchmark]
    public void SteadyFrame() => _host!.Step();
}
