using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Zandoria.Content;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;

namespace Zandoria.Bench;

/// <summary>
/// One pass of level-72 play as the autoplay bot steers it (seed 7, the save in a real SQLite file
/// in a fresh folder): the level is built and played past the start tap and the gates' activation,
/// then <see cref="Frames"/> frames are timed one by one. The player has saved up coins, so the bot
/// buys every gate on its way and the run goes on through the defenders and the crowd instead of
/// ending at the first gate it cannot afford. The pass ends before the level does, so no frame of
/// it loads a scene; a load inside it fails the pass rather than hide in the figures.
/// </summary>
internal sealed class Level72Play : IDisposable
{
    public const int Level = 72, Seed = 7;
    /// <summary>Frames played before timing: the start tap, the gates' activation, every path's first run.</summary>
    public const int Warm = 300;
    /// <summary>Frames timed (45 s of running): the bot is still on its way down the pitch at the last.</summary>
    public const int Frames = 2700;
    /// <summary>The saved-up balance the player starts with.</summary>
    private const string Savings = """{"coins":100000,"gems":0,"InGame":100000}""";

    public GameSession Session { get; }
    private readonly string _folder;
    private int _loads;

    private Level72Play(GameSession session, string folder)
    {
        Session = session;
        _folder = folder;
        session.Runtime.sceneLoaded += OnLoad;
    }

    private void OnLoad(Scene _, LoadSceneMode __) => _loads++;

    /// <summary>Builds the level and plays it up to the first timed frame.</summary>
    public static Level72Play Start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "zandoria-bench-level72-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        GameSession s = GameSession.Start(level: Level, seed: Seed, dataFolder: folder,
            prepareStore: static store => store.SetObject(CurrencyManager.SaveKey, Savings));
        AutoplayBot.Attach(s.Runtime, s.Host.Input, int.MaxValue, static _ => { });
        var play = new Level72Play(s, folder);
        s.Step(Warm);
        return play;
    }

    /// <summary>Plays the timed frames, each one's length in stopwatch ticks into <paramref name="ticks"/>.</summary>
    public void Play(long[] ticks)
    {
        GameSession s = Session;
        int loads = _loads;
        for (int i = 0; i < ticks.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            s.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t;
        }
        if (_loads != loads)
            throw new InvalidOperationException("a scene was loaded inside the timed frames: the level ended before frame " + (Warm + ticks.Length).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A retry: the level built again in the running session, and its first frame (the navigation mesh).</summary>
    public void Reload()
    {
        Session.Runtime.LoadSceneNow(GameContent.GameScene);
        Session.Step();
    }

    public void Dispose()
    {
        Session.Runtime.sceneLoaded -= OnLoad;
        Session.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Per-frame figures of timed passes: mean, median, p90 and p99 in microseconds.</summary>
internal readonly record struct FrameStats(double Mean, double P50, double P90, double P99, int Frames)
{
    public static FrameStats Of(long[] ticks, int count)
    {
        var us = new double[count];
        double sum = 0;
        for (int i = 0; i < count; i++) sum += us[i] = ticks[i] * 1e6 / Stopwatch.Frequency;
        Array.Sort(us);
        return new FrameStats(sum / count, Percentile.Of(us, 0.5), Percentile.Of(us, 0.9), Percentile.Of(us, 0.99), count);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames: mean {Mean:0.0} us, median {P50:0.0} us, p90 {P90:0.0} us, p99 {P99:0.0} us");

    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Mean:R} {P50:R} {P90:R} {P99:R} {Frames}");

    public static FrameStats? Parse(string line)
    {
        string[] f = line.Split(' ');
        if (f.Length != 5) return null;
        var inv = CultureInfo.InvariantCulture;
        return new FrameStats(double.Parse(f[0], inv), double.Parse(f[1], inv), double.Parse(f[2], inv), double.Parse(f[3], inv), int.Parse(f[4], inv));
    }

    // The benchmark runs in a child process and the table is made in the host: the child leaves
    // its figures in a folder the host named (children inherit the host's environment).
    private const string FolderVariable = "ZANDORIA_BENCH_FRAME_STATS";

    public static void EnsureFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 }) return;
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-frame-stats-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable(FolderVariable, dir);
        // the host that named the folder clears it away once the summary is printed
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
    }

    private static string? FileOf(string benchmark)
    {
        string? dir = Environment.GetEnvironmentVariable(FolderVariable);
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, benchmark + ".txt");
    }

    public static void Save(string benchmark, FrameStats stats)
    {
        string? file = FileOf(benchmark);
        if (file is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, stats.ToLine());
    }

    public static FrameStats? Load(string benchmark)
    {
        string? file = FileOf(benchmark);
        return file is not null && File.Exists(file) ? Parse(File.ReadAllText(file).Trim()) : null;
    }
}

