/*
 * Checks which events the analytics manager reports, and how they are logged on disk. The first
 * test keeps everything in memory and counts events in the AnalyticsService of the runtime across
 * a scene reload. The second opens the storage on a temporary folder, plays two separate runs and
 * parses the log back line by line. Storage has to be opened before the scenes are built and
 * closed at the end, since it is shared by the process.
 */
using System.Text.Json;
using Zandoria.Engine.Core;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Game.Services;
using Zandoria.Game.Tests.Screens;

namespace Zandoria.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The names differ so that the test can tell which of the two became the instance.
    /// </summary>
    private static void TwoManagers()
    {
        new GameObject("Analytics").AddComponent<GameAnalyticsManager>();
        new GameObject("Analytics copy").AddComponent<GameAnalyticsManager>();
    }

    [Fact]
    public void Two_managers_in_a_scene_warn_and_both_report_the_launch_and_a_second_load_reports_again()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(TwoManagers);
        AnalyticsService analytics = AnalyticsService.For(s.Rt);
        // Only the second manager finds an instance already there, so there is one warning for two
        // managers.
        Assert.Equal(1, s.Log.Count(" GA Singletone Error"));
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == " GA Singletone Error");
        Assert.Equal(2, analytics.Events.Count);
        Assert.All(analytics.Events, e => Assert.Equal((ProgressionStatus.Start, "Game Launched"), (e.Status, e.Name)));
        GameAnalyticsManager first = GameAnalyticsManager.instance!;
        Assert.Equal("Analytics", first.name);

        s.Reload();
        // Two managers report once per load, so two loads make four events and four initialise
        // calls, all under one session.
        Assert.Equal(4, analytics.Events.Count);
        Assert.Equal(4, analytics.InitializeCalls);
        // one session for the run
        Assert.Single(analytics.Events.Select(e => e.Session).Distinct());
        Assert.NotSame(first, GameAnalyticsManager.instance);
    }

    [Fact]
    public void Events_are_appended_as_json_lines_beside_the_save_file_and_kept_across_runs()
    {
        using var folder = new TempFolder();
        StorageService.Open(folder.Path);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                using var s = new ServicesScene(static () =>
                {
                    GameAnalyticsManager m = new GameObject("Analytics").AddComponent<GameAnalyticsManager>();
                });
                GameAnalyticsManager.instance!.ReportEventComplete("level 1");
                // The quotes and the line break test the escaping: a raw line break would split
                // the event over two lines and spoil both the count and the parsing.
                GameAnalyticsManager.instance.ReportEventFail("level \"2\"\n");
            }
            string[] lines = AnalyticsService.ReadLog(folder.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Two runs of three events each, the launch being reported by the manager itself.
            Assert.Equal(6, lines.Length);
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal(["Start", "Complete", "Fail", "Start", "Complete", "Fail"], events.Select(e => e.GetProperty("status").GetString()));
            Assert.Equal(["Game Launched", "level 1", "level \"2\"\n"], events.Take(3).Select(e => e.GetProperty("name").GetString()));
            // Each pass builds its own scene and runtime, so the sessions differ between runs.
            Assert.Equal(2, events.Select(e => e.GetProperty("session").GetString()).Distinct().Count());
            DateTimeOffset t = DateTimeOffset.Parse(events[0].GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // Duration drops the sign, so a time slightly ahead of the clock passes too.
            Assert.True((DateTimeOffset.Now - t).Duration() < TimeSpan.FromMinutes(5));
        }
        finally { StorageService.Close(); }
    }
}
