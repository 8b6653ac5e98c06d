using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Zandoria.Bench;

/// <summary>
/// Process start to the first drawn frame, side by side with its yardstick in one run: raylib's
/// own window (bench/RaylibFirstFrame: the same window, one frame drawn, closed) against the game
/// as shipped (the App published for this platform: self-contained, one composite ReadyToRun image)
/// drawing its splash, and starting straight into level 72.
/// Each invocation is a whole process, start-up and exit included; every process also prints its
/// own first-frame time, and the medians of those are printed at the end.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*StartupBench*'
/// </summary>
[Config(typeof(Config))]
public partial class StartupBench
{
    private sealed class Config : ManualConfig
    {
        // five warm-up starts: the first starts after a publish read the game's files from disk (the
        // self-contained runtime and its composite image, about 110 MB), which the reference's shared
        // runtime, used by every program on the machine, never has to; both are timed warm
        public Config() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1)
            .WithWarmupCount(5).WithIterationCount(15).WithInvocationCount(1).WithUnrollFactor(1));
    }

    private string _work = "", _reference = "", _game = "", _data = "";
    private readonly Dictionary<string, List<double>> _firstFrames = new();

    [GlobalSetup]
    public void Setup()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the start-up benchmark opens windows: run it under a display (xvfb-run)");
        string root = RepoRoot();
        _work = BenchFolders.NewTemp("startup");
        _data = Path.Combine(_work, "data");
        _reference = Path.Combine(_work, "reference", "RaylibFirstFrame");
        _game = Path.Combine(_work, "game", "Zandoria");
        Dotnet(root, "publish", "bench/RaylibFirstFrame", "-c", "Release", "-o", Path.GetDirectoryName(_reference)!);
        // published as it ships (the App's project file chooses how: README, Publish)
        Dotnet(root, "publish", "src/App", "-c", "Release", "-r", RuntimeId(), "-o", Path.GetDirectoryName(_game)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach ((string what, List<double> ms) in _firstFrames)
        {
            ms.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// first frame, {what}: median {ms[ms.Count / 2]:0} ms (min {ms[0]:0}, max {ms[^1]:0}, n {ms.Count})"));
        }
        BenchFolders.Delete(_work);
    }

    [Benchmark(Baseline = true, Description = "raylib window, one frame")]
    public void RaylibWindow() => Run("raylib", _reference);

    [Benchmark(Description = "game, splash first frame")]
    public void GameSplash() => Run("splash", _game, "--frames", "1", "--data-dir", _data);

    [Benchmark(Description = "game, --scene Game --level 72")]
    public void GameLevel72() => Run("level 72", _game, "--frames", "1", "--scene", "Game", "--level", "72", "--data-dir", _data);

    private void Run(string what, string exe, params string[] args)
    {
        (int code, string output) = RunProcess(exe, null, args);
        if (code != 0) throw new InvalidOperationException($"{exe} exited with {code}: {output}");
        Match m = FirstFrameLine().Match(output);
        if (!m.Success) return;
        if (!_firstFrames.TryGetValue(what, out List<double>? list)) _firstFrames[what] = list = new();
        list.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    // the game's log line and the reference's own line
    [GeneratedRegex(@"[Ff]irst frame (?:drawn |after )(\d+) ms")]
    private static partial Regex FirstFrameLine();

    private static string RuntimeId() =>
        (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx-" : "linux-") +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    internal static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "Zandoria.slnx"))) return d;
        throw new InvalidOperationException("the benchmarks run from the repository (Zandoria.slnx not found above " + AppContext.BaseDirectory + ")");
    }

    private static void Dotnet(string root, params string[] args)
    {
        (int code, string output) = RunProcess("dotnet", root, args);
        if (code != 0) throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed:\n" + output);
    }

    /// <summary>Runs a program to its end; its exit code and everything it printed.</summary>
    private static (int code, string output) RunProcess(string exe, string? workingDirectory, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + errors.Result);
    }
}
