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
/// managed bytes of every steady frame (frames that load a scene are counted apart), the time
/// of each store write made on the frame thread, and where the time went: each frame stage, the
/// scene loads, and every engine system over 1% of the run.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- play-report [levels] [seed] [first level] [memory] [where] [probe]
/// (with ZANDORIA_PLAY_HASHES=FILE it also writes the state hash of every second of play to FILE).
/// </summary>
internal static class PlayReport
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int first = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        // "memory": the same play on the in-memory store, to see the engine's part without SQLite;
        // "where": name the types the steady frames allocate (the runtime's allocation samples)
        s_memory = args.Skip(3).Contains("memory");
        s_where = args.Skip(3).Contains("where");
        // "probe": charge every byte of the steady frames to the behaviour, sequence, contact report or system that made it
        s_probe = args.Skip(3).Contains("probe");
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

    private static bool s_memory, s_where, s_probe;

    private static void Play(int levels, int seed, int first, string folder)
    {
        // ZANDORIA_PLAY_HASHES=FILE: the state hash every second of play, in a form that repeats in another
        // process (the contact pair order fixed), to check that a faster build plays the same game
        string? hashPath = Environment.GetEnvironmentVariable("ZANDORIA_PLAY_HASHES");
        if (hashPath is not null) PairOrder.Apply();
        using var hashOut = hashPath is null ? null : new StreamWriter(hashPath);
        using GameSession s = GameSession.Start(level: first, seed: seed, dataFolder: s_memory ? null : folder);
        // the session keeps every log line in a list that grows (the start screen logs one each
        // frame); the game's own logs fold repeats, and so does this one, which shows only trouble
        Zandoria.Engine.Core.Log.SetSinks(new TroubleLog());
        var timing = new TimingStore(StoredSettings.Store);
        StoredSettings.Store = timing;
        // the store commits the frame's writes last in the frame: the time from just before that to the frame's end is the commit's
        CommitClock clock = s.Runtime.GetOrAddSystem(static () => new CommitClock());
        var commits = new List<long>(4096);
        long commitsBefore = StorageService.Current?.Commits ?? 0;
        long backupsBefore = StorageService.Current?.Backups ?? 0;
        var backups = new List<long>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, levels, static _ => { });
        int loads = 0;
        void OnLoad(Scene _, LoadSceneMode __) => loads++;
        SceneManager.sceneLoaded += OnLoad;

        // the time of each frame stage and each engine system, for the per-stage breakdown
        s.Runtime.stageTicks = new long[Runtime.SceneLoadSlot + 1];
        var steady = new FrameBytes();
        long loadBytes = 0, loadStarts = 0;
        int loadFrames = 0, frames = 0, lastLoad = 0;
        using AllocationSampler? sampler = s_where ? new AllocationSampler() : null;
        AllocationProbe? probe = s_probe ? new AllocationProbe() : null;
        AllocationProbe.Active = probe;
        long balance = Balance();
        var wall = Stopwatch.StartNew();
        try
        {
            while (!s.Runtime.QuitRequested && frames < 60 * 60 * 60)
            {
                int before = loads;
                // the frame after a load still builds (first-frame steps): its samples are not the steady frames'
                if (sampler is not null) sampler.Sampling = frames > 2 && frames != lastLoad;
                long own = probe?.Own ?? 0;
                long a = GC.GetAllocatedBytesForCurrentThread();
                long startsBefore = s.Runtime.stageTicks[(int)FrameStage.Start];
                s.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a - ((probe?.Own ?? 0) - own);
                long end = Stopwatch.GetTimestamp();
                frames++;
                if (hashOut is not null && frames % 60 == 0) hashOut.WriteLine($"{frames} {Zandoria.Engine.Hosting.StateHash.Compute(s.Runtime):x16}");
                long nowBalance = Balance();
                BalanceChange change = FrameBytes.Classify(balance, nowBalance);
                balance = nowBalance;
                long made = StorageService.Current?.Commits ?? commitsBefore;
                if (made != commitsBefore && clock.BeforeCommit != 0)
                {
                    long us = (end - clock.BeforeCommit) * 1_000_000 / Stopwatch.Frequency;
                    // the frame that begins the backup's refresh after a finished level is counted apart
                    long taken = StorageService.Current?.Backups ?? backupsBefore;
                    if (taken != backupsBefore) { backups.Add(us); backupsBefore = taken; }
                    else commits.Add(us);
                }
                commitsBefore = made;
                // the frame of a load and the next (first-frame steps: the navigation mesh) belong to the scene's build
                bool load = loads != before || frames == lastLoad + 1;
                probe?.EndFrame(keep: !load && frames > 2, frames);
                if (load)
                {
                    loadFrames++;
                    loadBytes += bytes;
                    if (loads != before) lastLoad = frames;
                    // a scene's first frame runs its behaviours' first-frame steps (the first scene's also JIT-compiles them)
                    loadStarts += s.Runtime.stageTicks[(int)FrameStage.Start] - startsBefore;
                }
                else steady.Add(bytes, frames - lastLoad, change);
            }
        }
        finally { SceneManager.sceneLoaded -= OnLoad; AllocationProbe.Active = null; }
        wall.Stop();

        double played = frames / 60.0;
        PhysicsSystem physics = s.Runtime.GetSystem<PhysicsSystem>()!;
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
        PrintStages(s.Runtime, wall.Elapsed.TotalMilliseconds, loadStarts);
        steady.Print("");
        Console.WriteLine(string.Create(inv, $"scene loads {loads}: {loadBytes / Math.Max(1, loads) / 1024.0:0} KB each (the load's frame and the one after, excluded from the steady frames)"));
        sampler?.Print();
        if (probe is not null) PrintProbe(probe);
        commits.Sort();
        if (commits.Count > 0)
            Console.WriteLine(string.Create(inv, $"end-of-frame commits with a backup refresh {backups.Count}: median {(backups.Count == 0 ? 0 : backups.OrderBy(b => b).ElementAt(backups.Count / 2)) / 1000.0:0.000} ms"));
        if (commits.Count > 0)
            Console.WriteLine(string.Create(inv, $"end-of-frame commits {commits.Count}: median {Pct(commits, 0.5) / 1000.0:0.000} ms, p99 {Pct(commits, 0.99) / 1000.0:0.000} ms, max {commits[^1] / 1000.0:0.000} ms"));
        if (writes.Count > 0)
            Console.WriteLine(string.Create(inv, $"store calls on the frame thread {writes.Count}: median {Pct(writes, 0.5) / 1000.0:0.000} ms, p99 {Pct(writes, 0.99) / 1000.0:0.000} ms, max {writes[^1] / 1000.0:0.000} ms"));
        else Console.WriteLine("store writes on the frame thread: none");
    }

    /// <summary>Where the frame time went: each stage, the scene loads, and the systems that took over 1% of the run.</summary>
    private static void PrintStages(Runtime rt, double wallMs, long loadStarts)
    {
        var inv = CultureInfo.InvariantCulture;
        long[] ticks = rt.stageTicks!;
        var parts = new List<string>();
        for (int i = 0; i < ticks.Length; i++)
        {
            if (ticks[i] == 0) continue;
            string name = i == Runtime.SceneLoadSlot ? "scene loads" : ((FrameStage)i).ToString();
            parts.Add(string.Create(inv, $"{name} {Ms(ticks[i]):0} ms"));
            if (i == (int)FrameStage.Start) parts[^1] += string.Create(inv, $" ({Ms(loadStarts):0} ms of it in the first frames of the scene loads)");
        }
        Console.WriteLine(string.Create(inv, $"stages ({wallMs:0} ms in all): {string.Join(", ", parts)}"));
        var systems = rt.Systems.Where(x => Ms(x.timedTicks) >= wallMs / 100).OrderByDescending(x => x.timedTicks)
            .Select(x => string.Create(inv, $"{x.GetType().Name} {Ms(x.timedTicks):0} ms"));
        Console.WriteLine($"systems: {string.Join(", ", systems)}");
    }

    /// <summary>
    /// The sites that allocated in frames that load no scene: a site charged in the frame after a
    /// load, and the frames it is charged in, show which of them the steady-frame figure counts.
    /// </summary>
    internal static void PrintProbe(AllocationProbe probe)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"allocation probe, steady frames ({probe.Charged / 1024.0:0.0} KB charged), most first (site: bytes, calls, largest call at frame):"));
        foreach (var (site, stat) in probe.Sites().Take(60))
        {
            string detail = site.Detail is null ? "" : " " + site.Detail.Name;
            Console.WriteLine(string.Create(inv, $"  {site.Who.Name}.{site.What}{detail}: {stat.Bytes} B, {stat.Calls}, max {stat.Max} B at {stat.MaxFrame}"));
        }
    }

    /// <summary>Notes the time at the end of the frame just before the store's own commit (which runs last).</summary>
    private sealed class CommitClock : EngineSystem
    {
        public long BeforeCommit;
        public override int Order => int.MaxValue - 1;
        protected internal override void FrameEnd() => BeforeCommit = Stopwatch.GetTimestamp();
    }

    private static long Balance() => FrameBytes.InGameBalance();

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static long Pct(List<long> sorted, double q) => sorted.Count == 0 ? 0 : Percentile.Of(sorted, q);

    /// <summary>
    /// Times every write the game makes through the stored-settings front (the frame thread's cost).
    /// It forwards every operation, the UTF-8 object path and batches included, so it changes
    /// neither what the store does nor what the frame allocates.
    /// </summary>
    private sealed class TimingStore(IStore inner) : IStore
    {
        public readonly List<long> WriteMicroseconds = new(4096);
        private long _start;

        private void Begin() => _start = Stopwatch.GetTimestamp();
        private void End() => WriteMicroseconds.Add((Stopwatch.GetTimestamp() - _start) * 1_000_000 / Stopwatch.Frequency);

        public bool TryGet(string key, out StoredValue value) => inner.TryGet(key, out value);
        public void Set(string key, StoredValue value) { Begin(); inner.Set(key, value); End(); }
        public bool Has(string key) => inner.Has(key);
        public void Delete(string key) { Begin(); inner.Delete(key); End(); }
        public void DeleteAllSettings() { Begin(); inner.DeleteAllSettings(); End(); }
        public bool TryGetObject(string key, out string json) => inner.TryGetObject(key, out json);
        public void SetObject(string key, string json) { Begin(); inner.SetObject(key, json); End(); }
        public void SetObjectUtf8(string key, ReadOnlySpan<byte> utf8Json) { Begin(); inner.SetObjectUtf8(key, utf8Json); End(); }
        public void DeleteObject(string key) { Begin(); inner.DeleteObject(key); End(); }
        public void DeleteAllObjects() { Begin(); inner.DeleteAllObjects(); End(); }
        public void BeginBatch() => inner.BeginBatch();
        public void EndBatch() { Begin(); inner.EndBatch(); End(); }
        public bool RecoverUnreadableObject(string key, string why, Func<string, bool> readable) => inner.RecoverUnreadableObject(key, why, readable);
        public KeyValuePair<string, StoredValue>[] AllSettings() => inner.AllSettings();
        public KeyValuePair<string, string>[] AllObjects() => inner.AllObjects();
    }
}

