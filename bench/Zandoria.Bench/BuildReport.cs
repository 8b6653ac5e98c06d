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
/// Run: dotnet run -c Release --project bench/Zandoria.Bench -- build-report [builds] [level] [where]
/// </summary>
internal static class BuildReport
{
    public static int Run(string[] args)
    {
        int builds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12;
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 72;
        bool where = args.Length > 2 && args[2] == "where";
        using AllocationSampler? sampler = where ? new AllocationSampler() : null;
        var ms = new List<double>(builds);
        var bytes = new List<long>(builds);
        for (int i = 0; i < builds; i++)
        {
            if (sampler is not null) sampler.Sampling = i > 0;
            long a = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            GameSession s = GameSession.Start(level: level, seed: 7);
            long built = GC.GetTotalAllocatedBytes(true) - a;
            s.Step();
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long made = GC.GetTotalAllocatedBytes(true) - a;
            if (sampler is not null) sampler.Sampling = false;
            ms.Add(took);
            bytes.Add(made);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"build {i + 1}: {took:0.0} ms, {made / 1024.0 / 1024.0:0.00} MB ({built / 1024.0 / 1024.0:0.00} MB before the first frame, which builds the navigation mesh)"));
            if (i == builds - 1) Describe(s.Runtime);
            s.Dispose();
        }
        if (builds > 2)
        {
            List<double> warm = ms.GetRange(1, ms.Count - 1);
            warm.Sort();
            List<long> warmBytes = bytes.GetRange(1, bytes.Count - 1);
            warmBytes.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"builds 2-{builds}: median {Percentile.Of(warm, 0.5):0.0} ms (min {warm[0]:0.0}, max {warm[^1]:0.0}), median {Percentile.Of(warmBytes, 0.5) / 1024.0 / 1024.0:0.00} MB"));
        }
        sampler?.Print(30, "the builds after the first");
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
