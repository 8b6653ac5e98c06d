using System.Diagnostics;
using System.Globalization;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;

namespace Zandoria.Bench;

/// <summary>
/// The level-72 scene build (with its first frame) in this process, build after build: each one's
/// time and the bytes the process allocated for it, what the live scene holds (objects, components
/// by type, physics bodies), and with <c>where</c> the allocation samples by type over the builds
/// after the first. The first build is the cold one; the others are as a retry makes them.
/// With <c>reload</c> in place of <c>where</c>, each build after the first is a retry's reload inside
/// one running game (level 72, as the run benchmark plays it), the old scene's teardown included.
/// Each line gives the collector's pause inside the build, and the collections by generation.
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- build-report [builds] [level] [where|reload]
/// </summary>
internal static class BuildReport
{
    public static int Run(string[] args)
    {
        int builds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12;
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 72;
        bool where = args.Length > 2 && args[2] == "where";
        bool reload = args.Length > 2 && args[2] == "reload";
        using AllocationSampler? sampler = where ? new AllocationSampler() : null;
        var ms = new List<double>(builds);
        var bytes = new List<long>(builds);
        Level72Play? play = null;
        for (int i = 0; i < builds; i++)
        {
            if (sampler is not null) sampler.Sampling = i > 0;
            long a = GC.GetTotalAllocatedBytes(true);
            TimeSpan paused = GC.GetTotalPauseDuration();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long t0 = Stopwatch.GetTimestamp();
            long built;
            GameSession s;
            if (reload && play is not null)
            {
                play.Reload();
                s = play.Session;
                built = 0;
            }
            else
            {
                if (reload) play = Level72Play.Start();
                s = play?.Session ?? GameSession.Start(level: level, seed: 7);
                built = GC.GetTotalAllocatedBytes(true) - a;
                s.Step();
            }
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long made = GC.GetTotalAllocatedBytes(true) - a;
            if (sampler is not null) sampler.Sampling = false;
            ms.Add(took);
            bytes.Add(made);
            double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            string collections = string.Create(CultureInfo.InvariantCulture,
                $"collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}, paused {pause:0.0} ms");
            string before = built > 0
                ? string.Create(CultureInfo.InvariantCulture, $" ({built / 1024.0 / 1024.0:0.00} MB before the first frame, which builds the navigation mesh)")
                : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"build {i + 1}: {took:0.0} ms, {made / 1024.0 / 1024.0:0.00} MB{before}; {collections}"));
            if (i == builds - 1) Describe(s.Runtime);
            if (play is null) s.Dispose();
        }
        play?.Dispose();
        if (builds > 2)
        {
            List<double> warm = ms.GetRange(1, ms.Count - 1);
            warm.Sort();
            List<long> warmBytes = bytes.GetRange(1, bytes.Count - 1);
            warmBytes.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"builds 2-{builds}: median {Percentile.Of(warm, 0.5):0.0} ms (min {warm[0]:0.0}, max {warm[^1]:0.0}), median {Percentile.Of(warmBytes, 0.5) / 1024.0 / 1024.0:0.00} MB"));
        }
        sampler?.Print(int.TryParse(Environment.GetEnvironmentVariable("BUILD_REPORT_TYPES"), out int top) ? top : 30, "the builds after the first");
        return 0;
    }

    private static void Describe(Runtime rt)
    {
        var byType = new Dictionary<string, int>();
        int components = 0;
        foreach (GameObject go in rt.Objects)
        {
            foreach (Component c in go.components)
            {
                components++;
                string n = c.GetType().Name;
                byType[n] = byType.TryGetValue(n, out int k) ? k + 1 : 1;
            }
        }
        PhysicsSystem? physics = rt.GetSystem<PhysicsSystem>();
        Console.WriteLine($"scene: {rt.Objects.Count} objects, {components} components, {physics?.BodyCount ?? 0} physics bodies; by type:");
        foreach (var (type, n) in byType.OrderByDescending(p => p.Value).Take(20)) Console.WriteLine($"  {type}: {n}");
    }
}
