using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Zandoria.Engine.Storage;

namespace Zandoria.Bench;

/// <summary>
/// The cost of one write to the real save file (WAL; synced to the disk at checkpoints and backups): a stored setting and a saved
/// object (the balance record as JSON), each committed at once as outside a frame; and a frame in
/// which a coin pickup saves its two balances and the level, coalesced into the one commit at the
/// end of the frame (budget: 0 B allocated, p99 under 2 ms). Every measured iteration is exactly
/// one write or one frame, so the percentile columns are those of single writes.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*StorageBench*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SingleWriteConfig))]
public class StorageBench
{
    public sealed class Balance
    {
        public long coins;
        public long gems;
        public long inGame;
    }

    private string _folder = "";
    private SqliteStore _store = null!;
    private readonly Balance _balance = new();
    private long _n;

    /// <summary>What a coin pickup writes: both balances (two saves of the record) in one frame.</summary>
    public sealed class Pickup : Zandoria.Engine.Core.ScriptBehaviour
    {
        public readonly Balance balance = new();

        protected internal override void Update()
        {
            balance.coins++;
            SaveStore.Save("Currency", balance);
            balance.inGame++;
            SaveStore.Save("Currency", balance);
            StoredSettings.SetFloat("LevelNumber", balance.coins);
        }
    }

    private Zandoria.Engine.Core.Runtime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "zandoria-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteStore(_folder);
        StoredSettings.Store = _store;
        for (int i = 0; i < 50; i++) StoredSettings.SetInt("other" + i, i); // a save file of a realistic size
        _rt = new Zandoria.Engine.Core.Runtime(new Zandoria.Engine.Core.RuntimeOptions { Seed = 1 });
        Zandoria.Engine.Core.Log.SetSinks();
        new Zandoria.Engine.Core.GameObject("pickup").AddComponent<Pickup>();
        for (int i = 0; i < 60; i++) _rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        StoredSettings.Store = new MemoryStore();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One frame of a pickup: the writes wait in memory, the end of the frame commits them as one.</summary>
    [Benchmark]
    public void CoalescedFrameWithPickup() => _rt.Frame(1f / 60f);

    [Benchmark]
    public void StoredSettingWrite() => StoredSettings.SetInt("coins", (int)++_n);

    [Benchmark]
    public void ObjectSaveWrite()
    {
        _balance.coins = ++_n;
        SaveStore.Save("Currency", _balance);
    }

    internal sealed class SingleWriteConfig : ManualConfig
    {
        public SingleWriteConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(50).WithIterationCount(2000).WithId("SingleWrites"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
        }
    }

    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"{percentile}th percentile of single writes";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            BenchmarkDotNet.Mathematics.Statistics? s = summary[benchmarkCase]?.ResultStatistics;
            if (s is null) return "NA";
            double ns = s.Percentiles.Percentile(percentile);
            return (ns / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }
}
