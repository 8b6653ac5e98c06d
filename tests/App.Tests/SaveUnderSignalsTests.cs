using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Storage;

namespace Zandoria.App.Tests;

/// <summary>The real game in a process of its own, ended by a signal between a claim and its payout.</summary>
public sealed partial class SaveUnderSignalsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-signals-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);

    /// <summary>
    /// A job started in the background (a CI script, <c>cmd &amp;</c>) begins with Ctrl+C ignored,
    /// its children inherit that, and the runtime then rightly leaves the signal ignored. The game
    /// under test gets the default disposition, as from a terminal.
    /// </summary>
    private static void LetChildrenTakeCtrlC()
    {
        const int SigInt = 2;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong ignored = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            if ((ignored & (1UL << (SigInt - 1))) != 0) Signal(SigInt, 0); // SIG_DFL
            return;
        }
    }

    static SaveUnderSignalsTests() => LetChildrenTakeCtrlC();

    private static Process StartGame(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zandoria.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The coins balance and the pending payout as another process sees the file now (null: not there yet).</summary>
    private (long coins, long? pending)? Peek()
    {
        string db = Path.Combine(_dir, SqliteStore.FileName);
        if (!File.Exists(db)) return null;
        try
        {
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, json FROM objects WHERE key IN ('Currency', 'PendingPayout')";
            using SqliteDataReader r = cmd.ExecuteReader();
            long coins = 0;
            long? pending = null;
            while (r.Read())
            {
                string json = r.GetString(1);
                if (r.GetString(0) == "PendingPayout") pending = long.Parse(json);
                else coins = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("coins").GetInt64();
            }
            return (coins, pending);
        }
        catch (SqliteException)
        {
            return null; // the game is making the file
        }
    }

    private const int SigKill = 9, SigCont = 18, SigStop = 19;

    [Theory]
    [InlineData(9)]  // SIGKILL: paid at the next start
    [InlineData(15)] // SIGTERM: paid as the game quits
    [InlineData(2)]  // SIGINT (Ctrl+C)
    public void A_game_ended_in_the_claim_window_keeps_the_payout(int signal)
    {
        (long coins, long pending) atClaim = default;
        bool caught = false;
        for (int attempt = 0; attempt < 3 && !caught; attempt++)
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
            using Process game = StartGame("--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", _dir);
            var clock = Stopwatch.StartNew();
            atClaim = default;
            while (!game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                if (Peek() is not { pending: long }) { Thread.Sleep(1); continue; }
                // Headless play runs many times faster than real time: freeze the game, so the
                // state read is the state the signal meets, then signal it and let it go on.
                Assert.Equal(0, Kill(game.Id, SigStop));
                if (Peek() is { pending: long p } seen)
                {
                    atClaim = (seen.coins, p);
                    Assert.Equal(0, Kill(game.Id, signal));
                    if (signal != SigKill) Assert.Equal(0, Kill(game.Id, SigCont));
                    break;
                }
                Assert.Equal(0, Kill(game.Id, SigCont)); // paid already: wait for the next claim
            }
            Assert.True(game.WaitForExit(30_000));
            if (atClaim.pending == 0) continue;
            if (signal != SigKill) Assert.Equal(0, game.ExitCode); // ended as a quit ends
            (long coins, long? pending) after = Peek()!.Value;
            // A kill leaves the payout pending; a quit has paid it.
            caught = signal == SigKill ? after == (atClaim.coins, atClaim.pending) : after.pending is null;
        }
        Assert.True(caught, "no run was ended between the claim and its payout");

        // The next start.
        using (Process next = StartGame("--headless", "--frames", "600", "--data-dir", _dir))
        {
            Assert.True(next.WaitForExit(60_000));
            Assert.Equal(0, next.ExitCode);
        }
        (long coins, long? pending) final = Peek()!.Value;
        Assert.Null(final.pending);
        long expected = atClaim.coins + atClaim.pending;
        if (signal == SigKill)
        {
            Assert.Equal(expected, final.coins);
            return;
        }
        // A quit lets the frame under way finish, and a busy machine may hand the signal over a
        // few frames late, in which the bot may pick up a coin; a second payout would add the
        // whole payout again.
        Assert.InRange(final.coins, expected, expected + atClaim.pending - 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a window opens its save file while the window opens: still refused, no window left
    public void A_second_copy_on_the_same_data_folder_is_refused_with_exit_code_2(bool headless)
    {
        if (!headless && !Zandoria.Engine.Hosting.WindowHost.IsDisplayAvailable()) return;
        string[] mode = headless ? ["--headless"] : [];
        using (var held = new SqliteStore(_dir))
        {
            var err = new StringWriter();
            TextWriter old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Program.Main([.. mode, "--frames", "5", "--data-dir", _dir]); }
            finally { Console.SetError(old); }
            Assert.Equal(2, code);
            Assert.Contains("another copy of the game", err.ToString());
        }
        Assert.Equal(0, Program.Main(["--headless", "--frames", "5", "--data-dir", _dir]));
    }
}
