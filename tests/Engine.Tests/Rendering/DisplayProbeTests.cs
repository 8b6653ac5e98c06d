/*
 * Tests how the engine finds an X display and how it keeps two windows from using one at the same
 * time. The probe tests cover turning a display name into a socket path, then connecting to a real
 * Xvfb server and to a display nobody serves. Two helpers find the Xvfb program and an unused
 * display number. The lock tests at the end watch the lock file from outside, by trying to open it
 * exclusively.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;
using Zandoria.Engine.Hosting;

namespace Zandoria.Engine.Tests.Rendering;

public class DisplayProbeTests(ITestOutputHelper output)
{
    /// <summary>
    /// A screen suffix is dropped, so :12.0 gives X12, and the unix prefix counts as local. Names
    /// with another host, a number that does not parse, or no colon give null.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.0", "/tmp/.X11-unix/X12")]
    [InlineData("unix:7", "/tmp/.X11-unix/X7")]
    [InlineData("localhost:3", null)]
    [InlineData("example.org:0", null)]
    [InlineData(":x", null)]
    [InlineData("nonsense", null)]
    public void Local_display_names_map_to_their_socket(string display, string? socket)
        => Assert.Equal(socket, WindowDisplayProbe.LocalSocket(display));

    /// <summary>
    /// A server started without -noreset resets each time its last client leaves; connecting in that
    /// moment fails although the server is alive. The probe must ride that out instead of reporting
    /// no display, which used to happen for a few percent of connections.
    /// </summary>
    [Fact]
    public void A_resetting_server_is_waited_for_not_taken_for_absent()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            output.WriteLine("not run: Xvfb is not installed");
            return;
        }
        int number = FreeDisplayNumber();
        string display = ":" + number;
        using var server = Process.Start(new ProcessStartInfo(xvfb, $"{display} -screen 0 64x64x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            // Both output streams are redirected, so they must be read; otherwise a full pipe
            // could block the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            string socket = WindowDisplayProbe.LocalSocket(display)!;
            // The socket file shows that the server has come up; polling stops after 20 seconds so
            // that a failed start ends in the assertion below.
            var started = Stopwatch.StartNew();
            while (!File.Exists(socket) && started.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            Assert.True(File.Exists(socket), "Xvfb did not start");

            int failures = 0;
            // The failure is a matter of timing, so one connection proves little. At a failure
            // rate of even two percent, 300 rounds would show about six.
            const int rounds = 300;
            for (int i = 0; i < rounds; i++)
            {
                // each close leaves the server without clients, so it resets right after
                IntPtr d = WindowDisplayProbe.Connect(display, TimeSpan.FromSeconds(10), out string? why);
                // A zero handle is no connection, so it is counted and skipped rather than passed
                // to XCloseDisplay.
                if (d == IntPtr.Zero)
                {
                    failures++;
                    output.WriteLine(why);
                    continue;
                }
                WindowDisplayProbe.XCloseDisplay(d);
            }
            Assert.Equal(0, failures);
        }
        finally
        {
            // Runs after a failed assertion too, so the server does not outlive the test.
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
        }
    }

    [Fact]
    public void A_display_with_no_server_behind_it_is_reported_at_once()
    {
        var watch = Stopwatch.StartNew();
        IntPtr d = WindowDisplayProbe.Connect(":" + FreeDisplayNumber(), TimeSpan.FromSeconds(10), out string? why);
        Assert.Equal(IntPtr.Zero, d);
        Assert.Contains("does not answer", why);
        // The timeout allows 10 seconds, so finishing in under 5 shows that an absent server is
        // recognised and not waited for like a resetting one.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    private static int FreeDisplayNumber()
    {
        // Starts between 300 and 499 depending on the process id, so that parallel test processes
        // tend to begin apart: id 1234 starts at 334. A number counts as free when it has neither
        // a socket nor a lock file.
        for (int n = 300 + Environment.ProcessId % 200; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    private static string? FindOnPath(string name)
    {
        // A missing PATH becomes one empty entry, which the length check skips; the first
        // directory holding the file wins.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string p = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// Checks that the display lock can be nested within a process, excludes other openers while held,
/// and is given up when the outermost holder ends.
/// </summary>
public class DisplayLockTests
{
    [Fact]
    public void While_a_window_holds_the_display_no_other_holder_can_take_it()
    {
        // The switch is static, so its value is saved and restored; the test turns it on because
        // the lock file has to be in use.
        bool was = DisplayLock.Enabled;
        DisplayLock.Enabled = true;
        string path = DisplayLock.PathFor(Environment.GetEnvironmentVariable("DISPLAY") ?? "none");
        try
        {
            using (DisplayLock.Acquire())
            {
                using (DisplayLock.Acquire()) { } // nested in one process: still held after the inner one ends
                Assert.Throws<IOException>(() => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None).Dispose());
            }
            // Opening the same file exclusively now succeeds, which proves the release; a lock
            // still held would throw here.
            using var free = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        finally
        {
            DisplayLock.Enabled = was;
        }
    }
}