/// <summary>Warnings and errors to the console, repeats folded as the game's console log does; information lines dropped.</summary>
internal sealed class TroubleLog : Zandoria.Engine.Core.ILogSink
{
    private readonly Zandoria.Engine.Core.ConsoleLogSink _console = new();

    public void Write(Zandoria.Engine.Core.LogLevel level, string message)
    {
        if (level != Zandoria.Engine.Core.LogLevel.Info) _console.Write(level, message);
    }
}

/// <summary>What a frame did to the in-game balance: a coin picked up adds a little, a gate bought takes, a claimed payout adds a lot.</summary>
internal enum BalanceChange { None, Pickup, Purchase, Payout }

/// <summary>
/// Managed bytes of the steady frames of a run: the mean, how many frames allocate, the p99 and
/// the max, the same for the frames that picked up a coin, bought a gate or were paid, how the
/// bytes split between small and large frames, and the heaviest frames with how long after a
/// scene load they came.
/// </summary>
internal sealed class FrameBytes
{
    /// <summary>The most one pickup adds (a coin is 1; anything above is a payout).</summary>
    private const long LargestPickup = 10;

    private readonly List<long> _all = new(1 << 16);
    private readonly Dictionary<BalanceChange, List<long>> _byChange = new()
    {
        [BalanceChange.Pickup] = new(), [BalanceChange.Purchase] = new(), [BalanceChange.Payout] = new(),
    };
    private readonly List<(long bytes, int after, BalanceChange change)> _allocating = new(1 << 10);