/// <summary>The frame figures of a benchmark that times its frames one by one, as columns of the summary.</summary>
internal sealed class FrameStatsConfig : ManualConfig
{
    public FrameStatsConfig()
    {
        FrameStats.EnsureFolder();
        AddColumn(new FrameColumn("Frame mean", s => s.Mean), new FrameColumn("Frame p50", s => s.P50),
            new FrameColumn("Frame p90", s => s.P90), new FrameColumn("Frame p99", s => s.P99));
    }

    private sealed class FrameColumn(string name, Func<FrameStats, double> pick) : IColumn
    {
        public string Id => "Zandoria." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " of the timed frames, over the measured passes (us)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            FrameStats? s = FrameStats.Load(benchmarkCase.Descriptor.WorkloadMethod.Name);
            return s is { } f ? string.Create(CultureInfo.InvariantCulture, $"{pick(f):0.0} us") : "-";
        }
    }
}

/// <summary>
/// The level-72 passes of the run benchmark in this process, without BenchmarkDotNet: each pass's
/// frame figures and the median over the passes after the first two.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- frame-report [passes]
/// </summary>
internal static class FrameReport
{
    public static int Run(string[] args)
    {
        int passes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var ticks = new long[Level72Play.Frames];
        var all = new List<FrameStats>();
        for (int p = 0; p < passes; p++)
        {
            string physics;
            using (Level72Play play = Level72Play.Start())
            {
                Zandoria.Engine.Physics.PhysicsSystem sys = play.Session.Runtime.GetSystem<Zandoria.Engine.Physics.PhysicsSystem>()!;
                long step = sys.StepTicks, library = sys.LibraryStepTicks, moves = sys.LibraryMoveTicks;
                play.Play(ticks);
                // the physics share of the timed frames: the whole step, Jitter's step inside it and its refreshes for the moves given
                physics = string.Create(CultureInfo.InvariantCulture,
                    $"physics {PerFrame(sys.StepTicks - step):0.0} us a frame (Jitter's step {PerFrame(sys.LibraryStepTicks - library):0.0}, its refreshes for the moves {PerFrame(sys.LibraryMoveTicks - moves):0.0})");
            }
            FrameStats s = FrameStats.Of(ticks, ticks.Length);
            all.Add(s);
            Console.WriteLine("pass " + (p + 1).ToString(CultureInfo.InvariantCulture) + ": " + s + "; " + physics);
        }
        // the first passes run code not yet fully compiled
        if (all.Count > 2) all.RemoveRange(0, 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median of {all.Count} passes: mean {Median(all, s => s.Mean):0.0} us, median {Median(all, s => s.P50):0.0} us, p90 {Median(all, s => s.P90):0.0} us, p99 {Median(all, s => s.P99):0.0} us"));
        return 0;
    }

    private static double PerFrame(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Level72Play.Frames;

    private static double Median(List<FrameStats> passes, Func<FrameStats, double> pick)
    {
        double[] v = passes.Select(pick).ToArray();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
