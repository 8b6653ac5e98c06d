/*
 * Plays the game with --record, plays the file back with --replay, and compares the state hashes
 * stored along the way. Runs whose hashes must agree go through RunProcess, which starts a child
 * process; the tests of broken files need only an exit code and an error text, so they call
 * Program.Main in the test process. Recordings, logs and data folders lie under _dir, which the
 * constructor makes and Dispose deletes. The command line test stays within CommandLine.Parse and
 * plays nothing.
 */
using System.Diagnostics;
using Zandoria.App;
using Zandoria.Engine.Hosting;

namespace Zandoria.App.Tests;

public class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-rec-" + Guid.NewGuid().ToString("N"));

    public RecordReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Runs the game in a process of its own: a fresh process has its own hash seed, as a player's replay would.</summary>
    private static (int code, string output) RunProcess(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zandoria.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Read one after the
        // other, the unread pipe could fill up, block the child and leave both processes waiting.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEndAsync().Result;
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>
    /// Two calls differ only in the recording's name and the data folder, so a difference between
    /// their hashes comes from the process and not from the input.
    /// </summary>
    private string[] RecordArgs(string file, string data) =>
        ["--headless", "--monkey", "--frames", "900", "--level", "4", "--seed", "7", "--data-dir", Path.Combine(_dir, data), "--record", Path.Combine(_dir, file)];

    [Fact]
    public void Level_4_gives_the_same_state_hashes_in_separate_processes_and_replays_identical_in_a_third()
    {
        // Stacked bodies meet several contacts at once: the solver's pair order decides how they settle.
        (int codeA, string outA) = RunProcess(RecordArgs("a.rec", "a"));
        (int codeB, string outB) = RunProcess(RecordArgs("b.rec", "b"));
        // The child's output is the assertion message, so a failed run shows what the game
        // printed.
        Assert.True(codeA == 0, outA);
        Assert.True(codeB == 0, outB);
        List<(int frame, ulong hash)> a = RecordingReader.Open(Path.Combine(_dir, "a.rec")).AllHashes();
        List<(int frame, ulong hash)> b = RecordingReader.Open(Path.Combine(_dir, "b.rec")).AllHashes();
        // 15 hashes over 900 frames is one for every 60 frames on average.
        Assert.Equal(15, a.Count);
        // The tuples compare by value, so the same hash at another frame number also fails.
        Assert.Equal(a, b);

        (int code, string output) = RunProcess("--headless", "--replay", Path.Combine(_dir, "a.rec"), "--data-dir", Path.Combine(_dir, "c"));
        Assert.True(code == 0, output);
        Assert.Contains("replay: 900 frames identical to the recording (15 hashes checked)", output);
        // the replay played on a copy of the recorded save, in memory: no save file was opened
        Assert.True(File.Exists(Path.Combine(_dir, "c", "zandoria.log")));
        // The log asserted above shows that the run did use folder c, so the missing database is
        // not merely a sign of an untouched folder.
        Assert.False(File.Exists(Path.Combine(_dir, "c", "zandoria.db")));
    }

    [Fact]
    public void A_run_recorded_in_the_window_replays_identical_headless()
    {
        if (!WindowHost.IsDisplayAvailable())
        {
            Console.WriteLine("No display: the window recording is not checked here.");
            return;
        }
        string file = Path.Combine(_dir, "w.rec");
        (int code, string output) = RunProcess("--monkey", "--frames", "600", "--level", "4", "--seed", "9", "--data-dir", Path.Combine(_dir, "w"), "--record", file);
        Assert.True(code == 0, output);
        RecordingReader r = RecordingReader.Open(file);
        Assert.Equal("window", r.Header.host);
        Assert.Equal(600, r.FrameCount);
        // The count is taken from the recording rather than fixed beforehand, and the replay must
        // then report that it checked this same number.
        int seconds = r.AllHashes().Count;
        Assert.True(seconds >= 5, $"{seconds} hashes");

        (code, output) = RunProcess("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "h"));
        Assert.True(code == 0, output);
        Assert.Contains($"replay: 600 frames identical to the recording ({seconds} hashes checked)", output);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("foreign", "not a recording")]
    [InlineData("cut", "cut short")]
    public void A_file_that_cannot_be_replayed_exits_2_with_what_is_wrong(string kind, string message)
    {
        // For "missing" neither branch below writes the file, so the replay meets a path that does
        // not exist.
        string file = Path.Combine(_dir, kind + ".rec");
        if (kind == "foreign") File.WriteAllText(file, "level,coins\n1,20\n");
        if (kind == "cut")
        {
            // A complete recording is made first and then cut to its first half, so its beginning
            // is intact and only the end is gone.
            Assert.Equal(0, Program.Main(["--headless", "--frames", "60", "--seed", "1", "--data-dir", Path.Combine(_dir, "d"), "--record", file]));
            byte[] b = File.ReadAllBytes(file);
            File.WriteAllBytes(file, b[..(b.Length / 2)]);
        }
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if Main throws.
        TextWriter old = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "r")]);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(2, code);
        Assert.Contains($"cannot replay '{file}'", err.ToString());
        Assert.Contains(message, err.ToString());
    }

    [Theory]
    [InlineData("--record and --replay cannot be used together", "--record", "a", "--replay", "b")]
    [InlineData("--replay takes the seed, level, scene, language and input from the recording", "--replay", "a", "--seed", "3")]
    [InlineData("--monkey and --autoplay both drive the input; choose one", "--monkey", "--autoplay")]
    [InlineData("--monkey --headless needs --frames", "--monkey", "--headless")]
    [InlineData("--record needs a value", "--record")]
    public void Bad_record_replay_and_monkey_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // The first inline value is the message and the rest are gathered into args. The whole
        // message is compared, so new wording in the parser has to be changed here too.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
