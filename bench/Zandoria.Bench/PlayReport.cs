using System.Diagnostics;
using System.Globalization;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Storage;

namespace Zandoria.Bench;

/// <summary>
/// Figures of real play that a per-call benchmark cannot give: the autoplay bot plays N levels in
/// the headless host on the real save file (SQLite in a fresh temporary folder), and the report
/// gives the speed against real time, the physics step against Jitter's own step inside it, the
/// managed bytes of every steady frame (frames that load a scene are counted apart), and the
/// time of each store write made on the frame thread.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- play-report [levels] [seed] [first level]
/// (with ZANDORIA_PLAY_HASHES=FILE it also writes the state hash of every second of play to FILE).
/// </summary>
internal static class PlayReport
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int first = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        // "memory": the same play on the in-memory store, to see the engine's part without SQLite
        s_memory = args.Length > 3 && args[3] == "memory";
        string folder = BenchFolders.NewTemp("play");
        try
        {
            Play(levels, seed, first, folder);
        }
        finally
        {
            BenchFolders.Delete(folder);
        }
        return 0;
    }

    private static bool s_memory;

    private static void Play(int levels, int seed, int first, string folder)
    {
        // ZANDORIA_PLAY_HASHES=FILE: the state hash every second of play, in a form that repeats in another
        // process (the contact pair order fixed), to check that a faster build plays the same game
        string? hashPath = Environment.GetEnvironmentVariable("ZANDORIA_PLAY_HASHES");
        if (hashPath is not null) PairOrder.Apply();
        using var hashOut = hashPath is null ? null : new StreamWriter(hashPath);
        using GameSession s = GameSession.Start(level: first, seed: seed, dataFolder: s_memory ? null : folder);
        var timing = new TimingStore(StoredSettings.Store);
        StoredSettings.Store = timing;
        // the store commits the frame's writes last in the frame: the time from just before that to the frame's end is the commit's
        CommitClock clock = s.Runtime.GetOrAddSystem(static () => new CommitClock());
        var commits = new List<long>(4096);
        long commitsBefore = StorageService.Current?.Commits ?? 0;
        string? backup = StorageService.Current?.BackupPath;
        DateTime backupStamp = backup is null ? default : File.GetLastWriteTimeUtc(backup);
        var backups = new List<long>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, levels, static _ => { });
        int loads = 0;
        void OnLoad(Scene _, LoadSceneMode __) => loads++;
        SceneManager.sceneLoaded += OnLoad;

        var steadyBytes = new List<long>(1 << 16);
        var heavy = new List<(long bytes, int frame)>();
        long loadBytes = 0;
        int loadFrames = 0, frames = 0, lastLoad = 0;
        var wall = Stopwatch.StartNew();
        try
        {
            while (!s.Runtime.QuitRequested && frames < 60 * 60 * 60)
            {
                int before = loads;
                long a = GC.GetAllocatedBytesForCurrentThread();
                s.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                long end = Stopwatch.GetTimestamp();
                frames++;
                if (hashOut is not null && frames % 60 == 0) hashOut.WriteLine($"{frames} {Zandoria.Engine.Hosting.StateHash.Compute(s.Runtime):x16}");
                long made = StorageService.Current?.Commits ?? commitsBefore;
                if (made != commitsBefore && clock.BeforeCommit != 0)
                {
                    long us = (end - clock.BeforeCommit) * 1_000_000 / Stopwatch.Frequency;
                    // the backup copy refreshed after a finished level is a file copy, counted apart
                    DateTime stamp = backup is null ? default : File.GetLastWriteTimeUtc(backup);
                    if (stamp != backupStamp) { backups.Add(us); backupStamp = stamp; }
                    else commits.Add(us);
                }
                commitsBefore = made;
                // the frame of a load and the next (first-frame steps: the navigation mesh) belong to the scene's build
                if (loads != before || frames == lastLoad + 1) { loadFrames++; loadBytes += bytes; if (loads != before) lastLoad = frames; }
                else
                {
                    steadyBytes.Add(bytes);
                    if (bytes > 10_000) heavy.Add((bytes, frames - lastLoad));
                }
            }
        }
        finally { SceneManager.sceneLoaded -= OnLoad; }
        wall.Stop();

        double played = frames / 60.0;
        PhysicsSystem physics = s.Runtime.GetSystem<PhysicsSystem>()!;
        int allocating = steadyBytes.Count(b => b > 0);
        steadyBytes.Sort();
        var writes = timing.WriteMicroseconds;
        writes.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"levels {bot.Results.Count} ({bot.Results.Count(r => r.won)} won), {frames} frames = {played:0.0} s of play in {wall.Elapsed.TotalSeconds:0.00} s: {played / wall.Elapsed.TotalSeconds:0.0} x real time"));
        Console.WriteLine(string.Create(inv, $"physics: step {Ms(physics.StepTicks):0} ms, Jitter's step inside it {Ms(physics.LibraryStepTicks):0} ms: {(double)physics.StepTicks / Math.Max(1, physics.LibraryStepTicks):0.00} x"));
        // what Jitter alone would spend on this world: its step, and the broad-phase refreshes its
        // setters make when told the moved bodies' new velocities and poses (as the raw world of
        // the physics step benchmark pays them)
        long jitter = physics.LibraryStepTicks + physics.LibraryMoveTicks;
        Console.WriteLine(string.Create(inv, $"physics: Jitter's own work (its step, and {Ms(physics.LibraryMoveTicks):0} ms of broad-phase refreshes for the moves it is given) {Ms(jitter):0} ms: step {(double)physics.StepTicks / Math.Max(1, jitter):0.00} x that; the engine's part {Ms(physics.StepTicks - jitter):0} ms"));
        Console.WriteLine(string.Create(inv, $"steady frames {steadyBytes.Count}: mean {steadyBytes.Average():0.0} B, {allocating} frames allocate, p99 {Pct(steadyBytes, 0.99)} B, max {steadyBytes[^1]} B; scene loads {loads}: {loadBytes / Math.Max(1, loads) / 1024.0:0} KB each (with the first frame after)"));
        foreach ((long bytes, int frame) in heavy.OrderByDescending(h => h.bytes).Take(5))
            Console.WriteLine(string.Create(inv, $"  heavy steady frame, {frame} frames after a scene load: {bytes / 1024.0:0} KB"));
        commits.Sort();
        if (commits.Count > 0)
            Console.WriteLine(string.Create(inv, $"end-of-frame commits with a backup refresh {backups.Count}: median {(backups.Count == 0 ? 0 : backups.OrderBy(b => b).ElementAt(backups.Count / 2)) / 1000.0:0.000} ms"));
        if (commits.Count > 0)
            Console.WriteLine(string.Create(inv, $"end-of-frame commits {commits.Count}: median {Pct(commits, 0.5) / 1000.0:0.000} ms, p99 {Pct(commits, 0.99) / 1000.0:0.000} ms, max {commits[^1] / 1000.0:0.000} ms"));
        if (writes.Count > 0)
            Console.WriteLine(string.Create(inv, $"store calls on the frame thread {writes.Count}: median {Pct(writes, 0.5) / 1000.0:0.000} ms, p99 {Pct(writes, 0.99) / 1000.0:0.000} ms, max {writes[^1] / 1000.0:0.000} ms"));
        else Console.WriteLine("store writes on the frame thread: none");
    }

    /// <summary>Notes the time at the end of the frame just before the store's own commit (which runs last).</summary>
    private sealed class CommitClock : EngineSystem
    {
        public long BeforeCommit;
        public override int Order => int.MaxValue - 1;
        protected internal override void FrameEnd() => BeforeCommit = Stopwatch.GetTimestamp();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static long Pct(List<long> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>Times every write the game makes through the stored-settings front (the frame thread's cost).</summary>
    private sealed class TimingStore(IStore inner) : IStore
    {
        public readonly List<long> WriteMicroseconds = new(4096);

        private void Time(Action write)
        {
            long t = Stopwatch.GetTimestamp();
            write();
            WriteMicroseconds.Add((Stopwatch.GetTimestamp() - t) * 1_000_000 / Stopwatch.Frequency);
        }

        public bool TryGet(string key, out StoredValue value) => inner.TryGet(key, out value);
        public void Set(string key, StoredValue value) => Time(() => inner.Set(key, value));
        public bool Has(string key) => inner.Has(key);
        public void Delete(string key) => Time(() => inner.Delete(key));
        public void DeleteAllSettings() => Time(inner.DeleteAllSettings);
        public bool TryGetObject(string key, out string json) => inner.TryGetObject(key, out json);
        public void SetObject(string key, string json) => Time(() => inner.SetObject(key, json));
        public void DeleteAllObjects() => Time(inner.DeleteAllObjects);
        public KeyValuePair<string, StoredValue>[] AllSettings() => inner.AllSettings();
        public KeyValuePair<string, string>[] AllObjects() => inner.AllObjects();
    }
}

/// <summary>
/// The same bot in a real window (needs a display): managed bytes of every steady frame drawn,
/// frames that load a scene (and the one after) counted apart.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run -c Release --project bench/Zandoria.Bench -- play-report-window [levels] [seed]
/// </summary>
internal static class WindowPlayReport
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        StoredSettings.Store = new MemoryStore();
        StoredSettings.SetFloat(Zandoria.Game.Level.LevelManager.LevelNumberKey, 1);
        using var rt = new Runtime(new RuntimeOptions { Seed = seed });
        var host = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { VSync = false, FixedDelta = 1f / 60f, FrameCap = 100000 });
        Zandoria.Content.GameContent.Register(rt);
        if (host.Open(rt) != 0) { Console.Error.WriteLine("no window: run under a display"); return 1; }
        var input = new Zandoria.Engine.Input.ScriptedInput();
        Zandoria.Engine.Input.InputSystem.For(rt).State.Source = input;
        rt.LoadSceneNow(Zandoria.Content.GameContent.GameScene);
        AutoplayBot bot = AutoplayBot.Attach(rt, input, levels, static _ => { });
        int loads = 0, frames = 0, lastLoad = -10;
        void OnLoad(Scene _, LoadSceneMode __) => loads++;
        SceneManager.sceneLoaded += OnLoad;
        var steady = new List<long>(1 << 15);
        var heavy = new List<(long bytes, int after)>();
        try
        {
            while (!rt.QuitRequested && frames < 60 * 60 * 20)
            {
                int before = loads;
                long a = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1f / 60f);
                Zandoria.Engine.Platform.Application.isFocused = true;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                frames++;
                if (loads != before) { lastLoad = frames; continue; }
                if (frames <= lastLoad + 1 || frames <= 2) continue;
                steady.Add(bytes);
                if (bytes > 10_000) heavy.Add((bytes, frames - lastLoad));
            }
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoad;
            host.Close();
        }
        steady.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window: levels {bot.Results.Count}, {frames} frames; steady frames {steady.Count}: mean {steady.Average():0.0} B, {steady.Count(b => b > 0)} frames allocate, p99 {steady[Math.Min(steady.Count - 1, (int)(0.99 * steady.Count))]} B, max {steady[^1]} B"));
        foreach ((long bytes, int after) in heavy.OrderByDescending(h => h.bytes).Take(5))
            Console.WriteLine(string.Create(inv, $"  heavy steady frame, {after} frames after a scene load: {bytes / 1024.0:0} KB"));
        return 0;
    }
}