    public static long InGameBalance() =>
        Zandoria.Game.Level.CurrencyManager.HasInstance ? Zandoria.Game.Level.CurrencyManager.Instance.Currency.InGame : 0;

    public static BalanceChange Classify(long before, long after) =>
        after == before ? BalanceChange.None
        : after < before ? BalanceChange.Purchase
        : after - before <= LargestPickup ? BalanceChange.Pickup
        : BalanceChange.Payout;

    public void Add(long bytes, int framesAfterLoad, BalanceChange change)
    {
        _all.Add(bytes);
        if (change != BalanceChange.None) _byChange[change].Add(bytes);
        if (bytes > 0) _allocating.Add((bytes, framesAfterLoad, change));
    }

    public void Print(string prefix)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{prefix}steady frames {_all.Count}: {Summary(_all)}"));
        Console.WriteLine(string.Create(inv, $"{prefix}  of them coin pickups {_byChange[BalanceChange.Pickup].Count}: {Summary(_byChange[BalanceChange.Pickup])}"));
        Console.WriteLine(string.Create(inv, $"{prefix}  gates bought {_byChange[BalanceChange.Purchase].Count}: {Summary(_byChange[BalanceChange.Purchase])}"));
        Console.WriteLine(string.Create(inv, $"{prefix}  payouts {_byChange[BalanceChange.Payout].Count}: {Summary(_byChange[BalanceChange.Payout])}"));
        // how the bytes split between many small allocations and a few events (objects made in play)
        foreach ((long from, long to, string what) in new[] { (1L, 1024L, "up to 1 KB"), (1025L, 16384L, "1 to 16 KB"), (16385L, long.MaxValue, "over 16 KB") })
        {
            var band = _allocating.Where(f => f.bytes >= from && f.bytes <= to).ToList();
            Console.WriteLine(string.Create(inv, $"{prefix}  allocating frames of {what}: {band.Count}, {band.Sum(f => f.bytes) / 1024.0:0} KB in all"));
        }
        foreach ((long bytes, int after, BalanceChange change) in _allocating.OrderByDescending(h => h.bytes).Take(8))
            Console.WriteLine(string.Create(inv, $"{prefix}  allocating steady frame, {after} frames after a scene load{(change != BalanceChange.None ? ", " + change.ToString().ToLowerInvariant() : "")}: {bytes} B"));
    }

    private static string Summary(List<long> bytes)
    {
        if (bytes.Count == 0) return "none";
        var sorted = bytes.OrderBy(b => b).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"mean {sorted.Average():0.0} B, {sorted.Count(b => b > 0)} frames allocate, p99 {Percentile.Of(sorted, 0.99)} B, max {sorted[^1]} B");
    }
}

