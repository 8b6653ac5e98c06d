/*
 * Checks the --ads and --dump-events options, first as CommandLine.Parse reads them and then
 * through whole runs of Program.Main. The run test plays twice on one data folder, with ads off
 * and then with the default, and reads the results back from the log file and from what the two
 * dump options print. Both runs must share the folder, as the test looks for traces of both in it.
 */
using Zandoria.App;
using Zandoria.Engine.Services;

namespace Zandoria.App.Tests;

public class ServicesOptionTests
{
    [Fact]
    public void The_ads_option_reads_the_ad_settings()
    {
        Assert.True(CommandLine.Parse(["--ads", "off"]).Ads!.Off);
        AdSettings s = CommandLine.Parse(["--ads", "fill=0.5,latency=2,error=Timeout"]).Ads!;
        Assert.Equal((0.5f, 2f, AdErrorCode.Timeout, false), (s.FillRate, s.LoadLatency, s.FailureCode, s.Off));
        // Without --ads the settings are null, not an object filled with defaults.
        Assert.Null(CommandLine.Parse([]).Ads);
        Assert.True(CommandLine.Parse(["--dump-events"]).DumpEvents);
    }

    [Theory]
    [InlineData("--ads needs a value", "--ads")]
    [InlineData("--ads: fill is a share from 0 to 1, not '5'", "--ads", "fill=5")]
    [InlineData("--ads: unknown ad setting 'colour' (known: fill, latency, error, seed)", "--ads", "colour=red")]
    public void Bad_ad_settings_say_what_is_wrong(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_run_reports_the_launch_to_the_event_log_that_dump_events_prints_and_schedules_one_reminder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-events-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "200", "--seed", "3", "--ads", "off", "--data-dir", dir]));
            Assert.Equal(0, Program.Main(["--headless", "--frames", "200", "--seed", "3", "--data-dir", dir]));
            string log = File.ReadAllText(Path.Combine(dir, "zandoria.log"));
            // This failure belongs to the run with ads off and the load below to the run after it,
            // so the second run must keep the first one's log.
            Assert.Contains("Rewarded ad failed to load with error code: AdsOff", log);
            Assert.Contains("Rewarded ad loaded", log);

            var output = new StringWriter();
            // Console.Out is shared by the process, so it is restored even when a dump fails.
            TextWriter old = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, Program.Main(["--dump-events", "--data-dir", dir]));
                Assert.Equal(0, Program.Main(["--dump-save", "--data-dir", dir]));
            }
            finally
            {
                Console.SetOut(old);
            }
            string text = output.ToString();
            // One launch line is expected from each of the two runs; the dumps themselves must not
            // add a third.
            Assert.Equal(2, text.Split('\n').Count(l => l.StartsWith("{\"time\":", StringComparison.Ordinal) && l.Contains("\"status\":\"Start\",\"name\":\"Game Launched\"")));
            // the second run's reminder replaced the first run's
            Assert.Contains("\"Notifications\"", text);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"IntentData\""));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
