using BenchmarkDotNet.Attributes;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;

namespace Zandoria.Bench;

/// <summary>
/// One level of autoplay in the headless host on the real save file (SQLite in a fresh temporary
/// folder), from the scene load to the ball at rest and the bot's quit: the whole level-1 run
/// (about 25 s of game time), or the level-12 track.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AutoplayLevelBench
{
    [Params(1, 12)]
    public int Level;

    private string _folder = "";

    [IterationSetup]
    public void NewSaveFolder() => _folder = BenchFolders.NewTemp("autoplay");

    [IterationCleanup]
    public void DropSaveFolder() => BenchFolders.Delete(_folder);

    [Benchmark]
    public int PlayOneLevel()
    {
        using GameSession s = GameSession.Start(level: Level, seed: 5, dataFolder: _folder);
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, 1, static _ => { });
        s.Host.StepUntil(() => s.Runtime.QuitRequested, 60 * 60 * 4);
        return bot.Results.Count;
    }
}

internal static class BenchFolders
{
    public static string NewTemp(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-bench-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