/// <summary>
/// The same bot in a real window (needs a display), on the real save file: managed bytes of every
/// steady frame drawn, frames that load a scene (and the one after) counted apart.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run -c Release --project bench/Zandoria.Bench -- play-report-window [levels] [seed] [probe]
/// </summary>
internal static class WindowPlayReport
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        // the real save file, in a fresh temporary folder, as the game keeps it
        string folder = BenchFolders.NewTemp("window");
        try
        {
            StorageService.Open(folder);
            return Play(levels, seed, args);
        }
        finally
        {
            StorageService.Close();
            BenchFolders.Delete(folder);
        }
    }

    private static int Play(int levels, int seed, string[] args)
    {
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
        var steady = new FrameBytes();
        long balance = Balance();
        AllocationProbe? probe = args.Skip(2).Contains("probe") ? new AllocationProbe() : null;
        AllocationProbe.Active = probe;
        try
        {
            while (!rt.QuitRequested && frames < 60 * 60 * 20)
            {
                int before = loads;
                long own = probe?.Own ?? 0;
                long a = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1f / 60f);
                Zandoria.Engine.Platform.Application.isFocused = true;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a - ((probe?.Own ?? 0) - own);
                frames++;
                long nowBalance = Balance();
                BalanceChange change = FrameBytes.Classify(balance, nowBalance);
                balance = nowBalance;
                // the frame of a load and the next (first-frame steps) belong to the scene's build
                probe?.EndFrame(keep: loads == before && frames > lastLoad + 1 && frames > 2, frames);
                if (loads != before) { lastLoad = frames; continue; }
                if (frames <= lastLoad + 1 || frames <= 2) continue;
                steady.Add(bytes, frames - lastLoad, change);
            }
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoad;
            AllocationProbe.Active = null;
            host.Close();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: levels {bot.Results.Count}, {frames} frames; scene loads {loads} (the load's frame and the one after, excluded from the steady frames)"));
        steady.Print("window: ");
        if (probe is not null) PlayReport.PrintProbe(probe);
        return 0;
    }

    private static long Balance() => FrameBytes.InGameBalance();
}
