/*
 * Checks how automated runs report trouble through their summary and exit code. One test plays a
 * seeded headless monkey run through the program's entry point and expects a clean summary with
 * code 0. The other calls the autoplay exit check directly, before and after logging an exception.
 */
using Zandoria.App;
using Zandoria.Engine.Core;

namespace Zandoria.App.Tests;

public class MonkeyRunTests
{
    [Fact]
    public void Headless_monkey_on_level_1_prints_its_summary_and_exits_0_when_nothing_was_found()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-monkey-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        TextWriter old = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--headless", "--monkey", "--frames", "3000", "--level", "1", "--seed", "3", "--data-dir", dir]);
        }
        finally
        {
            Console.SetOut(old);
            Directory.Delete(dir, true);
        }
        Assert.Contains("monkey: 3000 frames, seed 3: 0 exceptions, 0 non-finite frames, 0 stalled scenes", output.ToString());
        Assert.Equal(0, code);
    }

    [Fact]
    public void Autoplay_fails_when_the_frame_loop_caught_an_exception()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // Sinks are set process-wide; the memory sink receives the deliberate exception logged
        // below, and the finally block installs a console sink again.
        Log.SetSinks(new MemoryLogSink());
        try
        {
            Assert.Equal(0, GameLauncher.AutoplayExit(rt, 0));
            Debug.LogException(new InvalidOperationException("caught by a loop"));
            var output = new StringWriter();
            TextWriter old = Console.Out;
            Console.SetOut(output);
            try
            {
                // The arguments are the same as in the first call, so the logged exception alone
                // turns 0 into 1.
                Assert.Equal(1, GameLauncher.AutoplayExit(rt, 0));
            }
            finally
            {
                Console.SetOut(old);
            }
            Assert.Contains("autoplay: 1 exceptions caught", output.ToString());
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
